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
/// renderer about light is whether shadows fall on it and its tint, so those are what is taken.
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
        currentRenderer!.ReceiveShadows = lightmappedObject!.ReceiveShadows;
        currentRenderer.SetColorOverride(lightmappedObject.ColorOverride);
    }
}
