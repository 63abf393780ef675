using System.Numerics;
using Engine.EventSystems;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// Lets the event system point at 3D objects: on a camera's object, casts the camera's ray through the pointer
/// and reports collider hits on layers in both <see cref="EventMask"/> and the camera's culling mask, nearest
/// first. Priority 0, so canvases (100) stay on top.
/// </summary>
public sealed class PhysicsRaycaster : Component, IRaycaster
{
    private readonly List<RaycastHit> _hits = new();
    private RaycasterRegistry? _registry;

    /// <summary>Layers that can be pointed at.</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>Whether trigger colliders can be pointed at.</summary>
    public QueryTriggerInteraction TriggerInteraction { get; set; } = QueryTriggerInteraction.UseGlobal;

    public int Priority => 0;

    public bool IsActive => IsActiveAndEnabled;

    /// <summary>The camera on this object, if it is enabled.</summary>
    public Camera? EventCamera
    {
        get
        {
            var cam = GetComponent<Camera>();
            return cam != null && cam.IsActiveAndEnabled ? cam : null;
        }
    }

    public void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(results);
        var cam = EventCamera;
        if (cam == null || !IsActiveAndEnabled) return;
        var pos = data.Position;
        if (!cam.PixelRect.Contains(pos)) return;

        var ray = cam.ScreenPointToRay(pos);
        // The ray starts on the near plane; the far plane lies further along a slanted ray.
        float along = Vector3.Dot(ray.Direction, cam.Transform.Forward);
        float maxDistance = along > 1e-6f ? (cam.FarClip - cam.NearClip) / along : 0f;
        int mask = EventMask & cam.CullingMask;

        PhysicsWorld.Of(EngineRuntime.Current).RaycastAll(ray, _hits, maxDistance, mask, TriggerInteraction);
        for (int i = 0; i < _hits.Count; i++)
        {
            var h = _hits[i];
            results.Add(new RaycastResult
            {
                SceneObject = h.Collider.SceneObject,
                Raycaster = this,
                Distance = h.Distance,
                WorldPosition = h.Point,
                WorldNormal = h.Normal,
                ScreenPosition = pos,
                Index = i,
            });
        }
        _hits.Clear();
    }

    protected override void OnEnable()
    {
        _registry = RaycasterRegistry.Of(EngineRuntime.Current);
        _registry.Register(this);
    }

    protected override void OnDisable()
    {
        _registry?.Unregister(this);
        _registry = null;
    }
}
