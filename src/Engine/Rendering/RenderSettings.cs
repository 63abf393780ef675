namespace Engine.Rendering;

/// <summary>Scene-wide look of one engine: ambient light, fog and the sun. Get it with <see cref="Of"/> or <see cref="Current"/>.</summary>
public sealed class RenderSettings
{
    public static RenderSettings Of(EngineRuntime engine) => engine.RenderSettings;

    /// <summary>The settings of the current engine.</summary>
    public static RenderSettings Current => Of(EngineRuntime.Current);

    /// <summary>Light added to every lit surface regardless of direction.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    /// <summary>Exponential fog density per world unit.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>The light that shades the scene; when null, the brightest enabled directional light does.</summary>
    public Light? Sun { get; set; }
}
