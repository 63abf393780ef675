using Corvel.Audio;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;
using Engine.UI;
using static Corvel.GameWorld.GameWorldBase;

namespace Corvel.GameWorld.View
{
    /// <summary>
    /// The world's view, made once from the world view template while the world boots. It registers itself and
    /// its services on the world, makes the persisted settings and wires the audio volumes to them, and offers
    /// the stage views a loader (a welcome screen during start-up, a loading screen afterwards, with stage,
    /// progress and a press-any-key wait), up to 20 timed blackouts, notification and error events, and the slots
    /// the two stage views register in. Its bound values are read again on every loader change of the world.
    /// </summary>
    public class GameWorldViewBase : APropertyBindableBehaviour
    {
        public const int BlackoutSlots = 20;

        public delegate bool TryLocalizeDelegate(string key, out string? value);

        /// <summary>How much of the screen a blackout hides.</summary>
        public enum EAlphaChanel
        {
            Translucent = 0,
            Transparent = 1,
            Opaque = 2,
        }

        /// <summary>One blackout slot: free once the game time has reached <see cref="Timeout"/>.</summary>
        public struct BlackoutData : IComparable<BlackoutData>
        {
            public float Timeout;
            public string Message;
            public EAlphaChanel AlphaChanel;

            public readonly int CompareTo(BlackoutData other) => Timeout.CompareTo(other.Timeout);
        }

        /// <summary>Key to text for every view of the world; the identity until localization installs itself.</summary>
        public static Func<string, string> LocalizerFunc = static key => key;

        public static TryLocalizeDelegate LocalizerTryGetFunc = static (string _, out string? value) =>
        {
            value = null;
            return false;
        };

        private GameSettings.SerializeData? _gameSettingsData;
        private SceneObject? _clientIntegrations;
        private SceneObject? _services;
        private SceneObject? _welcomeScreen;
        private SceneObject? _loadingScreen;
        private float _tipTime = 6f;
        private GameWorldBase? _world;
        private GameSettings? _gameSettings;
        private AudioManager? _audioManager;
        private bool _pressToContinue;
        private IStageView? _metaStage;
        private IStageView? _actionStage;
        private float _nextTipShowTime;
        private float _loadingFinishTime;
        private Canvas? _canvasContainer;
        private SceneObject? _blackOut;
        private CanvasGroup? _blackOutGroup;
        private Text? _blackOutMessage;
        private UINotificationQueue? _gameNotifications;
        private ErrorPopupView? _errorPopupView;
        private readonly BlackoutData[] _blackOuts = new BlackoutData[BlackoutSlots];

        public event System.Action<GameNotificationType, string>? GameLog;
        public event System.Action<GameErrorType, GameErrorCode>? GameError;

        // ----- editor-set -----

        public GameSettings.SerializeData? GameSettingsData { get => _gameSettingsData; set => _gameSettingsData = value; }
        public SceneObject? ClientIntegrations { get => _clientIntegrations; set => _clientIntegrations = value; }
        public SceneObject? Services { get => _services; set => _services = value; }
        public SceneObject? WelcomeScreen { get => _welcomeScreen; set => _welcomeScreen = value; }
        public SceneObject? LoadingScreen { get => _loadingScreen; set => _loadingScreen = value; }
        public float TipTime { get => _tipTime; set => _tipTime = value; }
        public Canvas? CanvasContainer { get => _canvasContainer; set => _canvasContainer = value; }
        /// <summary>The full-screen overlay; its canvas group's opacity is set by the view.</summary>
        public SceneObject? BlackOut { get => _blackOut; set => _blackOut = value; }
        public Text? BlackOutMessage { get => _blackOutMessage; set => _blackOutMessage = value; }
        public UINotificationQueue? GameNotifications { get => _gameNotifications; set => _gameNotifications = value; }
        public ErrorPopupView? ErrorPopup { get => _errorPopupView; set => _errorPopupView = value; }

        // ----- read-only -----

        public GameWorldBase? World => _world;
        public IStageView? MetaStage => _metaStage;
        public IStageView? ActionStage => _actionStage;
        public Gdi.GDInfoBase? Info => _world?.Info;
        public ushort InfoVersion => _world?.InfoVersion ?? 0;
        public GameSettings? Settings => _gameSettings;
        /// <summary>The audio manager found below the view at its creation, if any.</summary>
        public AudioManager? AudioManager => _audioManager;

        // ----- bound values -----

        [Bindable]
        public bool IsOnline => _world?.IsOnline ?? false;
        [Bindable]
        public EWorkMode WorkMode => _world?.WorkMode ?? EWorkMode.Online;
        [Bindable]
        public EOfflineReason OfflineReason => _world?.OfflineReason ?? EOfflineReason.Undefined;
        [Bindable]
        public bool IsBooted => _world?.IsBooted ?? false;
        [Bindable]
        public string? MapName => _world?.WorldData.MapName;
        [Bindable]
        public float Progress => _world?.OverallProgress ?? 0f;

        /// <summary>The progress in whole percent (halves to the even neighbour), "{0}%"; empty without a world.</summary>
        [Bindable]
        public string ProgressPercent => _world == null ? string.Empty : string.Format("{0}%", PercentOf(_world.OverallProgress));

        [Bindable]
        public string State => WorkMode.ToString();
        [Bindable]
        public bool ShowPressAnyKey => _pressToContinue;
        [Bindable]
        public bool IsLoadKind(LoadKind kind) => _world != null && _world.CurrentLoadKind == kind;

        internal static int PercentOf(float progress) => (int)Math.Round((double)progress * 100, MidpointRounding.ToEven);

        // ----- creation -----

        protected override void Awake()
        {
            _world = this.GetGameWorld()
                ?? throw new InvalidOperationException("[GameWorldViewBase] - Awake: the view's scene has no game world");
            _world.SetService<GameWorldViewBase>(this);
            _world.AddServicesFromObject(_services, true);
            _world.ProgressChanged += ActualizeState_OnStateManagerProgressChanged;
            WelcomeShow(GameLoadingStageKind.InitWorld, 0.01f);
            if (_clientIntegrations != null) _clientIntegrations.SetActive(true);
            Application.Quitting += OnQuitting;

            _gameSettings = new GameSettings(_gameSettingsData);
            _world.SetService(_gameSettings);

            var audio = GetComponentInChildren<AudioManager>();
            _audioManager = audio;
            if (audio != null)
            {
                audio.Init();
                audio.SetMusicVolume(_gameSettings.MusicVolume);
                _gameSettings.MusicVolume.Changed += audio.SetMusicVolume;
                audio.SetSfxVolume(_gameSettings.SfxVolume);
                _gameSettings.SfxVolume.Changed += audio.SetSfxVolume;
                _world.SetService(audio);
            }

            Application.LowMemory += OnLowMemory;
            if (_blackOut != null) _blackOutGroup = _blackOut.GetComponent<CanvasGroup>() ?? _blackOut.Add(new CanvasGroup());
            if (_gameNotifications != null) GameLog += _gameNotifications.AddInQ;
            if (_errorPopupView != null) GameError += _errorPopupView.ShowErrorPopup;
        }

        protected override void OnDestroy()
        {
            Application.Quitting -= OnQuitting;
            Application.LowMemory -= OnLowMemory;
            if (_world.IsAlive()) _world!.ProgressChanged -= ActualizeState_OnStateManagerProgressChanged;
        }

        private void OnQuitting() => _gameSettings = null;

        private static void OnLowMemory()
        {
            GC.Collect();
            Resources.Store.ClearCache();
        }

        /// <summary>Called on every loader change of the world: every bound value is read again.</summary>
        protected virtual void ActualizeState_OnStateManagerProgressChanged() => RebindAll();

        /// <summary>Called every <see cref="TipTime"/> seconds; a game's view changes its tip here.</summary>
        protected virtual void OnShowTip() { }

        // ----- per frame -----

        protected override void Update()
        {
            float now = Time.ScaledTime;
            int top = -1;
            bool anyOpaque = false, anyTranslucent = false;
            for (int i = 0; i < BlackoutSlots; i++)
            {
                ref readonly var slot = ref _blackOuts[i];
                if (!(slot.Timeout > now)) continue;
                if (slot.AlphaChanel == EAlphaChanel.Opaque) anyOpaque = true;
                else if (slot.AlphaChanel == EAlphaChanel.Translucent) anyTranslucent = true;
                if (top < 0 || slot.Timeout > _blackOuts[top].Timeout) top = i;
            }
            if (_blackOut != null)
            {
                if (top < 0)
                {
                    if (_blackOut.ActiveSelf) _blackOut.SetActive(false);
                    if (_blackOutMessage != null) _blackOutMessage.Value = string.Empty;
                }
                else
                {
                    if (!_blackOut.ActiveSelf) _blackOut.SetActive(true);
                    if (_blackOutMessage != null) _blackOutMessage.Value = _blackOuts[top].Message ?? string.Empty;
                    if (_blackOutGroup != null) _blackOutGroup.Alpha = BlackoutAlpha(_blackOuts[top].AlphaChanel, anyOpaque, anyTranslucent);
                }
            }
            if (now >= _nextTipShowTime)
            {
                _nextTipShowTime = now + _tipTime;
                OnShowTip();
            }
        }

        /// <summary>The overlay's opacity for the top slot's kind, given the kinds of every active slot.</summary>
        public static float BlackoutAlpha(EAlphaChanel top, bool anyOpaque, bool anyTranslucent) => top switch
        {
            EAlphaChanel.Opaque => 1f,
            EAlphaChanel.Translucent => anyOpaque ? 1f : 0.75f,
            _ => anyOpaque ? 1f : anyTranslucent ? 0.75f : 0f,
        };

        /// <summary>The overlay's current opacity (0 when no blackout is active).</summary>
        public float BlackoutOpacity => _blackOut != null && _blackOut.ActiveSelf && _blackOutGroup != null ? _blackOutGroup.Alpha : 0f;

        /// <summary>The message of the top blackout slot, or empty text.</summary>
        public string BlackoutMessage => _blackOutMessage?.Value ?? string.Empty;

        // ----- loader -----

        public void LoaderShow(GameLoadingStageKind stage, float progress, bool welcomeLoader)
        {
            if (((_world?.IsBooted ?? false) && !welcomeLoader) || _welcomeScreen == null) _loadingScreen?.SetActive(true);
            else _welcomeScreen.SetActive(true);
            _world?.LoaderSetProgress(stage, progress);
        }

        public void LoaderSetProgress(GameLoadingStageKind stage, float progress) => _world?.LoaderSetProgress(stage, progress);

        public void LoaderSetProgress(MenuLoadingStageKind stage, float progress) => _world?.LoaderSetProgress(stage, progress);

        /// <summary>Waits for a key, a touch or <see cref="AnyKeyPressed"/>, then one frame; the loader stays shown.</summary>
        public async Task LoaderWaitPressAnyKey()
        {
            _pressToContinue = true;
            RebindProperty(nameof(ShowPressAnyKey));
            await FrameTask.WaitUntil(() => !_pressToContinue || Input.AnyKeyDown || Input.TouchCount > 0, DestroyCancellationToken);
            _pressToContinue = false;
            RebindProperty(nameof(ShowPressAnyKey));
            await FrameTask.NextFrame(DestroyCancellationToken);
        }

        [Callable]
        public void AnyKeyPressed()
        {
            _pressToContinue = false;
            RebindProperty(nameof(ShowPressAnyKey));
        }

        public void LoaderHide()
        {
            _loadingScreen?.SetActive(false);
            _welcomeScreen?.SetActive(false);
        }

        public void WelcomeShow(GameLoadingStageKind stage, float progress)
        {
            _welcomeScreen?.SetActive(true);
            _world?.LoaderSetProgress(stage, progress);
        }

        [Callable]
        public void LoadingStart(float minimumLoadingShowTime)
        {
            _loadingFinishTime = Time.UnscaledTime + minimumLoadingShowTime;
            if ((_world?.IsBooted ?? false) || _welcomeScreen == null) _loadingScreen?.SetActive(true);
            else _welcomeScreen.SetActive(true);
        }

        [Callable]
        public async Task LoadingDone()
        {
            float rest = _loadingFinishTime - Time.UnscaledTime;
            if (rest > 0f) await FrameTask.Delay(rest, unscaled: true, DestroyCancellationToken);
            LoaderHide();
        }

        // ----- blackouts -----

        public void ShowBlackout(float timeout, out int ticket, EAlphaChanel alphaChanel = EAlphaChanel.Translucent) =>
            ShowBlackoutWithMessage(timeout, string.Empty, out ticket, alphaChanel);

        /// <summary>Takes the first free slot until <paramref name="timeout"/> seconds of game time from now; -1 when all 20 are taken.</summary>
        public void ShowBlackoutWithMessage(float timeout, string message, out int ticket, EAlphaChanel alphaChanel = EAlphaChanel.Translucent)
        {
            float now = Time.ScaledTime;
            for (int i = 0; i < BlackoutSlots; i++)
            {
                if (_blackOuts[i].Timeout > now) continue;
                _blackOuts[i] = new BlackoutData { Timeout = now + timeout, Message = message ?? string.Empty, AlphaChanel = alphaChanel };
                ticket = i;
                return;
            }
            ticket = -1;
        }

        /// <summary>Ends a ticket's slot <paramref name="delaySeconds"/> from now; tickets outside 0..19 are ignored.</summary>
        public void DisableBlackout(ref int ticket, float delaySeconds = 0f)
        {
            if (ticket < 0 || ticket >= BlackoutSlots) return;
            _blackOuts[ticket].Timeout = Time.ScaledTime + delaySeconds;
            ticket = -1;
        }

        public void DisableAllBlackout()
        {
            float now = Time.ScaledTime;
            for (int i = 0; i < BlackoutSlots; i++) _blackOuts[i].Timeout = now;
        }

        // ----- stage views -----

        public void SetMetaStage(IStageView? view) => _metaStage = view;

        public void SetActionStage(IStageView? view) => _actionStage = view;

        // ----- notifications and errors -----

        public void Log(GameNotificationType type, string message) => GameLog?.Invoke(type, message);

        public void Log(GameNotificationType type, EMessageStatus status)
        {
            if (GameLog == null) return;
            var text = LocalizerFunc(string.Format("Common/Dict/{0}", status));
            GameLog(type, LocalizerFunc(string.Format("{0}. Code: {1}", text, (int)status)));
        }

        public void Error(GameErrorType type) => GameError?.Invoke(type, GameErrorCode.None);

        public void Error(GameErrorCode code) => GameError?.Invoke(GameErrorType.DefaultError, code);
    }
}
