using System.Collections;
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

/// <summary>A fish that rests, turns to a random point of its aquarium and swims there, again and again.</summary>
public class Fish : Component
{
    /// <summary>How fast a fish turns toward its next target.</summary>
    public const float TurnDegreesPerSecond = 90f;
    private const float SameRotationDegrees = 0.01f;

    private FloatRange _delay = new(1f, 5f);
    private float _speed = 0.5f;
    private Aquarium? _aquarium;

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
        if (!(_speed > 0f))
        {
            Log.Error("[Fish]-[Start] The fish " + SceneObject.Name + " has no speed, so it stays where it is", this);
            return;
        }
        StartCoroutine(Swim());
    }

    private IEnumerator Swim()
    {
        while (true)
        {
            yield return new Engine.Tasks.WaitForSeconds(_delay.Random());
            var target = _aquarium!.GetWorldPoint();
            var way = target - Transform.Position;
            if (way.LengthSquared() > 1e-12f)
            {
                var look = MathUtil.ToEulerDegrees(MathUtil.LookRotation(way, Vector3.UnitY));
                var targetRotation = MathUtil.FromEulerDegrees(look.X, look.Y, 0f);
                while (AngleBetween(Transform.Rotation, targetRotation) > SameRotationDegrees)
                {
                    Transform.Rotation = RotateTowards(Transform.Rotation, targetRotation, TurnDegreesPerSecond * Time.DeltaTime);
                    yield return null;
                }
            }
            var move = Transform.TweenPosition(target, way.Length() / _speed).SetEase(Ease.InOutCubic).SetLink(this);
            while (move.IsActive && !move.IsComplete) yield return null;
        }
    }

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = AngleBetween(from, to);
        if (angle <= maxDegrees || angle < 1e-6f) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }
}
