using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A screen-space overlay canvas. A root canvas (no enabled canvas above it) covers the screen: its rect is
/// the screen size divided by <see cref="ScaleFactor"/>, and its world space is screen pixels with the origin at
/// the bottom-left. Canvases draw by <see cref="SortingOrder"/>, then hierarchy order; a nested canvas draws
/// inline with its parent unless <see cref="OverrideSorting"/> gives it its own order.
/// </summary>
[DisallowMultiple]
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;
    private CanvasScaler? _scaler;

    private int _sortingOrder;
    private bool _overrideSorting;

    /// <summary>Higher orders draw on top (and take pointer hits first).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => CanvasSystem.Set(ref _sortingOrder, value);
    }

    /// <summary>A nested canvas with this set sorts by its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => CanvasSystem.Set(ref _overrideSorting, value);
    }

    /// <summary>Canvas units to screen pixels. A <see cref="CanvasScaler"/> on a root canvas writes it every frame.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The scale factor must be positive.");
            CanvasSystem.Set(ref _scaleFactor, value);
        }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas draws at: its own for root and overriding canvases, else its parent's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting)
            {
                var p = c.ParentCanvas;
                if (p == null) break;
                c = p;
            }
            return c.SortingOrder;
        }
    }

    /// <summary>Lays out every canvas now (normally done before events and before drawing).</summary>
    public static void ForceUpdateCanvases()
    {
        var engine = EngineRuntime.Current;
        engine.CanvasUpdates.PerformUpdate();
        var system = CanvasSystem.Of(engine);
        system.Invalidate();
        system.EnsurePrepared();
    }

    protected override void Awake()
    {
        if (RectTransform == null)
            Log.Error($"Canvas on '{Name}' needs a RectTransform; create the object with UIObject.Create.", this);
    }

    protected override void OnEnable()
    {
        CanvasSystem.Of(EngineRuntime.Current).Register(this);
        RefreshRootState();
    }

    protected override void OnDisable()
    {
        CanvasSystem.Of(EngineRuntime.Current).Unregister(this);
        if (RectTransform is { } rt && rt.DrivingCanvas == this) rt.DrivingCanvas = null;
    }

    /// <summary>Takes over (or gives up) the rect when the canvas becomes (or stops being) a root.</summary>
    internal void RefreshRootState()
    {
        if (RectTransform is not { } rt) return;
        if (IsRootCanvas && Transform.Parent is not Engine.UI.RectTransform)
        {
            if (rt.DrivingCanvas != this)
            {
                rt.DrivingCanvas = this;
                rt.EnsureLayout();
            }
        }
        else if (rt.DrivingCanvas == this)
        {
            // Now nested: the parent canvas already scales it.
            rt.DrivingCanvas = null;
            rt.LocalScale = System.Numerics.Vector3.One;
        }
    }

    /// <summary>Reads the scaler and sizes the root rect to the screen.</summary>
    internal void SyncRoot(Vector2 screen)
    {
        if (_scaler == null || _scaler.IsDestroyed || _scaler.SceneObject != SceneObject) _scaler = GetComponent<CanvasScaler>();
        if (_scaler != null && _scaler.Enabled)
        {
            float scale = _scaler.ComputeScaleFactor(screen);
            if (scale != _scaleFactor) CanvasSystem.MarkChanged();
            _scaleFactor = scale;
        }
        if (RectTransform is { } rt) rt.DriveAsRoot(screen, _scaleFactor);
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas scales with the screen against a reference resolution.</summary>
    ScaleWithScreenSize,
}

/// <summary>Sets its root canvas's scale factor from the screen size.</summary>
[DisallowMultiple]
public sealed class CanvasScaler : Component
{
    private float _scaleFactor = 1f;
    private float _match;

    private CanvasScaleMode _mode = CanvasScaleMode.ConstantPixelSize;
    private Vector2 _reference = new(800, 600);

    public CanvasScaleMode ScaleMode
    {
        get => _mode;
        set => CanvasSystem.Set(ref _mode, value);
    }

    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The scale factor must be positive.");
            _scaleFactor = value;
            CanvasSystem.MarkChanged();
        }
    }

    /// <summary>The screen size the layout was made for (<see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set => CanvasSystem.Set(ref _reference, value);
    }

    /// <summary>0 scales with the width, 1 with the height, between blends the two logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => CanvasSystem.Set(ref _match, Math.Clamp(value, 0f, 1f));
    }

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        // Blending in log space keeps a 2x wider and 2x taller screen symmetric around the reference.
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * _match);
    }
}
