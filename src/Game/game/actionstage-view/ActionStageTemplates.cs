using System.Numerics;
using Corvel.Audio;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;
using Larkmoor.Common.View;
using Larkmoor.Scenes;
using static Corvel.UI.UIManager;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// The hotel scene's stage: the touch panel under everything (below the hotel's own clickable items), the
    /// stage view with its windows, and the floating rewards over the hotel with their templates.
    /// </summary>
    public static class ActionStageTemplates
    {
        public const string MoneyName = "FloatingMoney";
        public const string LikeName = "FloatingLike";
        public const string LikeTrailName = "FloatingLikeTrail";
        public const string DislikeName = "FloatingDislike";
        public const string UnhappyName = "FloatingUnhappy";
        public const string HighlightName = "EnabledItemHighlight";
        /// <summary>Below the hotel's ray picking (0): presses on items reach the items, the rest the panel.</summary>
        public const int TouchPanelPriority = -1;
        public const int StageSortingOrder = 20;

        /// <summary>
        /// The full-screen touch panel on a canvas of its own under everything. Its raycaster ranks below the
        /// hotel's ray picking, so a press on an item reaches the item and any other press the panel.
        /// </summary>
        public static Corvel.UI.HudDragPanel BuildTouchPanel()
        {
            var touch = Ui.RootCanvas("Hud Drag Panel", -10);
            touch.SceneObject.GetComponent<GraphicRaycaster>()!.Priority = TouchPanelPriority;
            var surface = UIObject.CreateStretched("Surface", touch.Transform);
            surface.Add(new Image { Color = Color.Clear });
            // On the canvas's root, so the camera can make it a root object without unhooking it from its canvas.
            var drag = touch.SceneObject.Add(new Corvel.UI.HudDragPanel());
            touch.SceneObject.Add(new HudInputController());
            return drag;
        }

        /// <summary>Builds the stage of a hotel scene; the camera mover takes the HUD's edge panning.</summary>
        /// <param name="cutscenes">The day cutscenes in the order of the view's pairs: intro 1, intro 2, outro 1, outro 2.</param>
        public static ActionStageView Build(CameraMover? mover, AudioLibrary? sfx,
            IReadOnlyList<(Corvel.Gdi.EntityType Match, Larkmoor.MetaStage.View.CutsceneManager Reel)>? cutscenes = null)
        {
            var engine = EngineRuntime.Current;

            var canvas = Ui.RootCanvas("Action Stage", StageSortingOrder);
            var stage = UIObject.CreateStretched("Stage", canvas.Transform);
            var windows = UIObject.CreateStretched("Windows", stage.Transform);
            var desktop = UIObject.CreateStretched("Desktop", windows.Transform);
            desktop.SetActive(false);
            var desktopWindow = desktop.Add(new SimpleOpenUIWindow());
            var hud = DayWindowTemplates.BuildHud(windows.Transform);
            var summary = DayWindowTemplates.BuildSummary(windows.Transform, sfx);
            var pause = DayWindowTemplates.BuildPause(windows.Transform);
            var bars = Ui.At("Black Lines", stage.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, HudLayout.Bars(1));
            hud.CanvasRect = canvas.SceneObject.RectTransform();
            if (mover != null) hud.EdgePan = dir => { if (dir > 0) mover.MoveRight(); else mover.MoveLeft(); };

            var floating = UIObject.CreateStretched("Floating Items", stage.Transform);
            var manager = floating.Add(new FloatingItemManager
            {
                FloatingMoneyPrefab = Get(engine, MoneyName, BuildMoney),
                FloatingLikePrefab = Get(engine, LikeName, p => BuildHeart(p, LikeName, 56, Palette.Coral)),
                FloatingLikeTrailPrefab = Get(engine, LikeTrailName, p => BuildHeart(p, LikeTrailName, 40, Palette.Gold)),
                FloatingDislikePrefab = Get(engine, DislikeName, p => BuildHeart(p, DislikeName, 48, Palette.Slate with { A = 0.8f })),
                FloatingUnhappyPrefab = Get(engine, UnhappyName, BuildUnhappy),
                FloatingLikeDestination = hud.Transform.Find("Likes/Heart") as RectTransform,
                FlyLikesStart = new AudioItem(sfx, GameAudio.Sfx.Like),
                FlyLikesReceived = new AudioItem(sfx, GameAudio.Sfx.ClickSoft),
                FlyLikesFinish = new AudioItem(sfx, GameAudio.Sfx.Wish),
            });
            _ = manager;
            ActionStageView.CutscenePair Pair(int i) =>
                cutscenes != null && i < cutscenes.Count ? new(cutscenes[i].Match, cutscenes[i].Reel) : default;

            var view = stage.Add(new ActionStageView
            {
                WindowsContainer = windows.Transform,
                Desktop = new DesktopOpener(desktopWindow),
                Hud = new SimpleOpenUIWindow<Hud>.Opener(hud),
                WinWindow = new DayEndSummaryWindow.Opener(summary),
                PauseWindow = new SimpleOpenUIWindow<PauseWindow>.Opener(pause),
                ConfirmExitWindow = new ConfirmWindow.Opener(ConfirmWindowTemplate.Get(ConfirmWindowTemplate.Exit)),
                ResetGameConfirmWindow = new ConfirmWindow.Opener(ConfirmWindowTemplate.Get(ConfirmWindowTemplate.Reset)),
                SettingsWindow = SharedWindowTemplates.SettingsOpener(),
                LanguageWindow = SharedWindowTemplates.LanguageOpener(),
                HelpWindow = SharedWindowTemplates.HelpOpener(),
                BlackLines = bars.RectTransform(),
                Intro_01 = Pair(0), Intro_02 = Pair(1), Outro_01 = Pair(2), Outro_02 = Pair(3),
                EnabledItemParticle = Get(engine, HighlightName, BuildHighlight),
                LevelStartSfx = new AudioItem(sfx, GameAudio.Sfx.Greeting),
                GoalReachedSfx = new AudioItem(sfx, GameAudio.Sfx.Coins),
                DayEndedSfx = new AudioItem(sfx, GameAudio.Sfx.Door),
                WinMusic = new AudioItem(sfx, GameAudio.Sfx.Win),
                LoseMusic = new AudioItem(sfx, GameAudio.Sfx.Lose),
            });
            return view;
        }

        private static Template Get(EngineRuntime engine, string name, Func<Transform?, SceneObject> build) =>
            engine.Templates.Get(name) ?? engine.Templates.Register(name, build);

        /// <summary>A money label: a coin beside slate digits on a small cream pill, readable over any wall.</summary>
        public static SceneObject BuildMoney(Transform? parent)
        {
            var root = UIObject.Create(MoneyName, parent);
            root.RectTransform().SizeDelta = new Vector2(176, 44);
            var money = root.Add(new FloatingMoney());
            var pill = UIObject.CreateStretched("Pill", root.Transform);
            pill.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Cream with { A = 0.92f }, RaycastTarget = false });
            DayWindowTemplates.Coin(root.Transform, new Vector2(26, 0), 32);
            var text = Ui.Label(root.Transform, "Value", "", 28, Palette.Slate, TextAnchor.MiddleLeft, bold: true);
            var rt = text.SceneObject.RectTransform();
            rt.OffsetMin = new Vector2(48, 0);
            rt.OffsetMax = new Vector2(-8, 0);
            money.Label = text;
            root.SetActive(false);
            return root;
        }

        private static SceneObject BuildHeart(Transform? parent, string name, float size, Color color)
        {
            var root = UIObject.Create(name, parent);
            root.RectTransform().SizeDelta = new Vector2(size, size);
            root.Add(new Image { Sprite = UiSprites.Star, Color = color, RaycastTarget = false });
            root.SetActive(false);
            return root;
        }

        /// <summary>The unhappy mark of a wilting plant: a red disc with a white bar.</summary>
        private static SceneObject BuildUnhappy(Transform? parent)
        {
            var root = UIObject.Create(UnhappyName, parent);
            root.RectTransform().SizeDelta = new Vector2(52, 52);
            root.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Red, RaycastTarget = false });
            var bar = Ui.At("Bar", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 8));
            bar.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Cream, RaycastTarget = false, PixelsPerUnitMultiplier = 6f });
            root.SetActive(false);
            return root;
        }

        /// <summary>Gold sparks rising over a newly unlocked item.</summary>
        private static SceneObject BuildHighlight(Transform? parent)
        {
            var root = new SceneObject(HighlightName, null, parent);
            root.Add(new Engine.Rendering.ParticleSystem
            {
                StartColor = Palette.Gold, StartSize = 0.25f, StartSpeed = 1.5f, StartLifetime = 1.2f,
                EmissionRate = 24f, Duration = 3f, Looping = false, PlayOnAwake = true,
            });
            return root;
        }
    }
}
