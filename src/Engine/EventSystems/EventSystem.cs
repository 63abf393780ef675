using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// Turns the mouse into pointer events, once per frame before Update (after the task pump). It raycasts through
/// every active raycaster in <see cref="RaycasterRegistry"/> (higher priority first, then higher sorting order,
/// then higher draw depth, then nearer), and sends events to the hit object or the nearest ancestor handling
/// them: enter/exit along the hovered chain, down, up, click (released over the pressed object), the drag
/// family past <see cref="PixelDragThreshold"/>, drop and scroll. One instance per engine.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private const int ButtonCount = 3;

    private readonly EngineRuntime _engine;
    private readonly PointerEventData[] _pointers =
    [
        new() { Button = MouseButton.Left, PointerId = -1 },
        new() { Button = MouseButton.Right, PointerId = -2 },
        new() { Button = MouseButton.Middle, PointerId = -3 },
    ];

    /// <summary>A finger's pointer, kept while the finger is down.</summary>
    private sealed class TouchPointer
    {
        public readonly PointerEventData Data = new() { Button = MouseButton.Left };
        public SceneObject? LastPress;
        public bool InUse;
    }

    private readonly TouchPointer[] _touchPointers = CreateTouchPointers();

    private static TouchPointer[] CreateTouchPointers()
    {
        var a = new TouchPointer[InputState.MaxTouches];
        for (int i = 0; i < a.Length; i++) a[i] = new TouchPointer();
        return a;
    }
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly SceneObject?[] _lastPress = new SceneObject?[ButtonCount];
    private readonly List<RaycastResult> _results = new();
    private readonly List<KeptHits> _kept = new();

    /// <summary>A stamped raycaster's hits at one point, as it last gave them.</summary>
    private sealed class KeptHits(IStampedRaycaster raycaster)
    {
        public readonly IStampedRaycaster Raycaster = raycaster;
        public readonly List<RaycastResult> Hits = new();
        public long Stamp;
        public Vector2 Position, Screen;
        public bool Valid;
    }
    private RaycastResult _currentHit;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private bool _selecting;

    private static readonly Comparison<RaycastResult> HitOrder = static (a, b) =>
    {
        int pa = a.Raycaster?.Priority ?? 0, pb = b.Raycaster?.Priority ?? 0;
        if (pa != pb) return pb.CompareTo(pa);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    };

    internal EventSystem(EngineRuntime engine) => _engine = engine;

    public static EventSystem Of(EngineRuntime engine) => engine.EventSystem;

    /// <summary>The current engine's event system.</summary>
    public static EventSystem Current => Of(EngineRuntime.Current);

    /// <summary>When false no pointer events are sent.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Presses on the same object within this many unscaled seconds count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The selected object: what the last left press went to (null after a press on nothing).</summary>
    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>The left button's pointer data (position, hover list, press and drag state).</summary>
    public PointerEventData PointerData => _pointers[0];

    public PointerEventData GetPointerData(MouseButton button) => _pointers[(int)button];

    /// <summary>The pointer of a finger that is down, or null.</summary>
    public PointerEventData? GetTouchPointerData(int fingerId)
    {
        foreach (var t in _touchPointers)
            if (t.InUse && t.Data.PointerId == fingerId) return t.Data;
        return null;
    }

    /// <summary>The top hit under the pointer this frame (invalid when nothing is there).</summary>
    public RaycastResult CurrentRaycast => _currentHit;

    /// <summary>Whether anything a raycaster reports is under the pointer this frame.</summary>
    public bool IsPointerOverGameObject() => _currentHit.SceneObject.IsAlive();

    /// <summary>Whether the top hit comes from a raycaster of at least this priority (canvases: 100).</summary>
    public bool IsPointerOverGameObject(int minimumPriority) =>
        IsPointerOverGameObject() && (_currentHit.Raycaster?.Priority ?? 0) >= minimumPriority;

    /// <summary>Moves the selection, telling the old object it lost it and the new one it has it.</summary>
    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (obj == CurrentSelected) return;
        if (_selecting)
        {
            Log.Error("SetSelectedGameObject called while the selection was already changing; ignored.");
            return;
        }
        _selecting = true;
        try
        {
            var old = CurrentSelected;
            CurrentSelected = obj;
            if (old.IsAlive() && old!.ActiveInHierarchy)
            {
                var comps = old.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is IDeselectHandler h && comps[i].IsActiveAndEnabled)
                    {
                        try { h.OnDeselect(); }
                        catch (Exception e) { Log.Exception(e, comps[i]); }
                    }
            }
            if (obj.IsAlive() && obj!.ActiveInHierarchy)
            {
                var comps = obj.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is ISelectHandler h && comps[i].IsActiveAndEnabled)
                    {
                        try { h.OnSelect(); }
                        catch (Exception e) { Log.Exception(e, comps[i]); }
                    }
            }
        }
        finally { _selecting = false; }
    }

    /// <summary>Every hit under the pointer position of <paramref name="data"/>, top first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        var all = RaycasterRegistry.Of(_engine).All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            int start = results.Count;
            try
            {
                if (!r.IsActive) continue;
                if (r is IStampedRaycaster stamped) RaycastKept(stamped, data, results);
                else r.Raycast(data, results);
            }
            catch (Exception e) { Log.Exception(e); }
            for (int j = start; j < results.Count; j++)
            {
                var hit = results[j];
                hit.Raycaster ??= r;
                hit.Index = j;
                results[j] = hit;
            }
        }
        for (int j = results.Count - 1; j >= 0; j--)
            if (!results[j].SceneObject.IsAlive()) results.RemoveAt(j);
        if (results.Count > 1) results.Sort(HitOrder);
    }

    // A still point over an unchanged canvas hits what it hit last time.
    private void RaycastKept(IStampedRaycaster r, PointerEventData data, List<RaycastResult> results)
    {
        var kept = KeptFor(r);
        long stamp = r.ResultStamp;
        var screen = new Vector2(_engine.Platform.ScreenWidth, _engine.Platform.ScreenHeight);
        if (kept.Valid && kept.Stamp == stamp && kept.Position == data.Position && kept.Screen == screen)
        {
            results.AddRange(kept.Hits);
            return;
        }
        kept.Valid = false;
        int start = results.Count;
        r.Raycast(data, results);
        kept.Hits.Clear();
        for (int i = start; i < results.Count; i++) kept.Hits.Add(results[i]);
        kept.Stamp = stamp;
        kept.Position = data.Position;
        kept.Screen = screen;
        kept.Valid = true;
    }

    private KeptHits KeptFor(IStampedRaycaster r)
    {
        for (int i = 0; i < _kept.Count; i++)
            if (_kept[i].Raycaster == r) return _kept[i];
        // Raycasters come and go with their canvases; forget the ones no longer registered.
        var all = RaycasterRegistry.Of(_engine).All;
        for (int i = _kept.Count - 1; i >= 0; i--)
            if (!Contains(all, _kept[i].Raycaster)) _kept.RemoveAt(i);
        var k = new KeptHits(r);
        _kept.Add(k);
        return k;
    }

    private static bool Contains(IReadOnlyList<IRaycaster> list, IRaycaster r)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == r) return true;
        return false;
    }

    public void Tick(EngineRuntime engine)
    {
        if (!Enabled) return;
        var input = engine.Input;
        var position = input.MousePosition;
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;

        var left = _pointers[0];
        left.Position = position;
        RaycastAll(left, _results);
        _currentHit = _results.Count > 0 ? _results[0] : default;
        var hitObject = _currentHit.SceneObject;

        for (int b = 0; b < ButtonCount; b++)
        {
            var p = _pointers[b];
            p.ResetUsed();
            p.Position = position;
            p.Delta = delta;
            p.ScrollDelta = input.MouseScrollDelta;
            p.PointerCurrentRaycast = _currentHit;
        }

        ProcessHover(left, hitObject);
        _pointers[1].PointerEnter = left.PointerEnter;
        _pointers[2].PointerEnter = left.PointerEnter;

        for (int b = 0; b < ButtonCount; b++)
        {
            bool held = input.GetMouseButton((MouseButton)b);
            // Edges come from our own record of the buttons, so state set before a frame counts as a press.
            bool pressed = held && !_held[b];
            bool released = !held && _held[b];
            _held[b] = held;
            var p = _pointers[b];
            if (pressed) ProcessPress(p, hitObject, ref _lastPress[b], b == 0);
            if (held || released) ProcessDrag(p);
            if (released) ProcessRelease(p, hitObject);
        }

        if (left.ScrollDelta != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy(hitObject, left, ExecuteEvents.Scroll);

        ProcessTouches(input);
    }

    /// <summary>Each finger is a pointer of its own: press when it lands, drag while it moves, release when it lifts.</summary>
    private void ProcessTouches(InputState input)
    {
        // Fingers we hold a pointer for that the input no longer has were lifted (our own record, so a finger
        // lifted before the frame still ends).
        foreach (var slot in _touchPointers)
        {
            if (!slot.InUse || HasTouch(input, slot.Data.PointerId)) continue;
            var data = slot.Data;
            data.ResetUsed();
            data.Delta = Vector2.Zero;
            RaycastAll(data, _results);
            var hit = _results.Count > 0 ? _results[0] : default;
            data.PointerCurrentRaycast = hit;
            ProcessRelease(data, hit.SceneObject);
            ProcessHover(data, null);
            slot.InUse = false;
            slot.LastPress = null;
        }
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var slot = FindTouch(t.FingerId);
            bool began = slot == null;
            slot ??= FreeTouch();
            if (slot == null) continue;
            var data = slot.Data;
            if (began)
            {
                slot.InUse = true;
                data.PointerId = t.FingerId;
                data.ClickCount = 0;
            }
            data.ResetUsed();
            // Movement from our own record, so a finger set before the frame still moves.
            data.Delta = began ? Vector2.Zero : t.Position - data.Position;
            data.Position = t.Position;
            data.ScrollDelta = Vector2.Zero;
            RaycastAll(data, _results);
            var hit = _results.Count > 0 ? _results[0] : default;
            data.PointerCurrentRaycast = hit;
            ProcessHover(data, hit.SceneObject);
            if (began) ProcessPress(data, hit.SceneObject, ref slot.LastPress, selects: true);
            ProcessDrag(data);
        }
    }

    private static bool HasTouch(InputState input, int fingerId)
    {
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).FingerId == fingerId) return true;
        return false;
    }

    private TouchPointer? FindTouch(int fingerId)
    {
        foreach (var t in _touchPointers)
            if (t.InUse && t.Data.PointerId == fingerId) return t;
        return null;
    }

    private TouchPointer? FreeTouch()
    {
        foreach (var t in _touchPointers)
            if (!t.InUse) return t;
        return null;
    }

    private static void ProcessHover(PointerEventData data, SceneObject? enter)
    {
        var hovered = data.Hovered;
        // Exits, deepest first: whatever is no longer the hit object or one of its ancestors.
        for (int i = 0; i < hovered.Count;)
        {
            var o = hovered[i];
            if (o.IsAlive() && enter != null && enter.Transform.IsChildOf(o.Transform))
            {
                i++;
                continue;
            }
            hovered.RemoveAt(i);
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerExit);
        }
        data.PointerEnter = enter;
        // Enters, deepest first, for the objects of the chain not hovered yet; the list stays hit-to-root.
        int insert = 0;
        for (var t = enter?.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            int at = hovered.IndexOf(o);
            if (at >= 0)
            {
                insert = at + 1;
                continue;
            }
            hovered.Insert(insert++, o);
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerEnter);
        }
    }

    /// <summary>The nearest object at or above the hit that handles down or click.</summary>
    private static SceneObject? PressTarget(SceneObject? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (ExecuteEvents.CanHandle<IPointerDownHandler>(o) || ExecuteEvents.CanHandle<IPointerClickHandler>(o)) return o;
        }
        return null;
    }

    private void ProcessPress(PointerEventData data, SceneObject? hit, ref SceneObject? lastPress, bool selects)
    {
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.IsDragging = false;
        data.UseDragThreshold = true;

        var target = PressTarget(hit);
        if (selects) SetSelectedGameObject(target);

        float now = _engine.Time.UnscaledTime;
        if (target != null && target == lastPress && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PressTime = now;
        lastPress = target;

        data.PointerPress = target;
        ExecuteEvents.Execute(target, data, ExecuteEvents.PointerDown);

        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void ProcessDrag(PointerEventData data)
    {
        var drag = data.PointerDrag;
        if (drag == null || !drag.IsAlive()) return;
        if (!data.IsDragging)
        {
            float threshold = PixelDragThreshold;
            if (data.UseDragThreshold && (data.Position - data.PressPosition).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(drag, data, ExecuteEvents.BeginDrag);
            data.IsDragging = true;
            // Dragging something other than what was pressed cancels the press (no click on release).
            if (data.PointerPress != null && data.PointerPress != drag)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
                data.PointerPress = null;
            }
        }
        if (data.Delta != Vector2.Zero) ExecuteEvents.Execute(drag, data, ExecuteEvents.Drag);
    }

    private static void ProcessRelease(PointerEventData data, SceneObject? hit)
    {
        var press = data.PointerPress;
        ExecuteEvents.Execute(press, data, ExecuteEvents.PointerUp);
        if (press != null && press == PressTarget(hit))
            ExecuteEvents.Execute(press, data, ExecuteEvents.PointerClick);
        if (data.IsDragging)
        {
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.Drop);
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        }
        data.PointerPress = null;
        data.PointerDrag = null;
        data.IsDragging = false;
    }
}
