using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.UI;

namespace Corvel.UI.Bindings;

/// <summary>Enables the behaviour of the first pair of the bound enumeration value and disables every other paired one.</summary>
[BindTo(typeof(int))]
public class BehaviourEnumBinder : ParamsEnumBinder
{
    /// <summary>An enumeration value and its behaviour.</summary>
    public class BindPair : EnumBindingPair<Component?>
    {
        public BindPair() { }
        public BindPair(int enumVal, Component? value) : base(enumVal, value) { }
    }

    private BindPair[]? _stateObjects;

    public BindPair[]? StateObjects { get => _stateObjects; set => _stateObjects = value; }

    public override string ParamsArrayFieldName => "_stateObjects";

    protected override void Bind(bool init)
    {
        int v = ReadValue();
        var pairs = _stateObjects!;
        Component? chosen = null;
        for (int i = 0; i < pairs.Length; i++)
        {
            if (pairs[i].EnumVal != v) continue;
            chosen = pairs[i].Value;
            break;
        }
        for (int i = 0; i < pairs.Length; i++)
        {
            var b = pairs[i].Value;
            if (b.IsAlive()) b!.Enabled = b == chosen;
        }
    }
}

/// <summary>
/// Fires the animator triggers paired with the bound enumeration value when the value changes (and on the first
/// bind after an enable); a rebind with the same value fires nothing.
/// </summary>
[BindTo(typeof(int))]
public class AnimationEnumBinder : ParamsEnumBinder
{
    /// <summary>An enumeration value and the trigger it fires.</summary>
    public class BindPair : EnumBindingPair<string>
    {
        public BindPair() { }
        public BindPair(int enumVal, string value) : base(enumVal, value) { }
    }

    private Animator? _animator;
    private BindPair[]? _stateObjects;
    private int _lastValue;
    private bool _hasLastValue;

    public Animator? Animator { get => _animator; set => _animator = value; }
    public BindPair[]? StateObjects { get => _stateObjects; set => _stateObjects = value; }

    public override string ParamsArrayFieldName => "_stateObjects";

    protected override void Awake()
    {
        if (!_animator.IsAlive()) _animator = GetComponent<Animator>();
        base.Awake();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _hasLastValue = false;
    }

    protected override void Bind(bool init)
    {
        int v = ReadValue();
        if (_hasLastValue && v == _lastValue) return;
        _lastValue = v;
        _hasLastValue = true;
        var pairs = _stateObjects!;
        for (int i = 0; i < pairs.Length; i++)
            if (pairs[i].EnumVal == v) _animator!.SetTrigger(pairs[i].Value);
    }
}

/// <summary>
/// Drives one animator parameter by a bound bool: a bool parameter, or a trigger fired when the value turns
/// to the firing state (true, or false when inverse) and on the first bind after an enable.
/// </summary>
[BindTo(typeof(bool))]
public class AnimatorBinder : ABinder
{
    private Animator? _animator;
    private string _variableName = "";
    private bool _isBoolean;
    private bool _isInverse;
    private Func<bool>? _getter;
    private bool _lastValue;
    private bool _hasLastValue;

    public Animator? Animator { get => _animator; set => _animator = value; }
    public string VariableName { get => _variableName; set => _variableName = value ?? ""; }
    public bool IsBoolean { get => _isBoolean; set => _isBoolean = value; }
    /// <summary>Trigger mode only: fire on false instead of true.</summary>
    public bool IsInverse { get => _isInverse; set => _isInverse = value; }

    protected override void Awake()
    {
        if (!_animator.IsAlive()) _animator = GetComponent<Animator>();
        Init(ref _getter, true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _hasLastValue = false;
    }

    protected override void Bind(bool init)
    {
        bool v = _getter!();
        if (_isBoolean)
        {
            _animator!.SetBool(_variableName, v);
            return;
        }
        bool changed = !_hasLastValue || v != _lastValue;
        _lastValue = v;
        _hasLastValue = true;
        if (changed && v != _isInverse) _animator!.SetTrigger(_variableName);
    }
}

/// <summary>Sets an animator bool parameter to a bound bool.</summary>
[BindTo(typeof(bool))]
public class AnimatorBooleanBinder : ABinder
{
    private Animator? _animator;
    private string _propertyName = "";
    private bool _revert;
    private Func<bool>? _getter;

    public Animator? Animator { get => _animator; set => _animator = value; }
    public string PropertyName { get => _propertyName; set => _propertyName = value ?? ""; }
    public bool Revert { get => _revert; set => _revert = value; }

    protected override void Awake()
    {
        if (!_animator.IsAlive()) _animator = GetComponent<Animator>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _animator!.SetBool(_propertyName, _getter!() ^ _revert);
}

/// <summary>Base of the binders that enable one component for true and another for false.</summary>
public abstract class AEnabledBooleanBinder<T> : ABinder where T : Component
{
    private T? _true;
    private T? _false;
    private Func<bool>? _getter;

    public T? True { get => _true; set => _true = value; }
    public T? False { get => _false; set => _false = value; }

    protected override void Awake() => Init(ref _getter, true);

    protected override void Bind(bool init)
    {
        bool v = _getter!();
        if (_true.IsAlive()) _true!.Enabled = v;
        if (_false.IsAlive()) _false!.Enabled = !v;
    }
}

/// <summary>Enables one behaviour for true and another for false.</summary>
[BindTo(typeof(bool))]
public class BehaviourEnabledBooleanBinder : AEnabledBooleanBinder<Component> { }

/// <summary>Enables one collider for true and another for false.</summary>
[BindTo(typeof(bool))]
public class ColliderEnabledBooleanBinder : AEnabledBooleanBinder<Collider> { }

/// <summary>Enables one collider for true and another for false (same as <see cref="ColliderEnabledBooleanBinder"/>).</summary>
[BindTo(typeof(bool))]
public class ColliderBooleanBinder : AEnabledBooleanBinder<Collider> { }

/// <summary>Enables a box collider by a bound bool.</summary>
[BindTo(typeof(bool))]
public class BoxColliderBinder : ABinder
{
    private BoxCollider? _collider;
    private Func<bool>? _getter;

    public BoxCollider? Collider { get => _collider; set => _collider = value; }

    protected override void Awake() => Init(ref _getter, true);

    protected override void Bind(bool init) => _collider!.Enabled = _getter!();
}

/// <summary>Makes a widget interactable by a bound bool (inverted when <see cref="Revert"/> is set).</summary>
[BindTo(typeof(bool))]
public class InteractableEnableBinder : ABinder
{
    private Selectable? _selectable;
    private bool _revert;
    private Func<bool>? _getter;

    public Selectable? Selectable { get => _selectable; set => _selectable = value; }
    public bool Revert { get => _revert; set => _revert = value; }

    protected override void Awake()
    {
        if (!_selectable.IsAlive()) _selectable = GetComponent<Selectable>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _selectable!.Interactable = _getter!() ^ _revert;
}
