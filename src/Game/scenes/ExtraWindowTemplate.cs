using System.Numerics;
using Corvel.Localization;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;
using Larkmoor.Common.View;

namespace Larkmoor.Scenes
{
    /// <summary>
    /// The extras window: a card of wallpaper pages, three framed thumbnails each, paged with the arrows at its
    /// sides; a tap on a thumbnail shows the picture over a dark veil, a tap on the picture closes it.
    /// </summary>
    public static class ExtraWindowTemplate
    {
        public const string Name = "ExtraWindow";
        public const string KeyPrefix = "Meta/Extras/";
        public const int WallpaperCount = 6;
        public const int PerPage = 3;
        public static int PageCount => (WallpaperCount + PerPage - 1) / PerPage;

        /// <summary>Wallpaper numbers start at 1, as their files do.</summary>
        public static int WallpaperOf(int page, int slot) => 1 + page * PerPage + slot;

        /// <summary>Every key the window shows.</summary>
        public static IEnumerable<string> Keys =>
            Enumerable.Range(1, WallpaperCount).Select(n => KeyPrefix + "Wallpaper" + n)
                .Concat([KeyPrefix + "Title", KeyPrefix + "Hint", KeyPrefix + "Close"]);

        public static void Register(EngineRuntime engine) => engine.Templates.Register(Name, Build);

        /// <summary>The opener over the extras' template, registered first when the engine lacks it.</summary>
        public static SimpleOpenUIWindow<ExtraWindow>.Opener Opener() => new(SharedWindowTemplates.GetOrRegister(Name, Register));

        public static SceneObject Build(Transform? parent)
        {
            var (root, card) = SharedWindowTemplates.Frame("Extras Window", parent, new Vector2(1120, 600));
            var window = root.Add(new ExtraWindow());
            SharedWindowTemplates.TitleBand(card, KeyPrefix + "Title", window);
            var hint = Ui.Box("Hint", card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -104), new Vector2(-80, 40));
            Ui.LocalizedLabel(hint.Transform, "Text", KeyPrefix + "Hint", 24, Palette.Slate with { A = 0.8f });

            var pages = new SceneObject[PageCount];
            for (int p = 0; p < PageCount; p++)
            {
                var page = Ui.Box("Page " + (p + 1), card.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(-200, -200));
                for (int slot = 0; slot < PerPage; slot++)
                {
                    int n = WallpaperOf(p, slot);
                    if (n > WallpaperCount) break;
                    Thumbnail(page.Transform, window, n, (slot - (PerPage - 1) / 2f) * 316f);
                }
                Dots(page.Transform, p);
                page.SetActive(p == 0);
                pages[p] = page;
            }
            window.Pages = pages;
            SharedWindowTemplates.IconButton(card.Transform, "Prev Button", SharedWindowIcons.Chevron, new Vector2(0f, 0.5f), new Vector2(56, -30),
                Palette.Teal, window, nameof(ExtraWindow.PrevHelp), 72);
            var next = SharedWindowTemplates.IconButton(card.Transform, "Next Button", SharedWindowIcons.Chevron, new Vector2(1f, 0.5f), new Vector2(-56, -30),
                Palette.Teal, window, nameof(ExtraWindow.NextHelp), 72);
            next.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

            window.FullScreenView = Viewer(root, window);
            root.SetActive(false);
            return root;
        }

        private static void Thumbnail(Transform page, ExtraWindow window, int n, float x)
        {
            var slot = Ui.At("Wallpaper " + n, page, new Vector2(0.5f, 0.5f), new Vector2(x, 14), new Vector2(296, 210));
            var frame = Ui.Panel(slot, Palette.Teal, Palette.Slate with { A = 0.25f });
            var button = slot.Add(new Button { TargetGraphic = frame });
            button.Colors = button.Colors with { Pressed = new Color(0.75f, 0.75f, 0.75f), Highlighted = new Color(0.92f, 0.92f, 0.92f) };
            slot.Add(new ButtonClickBinder { Target = window, MethodName = nameof(ExtraWindow.ShowFullScreen), Context = n.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            var picture = Ui.Box("Picture", slot.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(-16, -36));
            picture.Add(new RawImage { RaycastTarget = false });
            picture.Add(new RawImageBinder
            {
                Source = new ABinder.BindSource(window, nameof(ExtraWindow.GetRawImage), n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            });
            var caption = Ui.Box("Caption", slot.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 2), new Vector2(-16, 26));
            Ui.LocalizedLabel(caption.Transform, "Text", KeyPrefix + "Wallpaper" + n, 19, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        }

        private static void Dots(Transform page, int current)
        {
            var row = Ui.Box("Dots", page, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(40 * PageCount, 20));
            for (int i = 0; i < PageCount; i++)
            {
                var dot = Ui.At("Dot " + (i + 1), row.Transform, new Vector2(0.5f, 0.5f), new Vector2((i - (PageCount - 1) / 2f) * 32f, 0), new Vector2(16, 16));
                dot.Add(new Image { Sprite = UiSprites.Disc, Color = i == current ? Palette.Coral : Palette.Slate with { A = 0.25f }, RaycastTarget = false });
            }
        }

        /// <summary>The full-screen viewer over a dark veil that shows exactly while the viewer does.</summary>
        private static RawImage Viewer(SceneObject root, ExtraWindow window)
        {
            var veil = UIObject.CreateStretched("Full Screen Veil", root.Transform);
            veil.Add(new Image { Color = Palette.Slate with { A = 0.94f } });
            var viewer = UIObject.CreateStretched("Full Screen", root.Transform);
            viewer.RectTransform().OffsetMin = new Vector2(24, 24);
            viewer.RectTransform().OffsetMax = new Vector2(-24, -24);
            var image = viewer.Add(new RawImage());
            viewer.Add(new AspectRatioFitter { AspectMode = AspectMode.FitInParent, AspectRatio = 16f / 9f });
            viewer.Add(new Button { TargetGraphic = image, Transition = SelectionTransition.None });
            viewer.Add(new ButtonClickBinder { Target = window, MethodName = nameof(ExtraWindow.CloseFullScreen) });
            var tag = Ui.Box("Close Hint", viewer.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(360, 44));
            tag.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Slate with { A = 0.7f }, RaycastTarget = false });
            Ui.LocalizedLabel(tag.Transform, "Text", KeyPrefix + "Close", 22, Palette.Cream);
            root.Add(new ShownWith { Source = viewer, Target = veil });
            veil.SetActive(false);
            viewer.SetActive(false);
            return image;
        }
    }

    /// <summary>Keeps one object's active state the same as another's (a veil behind a viewer).</summary>
    public sealed class ShownWith : Component
    {
        public SceneObject? Source { get; set; }
        public SceneObject? Target { get; set; }

        protected override void LateUpdate()
        {
            if (!Source.IsAlive() || !Target.IsAlive()) return;
            if (Target!.ActiveSelf != Source!.ActiveSelf) Target.SetActive(Source.ActiveSelf);
        }
    }
}
