namespace Engine.Rendering;

/// <summary>How textures are sampled at grazing angles.</summary>
public enum AnisotropicFilteringMode { Disable = 0, Enable = 1, ForceEnable = 2 }

/// <summary>
/// Graphics quality switches of one engine that the renderer reads when it uploads and samples textures. Get it
/// with <see cref="Of"/> or <see cref="Current"/>.
/// </summary>
public sealed class QualitySettings
{
    private int _masterTextureLimit;

    public static QualitySettings Of(EngineRuntime engine) => engine.Quality;

    /// <summary>The settings of the current engine.</summary>
    public static QualitySettings Current => Of(EngineRuntime.Current);

    /// <summary>Each step halves the resolution textures are drawn at: 0 full, 1 half, 2 quarter, 3 eighth.</summary>
    public int MasterTextureLimit
    {
        get => _masterTextureLimit;
        set => _masterTextureLimit = Math.Clamp(value, 0, 3);
    }

    public AnisotropicFilteringMode AnisotropicFiltering { get; set; } = AnisotropicFilteringMode.Enable;
}
