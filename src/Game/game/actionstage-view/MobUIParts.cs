using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Larkmoor.Common.View;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>Turns a piece of UI over a mob against the camera's rotation, so it stays upright on screen.</summary>
    [ExecutionOrder(1001)]
    public class StabilizeMobUI : Component
    {
        private Camera? _camera;

        protected override void LateUpdate()
        {
            if (!_camera.IsAlive()) _camera = Camera.Main;
            if (_camera == null) return;
            Transform.Rotation = System.Numerics.Quaternion.Inverse(_camera.Transform.Rotation);
        }
    }

    /// <summary>Flags the pointer over its object and shows an optional highlight meanwhile.</summary>
    [ExecutionOrder(1000)]
    public class UIHighlighter : BehaviourEx, IPointerEnterHandler, IPointerExitHandler
    {
        private SceneObject? _highlightGo;

        public SceneObject? HighlightGo { get => _highlightGo; set => _highlightGo = value; }
        public bool IsHighlighted;

        public virtual void OnPointerEnter(PointerEventData e)
        {
            IsHighlighted = true;
            _highlightGo?.SetActive(true);
        }

        public virtual void OnPointerExit(PointerEventData e)
        {
            IsHighlighted = false;
            _highlightGo?.SetActive(false);
        }
    }

    /// <summary>What a newly enabled upgrade item highlights: the bounds of its renderers and extra points.</summary>
    public class HighlightObjects : Component
    {
        public List<MeshRenderer> Renderers { get; set; } = new();
        public List<Transform> Transforms { get; set; } = new();
    }
}
