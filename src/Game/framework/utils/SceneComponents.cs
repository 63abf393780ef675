using Engine;
using Engine.Rendering;

/// <summary>Turns its node continuously: degrees per second of scaled time about each axis.</summary>
public class CPl_ContinuousRotation : Component
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }

    /// <summary>Turn in the node's own space; otherwise in world space.</summary>
    public bool Local { get; set; }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt == 0f) return;
        var step = MathUtil.FromEulerDegrees(new System.Numerics.Vector3(X * dt, Y * dt, Z * dt));
        var t = Transform;
        if (Local) t.LocalRotation *= step;
        else t.Rotation = step * t.Rotation;
    }
}

/// <summary>
/// Gives its renderer the lighting of another renderer. Our renderer bakes no light maps; what it keeps per
/// renderer about light is whether shadows fall on it and its tint, so those are what is taken
/// (<see cref="LightmappedLOD.CopyLighting"/>).
/// </summary>
public class StealLightmap : Component
{
    private MeshRenderer? currentRenderer;
    private MeshRenderer? lightmappedObject;

    /// <summary>The renderer whose lighting is taken.</summary>
    public MeshRenderer? LightmappedObject { get => lightmappedObject; set => lightmappedObject = value; }

    protected override void Awake()
    {
        currentRenderer = GetComponent<MeshRenderer>();
        RendererInfoTransfer();
    }

    protected override void OnEnable() => RendererInfoTransfer();

    public void RendererInfoTransfer()
    {
        if (!lightmappedObject.IsAlive() || !currentRenderer.IsAlive()) return;
        LightmappedLOD.CopyLighting(lightmappedObject!, currentRenderer!);
    }
}

/// <summary>
/// Lights the renderers of a lower level of detail like the matching renderers of level 0: the renderer at
/// position k of this renderer's level takes the lighting of the renderer at position k of level 0. The
/// lighting a renderer has here is whether shadows fall on it and its tint.
/// </summary>
public class LightmappedLOD : Component
{
    private MeshRenderer? currentRenderer;

    protected override void Awake()
    {
        currentRenderer = GetComponent<MeshRenderer>();
        RendererInfoTransfer();
    }

    public void RendererInfoTransfer()
    {
        var group = GetComponentInParent<LODGroup>();
        if (group == null || !currentRenderer.IsAlive()) return;
        var lods = group.GetLODs();
        int level = -1;
        for (int i = lods.Length - 1; i >= 0 && level < 0; i--)
            if (Array.IndexOf(lods[i].Renderers, currentRenderer) >= 0) level = i;
        if (level < 0)
        {
            Log.Info("Lightmapped LOD : lod index not found on " + SceneObject.Name, this);
            return;
        }
        var targets = lods[level].Renderers;
        var sources = lods[0].Renderers;
        for (int k = 0; k < targets.Length; k++)
        {
            var target = targets[k];
            if (!target.IsAlive()) continue;
            var source = k < sources.Length ? sources[k] : null;
            if (source.IsAlive()) CopyLighting(source!, target!);
            else if (Application.IsDevelopmentBuild)
                Log.Info("Lightmapped LOD : Error setting lightmap settings on " + SceneObject.Name, this);
        }
    }

    /// <summary>The per-renderer lighting our renderer has: whether shadows fall on it, and its tint.</summary>
    internal static void CopyLighting(MeshRenderer from, MeshRenderer to)
    {
        to.ReceiveShadows = from.ReceiveShadows;
        to.SetColorOverride(from.ColorOverride);
    }
}

/// <summary>Sets the size and reference point of the level-of-detail group on its object when an event calls it.</summary>
public class LODGroupOverride : Component
{
    private float lodSize = 1f;
    private System.Numerics.Vector3 localReference;

    public float LodSize { get => lodSize; set => lodSize = value; }
    public System.Numerics.Vector3 LocalReference { get => localReference; set => localReference = value; }

    public void OnStart()
    {
        var group = GetComponent<LODGroup>();
        if (group == null) return;
        group.Size = lodSize;
        group.LocalReferencePoint = localReference;
    }
}

/// <summary>
/// Editor data: which material properties of one shader correspond to which of another, for moving materials
/// across. Shaders here are the renderer's shading kinds. Nothing reads it at run time.
/// </summary>
public class ShaderMigrationPreset : EngineObject
{
    private ShaderKind shaderA;
    private ShaderKind shaderB;
    private string[] propertiesA = [];
    private string[] propertiesB = [];

    public ShaderMigrationPreset(string? name = null) : base(name) { }

    public ShaderKind ShaderA { get => shaderA; set => shaderA = value; }
    public ShaderKind ShaderB { get => shaderB; set => shaderB = value; }
    public string[] PropertiesA { get => propertiesA; set => propertiesA = value ?? []; }
    public string[] PropertiesB { get => propertiesB; set => propertiesB = value ?? []; }
}
