using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvel.GameWorld;
using Corvel.UI.Bindings;
using Engine;
using Engine.Storage;
using Engine.Tasks;
using Engine.UI;

namespace Corvel.Boot.View
{
    /// <summary>
    /// Shows a splash: its own object for <see cref="ShowTime"/> seconds, or, with a configuration node, each
    /// image the node lists ("TexturePath" in the content folder, "ShowTime" in seconds) on the raw image of its
    /// object. An image that cannot be read is logged and skipped; one that cannot be decoded is skipped quietly.
    /// </summary>
    public class ShowImageStep : BootStepBase
    {
        private RawImage? _rawImage;
        private AspectRatioFitter? _fitter;
        private Texture2D? _shownTexture;

        public float ShowTime { get; set; } = 2f;
        public bool HideAfterShowTime { get; set; } = true;
        public string? ConfigFileNodeName { get; set; }

        public override bool DisableAfterExecution => HideAfterShowTime;

        protected override void Awake()
        {
            _rawImage = GetComponent<RawImage>();
            _fitter = GetComponent<AspectRatioFitter>();
            if (_rawImage != null) _rawImage.Enabled = false;
        }

        public override async Task Execute(BootSettings config, IProgress<float> stepProgress)
        {
            if (string.IsNullOrEmpty(ConfigFileNodeName))
            {
                await ShowSimpleImage();
                return;
            }
            var file = config.GetSetting<BootConfigFile>()
                ?? throw new InvalidOperationException("[ShowImageStep] No boot configuration is loaded for node " + ConfigFileNodeName);
            if (!file.SettingsFile.TryGetPropertyValue(ConfigFileNodeName, out var node) || node == null) return;
            var images = node as JsonArray
                ?? throw new InvalidOperationException("[ShowImageStep] Node " + ConfigFileNodeName + " is not an array");
            foreach (var element in images)
            {
                if (element is not JsonObject settings) continue;
                try
                {
                    await ShowExternalImage(settings);
                }
                catch (OperationCanceledException) when (DestroyCancellationToken.IsCancellationRequested)
                {
                    throw;
                }
                catch (Exception e)
                {
                    Log.Error(string.Format("[ShowImageStep] Exception while showing external splash image {0}, skip image:\n{1}",
                        settings.ToJsonString(), e), this);
                }
            }
            if (HideAfterShowTime && _shownTexture != null)
            {
                if (_rawImage != null) _rawImage.Texture = null;
                Destroy(_shownTexture);
                _shownTexture = null;
            }
        }

        /// <summary>The step's own object is the splash; it shows for <see cref="ShowTime"/> seconds of game time.</summary>
        public Task ShowSimpleImage() => FrameTask.Delay(ShowTime, ct: DestroyCancellationToken).AsTask();

        /// <summary>Shows one configured image at its native size, then waits its time.</summary>
        public async Task ShowExternalImage(JsonObject splashScreenSettings)
        {
            if (splashScreenSettings["TexturePath"] is JsonValue pathValue && pathValue.GetValueKind() == JsonValueKind.String)
            {
                var bytes = await LoadTextureData(pathValue.GetValue<string>());
                Texture2D texture;
                try
                {
                    texture = Texture2D.Decode(bytes, "Splash");
                }
                catch (Exception)
                {
                    return;
                }
                if (_shownTexture != null) Destroy(_shownTexture);
                _shownTexture = texture;
                if (_rawImage != null)
                {
                    _rawImage.Texture = texture;
                    _rawImage.Enabled = true;
                    if (_rawImage.RectTransform is { } rt) rt.SizeDelta = new Vector2(texture.Width, texture.Height);
                    if (_fitter.IsAlive()) _fitter!.AspectRatio = (float)texture.Width / texture.Height;
                }
            }
            if (splashScreenSettings["ShowTime"] is JsonValue time && time.GetValueKind() == JsonValueKind.Number)
                ShowTime = (float)time.GetValue<double>();
            await FrameTask.Delay(Math.Max(0f, ShowTime), ct: DestroyCancellationToken);
        }

        /// <summary>The bytes of a file in the content folder; a path outside it is refused.</summary>
        public Task<byte[]> LoadTextureData(string absolutePath) => Task.FromResult(PackagedFiles.ReadAllBytes(absolutePath));
    }

    /// <summary>
    /// Shows its object's animation for <see cref="ShowTime"/> seconds; with a configuration node, only when the
    /// node's "Enabled" is true.
    /// </summary>
    public class ShowAnimatedSplashscreen : BootStepBase
    {
        public float ShowTime { get; set; } = 2f;
        public string? ConfigFileNodeName { get; set; }
        public bool HideAfterShowTime { get; set; } = true;

        public override bool DisableAfterExecution => HideAfterShowTime;

        public override async Task Execute(BootSettings config, IProgress<float> stepProgress)
        {
            if (!string.IsNullOrEmpty(ConfigFileNodeName))
            {
                var file = config.GetSetting<BootConfigFile>()
                    ?? throw new InvalidOperationException("[ShowAnimatedSplashscreen] No boot configuration is loaded for node " + ConfigFileNodeName);
                if (file.SettingsFile[ConfigFileNodeName] is not JsonObject node) return;
                if (node["Enabled"] is not JsonValue enabled || enabled.GetValueKind() != JsonValueKind.True) return;
            }
            await FrameTask.Delay(ShowTime, ct: DestroyCancellationToken);
        }
    }

    /// <summary>Completes at once (bundles are packaged with the game).</summary>
    public class LoadBundlesStep : BootStepBase
    {
        public enum StateLoadBundles : byte
        {
            Prepare = 0,
            NoConnection = 1,
            Load = 2,
            ConfirmCellularData = 3,
        }

        private StateLoadBundles _stateBundleLoad;

        public StateLoadBundles StateBundleLoad => _stateBundleLoad;

        public void SetStateBundleLoad(StateLoadBundles state) => _stateBundleLoad = state;

        public void UseCellularData() { }

        public override Task Execute(BootSettings config, IProgress<float> stepProgress) => Task.CompletedTask;
    }

    /// <summary>Completes at once (no tracking consent on the desktop).</summary>
    public class iOS14IDFAStep : BootStepBase
    {
        public override Task Execute(BootSettings config, IProgress<float> stepProgress) => Task.CompletedTask;
    }

    /// <summary>Edits a stored server address; nothing opens it in this game.</summary>
    public class SetupBattleAddressView : APropertyBindableBehaviour
    {
        public const string AddressKey = "Boot_SetupBattleAddress_Address";

        [Bindable]
        public string BattleAddress { get; set; } = "";

        [Callable]
        public void Open()
        {
            BattleAddress = Prefs.GetString(AddressKey, "");
            SceneObject.SetActive(true);
            MakeBindReadyAndRebindAll();
        }

        [Callable]
        public void Close()
        {
            Prefs.SetString(AddressKey, BattleAddress);
            SceneObject.SetActive(false);
        }
    }
}
