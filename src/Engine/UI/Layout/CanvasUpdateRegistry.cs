namespace Engine.UI;

/// <summary>
/// The canvas update of one engine: once per frame before the canvases are drawn (and on
/// <see cref="Canvas.ForceUpdateCanvases"/>) the elements queued for a layout rebuild run the pre-layout, layout
/// and post-layout stages, parents before children, then the elements queued for a graphic rebuild run the
/// render stages. An element queued while its pass runs is taken in a following pass of the same update (a few at
/// most, so two elements that keep dirtying each other cannot hang the frame).
/// </summary>
public sealed class CanvasUpdateRegistry : IFrameSystem
{
    private const int MaxPasses = 4;

    private List<ICanvasElement> _layoutQueue = new();
    private List<ICanvasElement> _layoutRunning = new();
    private readonly List<ICanvasElement> _graphicQueue = new();
    private readonly List<ICanvasElement> _graphicRunning = new();
    private readonly List<int> _depths = new();
    private readonly Dictionary<RectTransform, LayoutRebuilder> _rebuilders = new();
    private readonly List<RectTransform> _deadRects = new();
    private bool _performingLayout;
    private bool _performingGraphics;

    internal CanvasUpdateRegistry() { }

    public static CanvasUpdateRegistry Of(EngineRuntime engine) => engine.CanvasUpdates;

    /// <summary>The current engine's registry.</summary>
    public static CanvasUpdateRegistry Current => EngineRuntime.Current.CanvasUpdates;

    /// <summary>The root whose rebuild is running now; marks it raises for itself are already being served.</summary>
    internal RectTransform? RebuildingRoot { get; set; }

    public bool IsRebuildingLayout => _performingLayout || RebuildingRoot != null;
    public bool IsRebuildingGraphics => _performingGraphics;

    /// <summary>Elements waiting for the next layout pass.</summary>
    public int PendingLayoutCount => _layoutQueue.Count;

    /// <summary>Queues an element for the layout stages; queuing one already waiting does nothing.</summary>
    public bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (_layoutQueue.Contains(element)) return false;
        _layoutQueue.Add(element);
        return true;
    }

    public bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (_graphicQueue.Contains(element)) return false;
        _graphicQueue.Add(element);
        return true;
    }

    public void UnregisterCanvasElementForRebuild(ICanvasElement element)
    {
        _layoutQueue.Remove(element);
        _graphicQueue.Remove(element);
    }

    public void Tick(EngineRuntime engine) => PerformUpdate();

    /// <summary>Runs the queued layout and graphic stages now.</summary>
    public void PerformUpdate()
    {
        if (_performingLayout || _performingGraphics) return;
        _performingLayout = true;
        try
        {
            for (int pass = 0; pass < MaxPasses && _layoutQueue.Count > 0; pass++)
            {
                (_layoutRunning, _layoutQueue) = (_layoutQueue, _layoutRunning);
                DropDead(_layoutRunning);
                SortByDepth(_layoutRunning);
                for (int stage = (int)CanvasUpdate.Prelayout; stage <= (int)CanvasUpdate.PostLayout; stage++)
                    for (int i = 0; i < _layoutRunning.Count; i++)
                        Run(_layoutRunning[i], (CanvasUpdate)stage);
                for (int i = 0; i < _layoutRunning.Count; i++)
                {
                    try { _layoutRunning[i].LayoutComplete(); }
                    catch (Exception e) { Log.Exception(e); }
                }
                _layoutRunning.Clear();
            }
        }
        finally { _performingLayout = false; }

        if (_graphicQueue.Count == 0) { SweepRebuilders(); return; }
        _performingGraphics = true;
        try
        {
            _graphicRunning.AddRange(_graphicQueue);
            _graphicQueue.Clear();
            DropDead(_graphicRunning);
            for (int stage = (int)CanvasUpdate.PreRender; stage <= (int)CanvasUpdate.LatePreRender; stage++)
                for (int i = 0; i < _graphicRunning.Count; i++)
                    Run(_graphicRunning[i], (CanvasUpdate)stage);
            for (int i = 0; i < _graphicRunning.Count; i++)
            {
                try { _graphicRunning[i].GraphicUpdateComplete(); }
                catch (Exception e) { Log.Exception(e); }
            }
            _graphicRunning.Clear();
        }
        finally { _performingGraphics = false; }
        SweepRebuilders();
    }

    private static void Run(ICanvasElement element, CanvasUpdate stage)
    {
        try { element.Rebuild(stage); }
        catch (Exception e) { Log.Exception(e, element as EngineObject); }
    }

    private static void DropDead(List<ICanvasElement> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (!list[i].IsAlive) list.RemoveAt(i);
    }

    private void SortByDepth(List<ICanvasElement> list)
    {
        _depths.Clear();
        for (int i = 0; i < list.Count; i++) _depths.Add(DepthOf(list[i].Transform));
        // Insertion sort: stable and allocation-free; queues are short.
        for (int i = 1; i < list.Count; i++)
        {
            var e = list[i];
            int d = _depths[i], j = i - 1;
            while (j >= 0 && _depths[j] > d)
            {
                list[j + 1] = list[j];
                _depths[j + 1] = _depths[j];
                j--;
            }
            list[j + 1] = e;
            _depths[j + 1] = d;
        }
    }

    private static int DepthOf(Transform? t)
    {
        int d = 0;
        for (var p = t?.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The rebuilder of a layout root, made once per rect and reused.</summary>
    internal LayoutRebuilder RebuilderFor(RectTransform root)
    {
        if (!_rebuilders.TryGetValue(root, out var r))
        {
            r = new LayoutRebuilder(root);
            _rebuilders.Add(root, r);
        }
        return r;
    }

    private void SweepRebuilders()
    {
        if (_rebuilders.Count == 0) return;
        foreach (var rect in _rebuilders.Keys)
            if (rect.IsDestroyed) _deadRects.Add(rect);
        if (_deadRects.Count == 0) return;
        foreach (var rect in _deadRects) _rebuilders.Remove(rect);
        _deadRects.Clear();
    }
}
