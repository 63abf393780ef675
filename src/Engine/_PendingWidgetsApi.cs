// Stand-ins for widgets being written on another branch, with the signatures the binders use; removed at merge.

namespace Engine.UI
{
    /// <summary>An on/off switch.</summary>
    public class Toggle : Selectable
    {
        private bool _isOn;

        public UIEvent<bool> OnValueChanged { get; } = new();

        public bool IsOn
        {
            get => _isOn;
            set
            {
                if (_isOn == value) return;
                _isOn = value;
                OnValueChanged.Invoke(value);
            }
        }

        public void SetIsOnWithoutNotify(bool value) => _isOn = value;
    }

    /// <summary>A value between a minimum and a maximum.</summary>
    public class Slider : Selectable
    {
        private float _min;
        private float _max = 1f;
        private float _value;
        private bool _wholeNumbers;

        public UIEvent<float> OnValueChanged { get; } = new();

        public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
        public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
        public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
        public float Value { get => _value; set => Set(value, true); }

        public float NormalizedValue
        {
            get => _max == _min ? 0f : (_value - _min) / (_max - _min);
            set => Value = _min + (_max - _min) * value;
        }

        public void SetValueWithoutNotify(float value) => Set(value, false);

        private void Set(float value, bool notify)
        {
            float v = Math.Clamp(value, Math.Min(_min, _max), Math.Max(_min, _max));
            if (_wholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            if (notify) OnValueChanged.Invoke(v);
        }
    }

    /// <summary>A one-line text field.</summary>
    public class InputField : Selectable
    {
        private string _value = "";

        public UIEvent<string> OnValueChanged { get; } = new();

        public string Value
        {
            get => _value;
            set
            {
                value ??= "";
                if (_value == value) return;
                _value = value;
                OnValueChanged.Invoke(value);
            }
        }
    }

    /// <summary>Sizes its rect to a width-to-height ratio.</summary>
    public class AspectRatioFitter : Component
    {
        public float AspectRatio { get; set; } = 1f;
    }
}

namespace Engine.Animation
{
    /// <summary>Animation state machines with named parameters.</summary>
    public class Animator : Component
    {
        private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

        public void SetBool(string name, bool value) => _bools[name] = value;
        public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
        public void SetTrigger(string name) => _bools[name] = true;
        public void ResetTrigger(string name) => _bools[name] = false;
    }
}

namespace Engine.Net
{
    /// <summary>Web requests.</summary>
    public static class WebRequest
    {
        public static Task<Texture2D> GetTexture(string url, CancellationToken ct = default) =>
            Task.FromException<Texture2D>(new NotSupportedException("Web requests are not available yet."));
    }
}
