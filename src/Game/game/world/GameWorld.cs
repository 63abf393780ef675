using Corvel.GameWorld;
using Corvel.Gdi;
using Corvel.Integrations;
using CorvelGame.StageCommon;
using Engine;
using Engine.Tasks;
using Larkmoor.Gdi;

namespace Larkmoor
{
    /// <summary>
    /// The game's world. Its boot moves the loader on, starts the ads, attribution and crash-report services
    /// and then hands over to the meta stage: the meta stage's start-up loads the profile and the meta scene.
    /// </summary>
    public class GameWorld : GameWorldBase
    {
        private BootSettings? _settings;

        /// <summary>The registered design database as the game's own class.</summary>
        public new GDInfo? Info => GetService<GDInfoBase>() as GDInfo;

        protected override async Task OnBoot(EWorkMode workMode, BootSettings bootSettings)
        {
            Log.Info("[LM_GameWorld] - OnBoot: Show loader, initing Meta...");
            _settings = bootSettings;
            LoaderSetProgress(MenuLoadingStageKind.LoadMainMenu, 0.1f);
            await FrameTask.NextFrame(DestroyCancellationToken);

            var keys = GameServiceKeys.Load();
            Require<MediationAds>().Init(keys.AdsAppKey, IAdsExt.IsChild, false, false);
            Require<AttributionIntegration>().Init(keys.AttributionDevKey, keys.StorePackageId);
            await Require<CrashReportIntegration>().Init();

            LoaderSetProgress(MenuLoadingStageKind.LoadMainMenu, 0.15f);
            await FrameTask.NextFrame(DestroyCancellationToken);
            var meta = new Larkmoor.MetaStage.LM_MetaStage();
            MetaStage = meta;
            await meta.Init(this, bootSettings);
        }

        public BootSettings? Settings => _settings;

        private T Require<T>() where T : class =>
            GetService<T>() ?? throw new InvalidOperationException("[LM_GameWorld] - OnBoot: the world has no " + typeof(T).Name);
    }

    /// <summary>The game's design-data provider.</summary>
    public class HotelGDInfoServiceProvider : GDInfoServiceProvider<GDInfo> { }
}
