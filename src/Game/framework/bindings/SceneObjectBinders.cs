using Corvel.Utils;
using Engine;

namespace Corvel.UI.Bindings;

/// <summary>Switches one scene object (its own when unset) by a bound bool.</summary>
[BindTo(typeof(bool))]
public class SceneObjectEnableBinder : ABinder
{
    private SceneObject? _sceneObject;
    private bool _disableObjectsOnAwake;
    private bool _revert;
    private Func<bool>? _getter;

    public SceneObject? TargetObject { get => _sceneObject; set => _sceneObject = value; }
    /// <summary>Deactivate the target at creation, so it stays hidden until the first bind.</summary>
    public bool DisableObjectsOnAwake { get => _disableObjectsOnAwake; set => _disableObjectsOnAwake = value; }
    public bool Revert { get => _revert; set => _revert = value; }

    protected override void Awake()
    {
        if (!_sceneObject.IsAlive()) _sceneObject = SceneObject;
        if (_disableObjectsOnAwake && _sceneObject.IsAlive()) _sceneObject!.SetActive(false);
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        if (!_sceneObject.IsAlive()) return;
        bool e = _getter!() ^ _revert;
        if (_sceneObject!.ActiveSelf != e) _sceneObject.SetActive(e);
    }
}

/// <summary>Activates one object for true and another for false.</summary>
[BindTo(typeof(bool))]
public class SceneObjectBooleanBinder : ABinder
{
    private bool _disableObjectsOnAwake;
    private SceneObject? _true;
    private SceneObject? _false;
    private Func<bool>? _getter;

    public bool DisableObjectsOnAwake { get => _disableObjectsOnAwake; set => _disableObjectsOnAwake = value; }
    public SceneObject? True { get => _true; set => _true = value; }
    public SceneObject? False { get => _false; set => _false = value; }

    protected override void Awake()
    {
        if (_disableObjectsOnAwake)
        {
            if (_true.IsAlive()) _true!.SetActive(false);
            if (_false.IsAlive()) _false!.SetActive(false);
        }
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        bool v = _getter!();
        StateUtil.SetIfDiffers(_true, v);
        StateUtil.SetIfDiffers(_false, !v);
    }
}

/// <summary>Base of the binders that activate one list of objects and deactivate another by a condition.</summary>
public abstract class ASceneObjectsConditionBinder<T> : ABinder
{
    private SceneObject?[]? _true;
    private SceneObject?[]? _false;
    private bool _disableObjectsOnAwake;
    private Func<T>? _getter;

    public SceneObject?[]? True { get => _true; set => _true = value; }
    public SceneObject?[]? False { get => _false; set => _false = value; }
    public bool DisableObjectsOnAwake { get => _disableObjectsOnAwake; set => _disableObjectsOnAwake = value; }

    protected override void Awake()
    {
        if (_disableObjectsOnAwake)
        {
            StateUtil.SetAll(_true, false);
            StateUtil.SetAll(_false, false);
        }
        Init(ref _getter, true);
    }

    protected abstract bool Condition(T value);

    protected override void Bind(bool init)
    {
        bool c = Condition(_getter!());
        StateUtil.SetAll(_true, c);
        StateUtil.SetAll(_false, !c);
    }
}

/// <summary>Activates the true objects and deactivates the false ones by a bound bool.</summary>
[BindTo(typeof(bool))]
public class SceneObjectsBooleanBinder : ASceneObjectsConditionBinder<bool>
{
    protected override bool Condition(bool value) => value;
}

/// <summary>As <see cref="SceneObjectsBooleanBinder"/>, by comparing a bound int with a target value.</summary>
[BindTo(typeof(int))]
public class SceneObjectsBooleanByIntBinder : ASceneObjectsConditionBinder<int>
{
    private ECompareType _compareType;
    private int _targetValue;

    public ECompareType CompareType { get => _compareType; set => _compareType = value; }
    public int TargetValue { get => _targetValue; set => _targetValue = value; }

    protected override bool Condition(int value) => _compareType.Compare(value, _targetValue);
}

/// <summary>As <see cref="SceneObjectsBooleanBinder"/>, by comparing a bound float with a target value.</summary>
[BindTo(typeof(float))]
public class SceneObjectsBooleanBySingleBinder : ASceneObjectsConditionBinder<float>
{
    private ECompareType _compareType;
    private float _targetValue;

    public ECompareType CompareType { get => _compareType; set => _compareType = value; }
    public float TargetValue { get => _targetValue; set => _targetValue = value; }

    protected override bool Condition(float value) => _compareType.Compare(value, _targetValue);
}

/// <summary>Base of the binders that set a list of objects (the own object when empty) by a comparison.</summary>
public abstract class ASceneObjectsEnableBinder<T> : ABinder
{
    private List<SceneObject>? _sceneObjects;
    private bool _disableObjectsOnAwake;
    private Func<T>? _getter;

    public List<SceneObject>? SceneObjects { get => _sceneObjects; set => _sceneObjects = value; }
    public bool DisableObjectsOnAwake { get => _disableObjectsOnAwake; set => _disableObjectsOnAwake = value; }

    protected override void Awake()
    {
        if (_sceneObjects == null || _sceneObjects.Count == 0) _sceneObjects = new List<SceneObject> { SceneObject };
        if (_disableObjectsOnAwake)
            for (int i = 0; i < _sceneObjects.Count; i++) _sceneObjects[i].SetActive(false);
        Init(ref _getter, true);
    }

    protected abstract bool Condition(T value);

    protected override void Bind(bool init)
    {
        bool c = Condition(_getter!());
        var list = _sceneObjects!;
        // Nothing changes the list after creation, so it is walked in place rather than copied.
        for (int i = 0; i < list.Count; i++) list[i].SetActive(c);
    }
}

/// <summary>Sets its objects active when a bound int compares true with the target value.</summary>
[BindTo(typeof(int))]
public class SceneObjectsEnableByIntBinder : ASceneObjectsEnableBinder<int>
{
    private ECompareType _compareType;
    private int _targetValue;

    public ECompareType CompareType { get => _compareType; set => _compareType = value; }
    public int TargetValue { get => _targetValue; set => _targetValue = value; }

    protected override bool Condition(int value) => _compareType.Compare(value, _targetValue);
}

/// <summary>Sets its objects active when a bound float compares true with the target value.</summary>
[BindTo(typeof(float))]
public class SceneObjectsEnableBySingleBinder : ASceneObjectsEnableBinder<float>
{
    /// <summary>The comparisons of this binder (no "or equal" forms).</summary>
    public enum ECompareType
    {
        Equal = 0,
        NotEqual = 1,
        MoreThan = 2,
        LessThan = 3,
    }

    private const float Tolerance = 1e-5f;
    private ECompareType _compareType;
    private float _targetValue;

    public ECompareType CompareType { get => _compareType; set => _compareType = value; }
    public float TargetValue { get => _targetValue; set => _targetValue = value; }

    protected override bool Condition(float v) => _compareType switch
    {
        ECompareType.Equal => MathF.Abs(v - _targetValue) < Tolerance,
        ECompareType.NotEqual => MathF.Abs(v - _targetValue) > Tolerance,
        ECompareType.MoreThan => v > _targetValue,
        ECompareType.LessThan => v < _targetValue,
        _ => false,
    };
}

/// <summary>Activates one object when a bound text equals the comparison text and another when it does not.</summary>
[BindTo(typeof(string))]
public class SceneObjectStringBinder : ABinder
{
    private string _comparison = "";
    private SceneObject? _equals;
    private SceneObject? _notEquals;
    private Func<string?>? _getter;

    public string Comparison { get => _comparison; set => _comparison = value ?? ""; }
    public SceneObject? EqualsObject { get => _equals; set => _equals = value; }
    public SceneObject? NotEqualsObject { get => _notEquals; set => _notEquals = value; }

    protected override void Awake() => Init(ref _getter, true);

    protected override void Bind(bool init)
    {
        bool eq = string.Equals(_getter!(), _comparison, StringComparison.Ordinal);
        if (_equals.IsAlive()) _equals!.SetActive(eq);
        if (_notEquals.IsAlive()) _notEquals!.SetActive(!eq);
    }
}

/// <summary>Activates exactly the objects that stand at the bound index (an object may stand at several).</summary>
[BindTo(typeof(int))]
public class SceneObjectStateBinder : ABinder
{
    private SceneObject?[]? _stateObjects;
    private readonly Dictionary<SceneObject, bool> _newStates = new(4);
    private Func<int>? _getter;

    public SceneObject?[]? StateObjects { get => _stateObjects; set => _stateObjects = value; }

    protected override void Awake() => Init(ref _getter, true);

    protected override void Bind(bool init)
    {
        int s = _getter!();
        var objects = _stateObjects!;
        _newStates.Clear();
        for (int i = 0; i < objects.Length; i++)
            if (objects[i].IsAlive()) _newStates[objects[i]!] = false;
        for (int i = 0; i < objects.Length; i++)
            if (objects[i].IsAlive() && i == s) _newStates[objects[i]!] = true;
        for (int i = 0; i < objects.Length; i++)
            if (objects[i].IsAlive()) StateUtil.SetIfDiffers(objects[i], _newStates[objects[i]!]);
    }
}

/// <summary>
/// Pairs of a true and a false object: the pair at the bound index shows its true object, every other pair its
/// false object. Only objects whose state changes are switched.
/// </summary>
[BindTo(typeof(int))]
public class SceneObjectStatePairBinder : ABinder
{
    /// <summary>The two objects of one index; either may be empty.</summary>
    public struct StatePair
    {
        public SceneObject? True;
        public SceneObject? False;

        public StatePair(SceneObject? @true, SceneObject? @false)
        {
            True = @true;
            False = @false;
        }
    }

    private StatePair[]? _stateObjects;
    private readonly Dictionary<SceneObject, bool> _newStates = new(4);
    private readonly List<SceneObject> _order = new(4);
    private Func<int>? _getter;

    public StatePair[]? StateObjects { get => _stateObjects; set => _stateObjects = value; }

    protected override void Awake() => Init(ref _getter, true);

    protected override void Bind(bool init)
    {
        int s = _getter!();
        var pairs = _stateObjects!;
        _newStates.Clear();
        _order.Clear();
        // Every pair reset, then the selected pair: the end states of the step-by-step switching, applied once,
        // so a selection that does not change switches nothing off and on again.
        for (int i = 0; i < pairs.Length; i++)
        {
            Want(pairs[i].False, true);
            Want(pairs[i].True, false);
        }
        if (s >= 0 && s < pairs.Length)
        {
            Want(pairs[s].True, true);
            Want(pairs[s].False, false);
        }
        for (int i = 0; i < _order.Count; i++) StateUtil.SetIfDiffers(_order[i], _newStates[_order[i]]);
    }

    private void Want(SceneObject? o, bool active)
    {
        if (!o.IsAlive()) return;
        if (!_newStates.ContainsKey(o!)) _order.Add(o!);
        _newStates[o!] = active;
    }
}

/// <summary>Activates the objects paired with the bound enumeration value and deactivates every other paired one.</summary>
[BindTo(typeof(int))]
public class SceneObjectEnumBinder : ParamsEnumBinder
{
    /// <summary>An enumeration value and its object.</summary>
    public class BindPair : EnumBindingPair<SceneObject?>
    {
        public BindPair() { }
        public BindPair(int enumVal, SceneObject? value) : base(enumVal, value) { }
    }

    private BindPair[]? _stateObjects;
    private readonly HashSet<SceneObject> _objectsToActivate = new();

    public BindPair[]? StateObjects { get => _stateObjects; set => _stateObjects = value; }

    public override string ParamsArrayFieldName => "_stateObjects";

    protected override void Bind(bool init)
    {
        int v = ReadValue();
        var pairs = _stateObjects!;
        _objectsToActivate.Clear();
        for (int i = 0; i < pairs.Length; i++)
            if (pairs[i].EnumVal == v && pairs[i].Value.IsAlive()) _objectsToActivate.Add(pairs[i].Value!);
        for (int i = 0; i < pairs.Length; i++)
            if (pairs[i].Value.IsAlive()) StateUtil.SetIfDiffers(pairs[i].Value, _objectsToActivate.Contains(pairs[i].Value!));
        _objectsToActivate.Clear();
    }
}

/// <summary>Activates the list of the first pair of the bound enumeration value and deactivates every other listed object.</summary>
[BindTo(typeof(int))]
public class SceneObjectsEnumBinder : ParamsEnumBinder
{
    /// <summary>An enumeration value and its objects.</summary>
    public class BindPair : EnumBindingPair<List<SceneObject>>
    {
        public BindPair() { }
        public BindPair(int enumVal, List<SceneObject> value) : base(enumVal, value) { }
    }

    private BindPair[]? _stateObjects;

    public BindPair[]? StateObjects { get => _stateObjects; set => _stateObjects = value; }

    public override string ParamsArrayFieldName => "_stateObjects";

    protected override void Bind(bool init)
    {
        int v = ReadValue();
        var pairs = _stateObjects!;
        List<SceneObject>? selected = null;
        for (int i = 0; i < pairs.Length && selected == null; i++)
            if (pairs[i].EnumVal == v) selected = pairs[i].Value;
        // Objects of the selected list are left on rather than switched off and on again.
        for (int i = 0; i < pairs.Length; i++)
        {
            var list = pairs[i].Value;
            if (list == selected) continue;
            for (int j = 0; j < list.Count; j++)
                if (selected == null || !selected.Contains(list[j])) list[j].SetActive(false);
        }
        if (selected == null) return;
        for (int j = 0; j < selected.Count; j++) selected[j].SetActive(true);
    }
}

internal static class StateUtil
{
    /// <summary>Sets the object's own active flag when it is present and differs.</summary>
    public static void SetIfDiffers(SceneObject? o, bool active)
    {
        if (o.IsAlive() && o!.ActiveSelf != active) o.SetActive(active);
    }

    public static void SetAll(SceneObject?[]? objects, bool active)
    {
        if (objects == null) return;
        for (int i = 0; i < objects.Length; i++)
            if (objects[i].IsAlive()) objects[i]!.SetActive(active);
    }
}
