/*
 * Draws the icons and builds the windows that the game's stages share: settings, language list,
 * help and the header bar. RegisterAll must run first; it stores the builders under fixed names,
 * and Get and the opener methods look them up and throw if a name is absent. Each builder creates
 * its object tree, adds the view model to the top object, and attaches binders that tie widgets to
 * the view model's members by name. Small helpers such as Frame, TitleBand, RowBox and
 * CommandButton keep the windows alike. The icons are computed pixel by pixel on first use and
 * then kept in static fields.
 */
using System.Numerics;
using Corvel.Localization;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;
using Larkmoor.Common.View;

namespace Larkmoor.Scenes
{
    /// <summary>Icons of the shared windows, drawn in code: white shapes tinted by their image's colour.</summary>
    public static class SharedWindowIcons
    {
        /// <summary>
        /// Side of the square icons in pixels. The shapes use coordinates fixed for 64, such as the
        /// coin's centre at 32 and the tick's corners, so a change here means redrawing them.
        /// </summary>
        private const int Size = 64;
        /// <summary>
        /// Each sprite is made at the first read of its property and shared afterwards, so users
        /// must tint the image and not alter the sprite.
        /// </summary>
        private static Sprite? _pill, _gear, _cross, _chevron, _tick, _coin;

        /// <summary>A switch's track: a pill (its knob is a disc drawn over it).</summary>
        public static Sprite Pill => _pill ??= Make("Pill", 112, 56, (x, y) => PillCover(x, y, 112, 56));

        /// <summary>
        /// The alpha is the product of two masks: a disc whose radius depends on the angle, and the
        /// outside of a central hole.
        /// </summary>
        public static Sprite Gear => _gear ??= Make("Gear", Size, Size, (x, y) =>
        {
            float dx = x - Size / 2f, dy = y - Size / 2f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // cos(8a) peaks eight times in a turn, once every 45 degrees. It stays above 0.2 for
            // about 9.8 degrees on both sides of a peak, so a tooth takes about 20 of those 45
            // degrees.
            float a = MathF.Atan2(dy, dx);
            // Eight teeth around a ring with a hole.
            float tooth = MathF.Cos(a * 8f) > 0.2f ? 29f : 23f;
            // Turns distance into coverage with an edge one pixel wide. For a tooth of radius 29,
            // r = 28.5 gives 1, r = 29 gives 0.5 and r = 29.5 gives 0.
            float outer = Math.Clamp(tooth - r + 0.5f, 0f, 1f);
            // The same soft edge turned outwards: 0 up to r = 8.5 and 1 from r = 9.5, which cuts
            // the hole out of the product.
            float hole = Math.Clamp(r - 9f + 0.5f, 0f, 1f);
            return outer * hole;
        });

        public static Sprite Cross => _cross ??= Make("Cross", Size, Size, (x, y) =>
        {
            // Distances to the two diagonals, x = y and x + y = 64. The difference is divided by
            // the square root of 2 because a perpendicular distance is wanted, not a horizontal
            // one.
            float d1 = MathF.Abs((x - y)) / MathF.Sqrt(2f), d2 = MathF.Abs(x + y - Size) / MathF.Sqrt(2f);
            bool inside = x > 12 && x < Size - 12 && y > 12 && y < Size - 12;
            // The nearer diagonal decides. A stroke is solid up to 4.5 pixels from its line and
            // gone at 5.5; the box from 12 to 52 cuts the ends off straight.
            return inside ? Math.Clamp(5.5f - MathF.Min(d1, d2), 0f, 1f) : 0f;
        });

        /// <summary>An arrow head pointing left.</summary>
        public static Sprite Chevron => _chevron ??= Make("Chevron", Size, Size, (x, y) =>
        {
            // The tip lies at (24, 32). Taking the absolute height above or below it folds the
            // lower stroke onto the upper one, so a single line test draws both.
            float cx = 24f, cy = Size / 2f;
            float dy = MathF.Abs(y - cy);
            if (dy > 20f || x < cx - 4f || x > cx + 26f) return 0f;
            // Distance to the two strokes from the tip (cx, cy) to (cx + 20, cy +- 20).
            float d = MathF.Abs((x - cx) - dy) / MathF.Sqrt(2f);
            // Solid up to 5 pixels from the stroke's line, gone at 6. At (34, 42) dy is 10 and x -
            // cx is 10, so d is 0 and the pixel is solid; at (44, 32) d is about 14 and it is
            // clear.
            return Math.Clamp(6f - d, 0f, 1f);
        });

        /// <summary>
        /// Takes the nearer of the two strokes through Segment, so they join at (26, 46) without a
        /// seam and the ends come out round.
        /// </summary>
        public static Sprite Tick => _tick ??= Make("Tick", Size, Size, (x, y) =>
        {
            // Two strokes: down-right from (14, 32) to (26, 46), then up-right to (50, 18); y runs down.
            float d = MathF.Min(Segment(x, y, 14, 32, 26, 46), Segment(x, y, 26, 46, 50, 18));
            return Math.Clamp(5.5f - d, 0f, 1f);
        });

        /// <summary>A coin: a disc with an inner ring.</summary>
        public static Sprite Coin => _coin ??= Make("Coin", Size, Size, (x, y) =>
        {
            float r = MathF.Sqrt((x - 32f) * (x - 32f) + (y - 32f) * (y - 32f));
            float disc = Math.Clamp(31f - r + 0.5f, 0f, 1f);
            // Between radius 20 and 24 the ring takes 0.45 off the alpha. The coin is one white
            // shape, so the ring shows as a see-through band of alpha 0.55 and not as a second
            // colour.
            float ring = MathF.Abs(r - 22f) < 2f ? 0.45f : 0f;
            return disc * (1f - ring);
        });

        /// <summary>
        /// Coverage of a pill lying on its side, found from the distance to the nearest point of
        /// its middle line. The width must not be less than the height, or Math.Clamp gets a
        /// minimum above its maximum and throws.
        /// </summary>
        private static float PillCover(float x, float y, int w, int h)
        {
            float r = h / 2f;
            // For 112 by 56 the middle line runs from x = 28 to x = 84. A point between those is
            // measured straight up or down; one beyond is measured from the end point, which
            // rounds the ends.
            float cx = Math.Clamp(x, r, w - r);
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - r) * (y - r));
            return Math.Clamp(r - d + 0.5f, 0f, 1f);
        }

        /// <summary>
        /// Distance from the point p to the stroke from a to b. The two ends must differ, because
        /// the squared length is the divisor.
        /// </summary>
        private static float Segment(float px, float py, float ax, float ay, float bx, float by)
        {
            float vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
            // The share of the way from a to b at which p projects, held to 0..1 so that points
            // past an end are measured from that end. For the stroke (14, 32) to (26, 46), the
            // point (20, 39) gives 170 / 340 = 0.5 and a distance of 0.
            float t = Math.Clamp((wx * vx + wy * vy) / (vx * vx + vy * vy), 0f, 1f);
            float dx = wx - t * vx, dy = wy - t * vy;
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        /// <summary>
        /// Renders a shape into a white texture: alpha is asked once per pixel for its coverage, 0
        /// for clear and 1 for solid. Row 0 holds the smallest y.
        /// </summary>
        private static Sprite Make(string name, int w, int h, Func<float, float, float> alpha)
        {
            var pixels = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Four bytes to a pixel, row after row. In a 64 wide icon, x = 3 and y = 2
                    // start at (2 * 64 + 3) * 4 = 524.
                    int i = (y * w + x) * 4;
                    // The colour stays white even where alpha is 0, so an image's tint gives the
                    // exact colour and soft edges gain no dark fringe.
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                    // Sampled at the pixel's centre, which keeps shapes centred on 32 symmetric:
                    // pixels 31 and 32 sit at 31.5 and 32.5. The clamp comes before the cast so
                    // that a value out of range cannot wrap round in the byte.
                    pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(alpha(x + 0.5f, y + 0.5f) * 255f), 0, 255);
                }
            return new Sprite(new Texture2D(w, h, pixels, name), null, Vector4.Zero, null, name);
        }
    }

    /// <summary>
    /// The shared windows of both stages: settings, the language list, help pages and the window header. Each
    /// window is a dimmed screen with a rounded card whose controls are bound to the window's view model.
    /// </summary>
    public static class SharedWindowTemplates
    {
        /// <summary>
        /// These names are the registry keys: RegisterAll stores the templates under them and Get
        /// finds them again.
        /// </summary>
        public const string Settings = "GameSettingsWindow";
        public const string Language = "LanguageWindow";
        public const string LanguageRow = "LanguageWindow.Row";
        public const string Help = "HelpWindow";
        public const string Header = "WindowHeader";

        /// <summary>
        /// BuildHelp indexes its icon and tint arrays up to this count and forms translation keys
        /// Page1 to Page3 from it. Raising it needs longer arrays and new texts as well.
        /// </summary>
        public const int HelpPageCount = 3;

        private static readonly Color Muted = Color.Hex("#C9BFB2");
        private static readonly Color Row = Color.Hex("#F6E9D6");
        private static readonly Color Picked = Color.Hex("#FBE1A6");

        public static void RegisterAll(EngineRuntime engine)
        {
            // The row comes first because the language window's builder captures the returned
            // template and passes it to its list binder.
            var row = engine.Templates.Register(LanguageRow, BuildLanguageRow);
            engine.Templates.Register(Settings, BuildSettings);
            engine.Templates.Register(Language, parent => BuildLanguage(parent, row));
            engine.Templates.Register(Help, BuildHelp);
            engine.Templates.Register(Header, BuildHeader);
        }

        /// <summary>
        /// Throws instead of returning null, so a missing registration shows up when an opener is
        /// made and not later, when a window is opened.
        /// </summary>
        public static Template Get(string name) =>
            EngineRuntime.Current.Templates.Get(name) ?? throw new InvalidOperationException($"The template {name} is not registered.");

        /// <summary>The template <paramref name="name"/>, registered first by <paramref name="register"/> when the engine lacks it.</summary>
        public static Template GetOrRegister(string name, Action<EngineRuntime> register)
        {
            var engine = EngineRuntime.Current;
            // The callback gets the whole engine and may register several templates, but it must
            // include this name: the Get that follows throws otherwise.
            if (engine.Templates.Get(name) == null) register(engine);
            return Get(name);
        }

        // Openers over the shipped templates, for a stage view's initialiser (a manager wires its openers when made).
        public static SimpleOpenUIWindow<GameSettingsWindow>.Opener SettingsOpener() => new(Get(Settings));
        public static SimpleOpenUIWindow<LanguageWindow>.Opener LanguageOpener() => new(Get(Language));
        public static SimpleOpenUIWindow<HelpWindow>.Opener HelpOpener() => new(Get(Help));

        // ----- settings -----

        public static SceneObject BuildSettings(Transform? parent)
        {
            // The view model goes on the root, beside the veil, while the controls go on the card.
            // Binders below name members of this one component.
            var (root, card) = Frame("Settings Window", parent, new Vector2(760, 620));
            var window = root.Add(new GameSettingsWindow());
            TitleBand(card, "Common/Settings/Title", window);

            // Distance of a row's top from the card's top. Each y += moves it before the row is
            // built, giving 112, 176, 240, 304, then 374 for the language row and 452 for the
            // links. Rows are 56 high, so a step of 64 leaves a gap of 8.
            float y = 112;
            SwitchRow(card, "Full Screen", "Common/Settings/FullScreen", y, window, nameof(GameSettingsWindow.IsInFullScreen));
            SwitchRow(card, "Sound", "Common/Settings/Sound", y += 64, window, nameof(GameSettingsWindow.SoundState));
            SwitchRow(card, "Music", "Common/Settings/Music", y += 64, window, nameof(GameSettingsWindow.MusicState));
            SliderRow(card, "Sensitivity", "Common/Settings/Sensitivity", y += 64, window, nameof(GameSettingsWindow.ActionInputSensitivity));

            var language = RowBox(card, "Language", "Common/Settings/Language", y += 70);
            // The row's right side is laid out from its right edge: the button covers 0 to 164,
            // the name 176 to 352 and the flag 366 to 420.
            var flag = Ui.Box("Flag", language.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-366, 0), new Vector2(54, 36));
            var flagImage = flag.Add(new RawImage { RaycastTarget = false });
            var name = Ui.Box("Name", language.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-176, 0), new Vector2(176, 44));
            var nameLabel = Ui.Label(name.Transform, "Text", "", 26, Palette.Slate, TextAnchor.MiddleLeft, bold: true);
            language.Add(new RawImageBinder { Source = new ABinder.BindSource(window, nameof(GameSettingsWindow.LanguageFlag)), RawImage = flagImage });
            language.Add(new RichTextBinder { Source = new ABinder.BindSource(window, nameof(GameSettingsWindow.LanguageName)), Label = nameLabel });
            var change = CommandButton(language.Transform, "Change Button", "Common/Settings/Change", new Vector2(1f, 0.5f), new Vector2(-82, 0),
                new Vector2(164, 50), Palette.Teal, window, nameof(GameSettingsWindow.OpenLanguage), 22);
            // With a centred pivot, the offset of -82, half the button's width of 164, puts its
            // right edge on the row's edge.
            change.SceneObject.RectTransform().Pivot = new Vector2(0.5f, 0.5f);

            // Link buttons collapse where their link is missing.
            var links = Ui.Box("Links", card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -(y += 78)), new Vector2(-80, 48));
            // The group sets the buttons' widths and heights itself and does not stretch them, so
            // the sizes come from the LayoutElement that LinkButton adds.
            links.Add(new HorizontalLayoutGroup { Spacing = 12, ChildAlignment = TextAnchor.MiddleCenter, ChildForceExpandWidth = false, ChildForceExpandHeight = false, ChildControlWidth = true, ChildControlHeight = true });
            LinkButton(links, "Rate Us", "Common/Settings/RateUs", window, nameof(GameSettingsWindow.OpenRateUs), nameof(GameSettingsWindow.RateUsPresent));
            LinkButton(links, "Terms", "Common/Settings/Terms", window, nameof(GameSettingsWindow.OpenTermsOfService), nameof(GameSettingsWindow.TermsOfServicePresent));
            LinkButton(links, "Privacy", "Common/Settings/Privacy", window, nameof(GameSettingsWindow.OpenPrivacyPolicy), nameof(GameSettingsWindow.PrivacyPolicyPresent));
            LinkButton(links, "Support", "Common/Settings/Support", window, nameof(GameSettingsWindow.OpenSupport), nameof(GameSettingsWindow.SupportPresent));

            var reset = CommandButton(card.Transform, "Reset Button", "Common/Settings/Reset", new Vector2(0.5f, 0f), new Vector2(0, 52),
                new Vector2(300, 60), Palette.Coral, window, nameof(GameSettingsWindow.ResetProfile), 24);
            // The binder sits on the card and not on the button it switches, so hiding the button
            // does not switch off its own binder.
            card.Add(new SceneObjectBooleanBinder { Source = new ABinder.BindSource(window, nameof(GameSettingsWindow.ShowReset)), True = reset.SceneObject });
            root.SetActive(false);
            return root;
        }

        /// <summary>
        /// Builds a switch out of two layers: a grey track with a knob on the left, and above it a
        /// green track with a knob on the right that covers the first when on. The two-way look
        /// comes from showing or hiding the upper layer, not from moving a knob.
        /// </summary>
        private static void SwitchRow(SceneObject card, string name, string key, float y, Component window, string member)
        {
            var row = RowBox(card, name, key, y);
            var o = Ui.Box("Switch", row.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(96, 48));
            // The pill is drawn at 112 by 56 and shown at 96 by 48. Both are 2 to 1, so the round
            // ends stay round without slicing.
            var track = o.Add(new Image { Sprite = SharedWindowIcons.Pill, Color = Muted });
            // The knob's centre is 24 from the end, half the track's height, which leaves an even
            // margin of 6 around its 36 pixels. The on knob mirrors this from the right.
            var knobOff = Ui.Box("Knob Off", o.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(36, 36));
            knobOff.Add(new Image { Sprite = UiSprites.Disc, Color = Color.White, RaycastTarget = false });
            var on = UIObject.CreateStretched("On", o.Transform);
            var onImage = on.Add(new Image { Sprite = SharedWindowIcons.Pill, Color = Palette.Green, RaycastTarget = false });
            var knobOn = Ui.Box("Knob On", on.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-24, 0), new Vector2(36, 36));
            knobOn.Add(new Image { Sprite = UiSprites.Disc, Color = Color.White, RaycastTarget = false });
            // Starts hidden to match a switch that is off; the listener below changes it only when
            // the toggle's value changes.
            knobOn.SetActive(false);
            var toggle = o.Add(new Toggle { TargetGraphic = track, Graphic = onImage });
            toggle.Colors = toggle.Colors with { Pressed = new Color(0.8f, 0.8f, 0.8f), Highlighted = new Color(0.95f, 0.95f, 0.95f) };
            // The knob on the on side shows with the on graphic.
            toggle.OnValueChanged.AddListener(v => knobOn.SetActive(v));
            // Added after the listener, so that the listener is already in place when the binder
            // sets the toggle.
            o.Add(new ToggleBooleanBinder { Source = new ABinder.BindSource(window, member), Toggle = toggle });
        }

        /// <summary>
        /// Builds a slider from a track, a fill and a handle. The fill and handle sit in areas of
        /// their own, because the slider positions each of them relative to its parent.
        /// </summary>
        private static void SliderRow(SceneObject card, string name, string key, float y, Component window, string member)
        {
            var row = RowBox(card, name, key, y);
            var o = Ui.Box("Slider", row.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(300, 40));
            var trackObj = Ui.Box("Track", o.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-8, 14));
            trackObj.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Muted, PixelsPerUnitMultiplier = 3f });
            // The same rectangle as the track, so the fill lies exactly over it. Its own zero size
            // delta adds nothing beyond the share of this area that the slider gives it.
            var fillArea = Ui.Box("Fill Area", o.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-8, 14));
            var fill = UIObject.Create("Fill", fillArea.Transform).RectTransform();
            fill.SizeDelta = Vector2.Zero;
            fill.SceneObject.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Teal, PixelsPerUnitMultiplier = 3f, RaycastTarget = false });
            // Narrower than the slider by the handle's width, 300 - 36 = 264, so the handle's
            // centre stops 18 short of each end and the handle does not stick out.
            var handleArea = Ui.Box("Handle Area", o.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-36, 0));
            var handle = UIObject.Create("Handle", handleArea.Transform).RectTransform();
            handle.SizeDelta = new Vector2(36, 0);
            var shadow = Ui.Box("Shadow", handle.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(2, 2));
            shadow.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Slate with { A = 0.3f }, RaycastTarget = false });
            var knobObj = UIObject.CreateStretched("Knob", handle.Transform);
            var knob = knobObj.Add(new Image { Sprite = UiSprites.Disc, Color = Color.White });
            var ring = UIObject.CreateStretched("Ring", handle.Transform);
            // An inset of 9 on each side leaves a white rim of the knob showing around the teal
            // disc.
            ring.RectTransform().OffsetMin = new Vector2(9, 9);
            ring.RectTransform().OffsetMax = new Vector2(-9, -9);
            ring.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Teal, RaycastTarget = false });
            // The range starts at 0.1 and not at 0, so dragging to the far left still leaves some
            // of the bound value.
            var slider = o.Add(new Slider { FillRect = fill, HandleRect = handle, TargetGraphic = knob, MinValue = 0.1f, MaxValue = 1f });
            o.Add(new SliderBinder { Source = new ABinder.BindSource(window, member), Slider = slider });
        }

        private static void LinkButton(SceneObject row, string name, string key, Component window, string command, string presence)
        {
            var button = CommandButton(row.Transform, name + " Button", key, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 44), Palette.Cream, window, command, 20, Palette.Teal);
            // The links group controls its children's sizes, so the wanted size has to be stated
            // here; the position and size given to the button above do not decide the layout.
            button.SceneObject.Add(new LayoutElement { PreferredWidth = 150, PreferredHeight = 44 });
            var frame = UIObject.CreateStretched("Border", button.Transform);
            frame.Add(new Image { Sprite = UiSprites.Frame, Type = ImageType.Sliced, Color = Palette.Teal, RaycastTarget = false });
            // Hidden until the presence member turns it on. The binder sits on the row, which
            // stays active, and the group centres whichever buttons are shown.
            button.SceneObject.SetActive(false);
            row.Add(new SceneObjectBooleanBinder { Source = new ABinder.BindSource(window, presence), True = button.SceneObject });
        }

        // ----- language list -----

        public static SceneObject BuildLanguage(Transform? parent, Template row)
        {
            // Unlike the other builders this one also needs the row template, from which the list
            // is filled. RegisterAll passes it in through a lambda.
            var (root, card) = Frame("Language Window", parent, new Vector2(540, 600));
            var window = root.Add(new LanguageWindow());
            TitleBand(card, "Common/Language/Title", window);

            // On the 540 by 600 card this gives 480 by 432, shifted 46 down: it begins 130 below
            // the card's top, clear of the title band that ends at 94, and stops 38 above the
            // bottom.
            var view = Ui.Box("Scroll View", card.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -46), new Vector2(-60, -168));
            var content = Ui.VerticalScroll(view, out var scroll);
            // Heights are controlled but not expanded, so a short list keeps its rows at their
            // preferred 68 and leaves the rest of the view empty.
            content.SceneObject.Add(new VerticalLayoutGroup { Spacing = 10, Padding = new RectOffset(4, 4, 4, 4), ChildForceExpandHeight = false, ChildControlHeight = true, ChildControlWidth = true });
            window.LanguageList = scroll;
            // Ties the window's Languages to the scroll content, with the row template as the
            // pattern for its entries.
            root.Add(new CollectionBinder { Source = new ABinder.BindSource(window, nameof(LanguageWindow.Languages)), Container = content, Template = row });
            root.SetActive(false);
            return root;
        }

        /// <summary>
        /// Builds one entry of the language list. It carries its own LanguageItem, and its binders
        /// read from that item and not from the window.
        /// </summary>
        public static SceneObject BuildLanguageRow(Transform? parent)
        {
            var o = UIObject.Create("Language Row", parent);
            o.RectTransform().SizeDelta = new Vector2(460, 68);
            var background = o.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Row });
            // The list's vertical group controls the row's height, so the 68 must be stated here
            // as well as in the size above.
            o.Add(new LayoutElement { PreferredHeight = 68, MinHeight = 68 });
            // Created before the flag and the name, so the highlight lies above the row's
            // background but below its contents.
            var picked = UIObject.CreateStretched("Picked", o.Transform);
            var pickedImage = picked.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Picked, RaycastTarget = false });
            var pickedBorder = UIObject.CreateStretched("Border", picked.Transform);
            pickedBorder.Add(new Image { Sprite = UiSprites.Frame, Type = ImageType.Sliced, Color = Palette.Gold, RaycastTarget = false });
            var item = o.Add(new LanguageItem());
            var flag = Ui.Box("Flag", o.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(60, 40));
            var flagImage = flag.Add(new RawImage { RaycastTarget = false });
            // Starts at 100, past the flag that ends at 82, and is 170 narrower than the row. That
            // stops it 70 short of the right edge, where the tick takes 18 to 58.
            var nameBox = Ui.Box("Name", o.Transform, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(-170, 0));
            var name = Ui.Label(nameBox.Transform, "Text", "", 28, Palette.Slate, TextAnchor.MiddleLeft, bold: true);
            var tick = Ui.Box("Tick", o.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(40, 40));
            tick.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Green, RaycastTarget = false });
            var tickMark = UIObject.CreateStretched("Mark", tick.Transform);
            tickMark.RectTransform().OffsetMin = new Vector2(6, 6);
            tickMark.RectTransform().OffsetMax = new Vector2(-6, -6);
            tickMark.Add(new Image { Sprite = SharedWindowIcons.Tick, Color = Color.White, RaycastTarget = false });
            var toggle = o.Add(new Toggle { TargetGraphic = background, Graphic = pickedImage });
            // Disabled is set to white so that a row whose toggle cannot be pressed is not dimmed.
            toggle.Colors = toggle.Colors with { Pressed = new Color(0.85f, 0.85f, 0.85f), Highlighted = new Color(0.96f, 0.96f, 0.96f), Disabled = Color.White };
            // The toggle knows only the highlight's image as its graphic; switching the whole
            // object takes the gold border along with it.
            toggle.OnValueChanged.AddListener(v => picked.SetActive(v));
            picked.SetActive(false);
            o.Add(new RichTextBinder { Source = new ABinder.BindSource(item, nameof(LanguageItem.LanguageName)), Label = name });
            o.Add(new RawImageBinder { Source = new ABinder.BindSource(item, nameof(LanguageItem.LanguageFlag)), RawImage = flagImage });
            o.Add(new ToggleBooleanBinder { Source = new ABinder.BindSource(item, nameof(LanguageItem.IsSelected)), Toggle = toggle });
            // The tick is not a child of the highlight, so it needs its own binder to the same
            // member to appear with it.
            o.Add(new SceneObjectBooleanBinder { Source = new ABinder.BindSource(item, nameof(LanguageItem.IsSelected)), True = tick });
            return o;
        }

        // ----- help -----

        public static SceneObject BuildHelp(Transform? parent)
        {
            var (root, card) = Frame("Help Window", parent, new Vector2(780, 520));
            var window = root.Add(new HelpWindow());
            TitleBand(card, "Common/Help/Title", window);
            // Icons and tints are read by page number, so both arrays need an entry for each page,
            // in page order.
            var icons = new[] { UiSprites.Star, SharedWindowIcons.Coin, UiSprites.Disc };
            var tints = new[] { Palette.Gold, Palette.Gold, Palette.Coral };
            var pages = new SceneObject[HelpPageCount];
            for (int i = 0; i < HelpPageCount; i++)
            {
                // On the 780 by 520 card a page is 580 by 300, shifted 10 down. It leaves 120
                // above for the title band and 100 below for the buttons. The pages share this one
                // spot, and only one is meant to show.
                var page = Ui.Box("Page " + (i + 1), card.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(-200, -220));
                var icon = Ui.Box("Icon", page.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(110, 110));
                icon.Add(new Image { Sprite = icons[i], Color = tints[i], RaycastTarget = false });
                // Begins 140 from the page's left, 30 past the icon, and gives up the same 140 in
                // width so that it ends at the page's right edge.
                var textBox = Ui.Box("Text", page.Transform, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(140, 0), new Vector2(-140, 0));
                var heading = Ui.Box("Heading", textBox.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 48));
                Ui.LocalizedLabel(heading.Transform, "Label", $"Common/Help/Page{i + 1}/Title", 30, Palette.Teal, TextAnchor.MiddleLeft, bold: true);
                // Fixed to the bottom and 56 shorter than the text box, which leaves the 48 of the
                // heading and a gap of 8 above it.
                var body = Ui.Box("Body", textBox.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, -56));
                var bodyText = Ui.Label(body.Transform, "Label", "", 24, Palette.Slate, TextAnchor.UpperLeft);
                // Processes escape characters, unlike the headings, so a translation can hold
                // written escapes such as line breaks.
                bodyText.SceneObject.Add(new LocalizedTextExt { Key = $"Common/Help/Page{i + 1}/Text", KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent, ProcessEscapeCharacters = true });
                // Only the first page starts visible. The window receives the array in page order
                // and the two buttons call its PrevHelp and NextHelp.
                page.SetActive(i == 0);
                pages[i] = page;
            }
            window.Pages = pages;
            var prev = CommandButton(card.Transform, "Prev Button", "Common/Help/Prev", new Vector2(0.5f, 0f), new Vector2(-150, 52), new Vector2(220, 60), Palette.Teal, window, nameof(HelpWindow.PrevHelp), 24);
            var next = CommandButton(card.Transform, "Next Button", "Common/Help/Next", new Vector2(0.5f, 0f), new Vector2(150, 52), new Vector2(220, 60), Palette.Coral, window, nameof(HelpWindow.NextHelp), 24);
            _ = (prev, next);
            root.SetActive(false);
            return root;
        }

        // ----- window header -----

        /// <summary>A bar across the top of its parent: back, title, money, popularity, version, settings.</summary>
        public static SceneObject BuildHeader(Transform? parent)
        {
            var bar = UIObject.Create("Window Header", parent);
            var rt = bar.RectTransform();
            // Anchored along the parent's top edge with the pivot on that edge, so the bar follows
            // the parent's width, keeps a height of 96 and hangs downwards.
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(0, 96);
            rt.AnchoredPosition = Vector2.Zero;
            var header = bar.Add(new WindowHeaderViewModel());

            // Positions are disc centres measured from the anchored side. Back covers 28 to 92
            // from the left, and the cheats button at 142 covers 110 to 174, a gap of 18.
            IconButton(bar.Transform, "Back Button", SharedWindowIcons.Chevron, new Vector2(0f, 0.5f), new Vector2(60, 0), Palette.Teal, header, nameof(WindowHeaderViewModel.GoBack));
            IconButton(bar.Transform, "Settings Button", SharedWindowIcons.Gear, new Vector2(1f, 0.5f), new Vector2(-60, 0), Palette.Teal, header, nameof(WindowHeaderViewModel.OpenSettings));
            var cheats = IconButton(bar.Transform, "Cheats Button", UiSprites.Star, new Vector2(0f, 0.5f), new Vector2(142, 0), Palette.Slate, header, nameof(WindowHeaderViewModel.OpenCheats));
            // This binder and the others here sit on the bar, which stays active while the parts
            // they switch come and go.
            bar.Add(new SceneObjectBooleanBinder { Source = new ABinder.BindSource(header, nameof(WindowHeaderViewModel.CheatsAvailable)), True = cheats });

            var title = Ui.At("Title", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 64));
            Ui.Panel(title, Palette.Teal, Palette.Cream with { A = 0.6f });
            var titleText = Ui.Label(title.Transform, "Text", "", 32, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            bar.Add(new RichTextL10nKeyBinder { Source = new ABinder.BindSource(header, nameof(WindowHeaderViewModel.Header)), Label = titleText });
            // Switches the whole title plate, so the coloured panel goes away together with its
            // text.
            bar.Add(new SceneObjectBooleanBinder { Source = new ABinder.BindSource(header, nameof(WindowHeaderViewModel.ShowWindowHeader)), True = title });

            // Offsets are right edges and a counter is 160 wide: money covers 290 to 450 from the
            // right and popularity 110 to 270, next to the settings button that ends at 92.
            var money = Counter(bar.Transform, "Money", SharedWindowIcons.Coin, new Vector2(-290, 0));
            bar.Add(new RichTextInt32Binder { Source = new ABinder.BindSource(header, nameof(WindowHeaderViewModel.SoftMoney)), Label = money });
            var likes = Counter(bar.Transform, "Popularity", UiSprites.Star, new Vector2(-110, 0));
            bar.Add(new RichTextInt32Binder { Source = new ABinder.BindSource(header, nameof(WindowHeaderViewModel.GetPopularity), "0"), Label = likes });

            // The pivot is the box's top right corner and the anchor is the bar's bottom right, so
            // the version hangs 4 below the bar. Label and number take 170 and 84 of the 260, with
            // 6 between them.
            var version = Ui.Box("Version", bar.Transform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-24, -4), new Vector2(260, 26));
            var versionLabel = Ui.Box("Label", version.Transform, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(-90, 0));
            Ui.LocalizedLabel(versionLabel.Transform, "Text", "Common/Header/Version", 18, Palette.Slate with { A = 0.7f }, TextAnchor.MiddleRight);
            var number = Ui.Box("Number", version.Transform, new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(84, 0));
            var numberText = Ui.Label(number.Transform, "Text", "", 18, Palette.Slate with { A = 0.7f }, TextAnchor.MiddleLeft);
            bar.Add(new RichTextBinder { Source = new ABinder.BindSource(header, nameof(WindowHeaderViewModel.AppVersion)), Label = numberText });
            return bar;
        }

        /// <summary>
        /// Builds an icon and a number on a pill and returns only the number's label, which the
        /// caller binds; it reads 0 until then.
        /// </summary>
        private static Text Counter(Transform bar, string name, Sprite icon, Vector2 position)
        {
            // Placed by its right edge from the bar's right.
            var pill = Ui.Box(name, bar, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), position, new Vector2(160, 56));
            Ui.Panel(pill, Palette.Cream, Palette.Slate with { A = 0.25f });
            var iconBox = Ui.Box("Icon", pill.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(28, 0), new Vector2(44, 44));
            iconBox.Add(new Image { Sprite = icon, Color = Palette.Gold, RaycastTarget = false });
            // Starts at 58, past the icon that ends at 50, and is 160 - 70 = 90 wide, which leaves
            // 12 free at the right end.
            var textBox = Ui.Box("Value", pill.Transform, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(58, 0), new Vector2(-70, 0));
            return Ui.Label(textBox.Transform, "Text", "0", 28, Palette.Slate, TextAnchor.MiddleLeft, bold: true);
        }

        // ----- shared pieces -----

        /// <summary>The dimming veil that takes every click and the rounded card at the centre.</summary>
        internal static (SceneObject Root, SceneObject Card) Frame(string name, Transform? parent, Vector2 size)
        {
            var root = UIObject.Create(name, parent);
            var rt = root.RectTransform();
            // Corner anchors with a zero size delta make the root match its parent's rectangle at
            // any size.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            root.Add(new Image { Color = Palette.Slate with { A = 0.55f } });
            var card = Ui.At("Card", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            Ui.Panel(card, Palette.Cream, Palette.Slate with { A = 0.3f });
            return (root, card);
        }

        /// <summary>
        /// Adds the heading and the close button. The band covers 18 to 94 from the card's top, so
        /// window content has to start lower. The window must have a method named Close, since the
        /// binder is given just the name.
        /// </summary>
        internal static void TitleBand(SceneObject card, string key, Component window)
        {
            var band = Ui.Box("Title Band", card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(-36, 76));
            band.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Teal, RaycastTarget = false });
            Ui.LocalizedLabel(band.Transform, "Title", key, 36, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            IconButton(band.Transform, "Close Button", SharedWindowIcons.Cross, new Vector2(1f, 0.5f), new Vector2(-40, 0), Palette.Coral, window, nameof(Corvel.UI.UIWindow.Close), 52);
        }

        /// <summary>
        /// Makes a row 56 high, 50 in from each side of the card, with its caption in the left
        /// half. Callers place the control against the right edge.
        /// </summary>
        private static SceneObject RowBox(SceneObject card, string name, string key, float top)
        {
            var row = Ui.Box(name, card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -top), new Vector2(-100, 56));
            var label = Ui.Box("Label", row.Transform, Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
            Ui.LocalizedLabel(label.Transform, "Text", key, 28, Palette.Slate, TextAnchor.MiddleLeft);
            return row;
        }

        /// <summary>
        /// Makes a captioned button bound to a method name and returns it so that callers can
        /// adjust or hide it. Without a text colour the caption is cream, which would vanish on a
        /// cream fill; LinkButton therefore passes teal.
        /// </summary>
        internal static Button CommandButton(Transform parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size,
            Color fill, Component target, string command, float fontSize, Color? text = null)
        {
            var button = Ui.Button(parent, name, key, anchor, position, size, fill, text ?? Palette.Cream);
            button.Colors = button.Colors with { Pressed = new Color(0.72f, 0.72f, 0.72f), Highlighted = new Color(0.94f, 0.94f, 0.94f) };
            var caption = button.SceneObject.GetComponentInChildren<Text>(true)!;
            caption.FontSize = fontSize;
            caption.SceneObject.Add(new LocalizedText { Key = key, KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent });
            button.SceneObject.Add(new ButtonClickBinder { Target = target, MethodName = command });
            return button;
        }

        internal static SceneObject IconButton(Transform parent, string name, Sprite icon, Vector2 anchor, Vector2 position, Color fill,
            Component target, string command, float size = 64)
        {
            var o = Ui.At(name, parent, anchor, position, new Vector2(size, size));
            // Centres the pivot so that position means the disc's centre whatever the anchor. The
            // close button at -40 with size 52 thus ends 14 from the band's right edge.
            o.RectTransform().Pivot = new Vector2(0.5f, 0.5f);
            var disc = o.Add(new Image { Sprite = UiSprites.Disc, Color = fill });
            var button = o.Add(new Button { TargetGraphic = disc });
            button.Colors = button.Colors with { Pressed = new Color(0.72f, 0.72f, 0.72f), Highlighted = new Color(0.92f, 0.92f, 0.92f) };
            var glyph = UIObject.CreateStretched("Icon", o.Transform);
            // The inset grows with the disc: 14.08 for a size of 64, leaving a glyph of about 36,
            // and 11.44 for 52, leaving about 29.
            float inset = size * 0.22f;
            glyph.RectTransform().OffsetMin = new Vector2(inset, inset);
            glyph.RectTransform().OffsetMax = new Vector2(-inset, -inset);
            glyph.Add(new Image { Sprite = icon, Color = Palette.Cream, RaycastTarget = false });
            o.Add(new ButtonClickBinder { Target = target, MethodName = command });
            return o;
        }
    }
}
