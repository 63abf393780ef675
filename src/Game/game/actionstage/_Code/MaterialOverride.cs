using Engine;
using Engine.Rendering;

namespace _Code;

/// <summary>Tints the renderer on its object through a property block: colour and slice, set once at creation.</summary>
public sealed class MaterialOverride : Component
{
    public const string BaseColorProperty = "_BaseColor";
    public const string ColorProperty = "_Color";
    public const string SliceProperty = "_Slice";

    private Color _color = Color.White;
    private byte _slice;
    private MaterialPropertyBlock? _propertyBlock;

    public Color Color { get => _color; set => _color = value; }

    public byte Slice { get => _slice; set => _slice = value; }

    /// <summary>The block written to the renderer; null while nothing was overridden.</summary>
    public MaterialPropertyBlock? PropertyBlock => _propertyBlock;

    protected override void Awake()
    {
        if (_color == Color.White && _slice == 0) return;
        var renderer = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"The material override on '{SceneObject.Name}' needs a renderer on its object.");
        _propertyBlock ??= new MaterialPropertyBlock();
        _propertyBlock.SetColor(BaseColorProperty, _color);
        _propertyBlock.SetColor(ColorProperty, _color);
        _propertyBlock.SetInt(SliceProperty, _slice);
        renderer.SetPropertyBlock(_propertyBlock);
    }
}
