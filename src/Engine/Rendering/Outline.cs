namespace Engine.Rendering;

/// <summary>
/// Marks a 3D object for an outline: while enabled (on an active object), the desktop renderer draws a
/// silhouette of this object's renderers and those of its children in <see cref="Color"/>, <see cref="Width"/>
/// pixels wide, around and behind them. Headless nothing is drawn; the mark only keeps its state.
/// </summary>
public sealed class Outline : Component
{
    private float _width = 4f;

    public Color Color { get; set; } = new(1f, 0.92156863f, 0.015686275f);

    /// <summary>The outline's thickness in screen pixels.</summary>
    public float Width
    {
        get => _width;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "An outline width is zero or more pixels.");
            _width = value;
        }
    }

    /// <summary>Switches the outline on in a colour (the same as setting <see cref="Color"/> and enabling it).</summary>
    public void Show(Color color)
    {
        Color = color;
        Enabled = true;
    }

    /// <summary>Switches the outline off.</summary>
    public void Hide() => Enabled = false;

    /// <summary>Whether the outline is on and would be drawn this frame.</summary>
    public bool IsShown => IsActiveAndEnabled;

    protected override void OnEnable() => RenderRegistry.Of(EngineRuntime.Current).AddOutline(this);

    protected override void OnDisable() => RenderRegistry.Of(EngineRuntime.Current).RemoveOutline(this);
}
