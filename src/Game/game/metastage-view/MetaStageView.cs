using Corvel.Audio;
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.UI;
using Engine;
using Engine.Tasks;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.Profile;
using Larkmoor.MetaStage.View.UI;
using static Corvel.UI.UIManager;

namespace Larkmoor.MetaStage.View
{
    /// <summary>
    /// The window manager of the meta scene and the meta side of the hand-over between the stages: it loads a day's
    /// hotel scenes behind the loader, hands the day to the action stage, takes a won day's result back and brings
    /// itself back after a day or a cutscene. The level map, shop and extras openers are unset until those windows
    /// exist.
    /// </summary>
    public class MetaStageView : CommonStageView, ILMMetaView, ICutsceneMetaStage
    {
        public const string IntroCutscene = "OldHotel_Interior";
        public const string CreditsCutscene = "OldHotel_Credits";
        public const int CreditsAtMatchesPassed = 80;

        private SimpleOpenUIWindow<MainMenuWindow>.Opener _mainMenuWindow = new();
        private SimpleOpenUIWindow<GlobalMapWindow>.Opener _globalMapWindow = new();
        private SimpleOpenUIWindow<ExtraWindow>.Opener _extraWindow = new();
        private ShopWindow.Opener _shopWindow = new();
        private ConfirmWindow.Opener _quitGameConfirmWindow = new();
        private ConfirmWindow.Opener _confirmOpenReplayMatch = new();
        // Setting a wallpaper as the desktop background asks and confirms through these; nothing opens them.
        private ConfirmWindow.Opener _confirmSetDesctop = new();
        private ConfirmWindow.Opener _confirmSetDesctopSuccess = new();
        private AudioItem _baseMusic;
        private LM_MetaStage? _meta;
        private CameraController? _camera;
        private MatchInfo? _lastLoadedMatch;
        // The scenes of the hotel loaded last, by handle, so the unload takes exactly what was loaded.
        private Scene? _loadedItems, _loadedEnvironment;
        private Task _unloading = Task.CompletedTask;

        public SimpleOpenUIWindow<MainMenuWindow>.Opener MainMenuWindow { get => _mainMenuWindow; set => _mainMenuWindow = value ?? new(); }
        public SimpleOpenUIWindow<GlobalMapWindow>.Opener GlobalMapWindow { get => _globalMapWindow; set => _globalMapWindow = value ?? new(); }
        public SimpleOpenUIWindow<ExtraWindow>.Opener ExtraWindow { get => _extraWindow; set => _extraWindow = value ?? new(); }
        public ShopWindow.Opener ShopWindow { get => _shopWindow; set => _shopWindow = value ?? new(); }
        public ConfirmWindow.Opener QuitGameConfirmWindow { get => _quitGameConfirmWindow; set => _quitGameConfirmWindow = value ?? new(); }
        public ConfirmWindow.Opener ConfirmOpenReplayMatch { get => _confirmOpenReplayMatch; set => _confirmOpenReplayMatch = value ?? new(); }

        public ConfirmWindow.Opener ConfirmSetDesctop { get => _confirmSetDesctop; set => _confirmSetDesctop = value ?? new(); }
        public ConfirmWindow.Opener ConfirmSetDesctopSuccess { get => _confirmSetDesctopSuccess; set => _confirmSetDesctopSuccess = value ?? new(); }
        /// <summary>The meta stage's music, looped while the view's object is active; none when unset.</summary>
        public AudioItem BaseMusic { get => _baseMusic; set => _baseMusic = value; }

        public LM_MetaStage? Meta => _meta;
        public CameraController? Camera => _camera;
        public MatchInfo? LastLoadedMatch => _lastLoadedMatch;
        public uint Money => _meta?.Money ?? 0;

        /// <summary>The unload of the hotel started last (done when none is under way).</summary>
        public Task Unloading => _unloading;

        protected override void Awake()
        {
            base.Awake();
            _camera = SceneObject.Scene?.FindObjectsOfType<CameraController>(includeInactive: true).FirstOrDefault();
            var game = Game;
            if (!game.IsAlive) return;
            _meta = game.World.GetService<LM_MetaStage>();
            game.View.SetMetaStage(this);
        }

        protected override void OnEnable()
        {
            if (_baseMusic.HasValue) _baseMusic.PlayLooped(this);
            MakeActiveScene();
        }

        public void PauseBaseMusic() => _baseMusic.Pause(this);

        public void UnpauseBaseMusic() => _baseMusic.UnPause(this);

        protected override void Start() => MakeActiveScene();

        protected override void OnDestroy()
        {
            base.OnDestroy();
            var game = Game;
            if (game.IsAlive && ReferenceEquals(((GameWorldViewBase)game.View).MetaStage, this)) game.View.SetMetaStage(null);
        }

        private void MakeActiveScene()
        {
            var scene = SceneObject.Scene;
            if (scene != null && scene.IsLoaded) EngineRuntime.Current.Scenes.SetActiveScene(scene);
        }

        private PlayerProfile Profile => Game.ProfileCache;

        // ----- ILMMetaView -----

        public void ApplyBattleResults(EntityType match, int money) => Profile.ApplyMatchResult(match, (uint)Math.Max(0, money));

        public void ActivateStage()
        {
            SceneObject.SetActive(true);
            MakeActiveScene();
            if (_lastLoadedMatch?.Group is { } group) StartUnload(group.Hotel);
            if (Static_IsLastMatchWin)
            {
                Static_IsLastMatchWin = false;
                AfterExitAsync().Forget(e => Log.Exception(e, this));
            }
        }

        public void LaunchMatch(bool launchNextMatch)
        {
            var last = _lastLoadedMatch;
            if (last == null)
            {
                Log.Error("[MetaStageView] - LaunchMatch: no day has been played yet", this);
                return;
            }
            var match = launchNextMatch ? last.Group?.GetNextMatch(last) : last;
            if (match == null)
            {
                if (last.Group is { } group) StartUnload(group.Hotel);
                SceneObject.SetActive(true);
                return;
            }
            LoadMatch(match).Forget(e => Log.Exception(e, this));
        }

        public void OpenLevelMap()
        {
            if (_globalMapWindow.IsNull) Log.Warning("[MetaStageView] - OpenLevelMap: the level map is not part of the game yet", this);
            else _globalMapWindow.Open(EOpenType.Open);
        }

        /// <summary>Opens the shop for a day (its mandatory item, if any); the result is true when the player backed out of the day.</summary>
        public ResultWindowHandle<bool> OpenShop(byte? mandatoryItemId, EntityType matchId) =>
            _shopWindow.Open(mandatoryItemId, matchId, EOpenType.Open);

        // ----- the hand-over of a day -----

        /// <summary>
        /// Loads the day's hotel behind the loader, waits for a key and starts the day on the action stage. A load
        /// that fails hides the loader, posts an error and brings the meta stage back, then ends with the error.
        /// </summary>
        public async Task LoadMatch(MatchInfo matchInfo)
        {
            ArgumentNullException.ThrowIfNull(matchInfo);
            var hotel = matchInfo.Group?.Hotel
                ?? throw new InvalidOperationException("[MetaStageView] - LoadMatch: the day " + matchInfo.Id + " belongs to no group");
            _lastLoadedMatch = matchInfo;
            var view = Game.View;
            var world = Game.World;
            view.LoaderShow(GameWorldBase.GameLoadingStageKind.LoadingMap, 0.01f, welcomeLoader: false);
            try
            {
                await _unloading;
                if (view.ActionStage != null) await UnloadHotel(hotel);
                world.LoaderSetProgress(GameWorldBase.GameLoadingStageKind.LoadingMap, 0.2f);
                await LoadHotel(hotel, Scaled(world, GameWorldBase.GameLoadingStageKind.LoadingMap));
                _baseMusic.Stop(this);
                world.LoaderSetProgress(GameWorldBase.GameLoadingStageKind.StartPlay, 1f);
                await view.LoaderWaitPressAnyKey();
                view.LoaderHide();
                var action = view.ActionStage
                    ?? throw new InvalidOperationException("[MetaStageView] - LoadMatch: the hotel's scenes hold no action stage view");
                action.StartMatch(matchInfo.Id);
                SceneObject.SetActive(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                view.LoaderHide();
                view.Error(Corvel.GameWorld.View.GameErrorCode.Unknown);
                SceneObject.SetActive(true);
                MakeActiveScene();
                throw;
            }
        }

        /// <summary>Loads the hotel's items scene (with progress) and, when it has one, its environment scene for its star grade.</summary>
        public async Task LoadHotel(EntityType hotel, IProgress<float>? progress)
        {
            var (envScene, itemsScene) = HotelScenes(hotel);
            Log.Info("[MetaStageView] - LoadHotel: " + envScene + " + " + itemsScene, this);
            var world = Game.World;
            _loadedItems = await world.LoadSceneAsync(itemsScene, progress)
                ?? throw new InvalidOperationException("[MetaStageView] - LoadHotel: no scene " + itemsScene);
            if (string.IsNullOrEmpty(envScene)) return;
            await FrameTask.NextFrame();
            _loadedEnvironment = await world.LoadSceneAsync(envScene)
                ?? throw new InvalidOperationException("[MetaStageView] - LoadHotel: no scene " + envScene);
            EngineRuntime.Current.Scenes.SetActiveScene(_loadedEnvironment);
            await FrameTask.NextFrame();
            await FrameTask.NextFrame();
        }

        /// <summary>Unloads the scenes the last <see cref="LoadHotel"/> loaded, by handle.</summary>
        public async Task UnloadHotel(EntityType hotel)
        {
            var (envScene, itemsScene) = HotelScenes(hotel);
            Log.Info("[MetaStageView] - UnloadHotel: " + envScene + " + " + itemsScene, this);
            var items = _loadedItems;
            var env = _loadedEnvironment;
            _loadedItems = _loadedEnvironment = null;
            await Unload(items);
            await Unload(env);
        }

        private static async Task Unload(Scene? scene)
        {
            if (scene == null || !scene.IsLoaded) return;
            var op = EngineRuntime.Current.Scenes.UnloadSceneAsync(scene);
            GameWorldBase.ForgetScene(scene);
            if (op != null) await op;
        }

        private void StartUnload(EntityType hotel)
        {
            var previous = _unloading;
            _unloading = Chain(previous, hotel);
            _unloading.Forget(e => Log.Exception(e, this));
        }

        private async Task Chain(Task previous, EntityType hotel)
        {
            try { await previous; }
            catch (Exception) { /* logged where it was started */ }
            await UnloadHotel(hotel);
        }

        private (string? Env, string Items) HotelScenes(EntityType hotel)
        {
            byte grade = Profile.GetHotel(hotel).StarGrade;
            var info = Game.Info.Hotels[hotel.Element]
                ?? throw new InvalidOperationException("[MetaStageView] - the design data has no hotel " + hotel);
            var items = info.ItemsScene;
            if (string.IsNullOrEmpty(items)) throw new InvalidOperationException("[MetaStageView] - the hotel " + hotel + " has no items scene");
            return (info.GetEnvironmentScene(grade), items);
        }

        // ----- cutscenes -----

        /// <summary>Shows a cutscene scene behind the welcome loader; the cutscene's end action brings the stage back.</summary>
        public async Task LoadCutscene(string cutsceneName)
        {
            var view = Game.View;
            var world = Game.World;
            view.LoaderShow(GameWorldBase.GameLoadingStageKind.LoadingMap, 0.01f, welcomeLoader: true);
            world.LoaderSetProgress(GameWorldBase.GameLoadingStageKind.LoadingMap, 0.2f);
            try
            {
                var scene = await world.LoadSceneAsync(cutsceneName, Scaled(world, GameWorldBase.GameLoadingStageKind.LoadingMap))
                    ?? throw new InvalidOperationException("[MetaStageView] - LoadCutscene: no scene " + cutsceneName);
                EngineRuntime.Current.Scenes.SetActiveScene(scene);
                await FrameTask.NextFrame();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                view.LoaderHide();
                view.Error(Corvel.GameWorld.View.GameErrorCode.Unknown);
                throw;
            }
            _baseMusic.Stop(this);
            world.LoaderSetProgress(GameWorldBase.GameLoadingStageKind.StartPlay, 1f);
            view.LoaderHide();
            SceneObject.SetActive(false);
        }

        /// <summary>After a won day: the credits play when the days passed are exactly the campaign's length.</summary>
        public async Task AfterExitAsync()
        {
            int passed = Profile.MatchesPassed;
            Log.Info(string.Format("[MetaStageView] - AfterExitAsync: {0}", passed), this);
            if (passed == CreditsAtMatchesPassed) await LoadCutscene(CreditsCutscene);
        }

        // Reports a load's progress p as 0.2 + 0.8 p, only when it changed.
        private static IProgress<float> Scaled(GameWorldBase world, GameWorldBase.GameLoadingStageKind stage)
        {
            float last = -1f;
            return new ActionProgress(p =>
            {
                float v = 0.2f + 0.8f * p;
                if (v == last) return;
                last = v;
                world.LoaderSetProgress(stage, v);
            });
        }
    }
}
