using System.Numerics;

namespace Engine.Rendering;

public enum LightType { Directional, Point }

/// <summary>A light: directional (shines along its transform's forward) or a point with a range.</summary>
public sealed class Light : Component
{
    private RenderRegistry? _registry;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The direction light travels, for directional lights.</summary>
    public Vector3 Direction => Transform.Forward;

    public Vector3 Position => Transform.Position;

    protected override void OnEnable()
    {
        _registry = RenderRegistry.Of(EngineRuntime.Current);
        _registry.AddLight(this);
    }

    protected override void OnDisable()
    {
        _registry?.RemoveLight(this);
        _registry = null;
    }
}
