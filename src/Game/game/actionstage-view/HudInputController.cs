using System.Numerics;
using Corvel.UI;
using Engine;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// Tracks the scene's fingers over the HUD: a use finger (the first down) and a slide finger (the first drag),
    /// the last slide position and whether the slide has started. Nothing acts on this state yet.
    /// </summary>
    [ExecutionOrder(-1000)]
    public class HudInputController : Component
    {
        public const int NoFinger = -7;
        public const float UseDelay = 0.3f;

        private HudDragPanel? _panel;

        public bool NormalizedSlide { get; set; } = true;
        public float SlideSensitivity { get; set; } = 7f;
        /// <summary>The move past which a drag counts as sliding; 0 means any movement.</summary>
        public float DeltaPixels { get; set; }
        public int UseFingerId { get; private set; } = NoFinger;
        public int SlideFingerId { get; private set; } = NoFinger;
        public bool IsSliding { get; private set; }
        public Vector2 LastFingerPos { get; private set; }

        protected override void Awake()
        {
            _panel = SceneObject.FindObjectOfType<HudDragPanel>();
            if (_panel == null) return;
            _panel.OnFingerDown += FingerDown;
            _panel.OnFingerDragBegin += DragBegin;
            _panel.OnFingerDragMove += DragMove;
            _panel.OnFingerUp += FingerUp;
        }

        protected override void OnDestroy()
        {
            if (_panel == null) return;
            _panel.OnFingerDown -= FingerDown;
            _panel.OnFingerDragBegin -= DragBegin;
            _panel.OnFingerDragMove -= DragMove;
            _panel.OnFingerUp -= FingerUp;
        }

        protected override void OnDisable() => Clear();

        public void FingerDown(int finger, Vector2 position)
        {
            if (UseFingerId == NoFinger) UseFingerId = finger;
        }

        public void DragBegin(int finger, Vector2 position)
        {
            if (SlideFingerId == NoFinger) SlideFingerId = finger;
        }

        public void DragMove(int finger, Vector2 position, Vector2 delta)
        {
            if (finger != SlideFingerId) return;
            LastFingerPos = position;
            if (MathF.Abs(delta.X) > DeltaPixels || MathF.Abs(delta.Y) > DeltaPixels) IsSliding = true;
        }

        public void FingerUp(int finger, Vector2 position, float duration)
        {
            if (finger == UseFingerId || finger == SlideFingerId || finger == NoFinger) Clear();
        }

        private void Clear()
        {
            UseFingerId = NoFinger;
            SlideFingerId = NoFinger;
            IsSliding = false;
        }
    }
}
