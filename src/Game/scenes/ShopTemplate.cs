/*
 * Builds the shop window and its upgrade tiles as object trees in code, and wires them to live
 * state through binders instead of update code. Registration makes the tile template first,
 * because the window's builder hands it to the collection binder that fills the grid. The window
 * root carries one ShopWindow, which the card, grid and play button bind to, while a tile carries
 * its own ShopItemView. Binders name their source member by string, taken from nameof, so a
 * renamed member stays in step. State flows from these two components through binders to text,
 * colours and visibility, and clicks flow back as method calls on the same components.
 */
using System.Numerics;
using Corvel.Audio;
using Corvel.Localization;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;
using Larkmoor.Common.View;
using Larkmoor.MetaStage;
using Larkmoor.MetaStage.View.UI;

namespace Larkmoor.Scenes
{
    /// <summary>
    /// The shop: the window header (back, money, popularity, settings), the hotel's card on the left with its stars
    /// and either the grade's star-up or the next hotel, a grid of upgrade tiles on the right and the play button.
    /// </summary>
    public static class ShopTemplate
    {
        public const string Name = "ShopWindow";
        public const string Row = "ShopWindow.Row";
        public const string TitleKey = "Meta/Shop/Title";

        /// <summary>
        /// Shared by the grid's cell size and the tile's own root, so the two agree. The offsets
        /// inside BuildRow are fixed numbers worked out for 196 by 244 and do not follow a change
        /// here.
        /// </summary>
        public static readonly Vector2 TileSize = new(196, 244);
        /// <summary>
        /// Four columns need 4 * 196 + 3 * 12 spacing + 2 * 8 padding = 836 units of width inside
        /// the scroll view.
        /// </summary>
        public const int Columns = 4;

        private static readonly Color Tile = Color.Hex("#FFFBF4");
        private static readonly Color Muted = Color.Hex("#C9BFB2");
        private static readonly Color LockFill = Color.Hex("#EFE6DA");

        /// <summary>The lock texts of a tile, by state.</summary>
        public static readonly (ShopItem.EState State, string Key)[] LockKeys =
        [
            (ShopItem.EState.MoneyLock, "Meta/Shop/Lock/Money"),
            (ShopItem.EState.GradeLock, "Meta/Shop/Lock/Grade"),
            (ShopItem.EState.LevelLock, "Meta/Shop/Lock/Level"),
        ];

        /// <summary>
        /// Kept out of LockKeys because this text takes a number, which a parameter binder must
        /// supply. Both the tile's foot and the star-up section use it.
        /// </summary>
        public const string PopularityLockKey = "Meta/Shop/Lock/Popularity";

        /// <summary>
        /// The row template has to exist before the window's, since the window's builder captures
        /// it and passes it on to Build.
        /// </summary>
        public static void Register(EngineRuntime engine)
        {
            var row = engine.Templates.Register(Row, BuildRow);
            engine.Templates.Register(Name, parent => Build(parent, row));
        }

        /// <summary>The opener over the shop's template, registered first when the engine lacks it.</summary>
        public static ShopWindow.Opener Opener() => new(SharedWindowTemplates.GetOrRegister(Name, Register));

        /// <summary>
        /// Returns the root inactive, so whoever shows the window has to activate it. The row
        /// argument is the template for the grid's tiles, not a tile instance.
        /// </summary>
        public static SceneObject Build(Transform? parent, Template row)
        {
            var root = UIObject.Create("Shop Window", parent);
            var rt = root.RectTransform();
            // Anchors at opposite corners with a zero size delta make the root cover its parent at
            // whatever size that has.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            root.Add(new Image { Color = Palette.Wall });
            // The box arguments run anchor min, anchor max, pivot, position, size. Where the
            // anchors span an axis, the size is a difference from the parent, so (0, 96) here
            // means full width and 96 high. The skirting then starts at 96, on the floor's top
            // edge.
            var floor = Ui.Box("Floor", root.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 96));
            floor.Add(new Image { Color = Palette.Floor, RaycastTarget = false });
            var skirting = Ui.Box("Skirting", root.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(0, 10));
            skirting.Add(new Image { Color = Palette.Wood, RaycastTarget = false });
            // Added before the card, grid and play button are built, because their binders take
            // this component as their source.
            var window = root.Add(new ShopWindow());

            var header = SceneObject.Instantiate(SharedWindowTemplates.Get(SharedWindowTemplates.Header), root.Transform);
            // The shared header template must carry a WindowHeaderViewModel; without one this
            // assignment throws. It receives a localization key, not finished text.
            header.GetComponent<WindowHeaderViewModel>()!.HeaderText = TitleKey;

            BuildHotelCard(root, window);
            BuildGrid(root, window, row);

            var play = SharedWindowTemplates.CommandButton(root.Transform, "Play Button", "Meta/Shop/Play", new Vector2(1f, 0f), new Vector2(-28, 12),
                new Vector2(280, 72), Palette.Coral, window, nameof(ShopWindow.CloseShop), 32);
            // Locked, the play button turns a muted grey rather than a darker coral.
            play.Colors = play.Colors with { Disabled = Color.White };
            // The source says "locked", so Revert turns it round: OkLocked true disables the
            // button, false enables it.
            play.SceneObject.Add(new ButtonEnabledBinder { Source = Bind(window, nameof(ShopWindow.OkLocked)), Button = play, Revert = true });
            // This binder reads the lock flag without reverting it, so AbleColor is the colour for
            // a locked button (Muted) and UnableColor the one for a usable button (Coral).
            // Swapping them to suit their names would invert the display.
            play.SceneObject.Add(new GraphicColorBooleanBinder
            {
                Source = Bind(window, nameof(ShopWindow.OkLocked)), Graphic = (Graphic)play.TargetGraphic!, AbleColor = Muted, UnableColor = Palette.Coral,
            });
            root.SetActive(false);
            return root;
        }

        // ----- the hotel's card -----

        private static void BuildHotelCard(SceneObject root, ShopWindow window)
        {
            // Pinned to the top left corner. Its right edge lies at 28 + 360 = 388, which leaves
            // 20 units before the grid's left edge at 408; widen the card only together with that
            // offset.
            var card = Ui.Box("Hotel Card", root.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(28, -116), new Vector2(360, 560));
            Ui.Panel(card, Palette.Cream, Palette.Slate with { A = 0.3f });

            var icon = Ui.Box("Hotel Icon", card.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(164, 164));
            var iconImage = icon.Add(new Image { RaycastTarget = false, PreserveAspect = true });
            card.Add(new ImageBinder { Source = Bind(window, nameof(ShopWindow.HotelIcon)), Image = iconImage });

            var name = Ui.Box("Hotel Name", card.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0, -188), new Vector2(-32, 42));
            var nameText = Ui.Label(name.Transform, "Text", "", 30, Palette.Teal, TextAnchor.MiddleCenter, bold: true);
            card.Add(new RichTextL10nKeyBinder { Source = Bind(window, nameof(ShopWindow.HotelNameKey)), Label = nameText });

            for (int grade = 1; grade <= 2; grade++)
            {
                // Subtracting 1.5 centres the pair: grade 1 lands at -28 and grade 2 at +28. With
                // stars 46 wide and 56 apart, 10 units stay free between them. A third star would
                // need a new midpoint as well as a new loop limit.
                var slot = Ui.Box("Star " + grade, card.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                    new Vector2((grade - 1.5f) * 56, -238), new Vector2(46, 46));
                var empty = UIObject.CreateStretched("Empty", slot.Transform);
                empty.Add(new Image { Sprite = UiSprites.Star, Color = Muted, RaycastTarget = false });
                var full = UIObject.CreateStretched("Full", slot.Transform);
                full.Add(new Image { Sprite = UiSprites.Star, Color = Palette.Gold, RaycastTarget = false });
                // HasGrade is bound with the grade as a string parameter, "1" or "2", so one
                // member serves both stars. The full and empty images share the slot and swap on
                // the result.
                slot.Add(new SceneObjectBooleanBinder { Source = Bind(window, nameof(ShopWindow.HasGrade), grade.ToString()), True = full, False = empty });
            }

            var rule = Ui.Box("Rule", card.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(-56, 3));
            rule.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Muted, RaycastTarget = false, PixelsPerUnitMultiplier = 8f });

            // Stretched over the card but 300 shorter and held at the bottom, so it takes the
            // lower 560 - 300 = 260 units, starting level with the rule above.
            var lower = Ui.Box("Lower", card.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, -300));
            var starUp = UIObject.CreateStretched("Star Up", lower.Transform);
            var nextHotel = UIObject.CreateStretched("Next Hotel", lower.Transform);
            // Both sections fill the same area, so one flag drives them as opposites: NeedBuy
            // shows the next hotel and hides the star-up.
            lower.Add(new SceneObjectBooleanBinder { Source = Bind(window, nameof(ShopWindow.NeedBuy)), True = nextHotel, False = starUp });

            BuildStarUp(starUp, window);
            BuildNextHotel(nextHotel, window);
        }

        private static void BuildStarUp(SceneObject section, ShopWindow window)
        {
            var content = UIObject.CreateStretched("Content", section.Transform);
            // Only a True object is given, so without a star-up the content is hidden and nothing
            // takes its place.
            section.Add(new SceneObjectBooleanBinder { Source = Bind(window, nameof(ShopWindow.HasStarUp)), True = content });
            Line(content, "Title", "Meta/Shop/StarUp/Title", -8, 26, Palette.Slate, bold: true);
            var price = Ui.Box("Price", content.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(150, 44));
            var priceText = IconNumber(price, SharedWindowIcons.Coin, 30);
            content.Add(new RichTextInt32Binder { Source = Bind(window, nameof(ShopWindow.StarUpPrice)), Label = priceText });

            var needs = UIObject.CreateStretched("Needs", content.Transform);
            // The label starts empty; the parameter binder below writes it from the key and the
            // number in StarUpPopularityLock.
            var needsText = Line(needs, "Popularity", PopularityLockKey, -140, 20, Palette.Red, localized: false);
            needs.Add(new RichTextL10nInt32ParamBinder { Source = Bind(window, nameof(ShopWindow.StarUpPopularityLock)), Label = needsText, Key = PopularityLockKey });
            var hint = UIObject.CreateStretched("Hint", content.Transform);
            Line(hint, "Text", "Meta/Shop/StarUp/Hint", -104, 20, Palette.Slate with { A = 0.75f });
            var ready = UIObject.CreateStretched("Ready", content.Transform);
            Line(ready, "Text", "Meta/Shop/StarUp/Ready", -104, 22, Palette.Green, bold: true);
            // The popularity line has its own flag, apart from the hint and ready pair, so it can
            // appear together with the hint. They do not overlap: the hint starts at -104 and is
            // 20 * 1.8 = 36 high, ending at -140 where this line begins.
            content.Add(new SceneObjectBooleanBinder { Source = Bind(window, nameof(ShopWindow.StarUpLockedPopularity)), True = needs });
            content.Add(new SceneObjectBooleanBinder { Source = Bind(window, nameof(ShopWindow.StarUpLocked)), True = hint, False = ready });

            var button = SharedWindowTemplates.CommandButton(content.Transform, "Star Up Button", "Meta/Shop/StarUp/Button", new Vector2(0.5f, 0f),
                new Vector2(0, 18), new Vector2(260, 62), Palette.Gold, window, nameof(ShopWindow.StarUpHotel), 28, Palette.Slate);
            button.Colors = button.Colors with { Disabled = new Color(0.82f, 0.82f, 0.82f, 0.45f) };
            // The flag that picks hint or ready also drives the button, reverted, so the text and
            // the button's state change together.
            button.SceneObject.Add(new ButtonEnabledBinder { Source = Bind(window, nameof(ShopWindow.StarUpLocked)), Button = button, Revert = true });
        }

        /// <summary>
        /// Two nested choices: LastHotel swaps the whole offer for the trophy, and inside the offer
        /// NewHotelLocked picks the "later" or "ready" text. Those two texts sit at the same height
        /// because only one is meant to show.
        /// </summary>
        private static void BuildNextHotel(SceneObject section, ShopWindow window)
        {
            var buy = UIObject.CreateStretched("Buy", section.Transform);
            var done = UIObject.CreateStretched("Done", section.Transform);
            section.Add(new SceneObjectBooleanBinder { Source = Bind(window, nameof(ShopWindow.LastHotel)), True = done, False = buy });

            Line(buy, "Title", "Meta/Shop/NewHotel/Title", -8, 26, Palette.Slate, bold: true);
            var ready = UIObject.CreateStretched("Ready", buy.Transform);
            Line(ready, "Text", "Meta/Shop/NewHotel/Ready", -62, 20, Palette.Green, bold: true);
            var later = UIObject.CreateStretched("Later", buy.Transform);
            Line(later, "Text", "Meta/Shop/NewHotel/Later", -62, 20, Palette.Slate with { A = 0.75f });
            buy.Add(new SceneObjectBooleanBinder { Source = Bind(window, nameof(ShopWindow.NewHotelLocked)), True = later, False = ready });
            var button = SharedWindowTemplates.CommandButton(buy.Transform, "Buy Hotel Button", "Meta/Shop/NewHotel/Button", new Vector2(0.5f, 0f),
                new Vector2(0, 18), new Vector2(260, 62), Palette.Coral, window, nameof(ShopWindow.BuyHotel), 28);
            button.Colors = button.Colors with { Disabled = new Color(0.82f, 0.82f, 0.82f, 0.45f) };
            button.SceneObject.Add(new ButtonEnabledBinder { Source = Bind(window, nameof(ShopWindow.NewHotelLocked)), Button = button, Revert = true });

            var trophy = Ui.Box("Trophy", done.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(84, 84));
            trophy.Add(new Image { Sprite = UiSprites.Star, Color = Palette.Gold, RaycastTarget = false });
            Line(done, "Text", "Meta/Shop/LastHotel", -110, 26, Palette.Teal, bold: true);
        }

        // ----- the tiles -----

        private static void BuildGrid(SceneObject root, ShopWindow window, Template row)
        {
            var view = UIObject.CreateStretched("Items", root.Transform);
            // The insets keep the grid clear of its neighbours: 408 on the left for the hotel
            // card, 96 at the bottom for the floor strip, 112 at the top for the header.
            view.RectTransform().OffsetMin = new Vector2(408, 96);
            view.RectTransform().OffsetMax = new Vector2(-20, -112);
            var content = Ui.VerticalScroll(view, out _);
            // The column count is fixed and does not adapt to the width, so extra items add rows,
            // at a pitch of 244 + 14 = 258 units, and the view scrolls vertically.
            content.SceneObject.Add(new CustomGridLayoutGroup
            {
                cellSize = TileSize,
                spacing = new Vector2(12, 14),
                constraint = CustomGridLayoutGroup.Constraint.FixedColumnCount,
                constraintCount = Columns,
                Padding = new RectOffset(8, 8, 10, 10),
            });
            // The binder sits on the window root but fills the scroll content, using the row
            // template for the entries of Items.
            root.Add(new CollectionBinder { Source = Bind(window, nameof(ShopWindow.Items)), Container = content, Template = row });
        }

        /// <summary>
        /// Builds one tile around its own ShopItemView, which is added before the binders that read
        /// from it.
        /// </summary>
        public static SceneObject BuildRow(Transform? parent)
        {
            var o = UIObject.Create("Shop Row", parent);
            o.RectTransform().SizeDelta = TileSize;
            var body = Ui.Panel(o, Tile, Palette.Slate with { A = 0.22f });
            // The search includes inactive objects, so a disabled audio manager is still found.
            // With no manager or no effects library, both sounds stay at their default value and
            // the tile is built all the same.
            var audio = SceneObject.FindObjectOfType<AudioManager>(includeInactive: true);
            var sfx = audio != null ? GameAudio.Library(audio, GameAudio.SfxLibraryName) : null;
            var view = o.Add(new ShopItemView
            {
                BuySfx = sfx != null ? new AudioItem(sfx, GameAudio.Sfx.Coins) : default,
                FailureSfx = sfx != null ? new AudioItem(sfx, GameAudio.Sfx.Miss) : default,
            });
            // A click anywhere on the tile tries to buy it (a locked one answers with the failure sound).
            o.Add(new Button { TargetGraphic = body, Transition = SelectionTransition.None });
            // The tile's button and the buy button in the foot both call Click. Neither is
            // disabled by a binder here, so Click is reached in locked and bought states too and
            // must decide by state.
            o.Add(new ButtonClickBinder { Target = view, MethodName = nameof(ShopItemView.Click) });

            var glow = UIObject.CreateStretched("Buyable", o.Transform);
            // The frame covers the whole tile, so it must not be a raycast target, or it would
            // take the clicks meant for the panel beneath.
            glow.Add(new Image { Sprite = UiSprites.Frame, Type = ImageType.Sliced, Color = Palette.Coral, RaycastTarget = false });
            o.Add(new SceneObjectBooleanBinder { Source = Bind(view, nameof(ShopItemView.IsUnlocked)), True = glow });

            var icon = Ui.Box("Icon", o.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(104, 104));
            var iconImage = icon.Add(new Image { RaycastTarget = false, PreserveAspect = true });
            o.Add(new ImageBinder { Source = Bind(view, nameof(ShopItemView.Icon)), Image = iconImage });
            var faded = Color.White with { A = 0.55f };
            // Lock states fade the icon to 0.55 alpha; unlocked and bought show it in full. The
            // binder is keyed by the enum's integer value, so a new state needs an entry here and
            // another in the foot's list.
            o.Add(new GraphicColorEnumBinder
            {
                Source = Bind(view, nameof(ShopItemView.State)),
                Widget = iconImage,
                StateObjects =
                [
                    new((int)ShopItem.EState.Unlocked, Color.White), new((int)ShopItem.EState.Bought, Color.White),
                    new((int)ShopItem.EState.MoneyLock, faded), new((int)ShopItem.EState.PopularityLock, faded),
                    new((int)ShopItem.EState.GradeLock, faded), new((int)ShopItem.EState.LevelLock, faded),
                ],
            });

            var name = Ui.Box("Name", o.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0, -116), new Vector2(-16, 50));
            var nameText = Ui.Label(name.Transform, "Text", "", 20, Palette.Slate, TextAnchor.MiddleCenter, bold: true);
            o.Add(new RichTextL10nKeyBinder { Source = Bind(view, nameof(ShopItemView.NameKey)), Label = nameText });

            // The price spans 12 to 116 from the left and the gain 118 to 188 (196 - 8 - 70), so
            // just 2 units part them. Widening either box makes them overlap.
            var price = Ui.Box("Price", o.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12, -168), new Vector2(104, 30));
            var priceText = IconNumber(price, SharedWindowIcons.Coin, 22);
            o.Add(new RichTextInt32Binder { Source = Bind(view, nameof(ShopItemView.Price)), Label = priceText });
            var gain = Ui.Box("Gain", o.Transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8, -168), new Vector2(70, 30));
            var gainText = IconNumber(gain, UiSprites.Star, 22);
            gainText.Color = Palette.Teal;
            o.Add(new RichTextInt32BinderExt { Source = Bind(view, nameof(ShopItemView.PopularityGain)), Label = gainText, Prefix = "+" });

            // The tile's foot: the buy button, the bought mark or the lock's reason.
            var foot = Ui.Box("Foot", o.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(-20, 40));
            // Collects one foot object per state; the enum binder added at the end takes the
            // finished list as an array, so pairs must be added before that.
            var states = new List<SceneObjectEnumBinder.BindPair>();
            var buy = SharedWindowTemplates.CommandButton(foot.Transform, "Buy Button", "Meta/Shop/Buy", new Vector2(0.5f, 0.5f), Vector2.Zero,
                new Vector2(180, 40), Palette.Coral, view, nameof(ShopItemView.Click), 22);
            // With the pivot at the centre and a zero offset, the button's middle sits on the
            // middle of the foot.
            buy.SceneObject.RectTransform().Pivot = new Vector2(0.5f, 0.5f);
            states.Add(new((int)ShopItem.EState.Unlocked, buy.SceneObject));
            states.Add(new((int)ShopItem.EState.Bought, Pill(foot, "Bought", "Meta/Shop/Bought", Palette.Green, Palette.Cream)));
            // These three lock texts are fixed, so a localized pill is enough; the popularity lock
            // needs a number and is built separately below.
            foreach (var (state, key) in LockKeys)
                states.Add(new((int)state, Pill(foot, state.ToString(), key, LockFill, Palette.Slate with { A = 0.8f })));
            var popularity = Pill(foot, "PopularityLock", PopularityLockKey, LockFill, Palette.Red, localized: false);
            // Pill returns an inactive object, so the label lookup has to include inactive
            // children; otherwise it could find nothing to bind.
            popularity.Add(new RichTextL10nInt32ParamBinder
            {
                Source = Bind(view, nameof(ShopItemView.PopularityPrice)),
                Label = popularity.GetComponentInChildren<Text>(true),
                Key = PopularityLockKey,
            });
            states.Add(new((int)ShopItem.EState.PopularityLock, popularity));
            foot.Add(new SceneObjectEnumBinder { Source = Bind(view, nameof(ShopItemView.State)), StateObjects = states.ToArray() });

            // The ribbon sticks out 6 units left and 8 above the tile's corner. The grid's padding
            // of 8 at the side and 10 at the top leaves room for that in the first column and row.
            var ribbon = Ui.Box("New", o.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(-6, 8), new Vector2(76, 32));
            ribbon.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Coral, RaycastTarget = false, PixelsPerUnitMultiplier = 2f });
            Ui.LocalizedLabel(ribbon.Transform, "Text", "Meta/Shop/New", 18, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            ribbon.SetActive(false);
            o.Add(new SceneObjectBooleanBinder { Source = Bind(view, nameof(ShopItemView.IsNewUnlocked)), True = ribbon });
            return o;
        }

        // ----- pieces -----

        private static ABinder.BindSource Bind(Component source, string member, string parameters = "") => new(source, member, parameters);

        // A centred line of text; a text filled in by a template binder is not localized by itself.
        private static Text Line(SceneObject parent, string name, string key, float top, float size, Color color, bool bold = false, bool localized = true)
        {
            // The top offset is negative, measured down from the parent's upper edge. The height
            // follows the font size, so size 26 gives 46.8, and the width leaves 16 units free at
            // both sides.
            var box = Ui.Box(name, parent.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0, top), new Vector2(-32, size * 1.8f));
            // When localized is false the key is ignored and the label starts empty, so the caller
            // must attach a binder that writes the text.
            return localized
                ? Ui.LocalizedLabel(box.Transform, "Text", key, size, color, TextAnchor.MiddleCenter, bold)
                : Ui.Label(box.Transform, "Text", "", size, color, TextAnchor.MiddleCenter, bold);
        }

        /// <summary>A small icon and a bold number beside it, filling the box.</summary>
        private static Text IconNumber(SceneObject box, Sprite icon, float size)
        {
            // Proportions follow the font size: at 22 the icon is 26.4 wide and the number starts
            // at 31.9, leaving a gap of 5.5. The number's box gives up the same 31.9 in width, so
            // it ends at the box's right edge.
            var glyph = Ui.Box("Icon", box.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size * 1.2f, size * 1.2f));
            glyph.Add(new Image { Sprite = icon, Color = Palette.Gold, RaycastTarget = false });
            var value = Ui.Box("Value", box.Transform, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(size * 1.45f, 0), new Vector2(-size * 1.45f, 0));
            return Ui.Label(value.Transform, "Text", "0", size, Palette.Slate, TextAnchor.MiddleLeft, bold: true);
        }

        /// <summary>
        /// Makes a rounded label that fills the foot and starts hidden, so the pills can lie on top
        /// of each other until the state binder shows one. Without localization the key goes unused
        /// and a binder has to fill the text.
        /// </summary>
        private static SceneObject Pill(SceneObject foot, string name, string key, Color fill, Color text, bool localized = true)
        {
            var pill = UIObject.CreateStretched(name, foot.Transform);
            pill.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = fill, RaycastTarget = false, PixelsPerUnitMultiplier = 2f });
            if (localized) Ui.LocalizedLabel(pill.Transform, "Text", key, 15, text, TextAnchor.MiddleCenter, bold: true);
            else Ui.Label(pill.Transform, "Text", "", 15, text, TextAnchor.MiddleCenter, bold: true);
            pill.SetActive(false);
            return pill;
        }
    }
}
