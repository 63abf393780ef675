using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its rect transform's rect. A graphic rebuilds its local mesh only when it is
/// dirty or its rect changed; the canvas system places it on the screen every frame.
/// </summary>
public abstract class Graphic : Component, ILayoutElement
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private UIMesh? _mesh;
    private Rect _meshRect;
    private long _meshVersion;
    // What the last draw emitted, in screen space, and the inputs it came from: an unchanged graphic replays it.
    private UIDrawList? _drawn;
    private DrawKey _drawnKey;
    private bool _hasDrawnKey, _drawnValid;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetDirty();
        }
    }

    /// <summary>A colour multiplied over <see cref="Color"/> when drawing (selectables tint through it).</summary>
    public Color TintColor
    {
        get => _tint;
        set => CanvasSystem.Set(ref _tint, value);
    }

    /// <summary>Whether the graphic takes pointer hits.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => CanvasSystem.Set(ref _raycastTarget, value);
    }

    private bool _raycastTarget = true;

    /// <summary>True when the geometry must be rebuilt before the next draw.</summary>
    public bool IsDirty { get; private set; } = true;

    public void SetDirty()
    {
        IsDirty = true;
        CanvasSystem.MarkChanged();
    }

    protected void ClearDirty() => IsDirty = false;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas at or above the graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Place in the last prepared draw order across all canvases (higher is on top); -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Alpha from the canvas groups above (what a renderer of this graphic multiplies in).</summary>
    public float InheritedAlpha => CanvasGroup.EffectiveAlpha(SceneObject);

    public virtual Texture2D? MainTexture => null;

    // As a layout element: no minimum, the content's own size as preferred, no flexible share.
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0f;
    public virtual float PreferredWidth => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => 0f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    /// <summary>Fills the mesh for the given local rect.</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh, Rect rect);

    /// <summary>
    /// Whether a screen point falls on the graphic (its rect by default). A hit lies within the rect: the canvas
    /// skips the test for points outside the rect's screen bounds.
    /// </summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint) =>
        RectTransform is { } rt && RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint);

    protected override void Awake()
    {
        if (RectTransform == null)
            Log.Error($"{GetType().Name} on '{Name}' needs a RectTransform; create the object with UIObject.Create.", this);
    }

    // A graphic appearing or going away changes the layout it sits in.
    protected override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    /// <summary>Marks the layout around the graphic for rebuild (its preferred size changed).</summary>
    protected void SetLayoutDirty()
    {
        // Object initialisers set properties before the graphic is on an object.
        if (SceneObject != null && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    private readonly struct DrawKey(in Matrix4x4 matrix, Rect rect, Color tint, float alpha, Rect? clip, object? source, long stamp)
    {
        private readonly Matrix4x4 _matrix = matrix;
        private readonly Rect _rect = rect, _clip = clip ?? default;
        private readonly Color _tint = tint;
        private readonly float _alpha = alpha;
        private readonly bool _hasClip = clip.HasValue;
        private readonly object? _source = source;
        private readonly long _stamp = stamp;

        public bool IsValid => _stamp >= 0;

        public bool Matches(in DrawKey o) =>
            _stamp >= 0 && _stamp == o._stamp && _alpha == o._alpha && _hasClip == o._hasClip && _clip == o._clip
            && _rect == o._rect && _tint == o._tint && ReferenceEquals(_source, o._source) && _matrix == o._matrix;
    }

    /// <summary>
    /// Changes whenever what <see cref="Emit"/> draws may change for reasons other than the rect, matrix, tint,
    /// alpha, clip and <see cref="DrawSource"/>; negative forces a fresh emit. The base answers the mesh's build.
    /// </summary>
    internal virtual long DrawStamp => IsDirty ? -1 : _meshVersion;

    /// <summary>The texture or font the graphic draws with.</summary>
    internal virtual object? DrawSource => MainTexture;

    private DrawKey KeyOf(RectTransform rt, float alpha, Rect? clip) =>
        new(rt.LocalToWorldMatrix, rt.CurrentRect, _tint, alpha, clip, DrawSource, DrawStamp);

    /// <summary>
    /// The graphic's vertices and glyphs as drawn now, in a list of its own: the last ones when nothing changed,
    /// else a fresh emit. Null without a rect transform.
    /// </summary>
    internal UIDrawList? DrawOwn(float alpha, Rect? clip)
    {
        if (RectTransform is not { } rt) return null;
        if (_drawnValid && _hasDrawnKey && KeyOf(rt, alpha, clip).Matches(_drawnKey)) return _drawn;
        _drawnValid = false;
        EmitCount++;
        _drawn ??= new UIDrawList(0);
        _drawn.Clear();
        _hasDrawnKey = false;
        Emit(_drawn, alpha, clip);
        // A dirty graphic builds its mesh or lays out its text in the emit: its key is taken after it.
        _drawnKey = KeyOf(rt, alpha, clip);
        _hasDrawnKey = _drawnValid = true;
        return _drawn;
    }

    /// <summary>Fresh emits so far (tests watch it to see that an unchanged graphic is replayed).</summary>
    internal int EmitCount { get; private set; }

    /// <summary>Appends the graphic to the draw list; the rect transform is laid out.</summary>
    internal virtual void Emit(UIDrawList list, float alpha, Rect? clip)
    {
        if (RectTransform is not { } rt) return;
        if (_color.A * _tint.A * alpha <= 0f) return;
        if (clip is { } c && !RectTransformUtility.ScreenBounds(rt).Overlaps(c)) return;
        var rect = rt.CurrentRect;
        if (_mesh == null || IsDirty || rect != _meshRect)
        {
            _mesh ??= new UIMesh();
            _mesh.Clear();
            OnPopulateMesh(_mesh, rect);
            _meshRect = rect;
            _meshVersion++;
            IsDirty = false;
        }
        var m = rt.LocalToWorldMatrix;
        list.AddMesh(_mesh, m, _tint with { A = _tint.A * alpha }, MainTexture, clip);
    }

    /// <summary>The local mesh as last built (tests and tools).</summary>
    internal UIMesh? Mesh => _mesh;

    /// <summary>Rebuilds the local mesh now, without drawing.</summary>
    internal UIMesh RebuildMesh()
    {
        var rt = RectTransform ?? throw new InvalidOperationException("A graphic needs a RectTransform.");
        rt.EnsureLayout();
        _mesh ??= new UIMesh();
        _mesh.Clear();
        var rect = rt.CurrentRect;
        OnPopulateMesh(_mesh, rect);
        _meshRect = rect;
        _meshVersion++;
        IsDirty = false;
        return _mesh;
    }
}
