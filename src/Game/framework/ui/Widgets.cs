using System.Globalization;
using System.Numerics;
using Corvel.UI.Bindings;
using Corvel.Utils.Engine;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Corvel.UI
{
    /// <summary>
    /// A full-screen touch surface: reports fingers going down and up, held fingers every frame, drags, a
    /// two-finger pinch and the release of every finger. Held times are on the unscaled clock.
    /// </summary>
    [ExecutionOrder(-1000)]
    public class HudDragPanel : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>A pressed pointer: the event system's own record, which it keeps up to date while pressed.</summary>
        private readonly List<PointerEventData> _pointers = new(5);

        public event Action<int, Vector2>? OnFingerDown;
        public event Action<int, Vector2, float>? OnFingerUp;
        public event Action<int, Vector2, float>? OnFingerStationary;
        public event Action<int, Vector2>? OnFingerDragBegin;
        public event Action<int, Vector2, Vector2>? OnFingerDragMove;
        public event Action<int, Vector2>? OnFingerDragEnd;
        /// <summary>How much closer the two fingers came (positive when pinching in).</summary>
        public event Action<float>? OnPinch;
        public event Action? OnReleaseAllFingers;

        /// <summary>Pointers pressed on the panel, in press order.</summary>
        public int PointerCount => _pointers.Count;

        private static float Now => EngineRuntime.Current.Time.UnscaledTime;

        public void OnPointerDown(PointerEventData e)
        {
            RemovePointer(e.PointerId);
            _pointers.Add(e);
            OnFingerDown?.Invoke(e.PointerId, e.Position);
        }

        public void OnPointerUp(PointerEventData e)
        {
            float pressTime = e.PressTime;
            RemovePointer(e.PointerId);
            OnFingerUp?.Invoke(e.PointerId, e.Position, Now - pressTime);
        }

        public void OnBeginDrag(PointerEventData e) => OnFingerDragBegin?.Invoke(e.PointerId, e.Position);

        public void OnEndDrag(PointerEventData e) => OnFingerDragEnd?.Invoke(e.PointerId, e.Position);

        public void OnDrag(PointerEventData e)
        {
            if (_pointers.Count == 2)
            {
                var a = _pointers[0];
                var b = _pointers[1];
                float current = Vector2.Distance(a.Position, b.Position);
                float previous = Vector2.Distance(a.Position - a.Delta, b.Position - b.Delta);
                OnPinch?.Invoke(previous - current);
                return;
            }
            OnFingerDragMove?.Invoke(e.PointerId, e.Position, e.Delta);
        }

        protected override void Update()
        {
            if (Input.TouchCount == 0)
            {
                if (_pointers.Count > 0) OnReleaseAllFingers?.Invoke();
                _pointers.Clear();
            }
            float now = Now;
            for (int i = 0; i < _pointers.Count; i++)
                OnFingerStationary?.Invoke(_pointers[i].PointerId, _pointers[i].Position, now - _pointers[i].PressTime);
        }

        private void RemovePointer(int id)
        {
            for (int i = _pointers.Count - 1; i >= 0; i--)
                if (_pointers[i].PointerId == id) _pointers.RemoveAt(i);
        }
    }

    /// <summary>A two-choice popup: title, message (optionally refreshed every frame), two button texts and an icon.</summary>
    public class ChoosePopupView : APropertyBindableBehaviour
    {
        /// <summary>What an opening passes: format arguments, the choice handlers and a free value.</summary>
        public struct Data
        {
            public object[]? TitleParams;
            public object[]? MessageParams;
            public Func<object[]>? PeriodicMessageParams;
            public Sprite? MessageIcon;
            public object[]? LeftButtonTextParams;
            public object[]? RightButtonTextParams;
            /// <summary>Closes the popup when it returns true.</summary>
            public Func<bool>? AutoCloseCondition;
            /// <summary>A choice leaves the popup open.</summary>
            public bool KeepViewOnChoice;
            public Action<ChoosePopupView>? OnLeftСhoiceClick;
            public Action<ChoosePopupView>? OnRightСhoiceClick;
            public int CustomData;
        }

        private Component? _customObject;
        private Data _data;

        public Component? CustomObject { get => _customObject; set => _customObject = value; }

        [Bindable] public object[]? TitleParameters => _data.TitleParams;
        [Bindable] public object[]? MessageParameters => _data.MessageParams;
        [Bindable] public object[]? PeriodicMessageParameters => _data.PeriodicMessageParams?.Invoke();
        [Bindable] public object[]? LeftButtonParameters => _data.LeftButtonTextParams;
        [Bindable] public object[]? RightButtonParameters => _data.RightButtonTextParams;
        [Bindable] public Sprite? MessageIcon => _data.MessageIcon;
        [Bindable] public int CustomData => _data.CustomData;

        [Bindable] public string Title(string template) => FormatPadded(template, _data.TitleParams);
        [Bindable] public string Message(string template) => FormatPadded(template, _data.MessageParams);
        [Bindable] public string PeriodicMessage(string template) => FormatPadded(template, _data.PeriodicMessageParams?.Invoke());
        [Bindable] public string LeftButtonText(string template) => FormatPadded(template, _data.LeftButtonTextParams);
        [Bindable] public string RightButtonText(string template) => FormatPadded(template, _data.RightButtonTextParams);

        public void Open(Data data)
        {
            _data = data;
            SceneObject.SetActive(true);
            MakeBindReadyAndRebindAll();
        }

        [Callable]
        public void Close() => SceneObject.SetActive(false);

        [Callable]
        public void LeftСhoice() => Choose(_data.OnLeftСhoiceClick);

        [Callable]
        public void RightСhoice() => Choose(_data.OnRightСhoiceClick);

        private void Choose(Action<ChoosePopupView>? handler)
        {
            handler?.Invoke(this);
            if (!_data.KeepViewOnChoice) Close();
        }

        protected override void Update()
        {
            if (_data.AutoCloseCondition != null && _data.AutoCloseCondition()) Close();
            if (_data.PeriodicMessageParams != null) RebindProperty("PeriodicMessage");
        }

        /// <summary>
        /// Formats a template with its parameters, padding the parameters with empty entries up to the template's
        /// count of opening braces, so a template with more placeholders than parameters still formats.
        /// </summary>
        public static string FormatPadded(string template, object[]? parameters)
        {
            if (parameters == null) return template;
            int braces = 0;
            foreach (char c in template) if (c == '{') braces++;
            var args = parameters;
            if (braces >= parameters.Length)
            {
                args = new object[braces];
                System.Array.Copy(parameters, args, parameters.Length);
                for (int i = parameters.Length; i < braces; i++) args[i] = "";
            }
            return string.Format(CultureInfo.InvariantCulture, template, args);
        }
    }

    /// <summary>A toggle the code switches: on its own it flips, in a group it asks the group to switch to it.</summary>
    public class GoToggle : Component, IPointerClickHandler
    {
        private GoToggleGroup? _toggleGroup;
        private int _toggleGroupIndex;
        private bool _state;

        public GoToggleGroup? ToggleGroup { get => _toggleGroup; set => _toggleGroup = value; }
        public int ToggleGroupIndex { get => _toggleGroupIndex; set => _toggleGroupIndex = value; }
        /// <summary>The engine toggle driven; found on the same object when not set.</summary>
        public Toggle? Toggle { get; set; }

        /// <summary>The state last set through <see cref="SetState"/>.</summary>
        public bool State => _state;

        protected override void Awake() => Toggle ??= SceneObject.GetComponent<Toggle>();

        protected override void OnEnable() => _toggleGroup?.AddToggle(this);

        protected override void OnDisable() => _toggleGroup?.RemoveToggle(this);

        public void OnPointerClick(PointerEventData e)
        {
            if (_toggleGroup != null) _toggleGroup.SwitchTo(_toggleGroupIndex);
            else SetState(!_state);
        }

        /// <summary>Sets the state; listeners hear one event when nothing changed and two when it changed.</summary>
        public void SetState(bool on)
        {
            _state = on;
            if (Toggle == null) return;
            Toggle.IsOn = on;
            Toggle.OnValueChanged.Invoke(on);
        }
    }

    /// <summary>Switches exactly one of its toggles on by index; binds that index to a source's int.</summary>
    public class GoToggleGroup : ABinder
    {
        private readonly List<GoToggle> _toggles = new(10);
        private Action<int>? _setter;
        private Func<int>? _getter;

        public IReadOnlyList<GoToggle> Toggles => _toggles;

        protected override void Awake()
        {
            if (Source.Component == null) return;
            Init(ref _getter, true);
            Init(ref _setter, false);
        }

        public void AddToggle(GoToggle toggle)
        {
            if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
        }

        public void RemoveToggle(GoToggle toggle) => _toggles.Remove(toggle);

        public void SwitchTo(GoToggle toggle) => SwitchTo(toggle.ToggleGroupIndex);

        public void SwitchTo(int index)
        {
            for (int i = 0; i < _toggles.Count; i++) _toggles[i].SetState(index == _toggles[i].ToggleGroupIndex);
            if (_setter == null) return;
            try { _setter(index); }
            catch (Exception e) { Log.Exception(e, this); }
        }

        protected override void Bind(bool init)
        {
            if (_getter != null) SwitchTo(_getter());
        }
    }

    /// <summary>Binds a source's bool to a <see cref="GoToggle"/>, optionally reversed, both ways when a setter exists.</summary>
    public class GoToggleBooleanBinder : ABinder
    {
        private GoToggle? _toggle;
        private bool _revert;
        private Func<bool>? _getter;
        private Action<bool>? _setter;

        public GoToggle? Toggle { get => _toggle; set => _toggle = value; }
        public bool Revert { get => _revert; set => _revert = value; }

        protected override void Awake()
        {
            _toggle ??= SceneObject.GetComponent<GoToggle>();
            Init(ref _getter, true);
            Init(ref _setter, true);
            if (_setter != null && _toggle?.Toggle is { } engineToggle)
                engineToggle.OnValueChanged.AddListener(on => _setter(_revert ? !on : on));
        }

        protected override void Bind(bool init)
        {
            if (_getter == null || _toggle == null) return;
            bool v = _getter();
            _toggle.SetState(_revert ? !v : v);
        }
    }

    /// <summary>Binds a source's int to which child toggle of an engine toggle group is on.</summary>
    public class ToggleGroupBinder : ABinder
    {
        private ToggleGroup? _toggleGroup;
        private Action<int>? _setter;
        private Func<int>? _getter;

        public ToggleGroup? Group { get => _toggleGroup; set => _toggleGroup = value; }

        protected override void Awake()
        {
            _toggleGroup ??= SceneObject.GetComponent<ToggleGroup>();
            Init(ref _getter, true);
            Init(ref _setter, false);
            if (_setter == null || _toggleGroup == null) return;
            var children = _toggleGroup.Transform.Children;
            for (int j = 0; j < children.Count; j++)
            {
                if (children[j].SceneObject.GetComponent<Toggle>() is not { } toggle) continue;
                toggle.Group = _toggleGroup;
                int index = j;
                toggle.OnValueChanged.AddListener(on => { if (on) _setter(index); });
            }
        }

        protected override void Bind(bool init)
        {
            if (_getter == null || _toggleGroup == null) return;
            int a = _getter();
            var children = _toggleGroup.Transform.Children;
            for (int j = 0; j < children.Count; j++)
                if (children[j].SceneObject.GetComponent<Toggle>() is { } toggle) toggle.IsOn = j == a;
        }
    }

    /// <summary>A bounded unsigned value with a slider, increase and decrease, text entry and a change event.</summary>
    public class SmartSlider : APropertyBindableBehaviour
    {
        private Slider? _slider;
        private ulong _maxValue, _minValie;
        private bool _isDirty;

        /// <summary>Raised with the new value, the signed change and the slider.</summary>
        public event Action<ulong, long, SmartSlider>? OnValueChanged;

        /// <summary>The value; writing stores without clamping or events.</summary>
        public ulong Value { get; set; }

        public ulong MaxValue => _maxValue;

        /// <summary>The engine slider; found among the children when not set.</summary>
        public Slider? SliderControl { get => _slider; set => _slider = value; }

        [Bindable]
        public float SliderProgress
        {
            get => Value;
            set => SetupValue((ulong)value);
        }

        [Bindable]
        public string ValueText
        {
            get => Value.ToString(CultureInfo.InvariantCulture);
            set => SetupValue(ulong.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture));
        }

        [Bindable] public string MaxValueText => _maxValue.ToString(CultureInfo.InvariantCulture);
        [Bindable] public bool CanIncrease => Value < _maxValue;
        [Bindable] public bool CanDecrease => _minValie < Value;

        public void Init(ulong maxValue, ulong minValue, ulong currentValue)
        {
            _slider ??= SceneObject.GetComponentInChildren<Slider>();
            if (_slider != null)
            {
                _slider.MinValue = minValue;
                _slider.MaxValue = maxValue;
            }
            _maxValue = maxValue;
            _minValie = minValue;
            SetupValue(currentValue);
            MakeBindReadyAndRebindAll();
        }

        [Callable]
        public void Increase()
        {
            if (CanIncrease) SetupValue(Value + 1);
        }

        [Callable]
        public void Decrease()
        {
            if (CanDecrease) SetupValue(Value - 1);
        }

        private void SetupValue(ulong v)
        {
            ulong old = Value;
            Value = Math.Max(_minValie, Math.Min(_maxValue, v));
            if (Value != old)
            {
                OnValueChanged?.Invoke(Value, unchecked((long)(Value - old)), this);
                _isDirty = true;
            }
            RebindAll();
        }

        protected override void Update()
        {
            if (!_isDirty) return;
            RebindAll();
            _isDirty = false;
        }
    }
}
