using System.Numerics;
using Engine;
using Engine.UI;

namespace Corvel.UI.Bindings;

/// <summary>
/// Places a UI element at a bound position (x and y of a 3D vector); with a setter of the same member it hands
/// the current position back every frame.
/// </summary>
[BindTo(typeof(Vector3))]
public class AnchoredPositionBinder : ABinder
{
    private RectTransform? _rectTransform;
    private Func<Vector3>? _getter;
    private Action<Vector3>? _setter;

    public RectTransform? RectTransform { get => _rectTransform; set => _rectTransform = value; }

    protected override void Awake()
    {
        _rectTransform ??= Transform as RectTransform;
        Init(ref _getter, true);
        Init(ref _setter, false);
    }

    protected override void Bind(bool init)
    {
        var v = _getter!();
        _rectTransform!.AnchoredPosition = new Vector2(v.X, v.Y);
    }

    protected override void Update()
    {
        if (_setter == null || _rectTransform == null) return;
        var p = _rectTransform.AnchoredPosition;
        _setter(new Vector3(p.X, p.Y, 0f));
    }
}

/// <summary>Places a UI element at one of two positions by a bound bool.</summary>
[BindTo(typeof(bool))]
public class AnchoredPositionBooleanBinder : ABinder
{
    private Vector3 _true;
    private Vector3 _false;
    private RectTransform? _transform;
    private Func<bool>? _getter;

    public Vector3 True { get => _true; set => _true = value; }
    public Vector3 False { get => _false; set => _false = value; }
    public RectTransform? RectTransform { get => _transform; set => _transform = value; }

    protected override void Awake()
    {
        _transform ??= Transform as RectTransform;
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var v = _getter!() ? _true : _false;
        _transform!.AnchoredPosition = new Vector2(v.X, v.Y);
    }
}

/// <summary>Sets the x of a UI element's maximum anchor from a bound float.</summary>
[BindTo(typeof(float))]
public class RectTransformAnchorXMaxBinder : ABinder
{
    private RectTransform? _widget;
    private float _min;
    private float _max = 1f;
    private Func<float>? _getter;

    public RectTransform? Widget { get => _widget; set => _widget = value; }
    public float Min { get => _min; set => _min = value; }
    public float Max { get => _max; set => _max = value; }

    protected override void Awake()
    {
        _widget ??= Transform as RectTransform;
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        // Adds and takes away the minimum again, so the anchor is the value times the maximum.
        float x = _min + _getter!() * _max - _min;
        _widget!.AnchorMax = _widget.AnchorMax with { X = x };
    }
}

/// <summary>Base of the size binders: one axis of the size delta from a bound number times a multiplier.</summary>
public abstract class ARectTransformSizeBinder<T> : ABinder
{
    private RectTransform? _widget;
    private float _multiplier = 1f;
    private Func<T>? _getter;

    public RectTransform? Widget { get => _widget; set => _widget = value; }
    public float Multiplier { get => _multiplier; set => _multiplier = value; }

    protected RectTransform? Target => _widget;

    protected override void Awake()
    {
        _widget ??= Transform as RectTransform;
        Init(ref _getter, true);
    }

    protected abstract float ToFloat(T value);

    /// <summary>Which axis the binder sets: 0 width, 1 height.</summary>
    protected abstract int Axis { get; }

    protected override void Bind(bool init)
    {
        float size = ToFloat(_getter!()) * _multiplier;
        var d = _widget!.SizeDelta;
        _widget.SizeDelta = Axis == 0 ? d with { X = size } : d with { Y = size };
    }
}

/// <summary>The height of a UI element from a bound float times a multiplier.</summary>
[BindTo(typeof(float))]
public class RectTransformHeightBinder : ARectTransformSizeBinder<float>
{
    protected override float ToFloat(float value) => value;
    protected override int Axis => 1;
}

/// <summary>The height of a UI element from a bound int times a multiplier.</summary>
[BindTo(typeof(int))]
public class RectTransformHeightInt32Binder : ARectTransformSizeBinder<int>
{
    protected override float ToFloat(int value) => value;
    protected override int Axis => 1;
}

/// <summary>The width of a UI element from a bound float times a multiplier.</summary>
[BindTo(typeof(float))]
public class RectTransformWidthBinder : ARectTransformSizeBinder<float>
{
    protected override float ToFloat(float value) => value;
    protected override int Axis => 0;
}

/// <summary>The width of a UI element from a bound int times a multiplier.</summary>
[BindTo(typeof(int))]
public class RectTransformWidthInt32Binder : ARectTransformSizeBinder<int>
{
    protected override float ToFloat(int value) => value;
    protected override int Axis => 0;

    /// <summary>Tool command: width 400, height kept.</summary>
    public void SetWidth400() => SetWidth(400f);

    /// <summary>Tool command: width 1400, height kept.</summary>
    public void SetWidth1400() => SetWidth(1400f);

    private void SetWidth(float width)
    {
        var rt = Target ?? Transform as RectTransform;
        if (rt != null) rt.SizeDelta = rt.SizeDelta with { X = width };
    }
}

/// <summary>Sets a UI element's size delta to a bound 2D vector.</summary>
[BindTo(typeof(Vector2))]
public class RectTransformSizeDeltaBinder : ABinder
{
    private RectTransform? _widget;
    private Func<Vector2>? _getter;

    public RectTransform? Widget { get => _widget; set => _widget = value; }

    protected override void Awake()
    {
        _widget ??= Transform as RectTransform;
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _widget!.SizeDelta = _getter!();
}

/// <summary>Gives a UI element a bound world rotation.</summary>
[BindTo(typeof(Quaternion))]
public class RotationBinder : ABinder
{
    private RectTransform? _targetRect;
    private Func<Quaternion>? _getter;

    public RectTransform? TargetRect { get => _targetRect; set => _targetRect = value; }

    protected override void Awake()
    {
        _targetRect ??= Transform as RectTransform;
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _targetRect!.Rotation = _getter!();
}

/// <summary>Sets a transform's local position to a bound 3D vector.</summary>
[BindTo(typeof(Vector3))]
public class TransformLocalPositionBinder : ABinder
{
    private Transform? _transform;
    private Func<Vector3>? _getter;

    public Transform? TargetTransform { get => _transform; set => _transform = value; }

    protected override void Awake()
    {
        _transform ??= Transform;
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _transform!.LocalPosition = _getter!();
}

/// <summary>Sets a transform's local rotation to a bound rotation, leaving nearly equal rotations alone.</summary>
[BindTo(typeof(Quaternion))]
public class TransformLocalRotationBinder : ABinder
{
    private Transform? _target;
    private Func<Quaternion>? _getter;

    public Transform? Target { get => _target; set => _target = value; }

    protected override void Awake()
    {
        _target ??= Transform;
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var v = _getter!();
        // The engine's rotation equality: a dot product above 0.999999.
        if (Quaternion.Dot(v, _target!.LocalRotation) > 0.99999899f) return;
        _target.LocalRotation = v;
    }
}

/// <summary>
/// Sets a transform's local scale to a bound 3D vector (nearly equal scales are left alone); with a setter of the
/// same member it hands the current scale back every frame.
/// </summary>
[BindTo(typeof(Vector3))]
public class TransformLocalScaleBinder : ABinder
{
    private Transform? _transform;
    private Func<Vector3>? _getter;
    private Action<Vector3>? _setter;

    public Transform? TargetTransform { get => _transform; set => _transform = value; }

    protected override void Awake()
    {
        _transform ??= Transform;
        Init(ref _getter, true);
        Init(ref _setter, false);
    }

    protected override void Bind(bool init)
    {
        var v = _getter!();
        if (Vector3.DistanceSquared(v, _transform!.LocalScale) < 9.99999944e-11f) return;
        _transform.LocalScale = v;
    }

    protected override void Update()
    {
        if (_setter == null || _transform == null) return;
        _setter(_transform.LocalScale);
    }
}

/// <summary>Sets a transform's local scale to a bound float on all axes.</summary>
[BindTo(typeof(float))]
public class TransformLocalUniformScaleBinder : ABinder
{
    private Transform? _transform;
    private Func<float>? _getter;

    public Transform? TargetTransform { get => _transform; set => _transform = value; }

    protected override void Awake()
    {
        _transform ??= Transform;
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _transform!.LocalScale = new Vector3(_getter!());
}

/// <summary>Sets a transform's local position to one of two vectors by a bound bool.</summary>
[BindTo(typeof(bool))]
public class LocalPositionBooleanBinder : ABinder
{
    private Vector3 _true;
    private Vector3 _false;
    private Transform? _transform;
    private Func<bool>? _getter;

    public Vector3 True { get => _true; set => _true = value; }
    public Vector3 False { get => _false; set => _false = value; }
    public Transform? TargetTransform { get => _transform; set => _transform = value; }

    protected override void Awake()
    {
        _transform ??= Transform;
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _transform!.LocalPosition = _getter!() ? _true : _false;
}

/// <summary>Sets a transform's local scale to one of two vectors by a bound bool.</summary>
[BindTo(typeof(bool))]
public class LocalScaleBooleanBinder : ABinder
{
    private Transform? _transform;
    private Vector3 _true = Vector3.One;
    private Vector3 _false = Vector3.One;
    private Func<bool>? _getter;

    public Transform? TargetTransform { get => _transform; set => _transform = value; }
    public Vector3 True { get => _true; set => _true = value; }
    public Vector3 False { get => _false; set => _false = value; }

    protected override void Awake()
    {
        _transform ??= Transform;
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => _transform!.LocalScale = _getter!() ? _true : _false;
}
