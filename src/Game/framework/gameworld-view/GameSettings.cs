using CorvelGame.StageMeta.Common.Engine.Settings;
using Engine;
using Engine.Rendering;

namespace Corvel.GameWorld.View
{
    /// <summary>
    /// The player's and the graphics settings. Each is a value record stored under its own key and raising its own
    /// change event; the world view makes one at start and registers it as a world service. Change a setting in
    /// place: <c>settings.MusicVolume.Set(0f)</c>, <c>settings.MusicVolume.Changed += ...</c>.
    /// </summary>
    /// <remarks>
    /// What reaches our renderer: the texture limit and anisotropic filtering go to <see cref="QualitySettings"/>.
    /// Render scale, MSAA, level of detail, field of view, post-processing, the 60-frame toggle and the three
    /// pipeline switches (HDR, pipeline batcher, dynamic batching) have no counterpart there: they are stored and
    /// raise their events only.
    /// </remarks>
    public class GameSettings
    {
        /// <summary>What the world view's scene gives the settings: pipelines, presets, HUD presets, device table.</summary>
        public sealed class SerializeData
        {
            public RenderPipelineAsset? Lobby;
            public RenderPipelineAsset? Map_Cuba;
            public RenderPipelineAsset? Map_Hotel;
            public List<RenderQualityOptions> QualityOptions = new();
            public HudPositionsPreset? HudPositionsPreset1;
            public HudPositionsPreset? HudPositionsPreset2;
            public PowerGraphicDevicesInfo? PowerGraphicDevicesInfo;
        }

        /// <summary>One preset of <see cref="SerializeData.QualityOptions"/>.</summary>
        public sealed class RenderQualityOptions
        {
            public ERenderQuality Quality;
            public QualityOptionsInfo Options = new();
        }

        public EnumSetting<ESystemLanguage> Locale;
        public SingleSetting FistPersonSensivity;
        public SingleSetting ThirdPersonSensivity;
        public BooleanSetting DeviceVibration;
        public EnumSetting<ERenderQuality> RenderQuality;
        public BooleanSetting RQManualChanged;
        public Int32Setting MaxLodLevel;
        public Int32Setting DefaultFov;
        public Int32Setting Msaa;
        public EnumSetting<ETextureLimit> TextureQuality;
        public EnumSetting<AnisotropicFilteringMode> AnisotropicFiltering;
        public BooleanSetting UseHDR;
        public EnumSetting<ERenderScale> RenderScale;
        public BooleanSetting SrpBatcher;
        public BooleanSetting DynamicBatcher;
        public BooleanSetting PostProcessing;
        public BooleanSetting ShowFps;
        public BooleanSetting ToggleFps60;
        public SingleSetting MusicVolume;
        public SingleSetting SfxVolume;
        public BooleanSetting DevelopMode;
        public readonly SerializeData SerializedData;

        public GameSettings(SerializeData? serializedData)
        {
            Locale = new EnumSetting<ESystemLanguage>("Locale", SystemLanguages.Current, EnumSetting<ESystemLanguage>.Cast);
            FistPersonSensivity = new SingleSetting("FPSensivity", 0.5f);
            ThirdPersonSensivity = new SingleSetting("TPSensivity", 0.5f);
            DeviceVibration = new BooleanSetting("DeviceVibration", true);
            RQManualChanged = new BooleanSetting("RQManualChanged", false);
            MaxLodLevel = new Int32Setting("MaxLodLevel", 0);
            DefaultFov = new Int32Setting("DefaultFov", 60);
            Msaa = new Int32Setting("Msaa_v4", 1);
            TextureQuality = new EnumSetting<ETextureLimit>("TextureQuality", ETextureLimit.FullRes, EnumSetting<ETextureLimit>.Cast);
            AnisotropicFiltering = new EnumSetting<AnisotropicFilteringMode>("AnisotropicFiltering", AnisotropicFilteringMode.Enable,
                EnumSetting<AnisotropicFilteringMode>.Cast);
            UseHDR = new BooleanSetting("UseHDR", true);
            RenderScale = new EnumSetting<ERenderScale>("RenderScale", ERenderScale.Full, EnumSetting<ERenderScale>.Cast);
            SrpBatcher = new BooleanSetting("SrpBatcher", false);
            DynamicBatcher = new BooleanSetting("DynamicBatcher", false);
            PostProcessing = new BooleanSetting("PostProcessing", false);
            ShowFps = new BooleanSetting("ShowFps", false);
            ToggleFps60 = new BooleanSetting("ToggleFps60", false);
            MusicVolume = new SingleSetting("MusicVolume", 1f);
            SfxVolume = new SingleSetting("SfxVolume", 1f);
            DevelopMode = new BooleanSetting("DevelopMode", false);

            SerializedData = serializedData ?? new SerializeData();
            RenderQuality = new EnumSetting<ERenderQuality>("RenderQuality", GetDeviceRenderQuality(), EnumSetting<ERenderQuality>.Cast);

            // The start-up preset goes in before any handler listens.
            bool preset = SetRenderQualityOptions(ERenderQuality.Lobby);

            ToggleFps60.Changed += static _ => { };
            MaxLodLevel.Changed += _ => ApplyQualityChange();
            TextureQuality.Changed += _ => ApplyQualityChange();
            AnisotropicFiltering.Changed += _ => ApplyQualityChange();
            RenderScale.Changed += _ => ApplyQualityChange();
            Msaa.Changed += _ => ApplyQualityChange();
            UseHDR.Changed += _ => ApplyRenderPipelinesChange();
            SrpBatcher.Changed += _ => ApplyRenderPipelinesChange();
            DynamicBatcher.Changed += _ => ApplyRenderPipelinesChange();

            if (preset)
            {
                ApplyQualityChange();
                ApplyRenderPipelinesChange();
            }
        }

        /// <summary>Copies the first preset of that quality into the graphics settings; false (with a warning) when there is none.</summary>
        public bool SetRenderQualityOptions(ERenderQuality quality)
        {
            QualityOptionsInfo? options = null;
            foreach (var row in SerializedData.QualityOptions)
            {
                if (row.Quality != quality) continue;
                options = row.Options;
                break;
            }
            if (options == null)
            {
                Log.Warning(string.Format("[GameSettings]-[SetRenderQualityOptions] preset {0} is missing", quality));
                return false;
            }
            TextureQuality.Set(options.TextureQuality);
            AnisotropicFiltering.Set(options.AnisotropicFiltering);
            RenderScale.Set(options.RenderScale);
            MaxLodLevel.Set(options.MaxLodLevel);
            DefaultFov.Set(options.DefaultFov);
            UseHDR.Set(options.UseHDR);
            SrpBatcher.Set(options.SrpBatcher);
            DynamicBatcher.Set(options.DynamicBatcher);
            PostProcessing.Set(options.PostProcessing);
            ToggleFps60.Set(options.ToggleFps60);
            return true;
        }

        public ERenderQuality GetDeviceRenderQuality() =>
            (SerializedData.PowerGraphicDevicesInfo ??= new PowerGraphicDevicesInfo()).GetDeviceRenderQuality();

        /// <summary>The texture limit (at least what the machine's memory allows) and anisotropic filtering go to the renderer.</summary>
        public void ApplyQualityChange()
        {
            var quality = QualitySettings.Current;
            quality.MasterTextureLimit = Math.Max(MaxTextureLimit(), (int)TextureQuality.Get());
            quality.AnisotropicFiltering = AnisotropicFiltering.Get();
        }

        public void ApplyRenderPipelinesChange()
        {
            ApplyRenderPipelineChange(SerializedData.Lobby);
            ApplyRenderPipelineChange(SerializedData.Map_Cuba);
            ApplyRenderPipelineChange(SerializedData.Map_Hotel);
        }

        /// <summary>Writes the three pipeline switches into one pipeline asset (skipped when it is not set).</summary>
        public void ApplyRenderPipelineChange(RenderPipelineAsset? asset)
        {
            if (asset == null) return;
            asset.SupportsHDR = UseHDR;
            asset.UseSrpBatcher = SrpBatcher;
            asset.SupportsDynamicBatching = DynamicBatcher;
        }

        public void ApplyApplicationChange() { }

        /// <summary>
        /// The least texture limit the machine's memory figure allows: above 5 gives 0, 4 or 5 gives 1, 3 gives 2,
        /// less gives 3. The figure is in megabytes, so every real machine gets 0.
        /// </summary>
        public static int MaxTextureLimit()
        {
            int memory = SystemInfo.SystemMemorySize;
            if (memory > 5) return 0;
            if (memory >= 4) return 1;
            if (memory == 3) return 2;
            return 3;
        }
    }
}
