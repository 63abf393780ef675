using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// One pointer's state as the event system sees it, passed to every handler. Positions are screen pixels,
/// origin bottom-left.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The mouse's left, right and middle buttons are pointers -1, -2 and -3; a touch's id is its finger id (0 and up).</summary>
    public int PointerId { get; set; }

    /// <summary>Pointer id of a mouse button.</summary>
    public static int MousePointerId(MouseButton button) => -1 - (int)button;

    /// <summary>Whether this pointer is a finger rather than a mouse button.</summary>
    public bool IsTouch => PointerId >= 0;

    /// <summary>The button of a mouse pointer; touches act as the left button.</summary>
    public MouseButton Button { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float PressTime { get; set; }

    public Vector2 Position { get; set; }
    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool IsDragging { get; set; }
    /// <summary>Set by the event system once movement passes the drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;

    /// <summary>The object under the pointer (the first raycast hit) this frame.</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object receiving drag events.</summary>
    public SceneObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>Objects currently hovered, from the hit object up to its root.</summary>
    public List<SceneObject> Hovered { get; } = new();
}

/// <summary>A hit of a raycaster: the object, its distance and the sorting facts that order hits.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public IRaycaster? Raycaster;
    /// <summary>World distance for 3D hits; 0 for canvas hits.</summary>
    public float Distance;
    /// <summary>Higher sorting layers/orders are on top.</summary>
    public int SortingOrder;
    /// <summary>Draw depth within a canvas; higher is on top.</summary>
    public int Depth;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;
    public int Index;
    public readonly bool IsValid => SceneObject != null;
}

/// <summary>Finds what lies under a screen point: canvas graphics, or 3D colliders.</summary>
public interface IRaycaster
{
    /// <summary>Raycasters with higher priority are asked first and their hits rank first (canvases over the 3D scene).</summary>
    int Priority { get; }
    bool IsActive { get; }
    void Raycast(PointerEventData data, List<RaycastResult> results);
}

/// <summary>
/// A raycaster whose hits at a point stay the same while <see cref="ResultStamp"/> and the screen size do, so the
/// event system may keep them for a still pointer.
/// </summary>
internal interface IStampedRaycaster : IRaycaster
{
    long ResultStamp { get; }
}

public interface IEventSystemHandler;
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
