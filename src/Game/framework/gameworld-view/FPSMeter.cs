/*
 * Turns each frame's unscaled duration into a rate and keeps the latest rates in a short and a
 * long queue. Every Update pushes the same sample into both and stores the larger average, which
 * FPS rounds up and clamps when read. A rise therefore shows quickly through the short window,
 * while a drop shows only as the long window catches up.
 */
using Engine;

namespace Corvel.GameWorld.View
{
    /// <summary>The frame rate to show: the larger of a short and a long running average, 0 to 100.</summary>
    public class FPSMeter : Component
    {
        private float _avarageFps;
        private readonly Queue<float> _qLastFpsSmall = new(30);
        private readonly Queue<float> _qLastFpsLong = new(60);
        private byte _qCountSmall = 5;
        private byte _qCountLong = 30;

        public byte CountSmall
        {
            get => _qCountSmall;
            set => _qCountSmall = value;
        }

        public byte CountLong
        {
            get => _qCountLong;
            set => _qCountLong = value;
        }

        /// <summary>The average rounded up, clamped to 0..100.</summary>
        public int FPS => (int)Math.Clamp(MathF.Ceiling(_avarageFps), 0f, 100f);

        protected override void Update()
        {
            float sample = 1f / Time.UnscaledDeltaTime;
            float small = Push(_qLastFpsSmall, _qCountSmall, sample);
            float large = Push(_qLastFpsLong, _qCountLong, sample);
            _avarageFps = MathF.Max(large, small);
        }

        private static float Push(Queue<float> queue, int count, float sample)
        {
            // Adding comes before trimming: with a limit of 5, the sixth sample pushes out the
            // first.
            queue.Enqueue(sample);
            for (int removed = 0; removed < queue.Count - count; removed++) queue.Dequeue();
            // A limit of 0 removes even the new sample, so this avoids dividing by zero.
            if (queue.Count == 0) return 0f;
            float sum = 0f;
            foreach (var v in queue) sum += v;
            return sum / queue.Count;
        }
    }
}
