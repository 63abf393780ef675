using System.Numerics;
using Corvel.Localization;
using Engine;
using Engine.Storage;
using Engine.UI;

namespace Larkmoor.Scenes
{
    /// <summary>The game's two type faces (one family, DejaVu Sans).</summary>
    public static class GameFonts
    {
        public const string BoldPath = "fonts/DejaVuSans-Bold.ttf";

        private static Font? _bold;

        public static Font? Regular => Font.Default;

        /// <summary>The bold face, read once; the regular face when it is missing.</summary>
        public static Font? Bold
        {
            get
            {
                if (_bold != null) return _bold;
                if (!PackagedFiles.Exists(BoldPath)) return Font.Default;
                return _bold = Font.FromBytes(PackagedFiles.ReadAllBytes(BoldPath), "DejaVuSans-Bold");
            }
        }
    }

    /// <summary>
    /// Sprites drawn in code for the UI's look: a rounded panel (nine-sliced), its soft shadow, a thin rounded
    /// frame and a disc. All white, tinted by the image's colour.
    /// </summary>
    public static class UiSprites
    {
        private const int Size = 64;
        private const float Radius = 18f;

        private static Sprite? _rounded, _shadow, _frame, _disc, _star;

        public static Sprite Rounded => _rounded ??= Make("Rounded", Size, 22, (x, y) => RoundedCover(x, y, Size, Radius));

        public static Sprite Shadow => _shadow ??= Make("Shadow", Size, 26, (x, y) =>
        {
            // Distance outside a smaller rounded box, fading over 14 pixels.
            float d = RoundedDistance(x, y, Size, 14f, Radius);
            float fade = Math.Clamp(1f - d / 12f, 0f, 1f);
            return 0.55f * fade * fade;
        });

        public static Sprite Frame => _frame ??= Make("Frame", Size, 22, (x, y) =>
        {
            float outer = RoundedCover(x, y, Size, Radius);
            float d = RoundedDistance(x, y, Size, 3f, Radius - 3f);
            float inner = Math.Clamp(0.5f - d, 0f, 1f);
            return MathF.Max(0f, outer - inner);
        });

        public static Sprite Disc => _disc ??= Make("Disc", Size, 0, (x, y) =>
        {
            float d = MathF.Sqrt((x - Size / 2f) * (x - Size / 2f) + (y - Size / 2f) * (y - Size / 2f));
            return Math.Clamp(Size / 2f - d + 0.5f, 0f, 1f);
        });

        /// <summary>A five-pointed star, point up.</summary>
        public static Sprite Star => _star ??= Make("Star", Size, 0, (x, y) =>
        {
            int hits = 0;
            for (int sy = 0; sy < 4; sy++)
                for (int sx = 0; sx < 4; sx++)
                    if (InStar(x - 0.5f + (sx + 0.5f) / 4f, y - 0.5f + (sy + 0.5f) / 4f)) hits++;
            return hits / 16f;
        });

        // Rows run from the top, so the star's first point (up) is at the smallest y.
        private static bool InStar(float x, float y)
        {
            const float outer = Size * 0.48f, inner = Size * 0.2f;
            float dx = x - Size / 2f, dy = Size / 2f - y + Size * 0.03f;
            float angle = MathF.Atan2(dx, dy);
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float sector = MathF.PI / 5f;
            float b = ((angle % (2 * sector)) + 2 * sector) % (2 * sector);
            float a = sector - MathF.Abs(b - sector);
            // The edge between an outer point (at a = 0) and an inner corner (at a = sector), in polar form.
            float px = outer, py = 0f;
            float qx = inner * MathF.Cos(sector), qy = inner * MathF.Sin(sector);
            float ux = r * MathF.Cos(a), uy = r * MathF.Sin(a);
            return (qx - px) * (uy - py) - (qy - py) * (ux - px) >= 0f;
        }

        private static Sprite Make(string name, int size, int border, Func<float, float, float> alpha)
        {
            var pixels = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int i = (y * size + x) * 4;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                    pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(alpha(x + 0.5f, y + 0.5f) * 255f), 0, 255);
                }
            var texture = new Texture2D(size, size, pixels, name);
            return new Sprite(texture, null, new Vector4(border), null, name);
        }

        private static float RoundedCover(float x, float y, int size, float r) =>
            Math.Clamp(0.5f - RoundedDistance(x, y, size, 0f, r), 0f, 1f);

        // Signed distance to a rounded box inset by `inset` from the texture's edges.
        private static float RoundedDistance(float x, float y, int size, float inset, float r)
        {
            float half = size / 2f - inset;
            float qx = MathF.Abs(x - size / 2f) - (half - r);
            float qy = MathF.Abs(y - size / 2f) - (half - r);
            float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }
    }

    /// <summary>Small builders for the game's UI objects.</summary>
    public static class Ui
    {
        /// <summary>A root canvas scaled from a 1280 x 720 layout, matching width and height equally.</summary>
        public static Canvas RootCanvas(string name, int sortingOrder, Transform? parent = null)
        {
            var o = UIObject.Create(name, parent);
            var canvas = o.Add(new Canvas { SortingOrder = sortingOrder });
            o.Add(new CanvasScaler
            {
                ScaleMode = CanvasScaleMode.ScaleWithScreenSize,
                ReferenceResolution = new Vector2(1280, 720),
                MatchWidthOrHeight = 0.5f,
            });
            o.Add(new GraphicRaycaster());
            return canvas;
        }

        /// <summary>A child placed by anchors: a point anchor with a size, or a stretch with offsets.</summary>
        public static SceneObject Box(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
            Vector2 position, Vector2 size)
        {
            var o = UIObject.Create(name, parent);
            var rt = o.RectTransform();
            rt.AnchorMin = anchorMin;
            rt.AnchorMax = anchorMax;
            rt.Pivot = pivot;
            rt.SizeDelta = size;
            rt.AnchoredPosition = position;
            return o;
        }

        /// <summary>A box of a given size around a point of the parent (anchor and pivot at the same fraction).</summary>
        public static SceneObject At(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
            Box(name, parent, anchor, anchor, anchor, position, size);

        public static Image Fill(Transform parent, string name, Color color)
        {
            var o = UIObject.CreateStretched(name, parent);
            return o.Add(new Image { Color = color, RaycastTarget = false });
        }

        /// <summary>A rounded panel with a soft shadow and a thin border, on the given object.</summary>
        public static Image Panel(SceneObject o, Color fill, Color border, bool shadow = true)
        {
            if (shadow)
            {
                var s = UIObject.CreateStretched("Shadow", o.Transform);
                var rt = s.RectTransform();
                rt.OffsetMin = new Vector2(-10, -14);
                rt.OffsetMax = new Vector2(10, 6);
                s.Add(new Image { Sprite = UiSprites.Shadow, Type = ImageType.Sliced, Color = new Color(0.17f, 0.18f, 0.26f, 0.5f), RaycastTarget = false });
            }
            var body = UIObject.CreateStretched("Body", o.Transform);
            var image = body.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = fill });
            var frame = UIObject.CreateStretched("Border", o.Transform);
            frame.Add(new Image { Sprite = UiSprites.Frame, Type = ImageType.Sliced, Color = border, RaycastTarget = false });
            return image;
        }

        public static Text Label(Transform parent, string name, string text, float size, Color color,
            TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
        {
            var o = UIObject.CreateStretched(name, parent);
            return o.Add(new Text
            {
                Value = text,
                FontSize = size,
                Color = color,
                Alignment = alignment,
                Font = bold ? GameFonts.Bold : GameFonts.Regular,
                RaycastTarget = false,
            });
        }

        /// <summary>
        /// A label that shows the translation of <paramref name="key"/> (no key prefix) in the current language, and
        /// again after every change of language.
        /// </summary>
        public static Text LocalizedLabel(Transform parent, string name, string key, float size, Color color,
            TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
        {
            var label = Label(parent, name, key, size, color, alignment, bold);
            label.SceneObject.Add(new LocalizedText { Key = key, KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent });
            return label;
        }

        /// <summary>
        /// A rounded progress bar: a track, and a fill whose right anchor is the progress (set it through the
        /// returned fill's <see cref="RectTransform.AnchorMax"/>).
        /// </summary>
        public static RectTransform ProgressBar(SceneObject o, Color track, Color fill, Color border)
        {
            o.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = track, RaycastTarget = false });
            var area = UIObject.CreateStretched("Fill Area", o.Transform);
            var art = area.RectTransform();
            art.OffsetMin = new Vector2(5, 5);
            art.OffsetMax = new Vector2(-5, -5);
            var bar = UIObject.Create("Fill", area.Transform);
            var rt = bar.RectTransform();
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 0.5f);
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            bar.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = fill, RaycastTarget = false, PixelsPerUnitMultiplier = 2f });
            var frame = UIObject.CreateStretched("Border", o.Transform);
            frame.Add(new Image { Sprite = UiSprites.Frame, Type = ImageType.Sliced, Color = border, RaycastTarget = false });
            return rt;
        }

        /// <summary>
        /// Makes <paramref name="view"/> a vertical scroll view: a masked viewport and a content box pinned to its top,
        /// growing with what its layout group (added by the caller) places.
        /// </summary>
        public static RectTransform VerticalScroll(SceneObject view, out ScrollRect scroll)
        {
            scroll = view.Add(new ScrollRect { Horizontal = false, Movement = ScrollRect.MovementType.Elastic });
            var viewport = UIObject.CreateStretched("Viewport", view.Transform);
            viewport.Add(new RectMask2D());
            viewport.Add(new Image { Color = Color.White with { A = 0f } });
            var content = UIObject.Create("Content", viewport.Transform).RectTransform();
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = Vector2.One;
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = Vector2.Zero;
            content.SceneObject.Add(new ContentSizeFitter { VerticalFit = ContentSizeFitter.FitMode.PreferredSize });
            scroll.Content = content;
            scroll.Viewport = viewport.RectTransform();
            return content;
        }

        public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
            Color fill, Color text, System.Action? onClick = null)
        {
            var o = At(name, parent, anchor, position, size);
            var image = o.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = fill });
            var button = o.Add(new Button { TargetGraphic = image });
            Label(o.Transform, "Caption", caption, 24, text, TextAnchor.MiddleCenter, bold: true);
            if (onClick != null) button.OnClick.AddListener(onClick);
            return button;
        }
    }
}
