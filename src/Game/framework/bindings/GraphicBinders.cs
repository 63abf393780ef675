using Engine;
using Engine.UI;

namespace Corvel.UI.Bindings;

/// <summary>Sets a graphic's alpha to a bound float, keeping its colour.</summary>
[BindTo(typeof(float))]
public class GraphicAlphaBinder : ABinder
{
    private Graphic? _widget;
    private Func<float>? _getter;

    public Graphic? Widget { get => _widget; set => _widget = value; }

    protected override void Awake()
    {
        if (!_widget.IsAlive()) _widget = GetComponent<Graphic>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _widget!.Color = _widget.Color with { A = _getter!() };
}

/// <summary>Sets a graphic's alpha to one of two values by a bound bool.</summary>
[BindTo(typeof(bool))]
public class GraphicBooleanAlphaBinder : ABinder
{
    private float _falseVal;
    private float _trueVal;
    private Graphic? _widget;
    private Func<bool>? _getter;

    public float FalseVal { get => _falseVal; set => _falseVal = value; }
    public float TrueVal { get => _trueVal; set => _trueVal = value; }
    public Graphic? Widget { get => _widget; set => _widget = value; }

    protected override void Awake()
    {
        if (!_widget.IsAlive()) _widget = GetComponent<Graphic>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _widget!.Color = _widget.Color with { A = _getter!() ? _trueVal : _falseVal };
}

/// <summary>Sets a graphic's colour to a bound colour (optionally with a fixed alpha); unchanged colours are skipped.</summary>
[BindTo(typeof(Color))]
public class GraphicColorBinder : ABinder
{
    private Graphic? _widget;
    private bool _useCustomAlpha;
    private float _customAlpha;
    private Color _value;
    private Func<Color>? _getter;

    public Graphic? Widget { get => _widget; set => _widget = value; }
    public bool UseCustomAlpha { get => _useCustomAlpha; set => _useCustomAlpha = value; }
    public float CustomAlpha { get => _customAlpha; set => _customAlpha = value; }

    protected override void Awake()
    {
        if (!_widget.IsAlive()) _widget = GetComponent<Graphic>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var c = _getter!();
        if (!init && ColorUtil.Approximately(c, _value)) return;
        _value = c;
        _widget!.Color = _useCustomAlpha ? c with { A = _customAlpha } : c;
    }
}

/// <summary>Colours a graphic with one of two colours by a bound bool.</summary>
[BindTo(typeof(bool))]
public class GraphicColorBooleanBinder : ABinder
{
    private Color _ableColor = new(0.5f, 0.5f, 0.5f, 1f);
    private Color _unableColor = new(1f, 0f, 0f, 1f);
    private Graphic? _graphic;
    private bool _revert;
    private Func<bool>? _getter;

    public Color AbleColor { get => _ableColor; set => _ableColor = value; }
    public Color UnableColor { get => _unableColor; set => _unableColor = value; }
    public Graphic? Graphic { get => _graphic; set => _graphic = value; }
    public bool Revert { get => _revert; set => _revert = value; }

    protected override void Awake()
    {
        if (!_graphic.IsAlive()) _graphic = GetComponent<Graphic>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _graphic!.Color = _getter!() ^ _revert ? _ableColor : _unableColor;
}

/// <summary>
/// Overrides a graphic's colour while a bound bool holds and restores the colour it had before the override.
/// </summary>
[BindTo(typeof(bool))]
public class GraphicColorBooleanOverrideBinder : ABinder
{
    private Color _ableColor = new(0.5f, 0.5f, 0.5f, 1f);
    private Graphic? _graphic;
    private bool _revert;
    private Color? _oldColor;
    private Func<bool>? _getter;

    public Color AbleColor { get => _ableColor; set => _ableColor = value; }
    public Graphic? Graphic { get => _graphic; set => _graphic = value; }
    public bool Revert { get => _revert; set => _revert = value; }

    protected override void Awake()
    {
        if (!_graphic.IsAlive()) _graphic = GetComponent<Graphic>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        bool effective = _getter!() ^ _revert;
        if (effective && _oldColor == null)
        {
            _oldColor = _graphic!.Color;
            _graphic.Color = _ableColor;
        }
        else if (!effective && _oldColor is { } old)
        {
            _graphic!.Color = old;
            _oldColor = null;
        }
    }
}

/// <summary>Colours a graphic with the colour paired with the bound enumeration value (the last match wins).</summary>
[BindTo(typeof(int))]
public class GraphicColorEnumBinder : ParamsEnumBinder
{
    /// <summary>An enumeration value and its colour.</summary>
    public class BindPair : EnumBindingPair<Color>
    {
        public BindPair() { }
        public BindPair(int enumVal, Color value) : base(enumVal, value) { }
    }

    private Graphic? _widget;
    private List<BindPair>? _stateObjects;

    public Graphic? Widget { get => _widget; set => _widget = value; }
    public List<BindPair>? StateObjects { get => _stateObjects; set => _stateObjects = value; }

    public override string ParamsArrayFieldName => "_stateObjects";

    protected override void Awake()
    {
        if (!_widget.IsAlive()) _widget = GetComponent<Graphic>();
        base.Awake();
    }

    protected override void Bind(bool init)
    {
        int v = ReadValue();
        var pairs = _stateObjects!;
        for (int i = 0; i < pairs.Count; i++)
            if (pairs[i].EnumVal == v) _widget!.Color = pairs[i].Value;
    }
}

/// <summary>Colours a graphic with the colour at the bound index.</summary>
[BindTo(typeof(int))]
public class GraphicColorStateBinder : ABinder
{
    private Graphic? _widget;
    private List<Color>? _stateObjects;
    private Func<int>? _getter;

    /// <summary>The graphic; not looked up on the own object.</summary>
    public Graphic? Widget { get => _widget; set => _widget = value; }
    public List<Color>? StateObjects { get => _stateObjects; set => _stateObjects = value; }

    protected override void Awake() => Init(ref _getter, true);

    protected override void Bind(bool init) => _widget!.Color = _stateObjects![_getter!()];
}

/// <summary>Sets a canvas group's alpha to a bound float.</summary>
[BindTo(typeof(float))]
public class CanvasGroupAlphaBinder : ABinder
{
    private CanvasGroup? _widget;
    private Func<float>? _getter;

    public CanvasGroup? Widget { get => _widget; set => _widget = value; }

    protected override void Awake()
    {
        if (!_widget.IsAlive()) _widget = GetComponent<CanvasGroup>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _widget!.Alpha = _getter!();
}

/// <summary>Sets a canvas group's alpha to one of two values by a bound bool.</summary>
[BindTo(typeof(bool))]
public class CanvasGroupAlphaBooleanBinder : ABinder
{
    private CanvasGroup? _widget;
    private float _true = 1f;
    private float _false;
    private Func<bool>? _getter;

    public CanvasGroup? Widget { get => _widget; set => _widget = value; }
    public float True { get => _true; set => _true = value; }
    public float False { get => _false; set => _false = value; }

    protected override void Awake()
    {
        if (!_widget.IsAlive()) _widget = GetComponent<CanvasGroup>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _widget!.Alpha = _getter!() ? _true : _false;
}

/// <summary>Sets a graphic's alpha when its object is activated and deactivated; not a binder.</summary>
public class ChangeGraphicAlphaOnObjectActivation : Component
{
    private Graphic? _widget;
    private float _onActive = 1f;
    private float _onInactive;

    /// <summary>The graphic; not looked up on the own object.</summary>
    public Graphic? Widget { get => _widget; set => _widget = value; }
    public float OnActive { get => _onActive; set => _onActive = value; }
    public float OnInactive { get => _onInactive; set => _onInactive = value; }

    protected override void OnEnable() => _widget!.Color = _widget.Color with { A = _onActive };

    protected override void OnDisable() => _widget!.Color = _widget.Color with { A = _onInactive };
}

internal static class ColorUtil
{
    /// <summary>The engine's approximate colour equality: squared distance of the components below 1e-10.</summary>
    public static bool Approximately(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 9.99999944e-11f;
    }
}
