using System.Numerics;
using Engine;
using Engine.EventSystems;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// Finger events for the camera from the left mouse button: down, drag begin (past the event system's drag
    /// threshold), drag move and drag end. It reads the engine's input instead of catching pointer events, so a
    /// press on a hotel item still reaches the item, and a press on the HUD (a canvas) never drags the view.
    /// </summary>
    [ExecutionOrder(-1000)]
    public class CameraDragInput : Component
    {
        /// <summary>Raycasters of this priority and above are the UI: presses on them are not the camera's.</summary>
        private const int UiPriority = 100;
        private const int MouseId = -1;

        private bool _pressed;
        private bool _dragging;
        private Vector2 _pressPosition;
        private Vector2 _lastPosition;

        public event Action<int, Vector2>? OnFingerDown;
        public event Action<int, Vector2>? OnFingerDragBegin;
        public event Action<int, Vector2, Vector2>? OnFingerDragMove;
        public event Action<int, Vector2>? OnFingerDragEnd;

        public bool IsDragging => _dragging;

        protected override void Update()
        {
            var input = EngineRuntime.Current.Input;
            var events = EventSystem.Current;
            var position = input.MousePosition;
            if (!_pressed)
            {
                if (!input.GetMouseButtonDown(MouseButton.Left) || events.IsPointerOverGameObject(UiPriority)) return;
                _pressed = true;
                _pressPosition = _lastPosition = position;
                Raise(OnFingerDown, position);
                return;
            }
            if (!input.GetMouseButton(MouseButton.Left))
            {
                _pressed = false;
                if (_dragging)
                {
                    _dragging = false;
                    Raise(OnFingerDragEnd, position);
                }
                return;
            }
            if (!_dragging)
            {
                float threshold = events.PixelDragThreshold;
                if ((position - _pressPosition).LengthSquared() < threshold * threshold) return;
                _dragging = true;
                Raise(OnFingerDragBegin, _pressPosition);
            }
            if (position == _lastPosition) return;
            var delta = position - _lastPosition;
            _lastPosition = position;
            try { OnFingerDragMove?.Invoke(MouseId, position, delta); }
            catch (Exception e) { Log.Exception(e); }
        }

        protected override void OnDisable()
        {
            if (_dragging) Raise(OnFingerDragEnd, _lastPosition);
            _pressed = _dragging = false;
        }

        private static void Raise(Action<int, Vector2>? handler, Vector2 position)
        {
            try { handler?.Invoke(MouseId, position); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
