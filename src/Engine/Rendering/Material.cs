using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a material is shaded.</summary>
public enum ShaderKind
{
    /// <summary>Opaque, shaded by the sun and ambient light.</summary>
    Lit,
    /// <summary>Opaque, flat colour and texture.</summary>
    Unlit,
    /// <summary>Alpha-blended, lit, drawn after opaque geometry back to front.</summary>
    Transparent,
}

/// <summary>
/// How a surface looks: shader kind, colour, main texture with its scale and offset, draw queue, and named
/// overrides (colours, floats, textures) for custom looks. The names "_Color" and "_MainTex" address
/// <see cref="Color"/> and <see cref="MainTexture"/>.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    /// <summary>Queues from this one up are drawn as transparent (after opaque, back to front).</summary>
    public const int TransparentQueueStart = 2500;
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private static int _nextId;
    private int? _renderQueue;
    private Dictionary<string, Color>? _colors;
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Texture2D?>? _textures;

    public Material(ShaderKind shader = ShaderKind.Lit, Color? color = null, string? name = null) : base(name ?? "Material")
    {
        Id = Interlocked.Increment(ref _nextId);
        Shader = shader;
        Color = color ?? Color.White;
    }

    /// <summary>A copy of every setting and override of <paramref name="source"/>.</summary>
    public Material(Material source) : base((source ?? throw new ArgumentNullException(nameof(source))).Name)
    {
        Id = Interlocked.Increment(ref _nextId);
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        _renderQueue = source._renderQueue;
        if (source._colors != null) _colors = new Dictionary<string, Color>(source._colors);
        if (source._floats != null) _floats = new Dictionary<string, float>(source._floats);
        if (source._textures != null) _textures = new Dictionary<string, Texture2D?>(source._textures);
    }

    /// <summary>Unique per material in the process; renderers sort opaque draws by it.</summary>
    public int Id { get; }

    public ShaderKind Shader { get; set; }
    public Color Color { get; set; }
    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Draw queue: lower first. Defaults to 2000 (opaque) or 3000 for the transparent shader.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (Shader == ShaderKind.Transparent ? TransparentQueue : OpaqueQueue);
        set => _renderQueue = value;
    }

    /// <summary>Drawn in the transparent pass (queue at or above <see cref="TransparentQueueStart"/>).</summary>
    public bool IsTransparent => RenderQueue >= TransparentQueueStart;

    public bool HasProperty(string name) =>
        name == ColorProperty || name == MainTextureProperty ||
        (_colors?.ContainsKey(name) ?? false) || (_floats?.ContainsKey(name) ?? false) || (_textures?.ContainsKey(name) ?? false);

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == ColorProperty) { Color = value; return; }
        (_colors ??= new())[name] = value;
    }

    /// <summary>The named colour; clear (0, 0, 0, 0) when never set.</summary>
    public Color GetColor(string name)
    {
        if (name == ColorProperty) return Color;
        return _colors != null && _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    }

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (_floats ??= new())[name] = value;
    }

    /// <summary>The named float; 0 when never set.</summary>
    public float GetFloat(string name) => _floats != null && _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetTexture(string name, Texture2D? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == MainTextureProperty) { MainTexture = value; return; }
        (_textures ??= new())[name] = value;
    }

    /// <summary>The named texture; null when never set.</summary>
    public Texture2D? GetTexture(string name)
    {
        if (name == MainTextureProperty) return MainTexture;
        return _textures != null && _textures.TryGetValue(name, out var t) ? t : null;
    }
}
