/*
 * Builds the HUD, the day-end summary and the pause window in code as trees of UI objects. Each
 * Build method creates a root that fills its parent, adds the window component to it, then adds
 * widgets and the binders that join them to the window's members by name, and returns the
 * component with its root switched off. Values flow from the window through the binders to the
 * labels, and clicks flow back through ButtonClickBinder. The helpers at the end place the
 * repeated pieces, and a small binder adds line breaks to translated text.
 */
using System.Numerics;
using Corvel.Localization;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;
using Larkmoor.Scenes;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// The look of the day's windows: the HUD (money against the goal, likes, clock, day, cleaner and pause, the
    /// banners), the day-end summary and the pause window, laid out on the game's 1280 x 720 canvas.
    /// </summary>
    /// <summary>A translated template filled with a whole number, whose "\\n" pairs become line breaks.</summary>
    public class MultilineL10nInt32ParamBinder : RichTextL10nInt32ParamBinder
    {
        /// <summary>
        /// The base class writes the label first, so the replacement has to run after it, and again
        /// on each bind.
        /// </summary>
        protected override void Bind(bool init)
        {
            base.Bind(init);
            var label = Label;
            // The search is for a backslash followed by the letter n, as typed in a translation,
            // not for a real line break. The Contains test leaves the label unassigned when there
            // is nothing to replace.
            if (label != null && label.Value.Contains("\\n", StringComparison.Ordinal)) label.Value = label.Value.Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }

    public static class DayWindowTemplates
    {
        public const string HudName = "Hud";
        public const string SummaryName = "DayEndSummaryWindow";
        public const string PauseName = "PauseWindow";

        private static readonly Color Shade = Palette.Slate with { A = 0.3f };

        /// <summary>
        /// The Hud component is added before the widgets because the binders need it as their
        /// source. The caller gets it hidden and has to activate its object to show it.
        /// </summary>
        public static Hud BuildHud(Transform? parent)
        {
            var root = Stretched(HudName, parent);
            var hud = root.Add(new Hud());

            // Money against the goal, with a coin.
            var money = Ui.At("Money", root.Transform, new Vector2(0f, 1f), new Vector2(24, -20), new Vector2(300, 76));
            Ui.Panel(money, Palette.Cream, Shade);
            Coin(money.Transform, new Vector2(44, 0));
            var moneyText = Ui.Label(money.Transform, "Value", "0", 32, Palette.Slate, TextAnchor.MiddleLeft, bold: true);
            // In the 300-wide panel the text runs from 84 to 288, clear of the coin, which is
            // centred at 44 and 48 wide.
            Inset(moneyText, 84, 12);
            // BindSource takes the member as a string; nameof makes the compiler catch a rename or
            // removal. The "0" above is what the label holds until the first bind.
            root.Add(new RichTextInt32Binder { Source = new ABinder.BindSource(hud, nameof(Hud.Money)), Label = moneyText });
            var goalText = Ui.Label(money.Transform, "Goal", "/ 0", 24, Palette.Teal, TextAnchor.MiddleRight);
            Inset(goalText, 0, 22);
            root.Add(new RichTextL10nInt32ParamBinder { Source = new ABinder.BindSource(hud, nameof(Hud.Goal)), Label = goalText, Key = GoalKey });

            // The like meter: a heart and a bar from red to green.
            var likes = Ui.At("Likes", root.Transform, new Vector2(0f, 1f), new Vector2(340, -20), new Vector2(300, 76));
            Ui.Panel(likes, Palette.Cream, Shade);
            var heart = Ui.At("Heart", likes.Transform, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(44, 44));
            heart.Add(new Image { Sprite = UiSprites.Star, Color = Palette.Coral, RaycastTarget = false });
            // Stretched across the panel with a left offset of 76 and 96 taken off the width: in a
            // 300-wide panel the bar is 204 wide, from 76 to 280.
            var bar = Ui.Box("Meter", likes.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(76, 0), new Vector2(-96, 30));
            var fill = Ui.ProgressBar(bar, Palette.Red with { A = 0.35f }, Palette.Green, Shade);
            // The binder moves the fill's right anchor, so a value of 0.5 ends the fill at the
            // middle of its parent, whatever the bar's width.
            root.Add(new RectTransformAnchorXMaxBinder { Source = new ABinder.BindSource(hud, nameof(Hud.LikesNormalized)), Widget = fill });

            // The clock and the day.
            var clock = Ui.At("Clock", root.Transform, new Vector2(1f, 1f), new Vector2(-150, -20), new Vector2(96, 96));
            var face = UIObject.CreateStretched("Face", clock.Transform);
            face.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Slate with { A = 0.35f }, RaycastTarget = false });
            // Eight units smaller than the 96-unit face, so a ring of 4 units of the darker disc
            // stays visible around it.
            var dial = Ui.Box("Dial", face.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-8, -8));
            dial.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Cream, RaycastTarget = false });
            // The pivot is at the hand's bottom middle and sits on the face's centre, so a
            // rotation swings the tip round the dial.
            var hand = Ui.Box("Hand", face.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(8, 38));
            hand.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Coral, RaycastTarget = false, PixelsPerUnitMultiplier = 4f });
            var hub = Ui.At("Hub", face.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 16));
            hub.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Teal, RaycastTarget = false });
            root.Add(new TransformLocalRotationBinder { Source = new ABinder.BindSource(hud, nameof(Hud.ClockRotation)), Target = hand.Transform });
            hud.ClockFace = face.Transform;

            var day = Ui.At("Day", root.Transform, new Vector2(1f, 1f), new Vector2(-244, -20), new Vector2(100, 96));
            Ui.Panel(day, Palette.Teal, Shade);
            var dayText = Ui.Label(day.Transform, "Value", "Day\n1", 24, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            // The multiline binder is used here so that a translation can put the word and the
            // number on separate lines, as the initial text does.
            root.Add(new MultilineL10nInt32ParamBinder { Source = new ABinder.BindSource(hud, nameof(Hud.Day)), Label = dayText, Key = Hud.DayKey });

            // The pause button at the top right, the cleaner's call at the bottom left.
            var pause = Ui.Button(root.Transform, "Pause Button", "II", new Vector2(1f, 1f), new Vector2(-44, -58), new Vector2(72, 72), Palette.Teal, Palette.Cream);
            pause.SceneObject.GetComponentInChildren<Text>(true)!.FontSize = 30;
            pause.SceneObject.Add(new ButtonClickBinder { Target = hud, MethodName = nameof(Hud.Exit) });
            var cleaner = Ui.Button(root.Transform, "Cleaner Button", CleanerKey, new Vector2(0f, 0f), new Vector2(110, 52), new Vector2(190, 68), Palette.Coral, Palette.Cream);
            var cleanerCaption = cleaner.SceneObject.GetComponentInChildren<Text>(true)!;
            // The button is created with the raw key as its caption; this component on the same
            // object supplies the translation.
            cleanerCaption.SceneObject.Add(new LocalizedText { Key = CleanerKey, KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent });
            cleaner.SceneObject.Add(new ButtonClickBinder { Target = hud, MethodName = nameof(Hud.SelectCleaner) });
            var selected = UIObject.CreateStretched("Selected", cleaner.Transform);
            selected.Add(new Image { Sprite = UiSprites.Frame, Type = ImageType.Sliced, Color = Palette.Gold, RaycastTarget = false });
            // The binder is on the root, not on the frame it switches: on the frame it would be
            // disabled along with it and could not switch it on again.
            root.Add(new SceneObjectEnableBinder { Source = new ABinder.BindSource(hud, nameof(Hud.IsCleanerSelected)), TargetObject = selected, DisableObjectsOnAwake = true });

            // The frame rate, only when switched on; its binder sits on the counter, so a hidden one is not rebound.
            var fps = Ui.At("Fps", root.Transform, new Vector2(1f, 0f), new Vector2(-70, 24), new Vector2(120, 32));
            var fpsText = Ui.Label(fps.Transform, "Value", "FPS 60", 20, Palette.Slate, TextAnchor.MiddleRight);
            fps.Add(new RichTextL10nInt32ParamBinder { Source = new ABinder.BindSource(hud, nameof(Hud.FPS)), Label = fpsText, Key = FpsKey });
            root.Add(new SceneObjectEnableBinder { Source = new ABinder.BindSource(hud, nameof(Hud.ShowFPS)), TargetObject = fps, DisableObjectsOnAwake = true });

            // The banners over a faded band.
            var back = Ui.Box("Text Back", root.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 180));
            back.Add(new Image { Color = Palette.Slate with { A = 0.6f }, RaycastTarget = false });
            // A CanvasGroup applies its alpha to the objects below it, so the band and the four
            // banners can fade as one.
            hud.TextBack = back.Add(new CanvasGroup());
            // Get Ready and Go are 72 units apart in height, so both fit in the 180-unit band
            // together; the other two banners sit at the middle and would overlap them.
            hud.GetReady = Banner(back.Transform, "Get Ready", GetReadyKey, Palette.Cream, new Vector2(0, 26));
            hud.Go = Banner(back.Transform, "Go", GoKey, Palette.Gold, new Vector2(0, -46));
            hud.LevelCompleted = Banner(back.Transform, "Level Completed", LevelCompleteKey, Palette.Gold, Vector2.Zero);
            hud.GoodTry = Banner(back.Transform, "Good Try", GoodTryKey, Palette.Cream, Vector2.Zero);
            // The banners start hidden as well, so showing one takes two switches: the band and
            // the banner itself.
            back.SetActive(false);

            root.SetActive(false);
            return hud;
        }

        public static DayEndSummaryWindow BuildSummary(Transform? parent, Corvel.Audio.AudioLibrary? sfx = null)
        {
            var root = Stretched(SummaryName, parent);
            // Unlike the decorative images, this shade leaves RaycastTarget alone; with it off,
            // presses would go through to whatever lies behind the window.
            root.Add(new Image { Color = Palette.Slate with { A = 0.55f } });
            var window = root.Add(new DayEndSummaryWindow { CoinsEarn = new Corvel.Audio.AudioItem(sfx, GameAudio.Sfx.Coins) });

            var card = Ui.At("Card", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 600));
            Ui.Panel(card, Palette.Cream, Shade);
            // The title band: teal and the won text on a won day, coral and the lost text otherwise.
            var band = Ui.Box("Title Band", card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(-36, 84));
            var bandImage = band.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Teal, RaycastTarget = false });
            root.Add(new GraphicColorBooleanBinder { Source = new ABinder.BindSource(window, nameof(DayEndSummaryWindow.IsWin)), Graphic = bandImage, AbleColor = Palette.Teal, UnableColor = Palette.Coral });
            var win = Ui.Label(band.Transform, "Win Title", "", 36, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            var lose = Ui.Label(band.Transform, "Lose Title", "", 36, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            root.Add(new RichTextL10nInt32ParamBinder { Source = new ABinder.BindSource(window, nameof(DayEndSummaryWindow.CurrentDay)), Label = win, Key = WinTitleKey });
            root.Add(new RichTextL10nInt32ParamBinder { Source = new ABinder.BindSource(window, nameof(DayEndSummaryWindow.CurrentDay)), Label = lose, Key = LoseTitleKey });
            // Both titles are filled with the day number and share the band's space, so one of
            // them has to be hidden or they would overlap.
            root.Add(new SceneObjectBooleanBinder { Source = new ABinder.BindSource(window, nameof(DayEndSummaryWindow.IsWin)), True = win.SceneObject, False = lose.SceneObject });

            // Row takes y by reference and lowers it by 62, so call order is display order: guests
            // at -130, earned at -192, bonus at -254 and total at -316.
            float y = -130;
            var guests = Row(card.Transform, "Guests", GuestsKey, ref y, window, nameof(DayEndSummaryWindow.ServedGuestsCount), root);
            // The two names are plain strings in the order achieved, goal; swapping them compiles
            // but would bind the flag to the number text and the number to the star's colour.
            GoalMark(guests, root, window, nameof(DayEndSummaryWindow.IsAchievedGuestsGoal), nameof(DayEndSummaryWindow.GoalGuestsCount));
            Row(card.Transform, "Earned", EarnedKey, ref y, window, nameof(DayEndSummaryWindow.EarnedRawMoney), root, coin: true);
            Row(card.Transform, "Bonus", BonusKey, ref y, window, nameof(DayEndSummaryWindow.EarnedBonusMoney), root, coin: true);
            var total = Row(card.Transform, "Total", TotalKey, ref y, window, nameof(DayEndSummaryWindow.TotalMoney), root, coin: true, bold: true);
            GoalMark(total, root, window, nameof(DayEndSummaryWindow.IsAchievedMoneyGoal), nameof(DayEndSummaryWindow.GoalMoney));
            // After four rows y is -378, which puts this line at -384.
            var popularity = Ui.At("Popularity", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, y - 6), new Vector2(560, 40));
            var popText = Ui.Label(popularity.Transform, "Value", "", 26, Palette.Teal, TextAnchor.MiddleCenter, bold: true);
            root.Add(new RichTextL10nInt32ParamBinder { Source = new ABinder.BindSource(window, nameof(DayEndSummaryWindow.Popularity)), Label = popText, Key = PopularityKey });

            ConfirmWindowTemplate.AnswerButton(card.Transform, "Replay Button", ReplayKey, new Vector2(-140, 50), Palette.Teal, window, nameof(DayEndSummaryWindow.OnReplayClick));
            ConfirmWindowTemplate.AnswerButton(card.Transform, "Map Button", MapKey, new Vector2(140, 50), Palette.Coral, window, nameof(DayEndSummaryWindow.OnMapClick));
            root.SetActive(false);
            return window;
        }

        public static PauseWindow BuildPause(Transform? parent)
        {
            var root = Stretched(PauseName, parent);
            root.Add(new Image { Color = Palette.Slate with { A = 0.55f } });
            var window = root.Add(new PauseWindow());
            var card = Ui.At("Card", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 560));
            Ui.Panel(card, Palette.Cream, Shade);
            var band = Ui.Box("Title Band", card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(-36, 80));
            band.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Teal, RaycastTarget = false });
            Ui.LocalizedLabel(band.Transform, "Title", PauseTitleKey, 36, Palette.Cream, TextAnchor.MiddleCenter, bold: true);

            var time = Ui.At("Time", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -136), new Vector2(440, 44));
            var timeLabel = Ui.LocalizedLabel(time.Transform, "Label", TimeLeftKey, 24, Palette.Slate, TextAnchor.MiddleLeft);
            var timeText = Ui.Label(time.Transform, "Value", "", 28, Palette.Teal, TextAnchor.MiddleRight, bold: true);
            root.Add(new RichTextL10nKeyBinder { Source = new ABinder.BindSource(window, nameof(PauseWindow.GameTime)), Label = timeText });
            _ = timeLabel;
            var money = Ui.At("Money", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -186), new Vector2(440, 44));
            Coin(money.Transform, new Vector2(20, 0), 36);
            var moneyText = Ui.Label(money.Transform, "Value", "", 28, Palette.Slate, TextAnchor.MiddleRight, bold: true);
            root.Add(new RichTextInt32Binder { Source = new ABinder.BindSource(window, nameof(PauseWindow.Money)), Label = moneyText });

            float y = -260;
            // Each tuple becomes one button, from top to bottom, at -260, -330, -400 and -470. A
            // fifth would land at -540 and run over the end of the 560-unit card, so the card
            // would have to grow.
            foreach (var (name, key, command, color) in new[]
            {
                ("Continue Button", ContinueKey, nameof(PauseWindow.Close), Palette.Teal),
                ("Restart Button", RestartKey, nameof(PauseWindow.Restart), Palette.Teal),
                ("Help Button", HelpKey, nameof(PauseWindow.OpenHelp), Palette.Teal),
                ("Exit Button", ExitKey, nameof(PauseWindow.Exit), Palette.Coral),
            })
            {
                var button = Ui.Button(card.Transform, name, key, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(320, 58), color, Palette.Cream);
                button.SceneObject.GetComponentInChildren<Text>(true)!.SceneObject.Add(new LocalizedText { Key = key, KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent });
                button.SceneObject.Add(new ButtonClickBinder { Target = window, MethodName = command });
                y -= 70;
            }
            root.SetActive(false);
            return window;
        }

        /// <summary>
        /// The HUD's money panel uses this key too, so a change to its text shows both there and
        /// beside the summary's rows. The day label's key is kept on Hud instead.
        /// </summary>
        public const string GoalKey = "ActionStage/Summary/Goal";
        public const string FpsKey = "ActionStage/Hud/Fps";
        public const string CleanerKey = "ActionStage/Hud/Cleaner";
        public const string GetReadyKey = "ActionStage/Hud/GetReady";
        public const string GoKey = "ActionStage/Hud/Go";
        public const string LevelCompleteKey = "ActionStage/Hud/LevelComplete";
        public const string GoodTryKey = "ActionStage/Hud/GoodTry";
        public const string WinTitleKey = "ActionStage/Summary/WinTitle";
        public const string LoseTitleKey = "ActionStage/Summary/LoseTitle";
        public const string GuestsKey = "ActionStage/Summary/Guests";
        public const string EarnedKey = "ActionStage/Summary/Earned";
        public const string BonusKey = "ActionStage/Summary/Bonus";
        public const string TotalKey = "ActionStage/Summary/Total";
        public const string PopularityKey = "ActionStage/Summary/Popularity";
        public const string ReplayKey = "ActionStage/Summary/Replay";
        public const string MapKey = "ActionStage/Summary/Map";
        public const string PauseTitleKey = "ActionStage/Pause/Title";
        public const string TimeLeftKey = "ActionStage/Pause/TimeLeft";
        public const string ContinueKey = "ActionStage/Pause/Continue";
        public const string RestartKey = "ActionStage/Pause/Restart";
        public const string HelpKey = "ActionStage/Pause/Help";
        public const string ExitKey = "ActionStage/Pause/Exit";

        /// <summary>
        /// Anchors at both corners span the parent, and SizeDelta is added to that span, so zero
        /// gives the object exactly the parent's size and keeps it so when the parent is resized.
        /// </summary>
        private static SceneObject Stretched(string name, Transform? parent)
        {
            var root = UIObject.Create(name, parent);
            var rt = root.RectTransform();
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            return root;
        }

        /// <summary>
        /// Expects a label anchored to stretch over its parent, so that the offsets act as margins.
        /// OffsetMax counts from the upper right corner, which is why the right margin is negated.
        /// The vertical offsets are reset to 0.
        /// </summary>
        private static void Inset(Text label, float left, float right)
        {
            var rt = label.SceneObject.RectTransform();
            rt.OffsetMin = new Vector2(left, 0);
            rt.OffsetMax = new Vector2(-right, 0);
        }

        /// <summary>
        /// The position is the coin's centre, measured from the middle of the parent's left edge;
        /// half the size is taken off because the object is placed by its left side. For 44 and a
        /// size of 48 the coin spans 20 to 68.
        /// </summary>
        internal static void Coin(Transform parent, Vector2 position, float size = 48)
        {
            var coin = Ui.At("Coin", parent, new Vector2(0f, 0.5f), position - new Vector2(size / 2, 0), new Vector2(size, size));
            coin.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Wood, RaycastTarget = false });
            // The parts scale with the size: at 48 the gold face is 40.32 wide, which leaves a rim
            // of 3.84, and the star's box is 26.4 wide.
            var inner = Ui.Box("Face", coin.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-size * 0.16f, -size * 0.16f));
            inner.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Gold, RaycastTarget = false });
            var star = Ui.Box("Star", coin.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-size * 0.45f, -size * 0.45f));
            star.Add(new Image { Sprite = UiSprites.Star, Color = Palette.Cream, RaycastTarget = false });
        }

        /// <summary>
        /// The banner fills the band and is shifted by the position, so a zero position centres its
        /// text. It is returned switched off, and BuildHud stores it on the Hud.
        /// </summary>
        private static SceneObject Banner(Transform parent, string name, string key, Color color, Vector2 position)
        {
            var o = Ui.Box(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), position, Vector2.Zero);
            Ui.LocalizedLabel(o.Transform, "Text", key, 64, color, TextAnchor.MiddleCenter, bold: true);
            o.SetActive(false);
            return o;
        }

        /// <summary>
        /// Puts a label on the left and a bound number on the right at height y, then lowers y for
        /// the next row. The member must name a whole-number property of the window, to suit
        /// RichTextInt32Binder. The bold flag tints the row gold and thickens the label; the number
        /// is bold either way.
        /// </summary>
        private static SceneObject Row(Transform card, string name, string key, ref float y, DayEndSummaryWindow window, string member,
            SceneObject root, bool coin = false, bool bold = false)
        {
            var row = Ui.At(name, card, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(580, 52));
            if (bold) row.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Gold with { A = 0.25f }, RaycastTarget = false });
            var label = Ui.LocalizedLabel(row.Transform, "Label", key, 26, Palette.Slate, TextAnchor.MiddleLeft, bold);
            Inset(label, 16, 0);
            var value = Ui.Label(row.Transform, "Value", "0", 30, Palette.Slate, TextAnchor.MiddleRight, bold: true);
            // The 60 units kept free end the number at 520, left of the coin, which spans 542 to
            // 578 in the 580-unit row. A row without a coin keeps the gap, so the numbers line up.
            Inset(value, 0, 60);
            if (coin) Coin(row.Transform, new Vector2(560, 0), 36);
            root.Add(new RichTextInt32Binder { Source = new ABinder.BindSource(window, member), Label = value });
            y -= 62;
            return row;
        }

        /// <summary>The goal beside a row, and its mark: green when reached, grey until then.</summary>
        private static void GoalMark(SceneObject row, SceneObject root, DayEndSummaryWindow window, string achieved, string goal)
        {
            var goalBox = Ui.Box("Goal", row.Transform, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(278, 0), new Vector2(150, 0));
            var goalText = Ui.Label(goalBox.Transform, "Value", "", 22, Palette.Teal, TextAnchor.MiddleLeft);
            root.Add(new RichTextL10nInt32ParamBinder { Source = new ABinder.BindSource(window, goal), Label = goalText, Key = GoalKey });
            var mark = Ui.At("Mark", row.Transform, new Vector2(0f, 0.5f), new Vector2(230, 0), new Vector2(36, 36));
            // This colour equals UnableColor below, so the star looks the same before the first
            // bind as it does with the goal unmet.
            var image = mark.Add(new Image { Sprite = UiSprites.Star, Color = Palette.Slate with { A = 0.2f }, RaycastTarget = false });
            // On a won day the flag comes from the running count-up, so the star can turn green
            // partway through it.
            root.Add(new GraphicColorBooleanBinder { Source = new ABinder.BindSource(window, achieved), Graphic = image, AbleColor = Palette.Green, UnableColor = Palette.Slate with { A = 0.2f } });
        }
    }
}
