using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// Keeps a piece of a mob's UI on screen: after the frame's work it moves its object to the nearest point
    /// inside the screen less the safe-zone margins, at the same depth. Disabled (a guest in its room), it leaves
    /// the object where its parent puts it.
    /// </summary>
    [ExecutionOrder(1001)]
    public class ConstrainMobUI : Component
    {
        private Vector2 _safeZone = new(0.05f, 0.1f);
        private bool _lockDefaultOffset = true;
        private Camera? _camera;
        private Vector3 _defaultOffset;
        private float _safeZoneX;
        private float _safeZoneY;

        /// <summary>Margins as fractions of the screen width and height.</summary>
        public Vector2 SafeZone { get => _safeZone; set => _safeZone = value; }

        /// <summary>Clamp the point at the start offset from the parent, not the object's own position.</summary>
        public bool LockDefaultOffset { get => _lockDefaultOffset; set => _lockDefaultOffset = value; }

        protected override void Start()
        {
            _camera = Camera.Main;
            var parent = Transform.Parent;
            _defaultOffset = parent != null ? Transform.Position - parent.Position : Vector3.Zero;
            var platform = EngineRuntime.Current.Platform;
            _safeZoneX = _safeZone.X * platform.ScreenWidth;
            _safeZoneY = _safeZone.Y * platform.ScreenHeight;
        }

        protected override void LateUpdate()
        {
            if (_camera == null || !_camera.IsAlive()) return;
            var parent = Transform.Parent;
            var anchor = _lockDefaultOffset && parent != null ? parent.Position + _defaultOffset : Transform.Position;
            var platform = EngineRuntime.Current.Platform;
            var screen = _camera.WorldToScreenPoint(anchor);
            float x = Math.Clamp(screen.X, _safeZoneX, Math.Max(_safeZoneX, platform.ScreenWidth - _safeZoneX));
            float y = Math.Clamp(screen.Y, _safeZoneY, Math.Max(_safeZoneY, platform.ScreenHeight - _safeZoneY));
            Transform.Position = _camera.ScreenToWorldPoint(new Vector3(x, y, screen.Z));
        }
    }
}
