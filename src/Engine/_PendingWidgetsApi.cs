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
                // Setting the same state raises no event, so a handler that writes the value back
                // does not loop. The field changes before the event, so handlers read the new
                // state.
                if (_isOn == value) return;
                _isOn = value;
                OnValueChanged.Invoke(value);
            }
        }
    }

    /// <summary>A value between a minimum and a maximum.</summary>
    public class Slider : Selectable
    {
        private float _min;
        private float _max = 1f;
        private float _value;

        public UIEvent<float> OnValueChanged { get; } = new();

        /// <summary>
        /// Moving a bound clamps the value again and may raise the event: with a value of 0.8, a
        /// maximum of 0.5 reports 0.5.
        /// </summary>
        public float MinValue { get => _min; set { _min = value; Set(_value); } }
        public float MaxValue { get => _max; set { _max = value; Set(_value); } }
        public float Value { get => _value; set => Set(value); }

        private void Set(float value)
        {
            // The bounds are ordered first because Math.Clamp throws when the minimum exceeds the
            // maximum. From the defaults, a minimum of 5 gives the range 1 to 5 and the value 1; a
            // maximum of 10 then makes it 5.
            float v = Math.Clamp(value, Math.Min(_min, _max), Math.Max(_min, _max));
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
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
                // Null is stored as empty text, so readers and handlers never get null.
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
        /// <summary>
        /// Names are case-sensitive. Triggers share this table with the bools, so a set trigger
        /// reads as true through GetBool until it is reset.
        /// </summary>
        private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

        public void SetBool(string name, bool value) => _bools[name] = value;
        /// <summary>
        /// A name that was never set reads as false.
        /// </summary>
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
        /// <summary>
        /// The failure travels in the task, so it appears at the await and not at the call.
        /// </summary>
        public static Task<Texture2D> GetTexture(string url, CancellationToken ct = default) =>
            Task.FromException<Texture2D>(new NotSupportedException("Web requests are not available yet."));
    }
}
