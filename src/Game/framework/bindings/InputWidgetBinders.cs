using System.Globalization;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Corvel.UI.Bindings;

/// <summary>Shows a bound bool in a toggle and writes the player's changes back (inverted when <see cref="Revert"/> is set).</summary>
[BindTo(typeof(bool))]
public class ToggleBooleanBinder : ABinder
{
    private Toggle? _toggle;
    private bool _revert;
    private Func<bool>? _getter;
    private Action<bool>? _setter;

    public Toggle? Toggle { get => _toggle; set => _toggle = value; }
    public bool Revert { get => _revert; set => _revert = value; }

    protected override void Awake()
    {
        if (!_toggle.IsAlive()) _toggle = GetComponent<Toggle>();
        Init(ref _getter, true);
        Init(ref _setter, false);
        if (_setter != null && _toggle.IsAlive()) _toggle!.OnValueChanged.AddListener(Setter);
    }

    protected override void Bind(bool init) => _toggle!.IsOn = _getter!() ^ _revert;

    private void Setter(bool isOn) => _setter!(isOn ^ _revert);
}

/// <summary>
/// A toggle that stands for some bits of a flags member: on exactly when all of them are set; turning it on or
/// off sets or clears them in the flags read at that moment.
/// </summary>
[BindTo(typeof(int))]
public class ToggleEnumFlagBinder : EnumBinder
{
    private Toggle? _toggle;
    private int _value;
    private Func<int>? _getter;
    private Action<int>? _setter;

    public Toggle? Toggle { get => _toggle; set => _toggle = value; }
    /// <summary>The flag bits this toggle stands for.</summary>
    public int Value { get => _value; set => _value = value; }

    protected override void Awake()
    {
        // Its own getter, not the base's.
        if (!_toggle.IsAlive()) _toggle = GetComponent<Toggle>();
        Init(ref _getter, true);
        Init(ref _setter, false);
        if (_setter != null && _toggle.IsAlive()) _toggle!.OnValueChanged.AddListener(Setter);
    }

    protected override void Bind(bool init) => _toggle!.IsOn = (_value & ~_getter!()) == 0;

    private void Setter(bool isOn)
    {
        int flags = _getter!();
        _setter!(isOn ? flags | _value : flags & ~_value);
    }
}

/// <summary>
/// Two-way binding of a text field: binds write the field, edits go to the setter, and the binder's own writes are
/// not echoed back. Subclasses decide whether edits are taken at all.
/// </summary>
[BindTo(typeof(string))]
public abstract class AInputFieldTextBinder : ABinder
{
    private InputField? _input;
    private Func<string?>? _getter;
    private Action<string>? _setter;
    private bool _inget;

    public InputField? Input { get => _input; set => _input = value; }

    /// <summary>False: no setter is resolved and no listener added, so edits go nowhere.</summary>
    protected virtual bool TakesEdits => true;

    protected override void Awake()
    {
        if (!_input.IsAlive()) _input = GetComponent<InputField>();
        Init(ref _getter, true);
        if (!TakesEdits) return;
        Init(ref _setter, true);
        _input!.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void Bind(bool init)
    {
        _inget = true;
        try { _input!.Value = _getter!() ?? ""; }
        finally { _inget = false; }
    }

    private void OnValueChanged(string text)
    {
        if (_inget) return;
        _setter?.Invoke(text);
    }
}

/// <summary>Two-way binding of a text field; its own writes are not echoed to the setter.</summary>
public class InputBinder : AInputFieldTextBinder;

/// <summary>
/// Shows a bound float in a slider, optionally animated, and writes the player's changes back. Its own direct
/// writes are not echoed; the steps of an animation are.
/// </summary>
[BindTo(typeof(float))]
public class SliderBinder : ABinder
{
    private Slider? _slider;
    private bool _useTween;
    private bool _startFromZero;
    private float _tweenTime;
    private Ease _tweenEaseType = Ease.OutCirc;
    private Func<float>? _getter;
    private Action<float>? _setter;
    private bool _inset;
    private Tween? _tween;
    private float _tweenTarget;
    private Func<float>? _readSlider;
    private Action<float>? _writeSlider;

    public Slider? Slider { get => _slider; set => _slider = value; }
    public bool UseTween { get => _useTween; set => _useTween = value; }
    public bool StartFromZero { get => _startFromZero; set => _startFromZero = value; }
    public float TweenTime { get => _tweenTime; set => _tweenTime = value; }
    public Ease TweenEaseType { get => _tweenEaseType; set => _tweenEaseType = value; }

    /// <summary>True while an animation is running.</summary>
    public bool IsAnimating => _tween is { IsActive: true };

    protected override void Awake()
    {
        if (!_slider.IsAlive()) _slider = GetComponent<Slider>();
        Init(ref _getter, true);
        Init(ref _setter, false);
        _slider!.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void Bind(bool init)
    {
        if (_inset) return;
        float v = _getter!();
        if (!init && _slider!.Value == v) return;
        // Rebinds during an animation towards the same value leave it running.
        if (!init && IsAnimating && _tweenTarget == v) return;
        var setter = _setter;
        _setter = null;
        try { DoBind(v); }
        finally { _setter = setter; }
    }

    private void DoBind(float newValue)
    {
        var slider = _slider!;
        float start = _startFromZero ? 0f : slider.Value;
        // A running animation would go on writing its old end value.
        if (_tween is { IsActive: true }) _tween.Kill();
        _tween = null;
        if (_useTween && Math.Abs((double)start - newValue) > 0.001)
        {
            _readSlider ??= () => _slider!.Value;
            _writeSlider ??= v => _slider!.Value = v;
            _tweenTarget = newValue;
            _tween = Tween.To(_readSlider, _writeSlider, newValue, _tweenTime).SetEase(_tweenEaseType).SetLink(this);
            return;
        }
        slider.Value = newValue;
    }

    private void OnValueChanged(float value)
    {
        if (_setter == null) return;
        _inset = true;
        try { _setter(value); }
        finally { _inset = false; }
    }

    /// <summary>Tool command: moves to a random value, bypassing the getter.</summary>
    public void Test() => DoBind(Rng.Value);
}

/// <summary>A slider as a switch: 1 for true, 0 for false; the player's changes write value &gt; 0.5.</summary>
[BindTo(typeof(bool))]
public class SliderBooleanBinder : ABinder
{
    private Slider? _slider;
    private Func<bool>? _getter;
    private Action<bool>? _setter;
    private Action<float>? _listener;

    public Slider? Slider { get => _slider; set => _slider = value; }

    protected override void Awake()
    {
        if (!_slider.IsAlive()) _slider = GetComponent<Slider>();
        Init(ref _getter, true);
        Init(ref _setter, true);
        _listener = OnSliderValueChanged;
        _slider!.OnValueChanged.AddListener(_listener);
    }

    protected override void Bind(bool init)
    {
        // The first bind writes nothing back.
        if (init) _slider!.OnValueChanged.RemoveListener(_listener!);
        try { _slider!.Value = _getter!() ? 1f : 0f; }
        finally { if (init) _slider!.OnValueChanged.AddListener(_listener!); }
    }

    private void OnSliderValueChanged(float value) => _setter?.Invoke(value > 0.5f);
}

/// <summary>Shows a bound int in a slider; unless read-only, the player's changes write the value cut toward zero.</summary>
[BindTo(typeof(int))]
public class SliderInt32Binder : ABinder
{
    private Slider? _slider;
    private bool _readonly;
    private Func<int>? _getter;
    private Action<int>? _setter;
    private Action<float>? _listener;

    public Slider? Slider { get => _slider; set => _slider = value; }
    public bool Readonly { get => _readonly; set => _readonly = value; }

    protected override void Awake()
    {
        if (!_slider.IsAlive()) _slider = GetComponent<Slider>();
        Init(ref _getter, true);
        if (_readonly) return;
        Init(ref _setter, true);
        _listener = OnSliderValueChanged;
        _slider!.OnValueChanged.AddListener(_listener);
    }

    protected override void Bind(bool init)
    {
        var slider = _slider!;
        if (init)
        {
            if (_listener != null) slider.OnValueChanged.RemoveListener(_listener);
            try { slider.Value = _getter!(); }
            finally { if (_listener != null) slider.OnValueChanged.AddListener(_listener); }
            return;
        }
        int v = _getter!();
        if (slider.Value != v) slider.Value = v;
    }

    private void OnSliderValueChanged(float value) => _setter?.Invoke((int)value);
}

/// <summary>Sets a slider's maximum to a bound float on every bind.</summary>
[BindTo(typeof(float))]
public class SliderMaxValueBinder : ABinder
{
    private Slider? _slider;
    private Func<float>? _getter;

    public Slider? Slider { get => _slider; set => _slider = value; }

    protected override void Awake()
    {
        if (!_slider.IsAlive()) _slider = GetComponent<Slider>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _slider!.MaxValue = _getter!();
}

/// <summary>Sets a slider's maximum to a bound int when it differs.</summary>
[BindTo(typeof(int))]
public class SliderMaxValueInt32Binder : ABinder
{
    private Slider? _slider;
    private bool _readonly;
    private Func<int>? _getter;

    public Slider? Slider { get => _slider; set => _slider = value; }
    public bool Readonly { get => _readonly; set => _readonly = value; }

    protected override void Awake()
    {
        if (!_slider.IsAlive()) _slider = GetComponent<Slider>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        int v = _getter!();
        if (init || _slider!.MaxValue != v) _slider!.MaxValue = v;
    }
}

/// <summary>Sets a slider's minimum to a bound int on every bind.</summary>
[BindTo(typeof(int))]
public class SliderMinValueInt32Binder : ABinder
{
    private Slider? _slider;
    private Func<int>? _getter;

    public Slider? Slider { get => _slider; set => _slider = value; }

    protected override void Awake()
    {
        if (!_slider.IsAlive()) _slider = GetComponent<Slider>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _slider!.MinValue = _getter!();
}

/// <summary>
/// Draws a value with a pending change as two sliders (the lower and the higher of the current and the new
/// value), a fill coloured by the direction of the change, and labels; optionally animated.
/// </summary>
[BindTo(typeof(DeltaProp))]
public class PropertyBarSliderBinder : ABinder
{
    private Slider? _sliderTop;
    private Slider? _sliderBottom;
    private Slider? _sliderMax;
    private bool _revertBars;
    private bool _labelCurValue;
    private Graphic? _sliderBottomFill;
    private Text? _labelMinMax;
    private Text? _labelValue;
    private Text? _labelDelta;
    private int _pointDigits;
    private Color _colorMore = new(0, 0, 0, 0);
    private Color _colorLess = new(0, 0, 0, 0);
    private bool _useTween;
    private float _tweenTime;
    private Ease _tweenEaseType = Ease.OutCirc;
    private Func<DeltaProp>? _getter;

    private Tween? _tween;
    private DeltaProp _animated;
    private DeltaProp _last;

    public Slider? SliderTop { get => _sliderTop; set => _sliderTop = value; }
    public Slider? SliderBottom { get => _sliderBottom; set => _sliderBottom = value; }
    public Slider? SliderMax { get => _sliderMax; set => _sliderMax = value; }
    /// <summary>Draw the bars from the other end and swap the signs of the delta text.</summary>
    public bool RevertBars { get => _revertBars; set => _revertBars = value; }
    /// <summary>The labels show the current value instead of the new one.</summary>
    public bool LabelCurValue { get => _labelCurValue; set => _labelCurValue = value; }
    public Graphic? SliderBottomFill { get => _sliderBottomFill; set => _sliderBottomFill = value; }
    public Text? LabelMinMax { get => _labelMinMax; set => _labelMinMax = value; }
    public Text? LabelValue { get => _labelValue; set => _labelValue = value; }
    public Text? LabelDelta { get => _labelDelta; set => _labelDelta = value; }
    /// <summary>Decimals kept in the numbers shown, 0 to 15.</summary>
    public int PointDigits { get => _pointDigits; set => _pointDigits = value; }
    public Color ColorMore { get => _colorMore; set => _colorMore = value; }
    public Color ColorLess { get => _colorLess; set => _colorLess = value; }
    public bool UseTween { get => _useTween; set => _useTween = value; }
    public float TweenTime { get => _tweenTime; set => _tweenTime = value; }
    public Ease TweenEaseType { get => _tweenEaseType; set => _tweenEaseType = value; }

    protected override void Awake()
    {
        if (!_sliderTop.IsAlive()) _sliderTop = GetComponent<Slider>();
        if (!_sliderBottom.IsAlive())
        {
            _sliderBottom = null;
            var children = Transform.Children;
            for (int i = 0; i < children.Count && _sliderBottom == null; i++)
                _sliderBottom = children[i].SceneObject.GetComponentInChildren<Slider>(false);
        }
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var d = _getter!();
        // An unchanged value is already drawn (or being animated); drawing it again would restart the animation.
        if (!init && Same(d, _last)) return;
        _last = d;
        DoBind(d);
    }

    private static bool Same(in DeltaProp a, in DeltaProp b) =>
        a.CurValue == b.CurValue && a.Delta == b.Delta && a.GlobalMaximum == b.GlobalMaximum
        && a.MaxValue == b.MaxValue && a.RevertDeltas == b.RevertDeltas;

    private void DoBind(DeltaProp d)
    {
        // A running animation would go on drawing the old change.
        if (_tween is { IsActive: true }) _tween.Kill();
        _tween = null;
        if (!_useTween)
        {
            ApplyDeltaProp(d);
            return;
        }
        _animated = d;
        float target = _animated.NewValue;
        _animated.NewValue = _animated.CurValue;
        _tween = Tween.To(() => _animated.NewValue, v =>
            {
                _animated.NewValue = v;
                ApplyDeltaProp(_animated);
            }, target, _tweenTime)
            .SetEase(_tweenEaseType)
            .SetLink(this);
    }

    private void ApplyDeltaProp(DeltaProp d)
    {
        if (d.RevertDeltas)
        {
            float oldCur = d.CurValue;
            d.CurValue = oldCur + d.Delta;
            d.Delta = oldCur - d.CurValue;
            d.RevertDeltas = false;
        }
        float cur = d.CurValue, delta = d.Delta, next = cur + delta, g = d.GlobalMaximum, m = d.MaxValue;
        float low = delta > 0f ? cur : next;
        float high = delta > 0f ? next : cur;
        float shown = _labelCurValue ? cur : next;
        var top = _sliderTop!;
        var bottom = _sliderBottom!;

        if (g > 0f)
        {
            top.MaxValue = g;
            bottom.MaxValue = g;
        }
        top.Value = _revertBars ? g - high : low;
        bottom.Value = _revertBars ? g - low : high;
        _sliderBottomFill!.Color = delta > 0f ? _colorMore : _colorLess;
        if (_sliderMax.IsAlive())
        {
            _sliderMax!.MaxValue = g;
            _sliderMax.Value = _revertBars ? g - m : m;
        }

        string deltaText = "";
        if (delta != 0f)
        {
            double a = Round(MathF.Abs(next - cur));
            bool more = delta > 0f;
            string sign = more == _revertBars ? "-" : "+";
            deltaText = sign + "<color=#" + (more ? _colorMore : _colorLess).ToHex6() + ">" + Number(a);
        }
        string value = Number(Round(shown));
        if (_labelValue.IsAlive()) _labelValue!.Value = value;
        if (_labelDelta.IsAlive())
        {
            if (_labelMinMax.IsAlive()) _labelMinMax!.Value = value + "/" + m.ToString("G7", CultureInfo.InvariantCulture);
            _labelDelta!.Value = deltaText;
        }
        else if (_labelMinMax.IsAlive())
        {
            _labelMinMax!.Value = value + deltaText;
        }
    }

    private double Round(float v) => Math.Round((double)v, _pointDigits, MidpointRounding.ToEven);

    private static string Number(double v) => v.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>Tool command: draws a sample change, bypassing the getter.</summary>
    public void Test() => DoBind(new DeltaProp(1000f, 3200f, false) { GlobalMaximum = 6000f, MaxValue = 6000f });
}
