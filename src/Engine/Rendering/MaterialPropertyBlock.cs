namespace Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material properties by name (colours, floats, ints), applied on top of the shared
/// material without changing it. The desktop renderer tints the material colour by the block's "_BaseColor"
/// (else "_Color") and passes its other properties to the materials that read them.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public const string BaseColorProperty = "_BaseColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    /// <summary>Changes whenever a property is set or the block is cleared.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0 && _ints.Count == 0;

    public void SetColor(string name, Color value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _colors[name] = value;
        Version++;
    }

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _floats[name] = value;
        Version++;
    }

    public void SetInt(string name, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _ints[name] = value;
        Version++;
    }

    public bool HasColor(string name) => name != null && _colors.ContainsKey(name);
    public bool HasFloat(string name) => name != null && _floats.ContainsKey(name);
    public bool HasInt(string name) => name != null && _ints.ContainsKey(name);

    /// <summary>The named colour; white when unset.</summary>
    public Color GetColor(string name) => name != null && _colors.TryGetValue(name, out var c) ? c : Color.White;

    /// <summary>The named float; 0 when unset.</summary>
    public float GetFloat(string name) => name != null && _floats.TryGetValue(name, out var f) ? f : 0f;

    /// <summary>The named int; 0 when unset.</summary>
    public int GetInt(string name) => name != null && _ints.TryGetValue(name, out var i) ? i : 0;

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
        _ints.Clear();
        Version++;
    }

    /// <summary>
    /// The tint the block puts over the material colour: "_BaseColor" when set, else "_Color", else white.
    /// </summary>
    public Color Tint =>
        _colors.TryGetValue(BaseColorProperty, out var c) ? c
        : _colors.TryGetValue(Material.ColorProperty, out c) ? c
        : Color.White;
}
