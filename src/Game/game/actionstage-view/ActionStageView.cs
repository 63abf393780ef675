/*
 * Carries one hotel day along two async flows joined by the hotel's events. Awake finds the hotel,
 * subscribes to it and wires the windows, so it has to run before StartMatch. StartMatchAsync then
 * takes the hotel through InitMatch, ReadyMatch and RunMatch, and from there control comes back
 * through HotelOnStateChanged, which starts ProcessDayEndState on a win or a loss. Both flows get
 * their HUD from HudForBanners and are kept in StartFlow and EndFlow, with their exceptions logged
 * instead of thrown to the caller.
 */
using System.Numerics;
using Corvel.Audio;
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.UI;
using Engine;
using Engine.Rendering;
using Engine.Tasks;
using Engine.UI;
using Larkmoor.Common.View;
using Larkmoor.MetaStage.View;
using static Corvel.UI.UIManager;
using Logger = Corvel.Utils.Logger.Debug;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// The window manager of the hotel scene and the conductor of one day: the start (set-up, intros, the new
    /// items or the hotel presented, the HUD with its banners, run), the hotel's state and money events, and the
    /// end (banner, music, summary, the won day handed to the meta stage, outros, map or replay). A lost focus
    /// opens the pause window.
    /// </summary>
    [ExecutionOrder(1000)]
    public class ActionStageView : CommonStageView, ILMActionView
    {
        public const string GoalsReachedMessage = "GoalsReached";
        /// <summary>
        /// Stands in for the camera's presentation of a new item when the scene has no CameraMover,
        /// so the highlight has time to show before the banners.
        /// </summary>
        public const float NoCameraPresentSeconds = 2f;

        /// <summary>A cutscene of the hotel scene tied to one day.</summary>
        public struct CutscenePair
        {
            /// <summary>
            /// The day is matched by equality with the hotel's day, and a null Reel means nothing
            /// plays, so a default pair is a valid "no cutscene".
            /// </summary>
            public EntityType Match;
            public CutsceneManager? Reel;

            public CutscenePair(EntityType match, CutsceneManager? reel)
            {
                Match = match;
                Reel = reel;
            }
        }

        /// <summary>
        /// The openers are never null: their setters turn null into an empty opener. Code that
        /// needs the window itself therefore tests IsNull on the opener before GetInstance.
        /// </summary>
        private SimpleOpenUIWindow<Hud>.Opener _hud = new();
        private DayEndSummaryWindow.Opener _winWindow = new();
        private SimpleOpenUIWindow<StartWindow>.Opener _startWindow = new();
        private SimpleOpenUIWindow<PauseWindow>.Opener _pauseWindow = new();
        private ConfirmWindow.Opener _confirmExitWindow = new();
        private CutscenePair _intro_01, _intro_02, _outro_01, _outro_02;
        private Template? _enabledItemParticle;
        private RectTransform? _blackLines;
        private Hotel? _hotel;
        private AudioManager? _audioManager;
        private AudioPlaylist? _ingamePlaylist;
        /// <summary>
        /// Set on the first Update, so the scene is made active at most once and a later change of
        /// the active scene is not overridden from here.
        /// </summary>
        private bool _madeActive;
        /// <summary>
        /// Tracks the MoneyChanged subscription alone, which ends early once the goal is reached;
        /// StateChanged stays subscribed until OnDestroy.
        /// </summary>
        private bool _subscribed;

        public SimpleOpenUIWindow<Hud>.Opener Hud { get => _hud; set => _hud = value ?? new(); }
        public DayEndSummaryWindow.Opener WinWindow { get => _winWindow; set => _winWindow = value ?? new(); }
        public SimpleOpenUIWindow<StartWindow>.Opener StartWindow { get => _startWindow; set => _startWindow = value ?? new(); }
        public SimpleOpenUIWindow<PauseWindow>.Opener PauseWindow { get => _pauseWindow; set => _pauseWindow = value ?? new(); }
        public ConfirmWindow.Opener ConfirmExitWindow { get => _confirmExitWindow; set => _confirmExitWindow = value ?? new(); }
        public CutscenePair Intro_01 { get => _intro_01; set => _intro_01 = value; }
        public CutscenePair Intro_02 { get => _intro_02; set => _intro_02 = value; }
        public CutscenePair Outro_01 { get => _outro_01; set => _outro_01 = value; }
        public CutscenePair Outro_02 { get => _outro_02; set => _outro_02 = value; }
        public AudioItem LevelStartSfx { get; set; }
        public AudioItem GoalReachedSfx { get; set; }
        public AudioItem DayEndedSfx { get; set; }
        public AudioItem WinMusic { get; set; }
        public AudioItem LoseMusic { get; set; }
        /// <summary>The highlight effect spawned over newly unlocked items.</summary>
        public Template? EnabledItemParticle { get => _enabledItemParticle; set => _enabledItemParticle = value; }
        /// <summary>The scene's letterbox bars, sized by the HUD.</summary>
        public RectTransform? BlackLines { get => _blackLines; set => _blackLines = value; }

        public Hotel? Hotel => _hotel;
        public AudioPlaylist? IngamePlaylist => _ingamePlaylist;

        /// <summary>The day's start flow, once started.</summary>
        public Task? StartFlow { get; private set; }
        /// <summary>The day's end flow, once started.</summary>
        public Task? EndFlow { get; private set; }

        protected override void Awake()
        {
            // Cleared for each new stage, so the static holds true only after a won day that was
            // left through the summary's map choice.
            Static_IsLastMatchWin = false;
            base.Awake();
            // The window properties must be assigned before Awake runs, because the openers are
            // handed on here once and later changes to them do not reach the HUD or the pause
            // window.
            WireWindows();
            _hotel = SceneObject.FindObjectOfType<Hotel>();
            if (_hotel != null)
            {
                _hotel.StateChanged += HotelOnStateChanged;
                _hotel.MoneyChanged += HotelOnMoneyChanged;
                _subscribed = true;
            }
            Application.FocusChanged += OnApplicationFocus;
            var world = this.GetGameWorld();
            if (world == null)
            {
                // With no game world nothing else is registered to drive the stage, so the day
                // starts at once with the hotel's own match type. With a world, the stage only
                // announces itself to the view and waits for a StartMatch call.
                if (_hotel != null) StartMatch(_hotel.MatchType);
            }
            else
            {
                if (Game.IsAlive) Game.View.SetActionStage(this);
                _audioManager = Game.IsAlive ? ((GameWorldViewBase)Game.View).AudioManager : null;
                // Stays null without a game world or an audio manager, which is why later uses of
                // the playlist check for null.
                _ingamePlaylist = _audioManager != null ? _audioManager.GetComponent<AudioPlaylist>() : null;
                _ingamePlaylist?.PlayPlaylist();
            }
        }

        /// <summary>Hands the HUD and the pause window the openers and the exit they use.</summary>
        private void WireWindows()
        {
            var hud = _hud.IsNull ? null : _hud.GetInstance();
            if (hud != null)
            {
                // The ??= assignments here and below fill gaps only: an opener or exit action
                // already set on the window is kept.
                hud.PauseWindow ??= _pauseWindow;
                hud.BlackLines ??= _blackLines;
            }
            var pause = _pauseWindow.IsNull ? null : _pauseWindow.GetInstance();
            if (pause != null)
            {
                pause.SettingsWindow ??= SettingsWindow;
                pause.HelpWindow ??= HelpWindow;
                pause.ConfirmExitWindow ??= _confirmExitWindow;
                pause.ExitStage ??= Exit;
            }
        }

        protected override void Update()
        {
            base.Update();
            if (_madeActive) return;
            _madeActive = true;
            var scene = SceneObject.Scene;
            if (scene != null && scene.IsLoaded) EngineRuntime.Current.Scenes.SetActiveScene(scene);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            Application.FocusChanged -= OnApplicationFocus;
            if (_hotel != null)
            {
                _hotel.StateChanged -= HotelOnStateChanged;
                // HotelOnMoneyChanged clears the flag when it unsubscribes itself, so the handler
                // is removed here only if the goal was not reached.
                if (_subscribed) _hotel.MoneyChanged -= HotelOnMoneyChanged;
            }
            var game = Game;
            // The view may already hold another stage by the time this one is destroyed; the
            // reference check keeps that newer registration from being cleared.
            if (game.IsAlive && ReferenceEquals(((GameWorldViewBase)game.View).ActionStage, this)) game.View.SetActionStage(null);
            if (_ingamePlaylist.IsAlive()) _ingamePlaylist!.StopPlaylist();
        }

        private void OnApplicationFocus(bool focused)
        {
            if (focused || !EngineObjectExtensions.IsAlive(this) || _pauseWindow.IsNull) return;
            var pause = _pauseWindow.GetInstance();
            // Losing focus again while the pause window is current must not open it a second time.
            if (pause != null && CurrentWindow == pause) return;
            // An exception is logged here so that it does not travel into the code that raises
            // FocusChanged.
            try { _pauseWindow.Open(EOpenType.Open); }
            catch (Exception e) { Log.Exception(e, this); }
        }

        // ----- the start of the day -----

        public void StartMatch(EntityType matchId)
        {
            // The task is kept so that others can await or inspect the flow; Forget passes a
            // failure to the log, since this method returns before the flow ends.
            StartFlow = StartMatchAsync(matchId);
            StartFlow.Forget(e => Logger.LogException(e, this));
        }

        public async Task StartMatchAsync(EntityType matchId)
        {
            var hotel = _hotel ?? throw new InvalidOperationException("[ActionStageView] - StartMatchAsync: the scenes hold no hotel");
            hotel.InitMatch(matchId);
            // The argument is the reel's allow-skip flag, as in PlayOutro: intros cannot be
            // skipped. Both pairs are tested, so two intros for the same day play one after the
            // other.
            if (_intro_01.Match == matchId && _intro_01.Reel != null) await _intro_01.Reel.RunCutscene(false);
            if (_intro_02.Match == matchId && _intro_02.Reel != null) await _intro_02.Reel.RunCutscene(false);
            hotel.ReadyMatch();

            // Highlights are decoration. If spawning them throws, the item stays null, the hotel
            // is presented instead and the day still starts.
            Item? item = null;
            try { item = HighlightNewEnabledItems(); }
            catch (Exception e) { Logger.LogException(e, this); }
            var mover = SceneObject.FindObjectOfType<CameraMover>();
            if (item != null)
            {
                // When several items are new, the camera visits just the one returned, the last
                // handled, though all of them get their highlight.
                if (mover != null) await mover.PresentNewItem(item);
                else await FrameTask.Delay(NoCameraPresentSeconds);
            }
            else
            {
                if (mover != null) await mover.PresentHotel();
                else await FrameTask.NextFrame();
            }

            // Without a HUD the flow stops here with an exception, and RunMatch is not reached.
            var hud = await HudForBanners()
                ?? throw new InvalidOperationException("[ActionStageView] - StartMatchAsync: no HUD to show the banners on");
            await hud.ShowReadySetGoAsync();
            hotel.RunMatch();
        }

        /// <summary>
        /// The HUD held by its opener, made the current window first (one frame after it opens). A pause window
        /// that is current (a lost focus) is waited out: the game is stopped under it anyway, and the HUD then
        /// comes back from the history instead of opening over the pause.
        /// </summary>
        private async Task<Hud?> HudForBanners()
        {
            // Checked every frame, because the pause window may close at any time or be destroyed
            // while waiting; either ends the loop.
            var pause = _pauseWindow.IsNull ? null : _pauseWindow.GetInstance();
            while (pause.IsAlive() && CurrentWindow == pause) await FrameTask.NextFrame();
            if (CurrentWindow is Hud current) return current;
            if (_hud.IsNull) return null;
            _hud.Open(EOpenType.Open);
            await FrameTask.NextFrame();
            return _hud.GetInstance();
        }

        // ----- the highlight of newly unlocked items -----

        /// <summary>Spawns the highlight over each newly unlocked item; returns the last one handled, or null.</summary>
        public Item? HighlightNewEnabledItems()
        {
            var hotel = _hotel;
            if (hotel == null || hotel.NewEnabledItems.Count == 0) return null;
            Item? last = null;
            foreach (var item in hotel.NewEnabledItems)
            {
                // Skipped items do not count as handled: if all are dead or inactive, the result
                // is null and the caller presents the hotel.
                if (!item.IsAlive() || !item.SceneObject.ActiveInHierarchy) continue;
                var obj = item.SceneObject;
                var marks = obj.GetComponent<HighlightObjects>();
                // Marks set by hand on the object win, then the object's own renderer, and the
                // search through its children is the last resort.
                if (marks != null)
                {
                    foreach (var r in marks.Renderers)
                        if (r != null) SpawnAtTop(r);
                    foreach (var t in marks.Transforms)
                        if (t != null) Spawn(t.Position);
                }
                else if (obj.GetComponent<MeshRenderer>() is { } own)
                {
                    SpawnAtTop(own);
                }
                else
                {
                    HighlightChildren(obj.Transform);
                }
                // Set even when no effect could be placed, so the camera still presents an item
                // that has nothing to mark.
                last = item;
            }
            return last;
        }

        private void HighlightChildren(Transform parent)
        {
            // Records whether the first pass over the direct children spawned anything; the wider
            // second pass depends on it.
            bool placed = false;
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i).SceneObject;
                if (!child.ActiveSelf) continue;
                if (child.GetComponent<MeshRenderer>() is { } renderer)
                {
                    SpawnAtTop(renderer);
                    placed = true;
                }
                else if (child.GetComponent<Outline>() is { } outline)
                {
                    // An outlined child without its own renderer is marked on every active
                    // renderer below it, at any depth.
                    foreach (var target in outline.SceneObject.GetComponentsInChildren<MeshRenderer>())
                    {
                        if (!target.SceneObject.ActiveInHierarchy) continue;
                        SpawnAtTop(target);
                        placed = true;
                    }
                }
                else if (child.Name == "View")
                {
                    // Looks one level down into the "View" child, and only at children that are
                    // active and carry a renderer themselves.
                    for (int j = 0; j < child.Transform.ChildCount; j++)
                    {
                        var view = child.Transform.GetChild(j).SceneObject;
                        if (view.ActiveSelf && view.GetComponent<MeshRenderer>() is { } r)
                        {
                            SpawnAtTop(r);
                            placed = true;
                        }
                    }
                }
            }
            if (placed) return;
            // Fallback when the first pass placed nothing: grandchildren with a renderer are
            // marked whatever their parent is called. Running it after a successful pass would
            // mark the children of "View" twice.
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i);
                if (!child.SceneObject.ActiveSelf) continue;
                for (int j = 0; j < child.ChildCount; j++)
                {
                    var grand = child.GetChild(j).SceneObject;
                    if (grand.ActiveSelf && grand.GetComponent<MeshRenderer>() is { } r) SpawnAtTop(r);
                }
            }
        }

        private void SpawnAtTop(MeshRenderer renderer)
        {
            var b = renderer.Bounds;
            // Top centre of the bounds: a centre height of 2 with an extent of 0.5 puts the effect
            // at 2.5.
            Spawn(new Vector3(b.Center.X, b.Center.Y + b.Extents.Y, b.Center.Z));
        }

        private void Spawn(Vector3 position)
        {
            if (_enabledItemParticle == null || _hotel == null) return;
            // Parented to the hotel, then placed in world space, so the hotel's own position and
            // rotation do not shift or tilt the effect.
            var effect = SceneObject.Instantiate(_enabledItemParticle, _hotel.Transform);
            effect.Transform.Position = position;
            effect.Transform.Rotation = Quaternion.Identity;
        }

        // ----- during the day -----

        private void HotelOnStateChanged(Hotel.EState old, Hotel.EState state)
        {
            switch (state)
            {
                case Hotel.EState.Run: Play(LevelStartSfx); break;
                case Hotel.EState.Closed: Play(DayEndedSfx); break;
                case Hotel.EState.Win:
                    EndFlow = ProcessDayEndState(true);
                    EndFlow.Forget(e => Logger.LogException(e, this));
                    break;
                case Hotel.EState.Lose:
                    EndFlow = ProcessDayEndState(false);
                    EndFlow.Forget(e => Logger.LogException(e, this));
                    break;
                // ProcessDayEndState stopped the playlist for the win music; entering the outro
                // starts it again.
                case Hotel.EState.Outro: _ingamePlaylist?.PlayPlaylist(); break;
            }
        }

        private void HotelOnMoneyChanged(Transform? source, int raw, int bonus)
        {
            var hotel = _hotel;
            // Reads the hotel's totals, not the event's amounts. Reaching the goal exactly counts:
            // 80 raw and 20 bonus against a goal of 100 passes. The sum is widened to long so that
            // it cannot overflow.
            if (hotel == null || (long)hotel.RawMoney + hotel.BonusMoney < hotel.GoalMoney) return;
            if (Game.IsAlive) Game.View.Log(GameNotificationType.Info, GoalsReachedMessage);
            // Unsubscribing makes the goal message and sound happen once per stage, however much
            // more money comes in.
            hotel.MoneyChanged -= HotelOnMoneyChanged;
            _subscribed = false;
            Play(GoalReachedSfx);
        }

        private void Play(AudioItem sound)
        {
            if (sound.HasValue) sound.PlayOneShot(this);
        }

        // ----- the end of the day -----

        public async Task ProcessDayEndState(bool isWin)
        {
            var hotel = _hotel ?? throw new InvalidOperationException("[ActionStageView] - ProcessDayEndState: the scenes hold no hotel");
            // Read before ApplyBattleResults on purpose: if the profile already named this day, a
            // first win would look like a replay and its outro could be skipped.
            var latest = hotel.Profile?.LatestMatchPlayed ?? EntityType.None;
            var hud = await HudForBanners();
            if (hud != null) await hud.ShowLevelCompleteAsync(isWin);

            _ingamePlaylist?.StopPlaylist();
            Play(isWin ? WinMusic : LoseMusic);

            var summary = _winWindow.Open(hotel, isWin, EOpenType.Open);
            // Waiting for the choice begins before the results are applied, so a button pressed
            // meanwhile is not lost. The choice is acted on only after ApplyBattleResults has
            // finished.
            var result = summary.WaitResult();
            if (isWin) await hotel.ApplyBattleResults();
            var choice = await result;

            if (choice == DayEndSummaryWindow.EResult.Map)
            {
                // Set before the outros and the move to the map, so it is in place when the next
                // scene loads. A replay leaves it false.
                Static_IsLastMatchWin = isWin;
                if (isWin)
                {
                    await PlayOutro(_outro_01, hotel, latest);
                    await PlayOutro(_outro_02, hotel, latest);
                }
                await hotel.ToGlobalMap();
            }
            else
            {
                await hotel.RestartMatch();
            }
        }

        private static async Task PlayOutro(CutscenePair pair, Hotel hotel, EntityType latest)
        {
            var match = hotel.MatchType;
            if (pair.Match != match || pair.Reel == null || !OutroPlays(match, latest, out bool allowSkip)) return;
            // Called only once the reel is certain to play, so a day without an outro never enters
            // that step.
            hotel.Outro();
            await pair.Reel.RunCutscene(allowSkip);
        }

        /// <summary>
        /// Whether a won day plays its outro given the latest day played before it: a day above it plays without
        /// leave, the latest day again may be left, an earlier day plays none (raw ids compared unsigned).
        /// </summary>
        public static bool OutroPlays(EntityType match, EntityType latest, out bool allowSkip)
        {
            // With a latest day of 5, day 6 plays and cannot be skipped, day 5 plays and can be,
            // and day 4 returns false. The flag is also true for day 4, so it means something only
            // when the result is true.
            allowSkip = match.RawUid <= latest.RawUid;
            return match.RawUid >= latest.RawUid;
        }

        /// <summary>Leaves the day for the map (the pause window's exit).</summary>
        public void Exit() => _hotel?.ToGlobalMap().Forget(e => Logger.LogException(e, this));
    }
}
