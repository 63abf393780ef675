using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Walks its object over the registered navigation meshes. <see cref="SetDestination"/> computes the path at
/// once (string-pulled corners); every frame after Update the <see cref="NavMeshAgentSystem"/> moves the object
/// along it on scaled time: speeding up and braking at <see cref="Acceleration"/>, braking to stop within
/// <see cref="StoppingDistance"/> of the end, turning toward its heading at <see cref="AngularSpeed"/>. Every move
/// is clamped to the mesh, and the agent is put onto the nearest mesh point when it is enabled or warped.
/// An unreachable destination gives a path to the nearest reachable point, so the walk always ends.
/// </summary>
[DisallowMultiple]
public sealed class NavMeshAgent : Component
{
    private const float ArrivalMargin = 1e-3f;

    private readonly NavMeshPath _path = new();
    private NavMeshWorld? _world;
    private NavMeshAgentSystem? _system;
    internal int SystemIndex = -1;
    private PolyRef _poly;
    private int _worldVersion = -1;
    private Vector3 _position;
    private Vector3 _written;
    private Vector3 _velocity;
    private float _speedNow;
    private int _corner;
    private bool _hasPath;
    private Vector3 _destination;
    private float _speed = 3.5f;
    private float _acceleration = 8f;

    /// <summary>Top speed along the path, units per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Speed is not negative.");
    }

    /// <summary>Turn rate toward the heading, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Rate of speeding up and braking, units per second squared.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Acceleration is positive.");
    }

    /// <summary>The agent stops once its remaining distance is at most this.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down ahead of the end so as to stop there rather than overshoot at full speed.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>While set, the agent does not follow its path (it keeps it) and brakes to a stand.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether the agent turns its object toward its heading.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Areas the agent may walk on.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>Whether the agent stands on a registered mesh.</summary>
    public bool IsOnNavMesh => EnsureOnMesh();

    /// <summary>The destination last set (the requested point, not the path's end).</summary>
    public Vector3 Destination
    {
        get => _hasPath ? _destination : _position;
        set => SetDestination(value);
    }

    /// <summary>Paths are computed within <see cref="SetDestination"/>, so no path is ever waiting.</summary>
    public bool PathPending => false;

    /// <summary>Whether the agent has a path (kept after arrival until reset, warped or disabled).</summary>
    public bool HasPath => _hasPath;

    /// <summary>Complete, or Partial when the path ends at the nearest reachable point instead of the destination.</summary>
    public NavMeshPathStatus PathStatus => _hasPath ? _path.Status : NavMeshPathStatus.Invalid;

    /// <summary>The current path (empty when there is none); valid until the next path request.</summary>
    public NavMeshPath Path => _path;

    /// <summary>Distance left along the path from the agent's position; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var c = _path.Corners;
            if (_corner >= c.Length) return 0f;
            float sum = Vector3.Distance(_position, c[_corner]);
            for (int i = _corner + 1; i < c.Length; i++) sum += Vector3.Distance(c[i - 1], c[i]);
            return sum;
        }
    }

    /// <summary>The corner the agent is heading for (its position without a path).</summary>
    public Vector3 SteeringTarget => _hasPath && _corner < _path.CornerCount ? _path.Corners[_corner] : _position;

    /// <summary>
    /// The agent's current velocity. Setting it replaces the speed the agent has (a zero stops it at once); the
    /// path still decides the direction while it is followed.
    /// </summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            _speedNow = value.Length();
        }
    }

    /// <summary>The velocity the agent wants this frame: toward the steering target at the braking-limited speed.</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            if (!_hasPath || IsStopped || _corner >= _path.CornerCount) return Vector3.Zero;
            float left = RemainingDistance - StoppingDistance;
            if (left <= 0f) return Vector3.Zero;
            var dir = _path.Corners[_corner] - _position;
            float len = dir.Length();
            return len > 1e-6f ? dir / len * TargetSpeed(left) : Vector3.Zero;
        }
    }

    /// <summary>
    /// Computes a path to the point and starts following it. False (and no path) when the agent is on no mesh.
    /// An unreachable point gives a path to the nearest reachable one (<see cref="PathStatus"/> Partial).
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!EnsureOnMesh() || !_world!.CalculatePath(_poly, _position, target, AreaMask, _path))
        {
            ClearPath();
            return false;
        }
        _destination = target;
        _hasPath = true;
        _corner = 1;
        return true;
    }

    /// <summary>Drops the path and stands still where the agent is.</summary>
    public void ResetPath()
    {
        ClearPath();
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent at once to the mesh point nearest <paramref name="position"/>, dropping its path and speed.</summary>
    public bool Warp(Vector3 position)
    {
        ClearPath();
        Velocity = Vector3.Zero;
        if (!Attach() || !_world!.FindNearest(position, AreaMask, float.PositiveInfinity, null, out var poly, out var point))
            return false;
        Place(poly, point);
        return true;
    }

    protected override void OnEnable()
    {
        _system = NavMeshAgentSystem.Of(EngineRuntime.Current);
        _system.Add(this);
        _world = NavMeshWorld.Of(EngineRuntime.Current);
        _worldVersion = -1;
        EnsureOnMesh();
    }

    protected override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
        ClearPath();
        Velocity = Vector3.Zero;
    }

    private bool Attach()
    {
        _world ??= NavMeshWorld.Of(EngineRuntime.Current);
        return true;
    }

    private void ClearPath()
    {
        _hasPath = false;
        _path.ClearCorners();
        _corner = 0;
    }

    private void Place(PolyRef poly, Vector3 point)
    {
        _poly = poly;
        _worldVersion = _world!.Version;
        _position = point;
        _written = point;
        Transform.Position = point;
    }

    /// <summary>Finds the agent's polygon again when meshes changed or the object was moved from outside.</summary>
    private bool EnsureOnMesh()
    {
        Attach();
        var world = _world!;
        var now = Transform.Position;
        if (_poly.IsValid && _worldVersion == world.Version && now == _written) return true;
        if (!world.FindNearest(now, AreaMask, float.PositiveInfinity, null, out var poly, out var point))
        {
            _poly = default;
            _worldVersion = world.Version;
            return false;
        }
        Place(poly, point);
        return true;
    }

    private float TargetSpeed(float distanceLeft)
    {
        float v = _speed;
        if (AutoBraking) v = MathF.Min(v, MathF.Sqrt(2f * _acceleration * MathF.Max(distanceLeft, 0f)));
        return v;
    }

    /// <summary>One frame of movement.</summary>
    internal void Step(float dt)
    {
        if (!EnsureOnMesh() || dt <= 0f) return;
        var start = _position;
        if (_hasPath && !IsStopped && _corner < _path.CornerCount)
        {
            float left = RemainingDistance - StoppingDistance;
            if (left <= 0f)
            {
                _speedNow = 0f;
                _velocity = Vector3.Zero;
            }
            else
            {
                _speedNow = MathUtil.MoveTowards(_speedNow, TargetSpeed(left), _acceleration * dt);
                float step = MathF.Min(_speedNow * dt, left);
                // The last step goes a hair past the stopping point, so the remaining distance, a sum of floats,
                // is surely within the stopping distance and a caller waiting for that never waits forever.
                if (step >= left - 1e-5f) step = left + ArrivalMargin;
                var heading = FollowPath(step);
                if (RemainingDistance - StoppingDistance <= 0f) _speedNow = 0f;
                _velocity = heading * _speedNow;
            }
        }
        else
        {
            // Coasting without a path, or stopped: brake along the current velocity.
            float len = _velocity.Length();
            _speedNow = MathUtil.MoveTowards(MathF.Min(_speedNow, len), 0f, _acceleration * dt);
            if (_speedNow > 0f)
            {
                var dir = _velocity / len;
                _velocity = dir * _speedNow;
                var target = _position + dir * (_speedNow * dt);
                _position = NavMeshWorld.MoveAlongSurface(ref _poly, _position, target, AreaMask);
            }
            else _velocity = Vector3.Zero;
        }
        if (UpdateRotation) Turn(dt);
        if (_position != start)
        {
            _written = _position;
            Transform.Position = _position;
        }
    }

    /// <summary>Advances along the corners by a distance over the surface; returns the last heading (unit, XZ).</summary>
    private Vector3 FollowPath(float distance)
    {
        var corners = _path.Corners;
        var heading = Vector3.Zero;
        while (_corner < corners.Length)
        {
            var target = corners[_corner];
            var d = target - _position;
            float len = d.Length();
            if (len > 1e-6f) heading = Flat(d);
            if (distance >= len)
            {
                _position = NavMeshWorld.MoveAlongSurface(ref _poly, _position, target, AreaMask);
                distance -= len;
                _corner++;
                if (distance <= 0f) break;
                continue;
            }
            _position = NavMeshWorld.MoveAlongSurface(ref _poly, _position, _position + d * (distance / len), AreaMask);
            break;
        }
        // Past the last corner the agent still faces the way it came.
        if (_corner >= corners.Length) _corner = corners.Length - 1;
        return heading;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }

    private void Turn(float dt)
    {
        var want = DesiredVelocity;
        if (want.X * want.X + want.Z * want.Z < 1e-8f) want = _velocity;
        if (want.X * want.X + want.Z * want.Z < 1e-8f) return;
        var forward = Transform.Forward;
        float current = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        float target = MathF.Atan2(want.X, want.Z) * MathUtil.Rad2Deg;
        float delta = target - current;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        float max = AngularSpeed * dt;
        float yaw = current + Math.Clamp(delta, -max, max);
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, 0f, 0f);
    }
}
