using System.Reflection;
using Corvel.AssetRefs;
using Corvel.Gdi;
using Engine;
using Engine.Storage;
using Engine.Tasks;
using Debug = Corvel.Utils.Logger.Debug;

namespace Corvel.GameWorld
{
    /// <summary>
    /// The game world: the component at the root of the world scene. It owns the typed service registry, the
    /// table from every scene it loaded to itself, the additive scene loader with the loader's stage and progress,
    /// and the boot sequence the boot runner starts once the world scene is loaded. The game derives from it and
    /// supplies <see cref="OnBoot"/>.
    /// </summary>
    [ExecutionOrder(-32767)]
    public abstract class GameWorldBase : Component
    {
        public const string OfflineHostName = "Offline";

        /// <summary>Loader stages of the game; the world is loading while the stage is 1 to 254.</summary>
        public enum GameLoadingStageKind : byte
        {
            None = 0,
            InitWorld = 1,
            LoadingMap = 2,
            SpawnHero = 3,
            StartPlay = 4,
            Finish = 255,
        }

        /// <summary>Loader stages of the way back to a menu.</summary>
        public enum MenuLoadingStageKind : byte
        {
            None = 0,
            StopTheWorld = 1,
            LoadMainMenu = 2,
            Finish = 255,
        }

        public enum LoadKind
        {
            Boot = 0,
            LoadBattle = 1,
            LoadLobby = 2,
        }

        /// <summary>What a stage was entered with; stored only (the world view shows the map name).</summary>
        public sealed class ActionStageEnterData
        {
            public string? MapName;
            public EntityType MatchType;
            public string? Host;
            public uint OfflineModeXpPool;
            public bool IsLocalOnlineMode;
            public object? CustomData;
        }

        /// <summary>Entry of the boot runner.</summary>
        public static class Internal
        {
            public static Task Boot(GameWorldBase world, EWorkMode workMode, BootSettings settings)
            {
                ArgumentNullException.ThrowIfNull(world);
                return world.Boot(workMode, settings);
            }
        }

        private static readonly Dictionary<int, GameWorldBase> _sceneToGameWorldRegistry = new();

        private static readonly Type[] RootTypes = { typeof(Component), typeof(EngineObject), typeof(object) };

        private SceneObject? _services;
        private Template? _gameWorldView;
        private readonly Dictionary<Type, object> _registeredServices = new();
        private bool _isBooted;
        private EWorkMode _workMode = EWorkMode.Online;
        private BootSettings? _settings;
        private IGameState? _metaStage;
        private IGameState? _actionStage;
        private uint _stage = (uint)GameLoadingStageKind.Finish;
        private float _overallProgress;

        public EOfflineReason OfflineReason;
        public ActionStageEnterData WorldData = new();
        public LoadKind CurrentLoadKind;

        /// <summary>Raised on every change of the loader's stage or progress.</summary>
        public event System.Action? ProgressChanged;

        /// <summary>The directory of the save game: the persistent data folder once a world has booted.</summary>
        public static string? SaveDir { get; set; }

        /// <summary>The object whose whole hierarchy holds the world's service components.</summary>
        public SceneObject? Services
        {
            get => _services;
            set => _services = value;
        }

        /// <summary>The template of the world view, instantiated once at boot.</summary>
        public Template? GameWorldView
        {
            get => _gameWorldView;
            set => _gameWorldView = value;
        }

        public bool IsBooted => _isBooted;
        public bool IsLoading => _stage is >= 1 and <= 254;
        public float OverallProgress => _overallProgress;
        /// <summary>The byte value of the loader stage set last (of either kind).</summary>
        public uint Stage => _stage;
        public bool IsOnline => _workMode == EWorkMode.Online;
        public EWorkMode WorkMode => _workMode;
        public BootSettings? BootSettings => _settings;

        public IGameState? MetaStage
        {
            get => _metaStage;
            protected set => _metaStage = value;
        }

        public IGameState? ActionStage
        {
            get => _actionStage;
            protected set => _actionStage = value;
        }

        public GDInfoBase? Info => GetService<GDInfoBase>();

        public ushort InfoVersion => Info?.Version ?? 0;

        // ----- creation -----

        /// <summary>Registers the world's own scene and becomes the scene resolver's loader. Derived worlds call this last.</summary>
        protected override void Awake()
        {
            RegisterGameScene(SceneObject.Scene);
            ScnResolver.SceneLoader = LoadSceneAsync;
            Application.Quitting += OnApplicationQuitting;
        }

        protected override void OnDestroy() => Application.Quitting -= OnApplicationQuitting;

        private static void OnApplicationQuitting() => _sceneToGameWorldRegistry.Clear();

        // ----- registry -----

        /// <summary>
        /// Registers <paramref name="service"/> under its runtime type, under <typeparamref name="T"/> (or, for a
        /// root key or its own type, its direct base unless that is a root type) and under the interface its
        /// class names with <see cref="ServiceInterfaceAttribute"/>. A key already taken is a duplicate-key error.
        /// </summary>
        public void SetService<T>(T service) where T : class
        {
            if (service == null) throw new NullReferenceException("[GameWorldBase] - SetService: the service is null");
            var concrete = service.GetType();
            var key = typeof(T);
            if (key == concrete || IsRootType(key)) key = concrete.BaseType ?? typeof(object);
            if (IsRootType(key)) key = concrete;
            _registeredServices.Add(concrete, service);
            if (key != concrete) _registeredServices.Add(key, service);
            var mark = concrete.GetCustomAttribute<ServiceInterfaceAttribute>(inherit: true);
            if (mark?.InterfaceType != null && mark.InterfaceType.IsAssignableFrom(concrete))
                _registeredServices.Add(mark.InterfaceType, service);
        }

        /// <summary>The object registered under exactly <typeparamref name="T"/>, or null.</summary>
        public T? GetService<T>() where T : class =>
            _registeredServices.TryGetValue(typeof(T), out var s) ? s as T : null;

        private static bool IsRootType(Type type) => Array.IndexOf(RootTypes, type) >= 0;

        /// <summary>
        /// Registers the components of an object (with <paramref name="allHierarchy"/>, of it and its active
        /// descendants). Service providers register their services instead of themselves.
        /// </summary>
        public void AddServicesFromObject(SceneObject? go, bool allHierarchy)
        {
            if (go == null || !go.IsAlive()) return;
            var components = allHierarchy ? go.GetComponentsInChildren<Component>() : go.GetComponents<Component>();
            foreach (var c in components)
            {
                if (c is Engine.Transform || !c.IsAlive()) continue;
                if (c is ServiceProvider provider) provider.ProvideServices(this, _settings);
                else SetService<Component>(c);
            }
        }

        // ----- scene table -----

        /// <summary>The world registered for the scene, or null.</summary>
        public static GameWorldBase? GetGameWorld(Scene? scene) =>
            scene != null && _sceneToGameWorldRegistry.TryGetValue(scene.Handle, out var world) ? world : null;

        /// <summary>Adds the scene for this world; a scene already present is a duplicate-key error.</summary>
        public void RegisterGameScene(Scene scene)
        {
            ArgumentNullException.ThrowIfNull(scene);
            _sceneToGameWorldRegistry.Add(scene.Handle, this);
        }

        /// <summary>Clears the scene table (after the app's first scene has loaded).</summary>
        public static void Init() => _sceneToGameWorldRegistry.Clear();

        /// <summary>Drops the entry of an unloaded scene.</summary>
        public static void ForgetScene(Scene scene)
        {
            if (scene != null) _sceneToGameWorldRegistry.Remove(scene.Handle);
        }

        internal static int RegisteredSceneCount => _sceneToGameWorldRegistry.Count;

        // ----- boot -----

        /// <summary>The log line of a booted world; start-up is measured from the log's timestamps.</summary>
        public const string BootedLogLine = "[GameWorldBase] - World booted";

        private async Task Boot(EWorkMode workMode, BootSettings settings)
        {
            _settings = settings;
            AddServicesFromObject(_services, true);
            await OnInitServices();
            SaveDir = DataFolder.Path;
            Directory.CreateDirectory(SaveDir);
            EngineRuntime.Current.Scenes.SetActiveScene(SceneObject.Scene);
            if (_gameWorldView != null) SceneObject.Instantiate(_gameWorldView);
            else Log.Error("[GameWorldBase] - Boot: no world view template is set", this);
            await FrameTask.NextFrame();
            await OnBoot(workMode, _settings);
            _isBooted = true;
            Log.Info(BootedLogLine);
            _stage = (uint)GameLoadingStageKind.Finish;
            _overallProgress = 1f;
            RaiseProgressChanged();
        }

        /// <summary>The game's part of the boot, once services and the world view exist.</summary>
        protected abstract Task OnBoot(EWorkMode workMode, BootSettings bootSettings);

        protected virtual Task OnInitServices() => Task.CompletedTask;

        protected virtual Task OnLoadWorld() => Task.CompletedTask;

        // ----- loading -----

        /// <summary>
        /// Loads a scene additively by name (or by a "scn:" address, whose name starts at index 37) and registers it
        /// with this world as soon as the load starts. With a reporter, the load's progress is reported once per
        /// frame until it is done (the finished state itself is not reported). Null when the engine starts no load.
        /// </summary>
        public async Task<Scene?> LoadSceneAsync(string sceneName, IProgress<float>? progress = null)
        {
            ArgumentNullException.ThrowIfNull(sceneName);
            if (sceneName.StartsWith("scn:", StringComparison.Ordinal))
                sceneName = Corvel.AssetRefs.AssetRef_Scene.NameOf(sceneName, nameof(sceneName));
            var scenes = EngineRuntime.Current.Scenes;
            var op = scenes.LoadSceneAsync(sceneName);
            if (op == null) return null;
            var scene = scenes.GetSceneAt(scenes.SceneCount - 1);
            RegisterGameScene(scene);
            if (progress == null)
            {
                await op;
                return scene;
            }
            while (!op.IsDone)
            {
                try { progress.Report(op.Progress); }
                catch (Exception e) { Debug.LogException(e); }
                await FrameTask.NextFrame();
            }
            return scene;
        }

        /// <summary>Loads a scene, then answers the first <typeparamref name="T"/> on its root objects (or null).</summary>
        public async Task<T?> LoadSceneAsync<T>(string sceneName, IProgress<float>? progress = null) where T : class
        {
            var scene = await LoadSceneAsync(sceneName, progress);
            if (scene == null) return null;
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponent<T>();
                if (c != null) return c;
            }
            return null;
        }

        public void LoaderSetProgress(GameLoadingStageKind stage, float progress) => SetLoader((uint)stage, progress);

        public void LoaderSetProgress(MenuLoadingStageKind stage, float progress) => SetLoader((uint)stage, progress);

        private void SetLoader(uint stage, float progress)
        {
            _stage = stage;
            _overallProgress = Math.Clamp(progress, 0f, 1f);
            RaiseProgressChanged();
        }

        // Each subscriber runs on its own: one that throws is logged and the others still hear of the change.
        private void RaiseProgressChanged()
        {
            var handlers = ProgressChanged;
            if (handlers == null) return;
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((System.Action)d)(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }

        /// <summary>Two full blocking collections and a cache flush between two frames.</summary>
        public async Task ClearMemory()
        {
            await FrameTask.NextFrame();
            for (int i = 0; i < 2; i++) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            Resources.Store.ClearCache();
            await FrameTask.NextFrame();
        }

        /// <summary>The way back to a main menu; the game has no such scenes and nothing calls it.</summary>
        public async Task LoadMenuAsync()
        {
            await FrameTask.Delay(1f);
            LoaderSetProgress(MenuLoadingStageKind.LoadMainMenu, 0.2f);
            await LoadSceneAsync("x.Dummy");
            await ClearMemory();
            await LoadSceneAsync("1.MainMenu", new ActionProgress(p => LoaderSetProgress(MenuLoadingStageKind.LoadMainMenu, 0.2f + 0.8f * p)));
            await FrameTask.Delay(0.2f);
            LoaderSetProgress(MenuLoadingStageKind.Finish, 1f);
        }
    }

    /// <summary>Finds the world and its services from any component.</summary>
    public static class GameWorldExt
    {
        /// <summary>The world of the scene the component's object belongs to, or null.</summary>
        public static GameWorldBase? GetGameWorld(this Component component)
        {
            ArgumentNullException.ThrowIfNull(component);
            return GameWorldBase.GetGameWorld(component.SceneObject?.Scene);
        }

        /// <summary>The service of that world registered under exactly T; null without a live world or such a service.</summary>
        public static T? GetService<T>(this Component component) where T : class
        {
            var world = GetGameWorld(component);
            return world.IsAlive() ? world!.GetService<T>() : null;
        }
    }

    /// <summary>A progress reporter that calls an action at once, on the reporting thread.</summary>
    public sealed class ActionProgress : IProgress<float>
    {
        private readonly System.Action<float> _report;

        public ActionProgress(System.Action<float> report) => _report = report ?? throw new ArgumentNullException(nameof(report));

        public void Report(float value) => _report(value);
    }
}
