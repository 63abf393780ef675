using Corvel.Boot;
using Corvel.GameWorld;
using Engine;
using Engine.Tasks;

namespace Larkmoor
{
    /// <summary>
    /// A boot step that warms the resource cache with what the world reads first (the design data), reporting its
    /// progress, and keeps the loader up for at least <see cref="MinimumTime"/> so it is seen rather than flashed.
    /// </summary>
    public sealed class PreloadContentStep : BootStepBase
    {
        public string[] TextAssets { get; set; } = Array.Empty<string>();

        public string[] Textures { get; set; } = Array.Empty<string>();

        public float MinimumTime { get; set; } = 1f;

        public override async Task Execute(BootSettings config, IProgress<float> stepProgress)
        {
            var ct = DestroyCancellationToken;
            float start = Time.UnscaledTime;
            int total = TextAssets.Length + Textures.Length;
            int done = 0;
            foreach (var path in TextAssets)
            {
                if (await Resources.LoadAsync<TextAsset>(path) == null) Log.Warning("[PreloadContentStep] " + path + " is missing", this);
                Report(stepProgress, ++done, total, start);
            }
            foreach (var path in Textures)
            {
                if (await Resources.LoadAsync<Texture2D>(path) == null) Log.Warning("[PreloadContentStep] " + path + " is missing", this);
                Report(stepProgress, ++done, total, start);
            }
            while (Time.UnscaledTime - start < MinimumTime)
            {
                Report(stepProgress, done, total, start);
                await FrameTask.NextFrame(ct);
            }
            stepProgress.Report(1f);
        }

        // What has loaded, held back by the time the loader has been up.
        private void Report(IProgress<float> progress, int done, int total, float start)
        {
            float loaded = total == 0 ? 1f : (float)done / total;
            float shown = MinimumTime <= 0f ? 1f : Math.Clamp((Time.UnscaledTime - start) / MinimumTime, 0f, 1f);
            progress.Report(Math.Min(loaded, shown));
        }
    }
}
