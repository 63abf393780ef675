using Corvel.Utils;
using Corvel.Utils.Runtime;
using Engine;
using Engine.Rendering;

namespace Corvel.GameWorld.View
{
    /// <summary>Graphics tiers; Lobby is the preset applied at every start.</summary>
    public enum ERenderQuality : byte
    {
        Low = 0,
        Medium = 1,
        High = 2,
        Ultra = 3,
        Custom = 4,
        Lobby = 200,
    }

    /// <summary>The master texture limit: each step halves the texture resolution.</summary>
    public enum ETextureLimit
    {
        FullRes = 0,
        HalfRes = 1,
        Quarter = 2,
        Eighth = 3,
    }

    public enum ERenderScale
    {
        Low = 0,
        Medium = 1,
        Full = 2,
    }

    /// <summary>One graphics preset.</summary>
    public class QualityOptionsInfo : EngineObject
    {
        public QualityOptionsInfo() : base(nameof(QualityOptionsInfo)) { }

        public ETextureLimit TextureQuality = ETextureLimit.FullRes;
        public AnisotropicFilteringMode AnisotropicFiltering = AnisotropicFilteringMode.Enable;
        public ERenderScale RenderScale = ERenderScale.Full;
        public int MaxLodLevel;
        public int DefaultFov = 60;
        public bool UseHDR = true;
        public bool SrpBatcher;
        public bool DynamicBatcher = true;
        public bool PostProcessing = true;
        public bool ToggleFps60;
    }

    /// <summary>
    /// The switches of one render pipeline. Our renderer has a single fixed pipeline, so these are kept and
    /// reported, not applied.
    /// </summary>
    public class RenderPipelineAsset : EngineObject
    {
        public RenderPipelineAsset(string name) : base(name) { }

        public bool SupportsHDR;
        public bool UseSrpBatcher;
        public bool SupportsDynamicBatching;
    }

    /// <summary>
    /// Decides a device's graphics tier from its memory, a table of measured devices and, for one graphics
    /// vendor, the GPU's model number.
    /// </summary>
    public class PowerGraphicDevicesInfo : EngineObject
    {
        /// <summary>GPU model numbers of one power class: listed ones, and a range (upper end excluded).</summary>
        public sealed class PowerAdrenoInfo
        {
            public List<int> UniqModels = new();
            public RangeInt Range;

            public bool IsHaveModel(int model) => UniqModels.Contains(model) || (Range.Min <= model && model < Range.Max);
        }

        /// <summary>A measured device.</summary>
        public sealed class ModelSettingsNadFps
        {
            public string Model = "";
            public ERenderQuality Qualirty;
            public int Fps;
        }

        public const string TieredVendor = "Qualcomm";
        public const int LowFps = 27;

        public PowerGraphicDevicesInfo() : base(nameof(PowerGraphicDevicesInfo)) { }

        public PowerAdrenoInfo _lowPowerAdrenoInfo = new();
        public PowerAdrenoInfo _midPowerAdrenoInfo = new();
        public PowerAdrenoInfo _highPowerAdrenoInfo = new();
        public int _lowPowerMaliInfo, _midPowerMaliInfo, _highPowerMaliInfo;
        public int _lowPowerPVInfo, _midPowerPVInfo, _highPowerPVInfo;
        public ModelSettingsNadFps[] _deviceFpsStats = Array.Empty<ModelSettingsNadFps>();
        public int _lowMemoryLimit = 1800;

        [NonSerialized] private Dictionary<string, ModelSettingsNadFps>? _deviceFpsStatsDict;

        /// <summary>The tier of this machine (<see cref="SystemInfo"/>).</summary>
        public ERenderQuality GetDeviceRenderQuality() => GetDeviceRenderQuality(SystemInfo.DeviceModel,
            SystemInfo.GraphicsDeviceVendor, SystemInfo.GraphicsDeviceName, SystemInfo.SystemMemorySize);

        public ERenderQuality GetDeviceRenderQuality(string model, string graphicsVendor, string graphicsDeviceName, int memoryMegabytes)
        {
            if (memoryMegabytes <= _lowMemoryLimit) return ERenderQuality.Medium;
            if (_deviceFpsStatsDict == null)
            {
                _deviceFpsStatsDict = new Dictionary<string, ModelSettingsNadFps>(StringComparer.Ordinal);
                foreach (var row in _deviceFpsStats) _deviceFpsStatsDict.TryAdd(row.Model, row);
            }
            if (model != null && _deviceFpsStatsDict.TryGetValue(model, out var measured))
            {
                // A slow device drops one tier; Low stays Low.
                if (measured.Fps < LowFps && measured.Qualirty > ERenderQuality.Low) return measured.Qualirty - 1;
                return measured.Qualirty;
            }
            if (graphicsVendor != TieredVendor) return ERenderQuality.Medium;
            var name = graphicsDeviceName ?? "";
            int space = name.LastIndexOf(' ');
            if (!int.TryParse(name.AsSpan(space + 1), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var gpu))
                return ERenderQuality.Medium;
            return _highPowerAdrenoInfo.IsHaveModel(gpu) ? ERenderQuality.High : ERenderQuality.Medium;
        }

        /// <summary>
        /// Replaces the device table with a pasted sheet: rows split at CR LF, the first skipped; the first cell is
        /// the model (lower case), the fourth its measured frame rate; 34 or more frames make it High, else Medium.
        /// </summary>
        public void LoadStatsFromClipboard(string clipboard)
        {
            Log.Info("Parse clipboard " + clipboard + "...");
            var rows = TSV.Parse(clipboard ?? "", "\r\n");
            var list = new List<ModelSettingsNadFps>();
            for (int i = 1; i < rows.Length; i++)
            {
                var cells = rows[i];
                if (cells.Length == 0 || string.IsNullOrWhiteSpace(cells[0])) continue;
                int fps = cells.Length > 3 && int.TryParse(cells[3], System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 0;
                list.Add(new ModelSettingsNadFps
                {
                    Model = cells[0].ToLowerInvariant(),
                    Fps = fps,
                    Qualirty = fps >= 34 ? ERenderQuality.High : ERenderQuality.Medium,
                });
            }
            _deviceFpsStats = list.ToArray();
            _deviceFpsStatsDict = null;
        }
    }
}
