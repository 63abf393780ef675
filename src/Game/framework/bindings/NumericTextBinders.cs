using System.Globalization;
using Corvel.Utils;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Corvel.UI.Bindings;

/// <summary>
/// Shows a whole number of a source in a text without allocating, optionally counting from the old value to
/// the new one on unscaled time (so counts run at full speed while the game is paused).
/// </summary>
[BindTo(typeof(int))]
public abstract class ATextInt32Binder : ABinder
{
    private int _mutStringCapacity = 7;
    private int _stringMinSize;
    private string _zeroPlaceholder = "";
    private string _formatString = "";
    private bool _useTween;
    private bool _startFromZero;
    private float _tweenTimeOnGrow = 1.5f;
    private float _tweenTimeOnFall = 0.5f;
    private Ease _tweenEaseType = Ease.OutCirc;
    private int _value;
    private Func<int>? _getter;
    private MutString _mutString;

    private Tween? _count;
    private int _countFrom;
    private int _countTo;
    private float _countProgress;
    private Func<float>? _readCount;
    private Action<float>? _stepCount;

    /// <summary>Characters the text buffer holds; a longer number keeps its last digits.</summary>
    public int MutStringCapacity { get => _mutStringCapacity; set => _mutStringCapacity = value; }
    /// <summary>Minimum digits; shorter numbers get leading zeros.</summary>
    public int StringMinSize { get => _stringMinSize; set => _stringMinSize = value; }
    /// <summary>Shown instead of the number 0 when not empty.</summary>
    public string ZeroPlaceholder { get => _zeroPlaceholder; set => _zeroPlaceholder = value ?? ""; }
    /// <summary>A numeric format pattern (invariant culture); this path allocates a text per draw.</summary>
    public string FormatString { get => _formatString; set => _formatString = value ?? ""; }
    public bool UseTween { get => _useTween; set => _useTween = value; }
    public bool StartFromZero { get => _startFromZero; set => _startFromZero = value; }
    public float TweenTimeOnGrow { get => _tweenTimeOnGrow; set => _tweenTimeOnGrow = value; }
    public float TweenTimeOnFall { get => _tweenTimeOnFall; set => _tweenTimeOnFall = value; }
    public Ease TweenEaseType { get => _tweenEaseType; set => _tweenEaseType = value; }

    /// <summary>The last value taken from the getter (the end value of a running count).</summary>
    public int Value => _value;

    /// <summary>True while a count is running.</summary>
    public bool IsCounting => _count is { IsActive: true };

    protected ref MutString Buffer => ref _mutString;

    protected override void Awake()
    {
        SetLabel();
        _mutString = new MutString(_mutStringCapacity);
        Init(ref _getter, true);
    }

    protected abstract void SetLabel();

    protected abstract void SetText(string text);

    protected abstract void Draw(ref MutString mutString);

    /// <summary>Fills the buffer with the number.</summary>
    protected virtual void Write(int value)
    {
        if (_formatString.Length == 0) _mutString.AppendValue(value, _stringMinSize);
        else _mutString.AppendValue(value.ToString(_formatString, CultureInfo.InvariantCulture));
    }

    protected override void Bind(bool init)
    {
        int v = _getter!();
        if (v == _value && !init) return;
        if (v == 0 && _zeroPlaceholder.Length != 0)
        {
            _value = 0;
            StopCount();
            SetText(_zeroPlaceholder);
            return;
        }
        DoBind(v, init);
    }

    protected void DoBind(int newValue, bool init)
    {
        int start = _startFromZero ? 0 : _value;
        _value = newValue;
        // A count still running would finish last and write its old end value back.
        StopCount();
        if (!_useTween || start == newValue || init)
        {
            ApplyVal(newValue);
            return;
        }
        _countFrom = start;
        _countTo = newValue;
        _countProgress = 0f;
        _readCount ??= () => _countProgress;
        _stepCount ??= StepCount;
        _count = Tween.To(_readCount, _stepCount, 1f, start < newValue ? _tweenTimeOnGrow : _tweenTimeOnFall)
            .SetEase(_tweenEaseType)
            .SetUpdate(true)
            .SetLink(this);
    }

    private void StepCount(float progress)
    {
        _countProgress = progress;
        ApplyVal((int)(_countFrom + Math.Round(((long)_countTo - _countFrom) * (double)progress)));
    }

    private void StopCount()
    {
        if (_count is { IsActive: true }) _count.Kill();
        _count = null;
    }

    protected void ApplyVal(int value)
    {
        _mutString.Clear('\0');
        Write(value);
        Draw(ref _mutString);
    }

    /// <summary>Tool command: counts to a random number.</summary>
    public void Test() => DoBind(Rng.Range(0, 100), false);
}

/// <summary>A whole number in a text component.</summary>
public class RichTextInt32Binder : ATextInt32Binder
{
    private Text? _label;

    public Text? Label { get => _label; set => _label = value; }

    protected override void SetLabel()
    {
        if (!_label.IsAlive()) _label = GetComponent<Text>();
    }

    protected override void SetText(string text) => _label!.Value = text;

    protected override void Draw(ref MutString mutString) => MutStringExtensions.Draw(ref mutString, _label!);
}

/// <summary>A whole number between a prefix and a postfix; a part that no longer fits is left out.</summary>
public class RichTextInt32BinderExt : RichTextInt32Binder
{
    private string _prefix = "";
    private string _postfix = "";

    public string Prefix { get => _prefix; set => _prefix = value ?? ""; }
    public string Postfix { get => _postfix; set => _postfix = value ?? ""; }

    protected override void Write(int value)
    {
        Buffer.AppendValue(_prefix);
        base.Write(value);
        Buffer.AppendValue(_postfix);
    }
}

/// <summary>Shows a decimal number with a fixed number of decimals without allocating.</summary>
[BindTo(typeof(float))]
public abstract class ATextSingleBinder : ABinder
{
    private int _mutStringCapacity = 7;
    private int _pointDigits = 2;
    private string _zeroPlaceholder = "";
    private Func<float>? _getter;
    private MutString _mutString;
    private float _value;

    public int MutStringCapacity { get => _mutStringCapacity; set => _mutStringCapacity = value; }
    /// <summary>Digits after the decimal point.</summary>
    public int PointDigits { get => _pointDigits; set => _pointDigits = value; }
    public string ZeroPlaceholder { get => _zeroPlaceholder; set => _zeroPlaceholder = value ?? ""; }

    protected ref MutString Buffer => ref _mutString;

    protected override void Awake()
    {
        SetLabel();
        _mutString = new MutString(_mutStringCapacity);
        Init(ref _getter, true);
    }

    protected abstract void SetLabel();

    protected abstract void SetText(string text);

    protected abstract void Draw(ref MutString mutString);

    protected virtual void Write(float value) => _mutString.AppendValue(value, _pointDigits);

    protected override void Bind(bool init)
    {
        float v = _getter!();
        if (v == _value && !init) return;
        _value = v;
        if (v == 0f && _zeroPlaceholder.Length != 0)
        {
            SetText(_zeroPlaceholder);
            return;
        }
        _mutString.Clear('\0');
        Write(v);
        Draw(ref _mutString);
    }
}

/// <summary>A decimal number in a text component.</summary>
public class RichTextSingleBinder : ATextSingleBinder
{
    private Text? _label;

    public Text? Label { get => _label; set => _label = value; }

    protected override void SetLabel()
    {
        if (!_label.IsAlive()) _label = GetComponent<Text>();
    }

    protected override void SetText(string text) => _label!.Value = text;

    protected override void Draw(ref MutString mutString) => MutStringExtensions.Draw(ref mutString, _label!);
}

/// <summary>A decimal number between a prefix and a postfix.</summary>
public class RichTextSingleBinderExt : RichTextSingleBinder
{
    private string _prefix = "";
    private string _postfix = "";

    public string Prefix { get => _prefix; set => _prefix = value ?? ""; }
    public string Postfix { get => _postfix; set => _postfix = value ?? ""; }

    protected override void Write(float value)
    {
        Buffer.AppendValue(_prefix);
        base.Write(value);
        Buffer.AppendValue(_postfix);
    }
}

/// <summary>Shows the two numbers of a bound pair in a top and a bottom text, on every bind.</summary>
[BindTo(typeof((int, int)))]
public class PropertyBarRichTextInt32Binder : ABinder
{
    private int _mutStringCapacity = 7;
    private int _stringMinSize;
    private string _zeroPlaceholder = "";
    private Text? _textTop;
    private Text? _textBottom;
    private Func<(int, int)>? _getter;
    private MutString _mutStringTop;
    private MutString _mutStringBottom;

    public int MutStringCapacity { get => _mutStringCapacity; set => _mutStringCapacity = value; }
    public int StringMinSize { get => _stringMinSize; set => _stringMinSize = value; }
    public string ZeroPlaceholder { get => _zeroPlaceholder; set => _zeroPlaceholder = value ?? ""; }
    /// <summary>The top text; the one on the own object when unset.</summary>
    public Text? TextTop { get => _textTop; set => _textTop = value; }
    /// <summary>The bottom text; the first found below the own object's children when unset.</summary>
    public Text? TextBottom { get => _textBottom; set => _textBottom = value; }

    protected override void Awake()
    {
        _mutStringTop = new MutString(_mutStringCapacity);
        _mutStringBottom = new MutString(_mutStringCapacity);
        if (!_textTop.IsAlive()) _textTop = GetComponent<Text>();
        if (!_textBottom.IsAlive())
        {
            var children = Transform.Children;
            for (int i = 0; i < children.Count && _textBottom == null; i++)
                _textBottom = children[i].SceneObject.GetComponentInChildren<Text>(true);
        }
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var (first, second) = _getter!();
        Show(first, ref _mutStringTop, _textTop!);
        Show(second, ref _mutStringBottom, _textBottom!);
    }

    private void Show(int value, ref MutString buffer, Text text)
    {
        if (value == 0 && _zeroPlaceholder.Length != 0)
        {
            text.Value = _zeroPlaceholder;
            return;
        }
        buffer.SetValue(value, _stringMinSize);
        MutStringExtensions.Draw(ref buffer, text);
    }
}
