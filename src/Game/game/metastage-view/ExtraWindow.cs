using Corvel.UI.Bindings;
using Engine;
using Engine.Storage;
using Engine.UI;
using Larkmoor.MetaStage.View;

namespace Larkmoor.Common.View
{
    /// <summary>
    /// The extras window: pages of wallpaper thumbnails, one page shown at a time, and a full-screen viewer. The
    /// wallpapers are PNG files shipped with the game, decoded on first use and kept until the window is hidden.
    /// </summary>
    public class ExtraWindow : SimpleOpenUIWindow<ExtraWindow>
    {
        /// <summary>Where wallpaper n lies under the shipped-files folder.</summary>
        public const string WallpaperFile = "/Wallpapers/wallpaper{0}.png";

        private SceneObject[] _pages = [];
        private RawImage? _fullScreenView;
        private readonly Dictionary<int, Texture2D> _loadedTextures = new(8);

        public SceneObject[] Pages { get => _pages; set => _pages = value ?? []; }
        public RawImage? FullScreenView { get => _fullScreenView; set => _fullScreenView = value; }

        public new MetaStageView? Manager => base.Manager as MetaStageView;

        /// <summary>How many images are decoded and cached now.</summary>
        public int LoadedCount => _loadedTextures.Count;

        /// <summary>The index of the page shown (-1 when none is).</summary>
        public int ActivePage => Array.FindIndex(_pages, p => p.IsAlive() && p.ActiveSelf);

        /// <summary>Wallpaper <paramref name="index"/>: the cached image, or one decoded from its file now.</summary>
        [Bindable]
        public Texture2D GetRawImage(int index)
        {
            if (_loadedTextures.TryGetValue(index, out var cached)) return cached;
            var image = LoadWallpaper(GetRawImagePath(index));
            _loadedTextures[index] = image;
            return image;
        }

        public string GetRawImagePath(int index) => WallpaperPath(index);

        /// <summary>The full path of wallpaper <paramref name="index"/> under the shipped-files folder.</summary>
        public static string WallpaperPath(int index) =>
            PackagedFiles.Root + string.Format(System.Globalization.CultureInfo.InvariantCulture, WallpaperFile, index);

        /// <summary>
        /// Decodes a wallpaper file. A file that is missing, unreadable or not an image logs an error and gives a
        /// placeholder picture instead, so the thumbnail and the viewer show a frame rather than nothing.
        /// </summary>
        public static Texture2D LoadWallpaper(string path)
        {
            try
            {
                return Texture2D.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            }
            catch (Exception e)
            {
                Log.Error("[ExtraWindow] - the wallpaper " + path + " cannot be shown: " + e.Message);
                return Placeholder();
            }
        }

        public const string PlaceholderName = "Wallpaper placeholder";
        private const int PlaceholderWidth = 160, PlaceholderHeight = 90;

        /// <summary>A cream card with a teal frame and a small landscape: a picture that could not be shown.</summary>
        public static Texture2D Placeholder()
        {
            int w = PlaceholderWidth, h = PlaceholderHeight;
            var pixels = new byte[w * h * 4];
            var cream = Color.Hex("#FFF6E8");
            var teal = Color.Hex("#1F6F78");
            var hill = Color.Hex("#C9BFB2");
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    bool frame = x < 6 || y < 6 || x >= w - 6 || y >= h - 6;
                    float sun = (x - 108) * (x - 108) + (y - 30) * (y - 30);
                    bool ground = y > 62 - 14 * MathF.Sin(x * 0.045f);
                    var c = frame ? teal : sun < 100 ? teal : ground ? hill : cream;
                    int i = (y * w + x) * 4;
                    pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = 255;
                }
            return new Texture2D(w, h, pixels, PlaceholderName);
        }

        [Callable]
        public void NextHelp()
        {
            int a = ActivePageOrFail();
            _pages[a].SetActive(false);
            _pages[(a + 1) % _pages.Length].SetActive(true);
        }

        [Callable]
        public void PrevHelp()
        {
            int a = ActivePageOrFail();
            _pages[a].SetActive(false);
            _pages[a == 0 ? _pages.Length - 1 : a - 1].SetActive(true);
        }

        private int ActivePageOrFail()
        {
            int a = ActivePage;
            if (a < 0) throw new InvalidOperationException("[ExtraWindow] - no page of the extras is active");
            return a;
        }

        /// <summary>Shows wallpaper <paramref name="index"/> in the full-screen viewer, at its own aspect.</summary>
        [Callable]
        public void ShowFullScreen(int index)
        {
            var view = _fullScreenView ?? throw new InvalidOperationException("[ExtraWindow] - the extras have no full-screen viewer");
            var image = GetRawImage(index);
            view.Texture = image;
            if (view.GetComponent<AspectRatioFitter>() is { } fitter) fitter.AspectRatio = image.Width / (float)image.Height;
            view.SceneObject.SetActive(true);
        }

        [Callable]
        public void CloseFullScreen()
        {
            if (!_fullScreenView.IsAlive()) return;
            _fullScreenView!.Texture = null;
            _fullScreenView.SceneObject.SetActive(false);
        }

        /// <summary>Setting a wallpaper as the desktop background: the platform offers nothing, so nothing changes.</summary>
        [Callable]
        public void SetupDesctop(int index) => Wallpaper.Set(this, GetRawImagePath(index), Wallpaper.Style.Fill);

        public override void Hide(bool toHistory)
        {
            CloseFullScreen();
            if (_fullScreenView.IsAlive()) _fullScreenView!.Texture = null;
            foreach (var texture in _loadedTextures.Values) EngineObject.Destroy(texture);
            _loadedTextures.Clear();
            base.Hide(toHistory);
        }

        /// <summary>The desktop background of the device; no platform of the game supports setting it.</summary>
        public static class Wallpaper
        {
            public enum Style
            {
                Fill = 0,
                Fit = 1,
                Span = 2,
                Stretch = 3,
                Tile = 4,
                Center = 5,
            }

            /// <summary>Completes at once without doing anything.</summary>
            public static Task Set(ExtraWindow view, string path, Style style) => Task.CompletedTask;
        }
    }
}
