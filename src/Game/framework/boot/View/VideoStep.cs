using Corvel.GameWorld;
using Engine;
using Engine.Rendering;
using Engine.Tasks;
using Engine.Video;

namespace Corvel.Boot.View
{
    /// <summary>
    /// Plays an intro clip once (the store remembers it), over everything, skippable by any key or touch. A clip
    /// that fails, or that is not ready within <see cref="PrepareTimeLimit"/> seconds, is logged and the boot goes on.
    /// </summary>
    public class PlayVideoStep : BootStepBase
    {
        public const string IsVideoWasPlayedKey = "Corvel.Boot.IsVideoWasPlayed";

        private VideoPlayer? _player;

        /// <summary>The clip: a path in the content folder.</summary>
        public string? Url { get; set; }
        public bool PlayOnce { get; set; } = true;
        public bool SkipByAnyKey { get; set; } = true;
        /// <summary>Unscaled seconds the clip may take to become ready.</summary>
        public float PrepareTimeLimit { get; set; } = 5f;

        /// <summary>The player while a clip plays.</summary>
        public VideoPlayer? Player => _player;

        public static bool IsVideoWasPlayed
        {
            get => Prefs.GetInt(IsVideoWasPlayedKey, 0) == 1;
            set => Prefs.SetInt(IsVideoWasPlayedKey, value ? 1 : 0);
        }

        public override bool DisableAfterExecution => true;

        public override async Task Execute(BootSettings config, IProgress<float> stepProgress)
        {
            var camera = Camera.Main;
            if (string.IsNullOrEmpty(Url) || camera == null || (PlayOnce && IsVideoWasPlayed)) return;
            IsVideoWasPlayed = true;
            var player = camera.SceneObject.Add(new VideoPlayer
            {
                Url = Url,
                TargetCamera = camera,
                RenderMode = VideoRenderMode.CameraNearPlane,
                ExtendEdges = true,
            });
            _player = player;
            float start = Time.UnscaledTime;
            bool timedOut = false;
            try
            {
                player.Play();
                await FrameTask.WaitUntil(() =>
                {
                    if (!player.IsAlive || player.Error != null) return true;
                    if (player.IsPrepared) return !player.IsPlaying;
                    timedOut = Time.UnscaledTime - start > PrepareTimeLimit;
                    return timedOut;
                }, DestroyCancellationToken);
                if (player.Error != null)
                    Log.Error("[PlayVideoStep] Video " + Url + " could not be played, skipped: " + player.Error, this);
                else if (timedOut)
                    Log.Error(string.Format("[PlayVideoStep] Video {0} was not ready within {1} s, skipped", Url, PrepareTimeLimit), this);
            }
            finally
            {
                if (player.IsAlive)
                {
                    player.Stop();
                    Destroy(player);
                }
                _player = null;
            }
            await FrameTask.NextFrame(DestroyCancellationToken);
        }

        protected override void Update()
        {
            if (!SkipByAnyKey || _player == null || !_player.IsPlaying) return;
            if (Input.AnyKeyDown || Input.TouchCount > 0) _player.Stop();
        }
    }

    /// <summary>Spawns the boot client view from its template and runs the view's own steps.</summary>
    public class SpawnBootClientViewStep : BootStepBase
    {
        private Corvel.AssetRefs.AssetRef<Template> _bootClientViewAssetRef;

        public Corvel.AssetRefs.AssetRef<Template> BootClientViewAssetRef
        {
            get => _bootClientViewAssetRef;
            set => _bootClientViewAssetRef = value;
        }

        /// <summary>The view stays until the boot scene is unloaded.</summary>
        public override bool DisableAfterExecution => false;

        public override async Task Execute(BootSettings config, IProgress<float> stepProgress)
        {
            var template = await _bootClientViewAssetRef.LoadAssetAsync()
                ?? throw new InvalidOperationException("[SpawnBootClientViewStep] The boot client view template is missing");
            var root = SceneObject.Instantiate(template, Transform);
            var view = root.GetComponent<BootClientView>()
                ?? throw new InvalidOperationException("[SpawnBootClientViewStep] The template " + template.Name + " has no BootClientView");
            await view.ExecuteBootClientViewSteps(config);
        }
    }
}
