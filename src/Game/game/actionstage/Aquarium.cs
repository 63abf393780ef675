/*
 * Keeps fish swimming inside a tank. The aquarium stores its collider's box in Awake and draws
 * random points from it; each fish finds the aquarium among its parents in Start and asks it for
 * one target per swim. Update then drives the fish through resting, turning and moving, and back
 * to resting. A fish whose Start fails never leaves the idle step, so its Update does nothing.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;

namespace Larkmoor.ActionStage;

/// <summary>The fish tank: its collider's box, taken at creation, is the fish's swim area.</summary>
public class Aquarium : Component
{
    private Bounds _bounds;

    public Bounds SwimBounds => _bounds;

    protected override void Awake()
    {
        var collider = GetComponent<Collider>();
        if (collider == null)
        {
            Log.Error("[Aquarium]-[Awake] The aquarium " + SceneObject.Name + " has no collider", this);
            // The box shrinks to the tank's own position, so a fish still gets a valid target and
            // ends up staying there.
            _bounds = new Bounds(Transform.Position, Vector3.Zero);
            return;
        }
        _bounds = collider.Bounds;
    }

    /// <summary>A point drawn uniformly within the box, each axis on its own.</summary>
    public Vector3 GetWorldPoint()
    {
        var min = _bounds.Min;
        var max = _bounds.Max;
        return new Vector3(Rng.Range(min.X, max.X), Rng.Range(min.Y, max.Y), Rng.Range(min.Z, max.Z));
    }
}

/// <summary>
/// A fish that rests, turns to a random point of its aquarium and swims there, again and again. The routine is
/// stepped in Update, so a swimming fish allocates nothing.
/// </summary>
public class Fish : Component
{
    /// <summary>How fast a fish turns toward its next target.</summary>
    public const float TurnDegreesPerSecond = 90f;
    private const float SameRotationDegrees = 0.01f;

    /// <summary>
    /// Idle is the default value and has no branch in Update; only a successful Start leads out of
    /// it.
    /// </summary>
    private enum Step { Idle, Resting, Turning, Moving }

    private FloatRange _delay = new(1f, 5f);
    private float _speed = 0.5f;
    private Aquarium? _aquarium;
    private Step _step;
    private float _rest;
    private Quaternion _targetRotation;
    private Vector3 _from, _to;
    private float _moveTime, _moved;

    /// <summary>Seconds of rest before each swim.</summary>
    public FloatRange Delay { get => _delay; set => _delay = value; }

    /// <summary>Units per second.</summary>
    public float Speed { get => _speed; set => _speed = value; }

    public Aquarium? Aquarium => _aquarium;

    protected override void Start()
    {
        _aquarium = GetComponentInParent<Aquarium>();
        if (_aquarium == null)
        {
            Log.Error("[Fish]-[Start] The fish " + SceneObject.Name + " is not inside an aquarium", this);
            return;
        }
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // speeds.
        if (!(_speed > 0f))
        {
            Log.Error("[Fish]-[Start] The fish " + SceneObject.Name + " has no speed, so it stays where it is", this);
            return;
        }
        Rest();
    }

    /// <summary>
    /// The steps are separate ifs, not else-ifs: a finished rest picks a target and starts turning
    /// in the same frame.
    /// </summary>
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_step == Step.Resting)
        {
            _rest -= dt;
            if (_rest > 0f) return;
            PickTarget();
        }
        if (_step == Step.Turning)
        {
            if (AngleBetween(Transform.Rotation, _targetRotation) > SameRotationDegrees)
            {
                Transform.Rotation = RotateTowards(Transform.Rotation, _targetRotation, TurnDegreesPerSecond * dt);
                return;
            }
            _step = Step.Moving;
        }
        if (_step == Step.Moving)
        {
            _moved += dt;
            // A swim of zero length has a zero move time; it counts as finished at once instead of
            // dividing by zero.
            float t = _moveTime > 0f ? Math.Min(_moved / _moveTime, 1f) : 1f;
            Transform.Position = Vector3.Lerp(_from, _to, Easing.Evaluate(Ease.InOutCubic, t));
            if (t >= 1f) Rest();
        }
    }

    private void Rest()
    {
        _rest = _delay.Random();
        _step = Step.Resting;
    }

    private void PickTarget()
    {
        _from = Transform.Position;
        _to = _aquarium!.GetWorldPoint();
        var way = _to - _from;
        // Fixed for the whole swim: 2 units at speed 0.5 take 4 seconds, and a later speed change
        // counts from the next target.
        _moveTime = way.Length() / _speed;
        _moved = 0f;
        _targetRotation = Transform.Rotation;
        // Below a millionth of a unit there is no usable direction, so the fish keeps its present
        // rotation.
        if (way.LengthSquared() > 1e-12f)
        {
            var look = MathUtil.ToEulerDegrees(MathUtil.LookRotation(way, Vector3.UnitY));
            // The third angle is zeroed to keep roll out of the target.
            _targetRotation = MathUtil.FromEulerDegrees(look.X, look.Y, 0f);
        }
        _step = Step.Turning;
    }

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value; the cap
        // at 1 stops rounding from making Acos return NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = AngleBetween(from, to);
        // Returning the target itself ends the turn exactly. Otherwise, with 45 degrees left and a
        // 1.8 degree step, Slerp covers 0.04 of the way.
        if (angle <= maxDegrees || angle < 1e-6f) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }
}
