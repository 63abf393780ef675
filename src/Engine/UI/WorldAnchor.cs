using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Pins a rect of a screen-space canvas to a point of the 3D world: after every other late update it places
/// its pivot where the camera sees the target (plus a world offset), so the UI over a character or a room is drawn
/// after the 3D pass and picked by the event system like the rest of its canvas. While the point is behind the
/// camera, or the target is inactive, a canvas group on the anchor's object hides it and lets pointers through.
/// </summary>
[ExecutionOrder(30000)]
[DisallowMultiple]
public sealed class WorldAnchor : Component
{
    private CanvasGroup? _group;
    private bool _visible = true;

    /// <summary>The world point's transform; none hides the rect.</summary>
    public Transform? Target { get; set; }

    /// <summary>Added to the target's world position.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The camera to project with; the main camera when not set.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Destroy the anchor's object once its target is destroyed (the UI of a removed guest).</summary>
    public bool DestroyWithTarget { get; set; } = true;

    /// <summary>Whether the last placement found the point in front of the camera.</summary>
    public bool IsVisible => _visible;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? SceneObject.Add(new CanvasGroup());
        if (Transform is not RectTransform)
            Log.Error($"WorldAnchor on '{Name}' needs a RectTransform; create the object with UIObject.Create.", this);
    }

    protected override void Start() => Place();

    protected override void LateUpdate() => Place();

    /// <summary>Places the rect now.</summary>
    public void Place()
    {
        var target = Target;
        if (target != null && target.SceneObject.IsDestroyed)
        {
            if (DestroyWithTarget) Destroy(SceneObject);
            SetVisible(false);
            return;
        }
        var camera = Camera.IsAlive() ? Camera : Camera.Main;
        if (target == null || camera == null || !target.SceneObject.ActiveInHierarchy)
        {
            SetVisible(false);
            return;
        }
        var screen = camera.WorldToScreenPoint(target.Position + Offset);
        if (!(screen.Z > 0f) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            SetVisible(false);
            return;
        }
        // A screen-space canvas's world space is screen pixels.
        var p = Transform.Position;
        if (p.X != screen.X || p.Y != screen.Y || p.Z != 0f) Transform.Position = new Vector3(screen.X, screen.Y, 0f);
        SetVisible(true);
    }

    private void SetVisible(bool visible)
    {
        if (_visible == visible || _group == null) return;
        _visible = visible;
        _group.Alpha = visible ? 1f : 0f;
        _group.BlocksRaycasts = visible;
    }
}
