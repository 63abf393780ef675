/*
 * Moves the camera towards a stored target position a little each frame. Awake records the
 * starting pose as both default and target, other code then changes the target, and Update closes
 * the distance while carrying the velocity from frame to frame. FocusBase sends the camera back to
 * the starting position.
 */
using System.Numerics;
using Engine;

namespace Larkmoor.MetaStage.View
{
    /// <summary>The meta scene's camera: it glides to its target position with a critically damped spring.</summary>
    public class CameraController : Component
    {
        private Vector3 _focusRoomOffset = new(10, 0, 0);
        private float _focusTime = 0.5f;
        private Vector3 _defaultPosition;
        private Vector3 _defaultRotation;
        private Vector3 _targetPosition;
        private Vector3 _targetRotation;
        /// <summary>
        /// Spring state between frames; clearing it during a glide would make the motion jerk.
        /// </summary>
        private Vector3 _positionVelocity;
        private Vector3 _rotationVelocity;

        public Vector3 FocusRoomOffset { get => _focusRoomOffset; set => _focusRoomOffset = value; }

        /// <summary>Seconds the camera takes to reach its target.</summary>
        public float FocusTime { get => _focusTime; set => _focusTime = value; }

        public Vector3 DefaultPosition => _defaultPosition;
        public Vector3 DefaultRotation => _defaultRotation;
        public Vector3 TargetPosition { get => _targetPosition; set => _targetPosition = value; }
        public Vector3 TargetRotation { get => _targetRotation; set => _targetRotation = value; }
        public Vector3 PositionVelocity => _positionVelocity;
        // Kept with the pose; nothing turns the camera.
        public Vector3 RotationVelocity { get => _rotationVelocity; set => _rotationVelocity = value; }

        protected override void Awake()
        {
            // Starting with target equal to position keeps the camera still until a new target is
            // set.
            _defaultPosition = Transform.Position;
            _defaultRotation = Transform.EulerAngles;
            _targetPosition = _defaultPosition;
            _targetRotation = _defaultRotation;
        }

        protected override void Update()
        {
            var p = Transform.Position;
            if (p == _targetPosition) return;
            float dt = Time.DeltaTime;
            // Each axis is damped separately with its own velocity, and the infinite limit leaves
            // the speed uncapped.
            p.X = MathUtil.SmoothDamp(p.X, _targetPosition.X, ref _positionVelocity.X, _focusTime, float.PositiveInfinity, dt);
            p.Y = MathUtil.SmoothDamp(p.Y, _targetPosition.Y, ref _positionVelocity.Y, _focusTime, float.PositiveInfinity, dt);
            p.Z = MathUtil.SmoothDamp(p.Z, _targetPosition.Z, ref _positionVelocity.Z, _focusTime, float.PositiveInfinity, dt);
            Transform.Position = p;
        }

        /// <summary>
        /// Changes just the target, so the camera glides back over the following updates instead of
        /// jumping.
        /// </summary>
        public void FocusBase() => _targetPosition = _defaultPosition;
    }
}
