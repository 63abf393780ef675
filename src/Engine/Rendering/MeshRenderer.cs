namespace Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its transform. The final colour is the material's colour times the vertex
/// colours times <see cref="ColorOverride"/> and the property block's tint (per-renderer tints that leave the shared
/// material alone).
/// </summary>
public class MeshRenderer : Component
{
    private RenderRegistry? _registry;
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion = -1;
    private int _visibleFrame = int.MinValue / 2;

    public Mesh? Mesh { get; set; }

    /// <summary>The shared material; null draws with the engine's default material.</summary>
    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Orders transparent draws of the same queue and sorting order before distance: lower first.</summary>
    public int RendererPriority { get; set; }

    /// <summary>Orders draws within a queue before distance and material: lower first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A tint over the material colour for this renderer only; null for none.</summary>
    public Color? ColorOverride { get; private set; }

    public void SetColorOverride(Color? tint) => ColorOverride = tint;

    /// <summary>Per-renderer material properties over the shared material; null for none.</summary>
    public MaterialPropertyBlock? PropertyBlock { get; private set; }

    /// <summary>Applies a property block to this renderer (null removes it). The block is kept, not copied.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => PropertyBlock = block;

    public bool HasPropertyBlock => PropertyBlock != null;

    /// <summary>What multiplies the material colour: the colour override times the property block's tint.</summary>
    public Color EffectiveTint
    {
        get
        {
            var tint = ColorOverride ?? Color.White;
            var block = PropertyBlock;
            return block == null ? tint : tint * block.Tint;
        }
    }

    /// <summary>World-space box around the mesh at the transform (recomputed only when either changes).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds { Center = Transform.Position };
            var t = Transform;
            if (t.Version != _boundsTransformVersion || mesh != _boundsMesh || mesh.Version != _boundsMeshVersion)
            {
                _worldBounds = mesh.Bounds.Transformed(t.LocalToWorldMatrix);
                _boundsTransformVersion = t.Version;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
            }
            return _worldBounds;
        }
    }

    /// <summary>True when a render list included this renderer in this frame or the last.</summary>
    public bool IsVisible
    {
        get
        {
            var engine = EngineRuntime.CurrentOrNull;
            return engine != null && engine.Time.FrameCount - _visibleFrame <= 1;
        }
    }

    internal int RegistryIndex = -1;

    // Set by the level-of-detail groups for the render-list build whose stamp matches.
    internal int LodStamp;
    internal bool LodShown;

    internal void MarkVisible(int frame) => _visibleFrame = frame;

    protected override void OnEnable()
    {
        _registry = RenderRegistry.Of(EngineRuntime.Current);
        _registry.AddRenderer(this);
    }

    protected override void OnDisable()
    {
        _registry?.RemoveRenderer(this);
        _registry = null;
    }
}
