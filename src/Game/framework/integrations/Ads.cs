/*
 * Shows rewarded videos and interstitials through a mediation service and turns its callbacks into
 * one awaited result per show. MediationAds subscribes to the service when it is enabled, and Init
 * then configures and starts it. Callbacks only write fields; the show methods clear those fields,
 * call the service and wait by frame until a result appears. A rewarded video has to be loaded
 * before it can be shown, and its state moves from Absent to Loading to HaveLoadedAd and back to
 * Absent once used. LocalAdsMediationService raises its failure callbacks inside the calls
 * themselves, so state must be set before the service is called.
 */
using Corvel.GameWorld;
using Engine;
using Engine.Tasks;
using Debug = Corvel.Utils.Logger.Debug;
using Modules = Corvel.Utils.Logger.Modules;

namespace Corvel.Integrations
{
    /// <summary>
    /// Failed is 0 and so also the default value, which is why a pending result is kept as a null
    /// AdsShowResult and not as a member of this enum.
    /// </summary>
    public enum AdsShowResult
    {
        Failed = 0,
        Skipped = 1,
        Finished = 2,
        Unavailable = 3,
    }

    public enum EAdStatus : byte
    {
        Absent = 0,
        Loading = 1,
        HaveLoadedAd = 2,
    }

    /// <summary>Rewarded videos as the game would ask for them.</summary>
    public interface IAds
    {
        bool IsRewardVideoAvailable();
        void LoadRewardVideo(string placementId);
        Task<AdsShowResult> ShowRewardVideo(string placementId);
    }

    /// <summary>The player's age for child-directed ads; nothing sets it, so nobody counts as a child.</summary>
    public static class IAdsExt
    {
        public static int Age = 20;

        /// <summary>
        /// The limit is exclusive: 12 counts as a child, 13 does not.
        /// </summary>
        public static bool IsChild => Age < 13;
    }

    /// <summary>
    /// The client side of an ads mediation service: calls into it and the callbacks it raises. The game ships
    /// <see cref="LocalAdsMediationService"/>, which has no ads.
    /// </summary>
    public interface IAdsMediationService
    {
        event System.Action InitializationCompleted;
        event System.Action RewardedVideoReady;
        event System.Action<bool> RewardedVideoAvailabilityChanged;
        event System.Action RewardedVideoLoadFailed;
        event System.Action RewardedVideoOpened;
        event System.Action ImpressionRecorded;
        event System.Action<string> RewardedVideoRewarded;
        event System.Action RewardedVideoClosed;
        event System.Action RewardedVideoShowFailed;
        event System.Action<string> SingleNetworkRewarded;
        event System.Action<string> SingleNetworkClosed;
        event System.Action<string> SingleNetworkLoadFailed;
        event System.Action InterstitialReady;
        event System.Action InterstitialLoadFailed;
        event System.Action InterstitialClosed;
        event System.Action InterstitialShowFailed;

        void Init(string appKey);
        void ValidateIntegration();
        void SetAdaptersDebug(bool enabled);
        void SetMetaData(string key, string value);
        void SetManualLoadRewardedVideo(bool manual);
        void ShouldTrackNetworkState(bool track);
        void LoadRewardedVideo();
        bool IsRewardedVideoAvailable();
        bool IsRewardedVideoPlacementCapped(string placement);
        void ShowRewardedVideo(string placement);
        void LoadInterstitial();
        bool IsInterstitialReady();
        void ShowInterstitial(string placement);
        void LoadBanner();
        void OnApplicationPause(bool paused);
    }

    /// <summary>
    /// The game's stand-in for the mediation service: it starts at once and never has an ad, so every load fails
    /// and every show answers that nothing is available. It needs no key and sends nothing.
    /// </summary>
    public sealed class LocalAdsMediationService : IAdsMediationService
    {
        public event System.Action? InitializationCompleted;
        /// <summary>
        /// The empty accessors accept a subscription and drop it, since this service has no moment
        /// at which it would raise the event. The events it does raise are declared without
        /// accessors.
        /// </summary>
        public event System.Action? RewardedVideoReady { add { } remove { } }
        public event System.Action<bool>? RewardedVideoAvailabilityChanged;
        public event System.Action? RewardedVideoLoadFailed;
        public event System.Action? RewardedVideoOpened { add { } remove { } }
        public event System.Action? ImpressionRecorded { add { } remove { } }
        public event System.Action<string>? RewardedVideoRewarded { add { } remove { } }
        public event System.Action? RewardedVideoClosed { add { } remove { } }
        public event System.Action? RewardedVideoShowFailed;
        public event System.Action<string>? SingleNetworkRewarded { add { } remove { } }
        public event System.Action<string>? SingleNetworkClosed { add { } remove { } }
        public event System.Action<string>? SingleNetworkLoadFailed { add { } remove { } }
        public event System.Action? InterstitialReady { add { } remove { } }
        public event System.Action? InterstitialLoadFailed;
        public event System.Action? InterstitialClosed { add { } remove { } }
        public event System.Action? InterstitialShowFailed;

        public bool IsStarted { get; private set; }

        public void Init(string appKey)
        {
            // Set before the events go out, so a handler that reads IsStarted already sees true.
            // Both events are raised before Init returns, which means callers have to subscribe
            // first.
            IsStarted = true;
            InitializationCompleted?.Invoke();
            RewardedVideoAvailabilityChanged?.Invoke(false);
        }

        public void ValidateIntegration() { }
        public void SetAdaptersDebug(bool enabled) { }
        public void SetMetaData(string key, string value) { }
        public void SetManualLoadRewardedVideo(bool manual) { }
        public void ShouldTrackNetworkState(bool track) { }
        /// <summary>
        /// Raises the failure before returning, so a handler that loads again from the callback
        /// runs nested inside this call. MediationAds ends that nesting with MaxLoadAttempts.
        /// </summary>
        public void LoadRewardedVideo() => RewardedVideoLoadFailed?.Invoke();
        public bool IsRewardedVideoAvailable() => false;
        public bool IsRewardedVideoPlacementCapped(string placement) => false;
        public void ShowRewardedVideo(string placement) => RewardedVideoShowFailed?.Invoke();
        public void LoadInterstitial() => InterstitialLoadFailed?.Invoke();
        public bool IsInterstitialReady() => false;
        public void ShowInterstitial(string placement) => InterstitialShowFailed?.Invoke();
        public void LoadBanner() { }
        public void OnApplicationPause(bool paused) { }
    }

    /// <summary>
    /// The framework's component over the ads mediation service: starts it with the app key and the
    /// child-directed flags, keeps one rewarded video's state with a bounded reload, turns the callbacks into one
    /// outcome per show and forwards the app's pause. Found under its own type and <see cref="IAds"/>.
    /// </summary>
    [ServiceInterface(typeof(IAds))]
    public class MediationAds : Component, IAds
    {
        /// <summary>The metadata keys the service is given the child-directed flag under.</summary>
        public static readonly string[] ChildDirectedKeys =
        {
            "is_child_directed",
            "is_deviceid_optout",
            "network_a_child_directed",
            "network_a_age_restricted",
            "network_b_child_directed",
            "network_b_age_restricted",
            "network_c_child_directed",
            "network_d_child_directed",
            "network_e_child_directed",
        };

        /// <summary>
        /// Counts the first load too: one load and at most two reloads before the state falls back
        /// to Absent.
        /// </summary>
        public const int MaxLoadAttempts = 3;

        private static bool _rememberResultForSession;

        private IAdsMediationService _service = new LocalAdsMediationService();
        private string _rewardedVideoId = "";
        /// <summary>
        /// Null while a show is waiting for its outcome; the first value written lets
        /// ShowRewardVideo go on.
        /// </summary>
        private AdsShowResult? _rewardedVideoResult;
        private bool _isInitialized;
        private bool _adAvailable;
        /// <summary>
        /// One state for the rewarded video, whatever placement is asked for. Just Absent allows a
        /// new load, and just HaveLoadedAd allows a show.
        /// </summary>
        private EAdStatus _adStatus;
        private int _adLoadFailedCount;
        /// <summary>
        /// Set by an impression and cleared when a video opens; it decides the outcome when a video
        /// closes and no reward was reported.
        /// </summary>
        private bool _wasEnded;
        private bool _appPaused;
        private bool _interstitialLoaded;
        private bool _interstitialFailed;
        private AdsShowResult? _interstitialResult;

        public float FakeAdsMenuScale { get; set; } = 800f;
        public float FakeDefaultAdsLength { get; set; } = 15f;

        /// <summary>The client library; set before the component is added.</summary>
        public IAdsMediationService Service { get => _service; set => _service = value ?? throw new ArgumentNullException(nameof(value)); }

        public bool IsInitialized => _isInitialized;
        public EAdStatus AdStatus => _adStatus;
        public bool AdAvailable => _adAvailable;

        /// <summary>Static state is cleared before the first scene loads.</summary>
        public static void ClearStaticState() => _rememberResultForSession = false;

        internal static bool RememberResultForSession => _rememberResultForSession;

        /// <summary>
        /// Paired with Awake and OnDestroy rather than with enabling, so pauses still reach the
        /// service while the component is disabled. The event outlives the component, so the
        /// handler must be removed on destruction.
        /// </summary>
        protected override void Awake() => Application.PauseChanged += OnApplicationPause;

        protected override void OnDestroy() => Application.PauseChanged -= OnApplicationPause;

        /// <summary>
        /// Subscribes to the service held at this moment, so a service assigned later would raise
        /// its callbacks without reaching this component.
        /// </summary>
        protected override void OnEnable()
        {
            // As the service's own components do, every enabling subscribes once more.
            _service.RewardedVideoReady += () => _adStatus = EAdStatus.HaveLoadedAd;
            _service.RewardedVideoAvailabilityChanged += available => _adAvailable = available;
            _service.RewardedVideoLoadFailed += OnRewardedVideoLoadFailed;
            _service.RewardedVideoOpened += () => _wasEnded = false;
            _service.ImpressionRecorded += () => _wasEnded = true;
            // Counts only for the placement now being shown. It overwrites an earlier result, so a
            // reward that follows the close still turns Skipped into Finished if the waiting show
            // has not read the result yet.
            _service.RewardedVideoRewarded += placement =>
            {
                if (placement == _rewardedVideoId) _rewardedVideoResult = AdsShowResult.Finished;
            };
            // Keeps a result that is already there, so closing does not undo a reward. Without
            // one, an opened video with an impression gives Finished and one without gives
            // Skipped.
            _service.RewardedVideoClosed += () => _rewardedVideoResult ??= _wasEnded ? AdsShowResult.Finished : AdsShowResult.Skipped;
            _service.RewardedVideoShowFailed += () => _rewardedVideoResult = AdsShowResult.Failed;
            _service.SingleNetworkRewarded += instance =>
            {
                if (instance == _rewardedVideoId) _rewardedVideoResult = AdsShowResult.Finished;
            };
            _service.SingleNetworkClosed += _ => _rewardedVideoResult ??= AdsShowResult.Skipped;
            _service.SingleNetworkLoadFailed += _ => _rewardedVideoResult = AdsShowResult.Failed;
            _service.InterstitialReady += () => _interstitialLoaded = true;
            _service.InterstitialLoadFailed += () => _interstitialFailed = true;
            _service.InterstitialClosed += () => _interstitialResult = AdsShowResult.Finished;
            _service.InterstitialShowFailed += () => _interstitialResult = AdsShowResult.Failed;
        }

        /// <summary>
        /// With one subscription and a service that fails at once, the count goes 1, 2, 3: the
        /// first two failures load again and the third sets Absent, which lets a later request
        /// start over.
        /// </summary>
        private void OnRewardedVideoLoadFailed()
        {
            _adLoadFailedCount++;
            if (_adLoadFailedCount < MaxLoadAttempts) _service.LoadRewardedVideo();
            else _adStatus = EAdStatus.Absent;
        }

        private void OnApplicationPause(bool paused)
        {
            _appPaused = paused;
            _service.OnApplicationPause(paused);
        }

        /// <summary>Starts the service; the key is passed on and never logged.</summary>
        public virtual void Init(string appKey, bool isChild, bool prepareInterstitial, bool loadBanner)
        {
            // Subscribed before the service starts, because the service may report completion from
            // inside its Init. Interstitial and banner loads wait here until the service is ready.
            _service.InitializationCompleted += () =>
            {
                _isInitialized = true;
                if (Debug.isDebugBuild) _service.ValidateIntegration();
                if (prepareInterstitial) _service.LoadInterstitial();
                if (loadBanner) _service.LoadBanner();
            };
            if (Application.IsEditor || Debug.isDebugBuild) _service.SetAdaptersDebug(true);
            var flag = isChild ? "true" : "false";
            // The flag goes out under every key before the service starts, so it is already in
            // place when Init runs.
            foreach (var key in ChildDirectedKeys) _service.SetMetaData(key, flag);
            _service.SetManualLoadRewardedVideo(true);
            _service.Init(appKey ?? "");
            _service.ShouldTrackNetworkState(true);
        }

        /// <summary>
        /// Asking can also start a load: when no video is ready and the state is Absent, the answer
        /// is false now and may be true on a later call.
        /// </summary>
        public virtual bool IsRewardVideoAvailable()
        {
            if (!_isInitialized) return false;
            if (!_service.IsRewardedVideoAvailable())
            {
                LoadRewardVideo(_rewardedVideoId);
                return false;
            }
            if (_adStatus == EAdStatus.HaveLoadedAd) return true;
            LoadRewardVideo(_rewardedVideoId);
            // Read again because a service may report the video ready during the load call.
            return _adStatus == EAdStatus.HaveLoadedAd;
        }

        public virtual void LoadRewardVideo(string placementId)
        {
            if (_adStatus != EAdStatus.Absent) return;
            // Count and state are set before the call, since a failure may arrive inside it.
            // Setting Loading afterwards would overwrite the Absent left by the last failure and
            // block further loads.
            _adLoadFailedCount = 0;
            _adStatus = EAdStatus.Loading;
            _service.LoadRewardedVideo();
        }

        public virtual Task<AdsShowResult> ShowRewardVideo(string placementId) => ShowRewardVideo(placementId, CancellationToken.None);

        public async Task<AdsShowResult> ShowRewardVideo(string placementId, CancellationToken ct)
        {
            // Stored first because the reward callbacks compare their placement with it.
            _rewardedVideoId = placementId ?? "";
            _rewardedVideoResult = null;
            try
            {
                if (!_isInitialized) Debug.LogError(Modules.Ads, "[MediationAds] - ShowRewardVideo: the ads service has not started", this);
                if (_adStatus != EAdStatus.HaveLoadedAd)
                {
                    // Does not wait for the load: the caller gets Unavailable at once and can try
                    // again when a video is ready.
                    LoadRewardVideo(_rewardedVideoId);
                    return AdsShowResult.Unavailable;
                }
                if (_service.IsRewardedVideoAvailable())
                {
                    // The video is spent by showing it, so the state is cleared first and the next
                    // request can load another.
                    _adStatus = EAdStatus.Absent;
                    _service.ShowRewardedVideo(_rewardedVideoId);
                }
                else
                {
                    Debug.LogError(Modules.Ads, "[MediationAds] - ShowRewardVideo: no rewarded video to show", this);
                    _rewardedVideoResult = AdsShowResult.Unavailable;
                }
                // There is no timeout: without a cancellable token the wait lasts until a callback
                // sets a result. The second wait holds the answer back until the app is no longer
                // paused.
                await FrameTask.WaitUntil(() => _rewardedVideoResult.HasValue, ct);
                await FrameTask.WaitWhile(() => _appPaused, ct);
                return _rewardedVideoResult!.Value;
            }
            finally
            {
                // Runs on cancellation too, so a late reward for a named placement no longer
                // matches.
                _rewardedVideoId = "";
            }
        }

        public virtual bool IsInterstitialReady() => _isInitialized && _service.IsInterstitialReady();

        /// <summary>
        /// Answers true before the service has started, so callers treat the placement as closed
        /// until then.
        /// </summary>
        public bool IsRewardVideoCapped(string placementName) => !_isInitialized || _service.IsRewardedVideoPlacementCapped(placementName);

        public virtual Task<AdsShowResult> ShowInterstitialVideo(string placementId) => ShowInterstitialVideo(placementId, CancellationToken.None);

        public async Task<AdsShowResult> ShowInterstitialVideo(string placementId, CancellationToken ct)
        {
            // Cleared before loading, as the service may fail inside LoadInterstitial and that
            // answer must survive.
            _interstitialLoaded = _interstitialFailed = false;
            _interstitialResult = null;
            _service.LoadInterstitial();
            try
            {
                await FrameTask.WaitUntil(() => _interstitialLoaded || _interstitialFailed, ct);
            }
            catch (OperationCanceledException)
            {
                // Cancelling during the load ends in Unavailable instead of an exception;
                // cancelling while the interstitial is on screen does throw to the caller.
                _interstitialFailed = true;
            }
            if (_interstitialFailed || !_interstitialLoaded) return AdsShowResult.Unavailable;
            _service.ShowInterstitial(string.IsNullOrEmpty(placementId) ? "DefaultInterstitial" : placementId);
            await FrameTask.WaitUntil(() => _interstitialResult.HasValue, ct);
            return _interstitialResult!.Value;
        }
    }
}
