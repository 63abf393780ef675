using System.Text.Json;
using System.Text.Json.Nodes;
using Corvel.AssetRefs;
using Corvel.GameWorld;
using Corvel.GameWorld.Core;
using Engine;
using Engine.Storage;
using Engine.Tasks;
using Debug = Corvel.Utils.Logger.Debug;

namespace Corvel.Boot
{
    /// <summary>
    /// The first code of the app: gathers the boot settings from the components beside it, runs the boot steps
    /// below it in scene order (a failing step is logged and skipped), loads the world scene through its asset
    /// reference, boots the game world found there and unloads the boot scene. One per process.
    /// </summary>
    [ExecutionOrder(-32768)]
    public class BootLogic : Component
    {
        private static bool _isAlreadyBooted;

        private EWorkMode _startMode = EWorkMode.Offline;
        private string? _configFilePath;
        private AssetRef_Scene _worldSceneRef;
        private TextAsset? _buildInfoAsset;
        private BootStepBase[] _clientSteps = Array.Empty<BootStepBase>();
        private BootSettings _bootSettings = new();

        public EWorkMode StartMode { get => _startMode; set => _startMode = value; }

        /// <summary>The optional boot configuration, a path in the content folder.</summary>
        public string? ConfigFilePath { get => _configFilePath; set => _configFilePath = value; }

        public AssetRef_Scene WorldSceneRef { get => _worldSceneRef; set => _worldSceneRef = value; }

        public TextAsset? BuildInfoAsset { get => _buildInfoAsset; set => _buildInfoAsset = value; }

        public IReadOnlyList<BootStepBase> ClientSteps => _clientSteps;

        public BootSettings Settings => _bootSettings;

        /// <summary>Called at the engine's earliest start-up, before any scene loads.</summary>
        public static void ClearOnEnterPlayMode() => _isAlreadyBooted = false;

        protected override void Awake()
        {
            if (!Enabled || _isAlreadyBooted)
            {
                Enabled = false;
                Destroy(SceneObject);
                return;
            }
            _isAlreadyBooted = true;

            _bootSettings = new BootSettings();
            foreach (var c in SceneObject.Components)
                if (c is not Engine.Transform && c is not BootLogic) _bootSettings.AddSetting(c);

            _clientSteps = BootStepBase.CollectBelow(SceneObject);
            // The frame-loop task pump and the screen's sleep setting need nothing here: the engine runs its pump
            // from its first frame and a desktop screen does not sleep under a running game.
        }

        protected override void Start() => FirstFrame().Forget(Debug.LogException);

        private async Task FirstFrame()
        {
            if (!string.IsNullOrEmpty(_configFilePath))
            {
                var text = await LoadConfigFile(_configFilePath);
                if (!string.IsNullOrEmpty(text))
                {
                    try
                    {
                        var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })
                            as JsonObject ?? throw new JsonException("the configuration is not a JSON object");
                        _bootSettings.AddSetting(new BootConfigFile(node));
                    }
                    catch (Exception e)
                    {
                        Log.Error(string.Format("[BootLogic]-[Start] Config file {0} parsing error:\n{1}", _configFilePath, e), this);
                    }
                }
            }
            if (_startMode == EWorkMode.RemoteHost) BootHost().Forget(Debug.LogException);
            else BootClient(_bootSettings).Forget(Debug.LogException);
        }

        /// <summary>The configuration's text, or null (with an error line) when it is missing, unreadable or outside the content folder.</summary>
        public Task<string?> LoadConfigFile(string path)
        {
            string resolved;
            try
            {
                resolved = FindConfigFile(path);
            }
            catch (UnauthorizedAccessException)
            {
                Log.Error("[BootLogic]-[LoadConfigFile] Boot config file " + path + " is outside the content folder, refused", this);
                return Task.FromResult<string?>(null);
            }
            try
            {
                if (resolved.Length == 0) throw new FileNotFoundException();
                return Task.FromResult<string?>(File.ReadAllText(resolved));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[BootLogic]-[LoadConfigFile] Boot config file " + resolved + " is not found", this);
                return Task.FromResult<string?>(null);
            }
        }

        /// <summary>
        /// Empty text for an empty path; otherwise the file's full path in the content folder (a leading '/' is the
        /// content root). A path that leaves the content folder is refused with <see cref="UnauthorizedAccessException"/>.
        /// </summary>
        public static string FindConfigFile(string? path) => string.IsNullOrEmpty(path) ? string.Empty : PackagedFiles.Resolve(path);

        /// <summary>The client boot: log filter, steps, world scene, world boot, boot scene unloaded.</summary>
        public async Task BootClient(BootSettings config)
        {
            var ct = DestroyCancellationToken;
            LogHandlerWithFilters.Install();
            Analytics.Boot.Preload(0);
            await ExecuteBootSteps(_clientSteps, config);

            var bootScene = SceneObject.Scene;
            var scenes = EngineRuntime.Current.Scenes;
            Scene? worldScene;
            try
            {
                worldScene = await _worldSceneRef.LoadSceneAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error("[BootLogic]-[BootClient] The world scene '" + _worldSceneRef + "' could not be loaded (" + e.Message + "); the game stays on the boot scene", this);
                return;
            }
            if (worldScene == null)
            {
                Log.Error("[BootLogic]-[BootClient] The world scene '" + _worldSceneRef + "' could not be loaded; the game stays on the boot scene", this);
                return;
            }
            ct.ThrowIfCancellationRequested();

            GameWorldBase? world = null;
            foreach (var root in worldScene.RootObjects)
            {
                world = root.GetComponent<GameWorldBase>();
                if (world != null) break;
            }
            if (world != null) await GameWorldBase.Internal.Boot(world, _startMode, _bootSettings);
            else Log.Error("[BootLogic]-[BootClient] The world scene '" + worldScene.Name + "' has no game world on its root objects", this);

            var unload = scenes.UnloadSceneAsync(bootScene);
            if (unload != null) await unload;
        }

        /// <summary>The server boot; not part of this game.</summary>
        public Task BootHost() => Task.FromException(new NotImplementedException("Load and execute server boot steps"));

        /// <summary>Runs the steps one after another; a step that fails is logged and the next one runs.</summary>
        public Task ExecuteBootSteps(IReadOnlyList<BootStepBase> steps, BootSettings config) =>
            BootStepBase.RunInTurn(steps, config, IgnoreProgress.Instance, this, "[BootLogic]-[Boot]");

        private sealed class IgnoreProgress : IProgress<float>
        {
            public static readonly IgnoreProgress Instance = new();

            public void Report(float value) { }
        }
    }

    /// <summary>
    /// One step of the boot, a component below the boot logic (or a boot client view). Its object is inactive
    /// until the runner activates it, and is deactivated afterwards when <see cref="DisableAfterExecution"/>.
    /// </summary>
    public abstract class BootStepBase : Component
    {
        /// <summary>Whether the runner collects this step (not the component's enabled flag).</summary>
        public new bool Enabled { get; set; } = true;

        /// <summary>When set, the step reports this number to the analytics' boot progress first.</summary>
        public int? AnalyticPreloadStep { get; set; }

        public virtual bool DisableAfterExecution => true;

        public abstract Task Execute(BootSettings config, IProgress<float> stepProgress);

        public Task ExecuteInternal(BootSettings config, IProgress<float> stepProgress)
        {
            if (AnalyticPreloadStep is int step) Analytics.Boot.Preload(step);
            return Execute(config, stepProgress);
        }

        /// <summary>The collected steps below <paramref name="root"/> in hierarchy order; their objects wait inactive until they run.</summary>
        internal static BootStepBase[] CollectBelow(SceneObject root)
        {
            var steps = new List<BootStepBase>();
            foreach (var step in root.GetComponentsInChildren<BootStepBase>(includeInactive: true))
                if (step.Enabled) steps.Add(step);
            foreach (var step in steps) step.SceneObject.SetActive(false);
            return steps.ToArray();
        }

        /// <summary>
        /// Runs the steps one after another for <paramref name="runner"/>: each one's object is activated, the step
        /// awaited and, when it says so, deactivated again. A step that fails is logged under
        /// <paramref name="logTag"/> and the next one runs; the runner's destruction ends the loop.
        /// <paramref name="beforeStep"/> hears the index of each step about to run.
        /// </summary>
        internal static async Task RunInTurn(IReadOnlyList<BootStepBase> steps, BootSettings config, IProgress<float> progress,
            Component runner, string logTag, Action<int>? beforeStep = null)
        {
            var ct = runner.DestroyCancellationToken;
            for (int i = 0; i < steps.Count; i++)
            {
                ct.ThrowIfCancellationRequested();
                var step = steps[i];
                beforeStep?.Invoke(i);
                if (!step.IsAlive) continue;
                try
                {
                    step.SceneObject.SetActive(true);
                    await step.ExecuteInternal(config, progress);
                }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    throw;
                }
                catch (Exception e)
                {
                    Log.Error(string.Format("{0} Exception on boot step {1} ({2}), step skipped:\n{3}", logTag, i, step.GetType().Name, e), runner);
                }
                finally
                {
                    if (step.IsAlive && step.DisableAfterExecution) step.SceneObject.SetActive(false);
                }
            }
        }
    }

    /// <summary>The boot configuration file: a JSON object whose members the steps look up by name.</summary>
    public class BootConfigFile
    {
        public readonly JsonObject SettingsFile;

        public BootConfigFile(JsonObject settingsFile) =>
            SettingsFile = settingsFile ?? throw new ArgumentNullException(nameof(settingsFile));
    }

    /// <summary>A marker beside the boot logic; it ends up among the boot settings and nothing reads it.</summary>
    public class FastBoot : Component { }

    /// <summary>
    /// A filter in front of the engine log that drops cancellation exceptions (cancellation is how flows end) and
    /// passes everything else to the handler it wraps. Installed by the client boot for the engine's lifetime.
    /// </summary>
    public class LogHandlerWithFilters
    {
        private static LogHandlerWithFilters? _installed;

        private readonly Func<LogLevel, string, Exception?, bool>? _fallbackHandler;
        private readonly Func<LogLevel, string, Exception?, bool> _filter;

        public LogHandlerWithFilters(Func<LogLevel, string, Exception?, bool>? fallbackHandler)
        {
            _fallbackHandler = fallbackHandler;
            _filter = Filter;
        }

        public static LogHandlerWithFilters? Installed => _installed;

        /// <summary>True to write the line.</summary>
        public virtual bool LogFormat(LogLevel level, string message) => _fallbackHandler?.Invoke(level, message, null) ?? true;

        /// <summary>False for a cancellation; otherwise what the wrapped handler says.</summary>
        public virtual bool LogException(Exception? exception)
        {
            if (exception is OperationCanceledException) return false;
            return _fallbackHandler?.Invoke(LogLevel.Exception, exception?.Message ?? string.Empty, exception) ?? true;
        }

        private bool Filter(LogLevel level, string message, Exception? exception) =>
            level == LogLevel.Exception ? LogException(exception) : LogFormat(level, message);

        /// <summary>Puts a filter in front of the current engine's log until that engine is disposed.</summary>
        public static LogHandlerWithFilters Install()
        {
            if (_installed != null) return _installed;
            var handler = new LogHandlerWithFilters(null);
            _installed = handler;
            Log.AddFilter(handler._filter);
            var engine = EngineRuntime.CurrentOrNull;
            if (engine != null) engine.Disposed += _ => Uninstall(handler);
            return handler;
        }

        private static void Uninstall(LogHandlerWithFilters handler)
        {
            Log.RemoveFilter(handler._filter);
            if (_installed == handler) _installed = null;
        }
    }
}
