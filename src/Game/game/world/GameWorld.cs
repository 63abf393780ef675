using Corvel.GameWorld;
using Corvel.Gdi;
using Corvel.Integrations;
using CorvelGame.StageCommon;
using Engine;
using Engine.Tasks;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;
using Larkmoor.MetaStage;

namespace Larkmoor
{
    /// <summary>
    /// The game's world. At creation it sets the frame-rate policy and, on the first launch in a window, switches
    /// to full screen. Its boot moves the loader on, starts the ads, attribution and crash-report services and then
    /// hands over to the meta stage: the meta stage's start-up loads the profile and the meta scene.
    /// </summary>
    public class GameWorld : GameWorldBase
    {
        /// <summary>Set to 1 once the first windowed launch has switched to full screen.</summary>
        public const string FirstLaunchResolutionFixKey = "FIRST_LAUNCH_RESOLUTION_FIX";

        public const int VSyncCount = 2;
        public const int TargetFrameRate = 30;
        public const int FullScreenRefreshRate = 60;
        public static readonly Resolution PreferredWindowedResolution = new(1860, 1000, 0);

        private BootSettings? _settings;
        private bool _isInFullScreen;
        private Resolution _desctopResolution;
        private Resolution _windowedResolution = PreferredWindowedResolution;

        /// <summary>The world's meta stage state, once the boot has made it.</summary>
        public LM_MetaStage? Meta => MetaStage as LM_MetaStage;

        /// <summary>The world's action stage state; the game never makes one (a day runs in the hotel's scenes).</summary>
        public new LM_ActionStage? ActionStage => base.ActionStage as LM_ActionStage;

        /// <summary>The registered design database as the game's own class.</summary>
        public new GDInfo? Info => GetService<GDInfoBase>() as GDInfo;

        public BootSettings? Settings => _settings;

        /// <summary>Whether the screen was in full screen when the world was made.</summary>
        public bool StartedInFullScreen => _isInFullScreen;

        /// <summary>The desktop's resolution when the world was made.</summary>
        public Resolution DesktopResolution => _desctopResolution;

        /// <summary>The window size kept for a windowed game; nothing reads it back.</summary>
        public Resolution WindowedResolution => _windowedResolution;

        protected override void Awake()
        {
            _isInFullScreen = Screen.FullScreen;
            _desctopResolution = Screen.CurrentResolution;
            Time.VSyncCount = VSyncCount;
            Time.TargetFrameRate = TargetFrameRate;
            if (!_isInFullScreen && Prefs.GetInt(FirstLaunchResolutionFixKey) == 0)
            {
                Prefs.SetInt(FirstLaunchResolutionFixKey, 1);
                if (Screen.Width < PreferredWindowedResolution.Width || Screen.Height < PreferredWindowedResolution.Height)
                    _windowedResolution = PreferredWindowedResolution;
                Screen.SetResolution(_desctopResolution.Width, _desctopResolution.Height, true, FullScreenRefreshRate);
            }
            base.Awake();
        }

        protected override async Task OnBoot(EWorkMode workMode, BootSettings bootSettings)
        {
            Log.Info("[LM_GameWorld] - OnBoot: Show loader, initing Meta...");
            // The engine makes no mouse events out of touches, so there is nothing to turn off here.
            _settings = bootSettings;
            var meta = new LM_MetaStage();
            MetaStage = meta;
            LoaderSetProgress(MenuLoadingStageKind.LoadMainMenu, 0.1f);
            await FrameTask.NextFrame(DestroyCancellationToken);

            var keys = GameServiceKeys.Load();
            Require<MediationAds>().Init(keys.AdsAppKey, IAdsExt.IsChild, false, false);
            Require<AttributionIntegration>().Init(keys.AttributionDevKey, keys.StorePackageId);
            await Require<CrashReportIntegration>().Init();

            LoaderSetProgress(MenuLoadingStageKind.LoadMainMenu, 0.15f);
            await FrameTask.NextFrame(DestroyCancellationToken);
            await meta.Init(this, bootSettings);
            Log.Info("[LM_GameWorld] - OnBoot: Meta inited");
        }

        private T Require<T>() where T : class =>
            GetService<T>() ?? throw new InvalidOperationException("[LM_GameWorld] - OnBoot: the world has no " + typeof(T).Name);
    }

    /// <summary>The game's design-data provider.</summary>
    public class HotelGDInfoServiceProvider : GDInfoServiceProvider<GDInfo> { }
}
