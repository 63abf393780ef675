using System.Runtime.CompilerServices;
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Tasks;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// A walking character of the hotel day, guest or worker: it owns the navigation agent on its object and walks
    /// it to points of the hotel, faster across the screen than into its depth. Entering a door's trigger volume
    /// opens that door, leaving it closes it.
    /// </summary>
    public class Mob : Component, ITriggerHandler
    {
        /// <summary>Physics layer of the trigger volumes that open doors.</summary>
        public const int DoorTriggerLayer = 8;

        /// <summary>Area mask of the walkable floor.</summary>
        public const int WalkableMask = 1;

        private const float ArriveEpsilon = 0.1f;
        private const float SnapDistance = 1f;
        private const float SteerAngle = 30f;
        private const float NearDistance = 1f;

        private float _moveSpeedHorizontal = 2.5f;
        private float _kMoveSpeedVertical = 2.5f;
        private float _debugMoveSpeedHorizontal;
        protected Hotel? _hotel;
        protected NavMeshAgent? _agent;

        // Reused by the occupancy test, which a guest runs while it looks for a free desk spot.
        private static readonly List<Mob> NearbyScratch = new();

        // Door volumes the mob stands in.
        private readonly List<SceneObject> _doorVolumes = new(2);

        /// <summary>Walking speed along x (across the screen), units per second.</summary>
        public float MoveSpeedHorizontal { get => _moveSpeedHorizontal; set => _moveSpeedHorizontal = value; }

        /// <summary>Factor on <see cref="MoveSpeedHorizontal"/> for walking along z (into the scene).</summary>
        public float KMoveSpeedVertical { get => _kMoveSpeedVertical; set => _kMoveSpeedVertical = value; }

        public float MoveSpeedVertical => _moveSpeedHorizontal * _kMoveSpeedVertical;

        /// <summary>True while a walk started by <see cref="MoveTo(Vector3, CancellationToken, float)"/> or TryMoveTo runs.</summary>
        public bool IsMoving { get; protected set; }

        public float DebugMoveSpeedHorizontal { get => _debugMoveSpeedHorizontal; set => _debugMoveSpeedHorizontal = value; }

        public Vector3 Position => Transform.Position;

        public NavMeshAgent? Agent => _agent;

        protected override void Awake()
        {
            _hotel = SceneObject.FindObjectOfType<Hotel>();
            _agent = GetComponent<NavMeshAgent>();
            if (_agent != null) _agent.Speed = _moveSpeedHorizontal;
        }

        // ----- walking -----

        /// <summary>
        /// Plans one path where the mob stands and drops it: the first path sizes the agent's corner buffer to the
        /// mesh, so a figure made ahead of the day walks its first walk without allocating.
        /// </summary>
        internal void PrepareWalk()
        {
            if (_agent == null || !_agent.Enabled) return;
            _agent.SetDestination(Position);
            _agent.ResetPath();
        }

        /// <summary>Puts the walk back as built: no walk running, the agent's stop settings and speed as at Awake.</summary>
        protected void ResetWalk()
        {
            IsMoving = false;
            _debugMoveSpeedHorizontal = 0f;
            if (_agent == null) return;
            _agent.Speed = _moveSpeedHorizontal;
            _agent.StoppingDistance = 0f;
            _agent.IsStopped = false;
        }

        /// <summary>Walks to the point; no final rotation.</summary>
        public ValueTask MoveTo(Vector3 target, CancellationToken cancellationToken, float stopDistance = 0f) =>
            MoveToInternal(target, null, stopDistance, cancellationToken);

        /// <summary>Walks to the point, then turns to the rotation.</summary>
        public ValueTask MoveTo(Vector3 target, Quaternion rotation, CancellationToken cancellationToken, float stopDistance = 0f) =>
            MoveToInternal(target, rotation, stopDistance, cancellationToken);

        /// <summary>Walks to the transform's position and ends with its rotation.</summary>
        public ValueTask MoveTo(Transform target, CancellationToken cancellationToken, float stopDistance = 0f)
        {
            ArgumentNullException.ThrowIfNull(target);
            return MoveToInternal(target.Position, target.Rotation, stopDistance, cancellationToken);
        }

        // The quiet walks: as MoveTo, but a cancelled walk returns false instead of throwing.

        /// <summary>Walks to the point; false when cancelled.</summary>
        public ValueTask<bool> TryMoveTo(Vector3 target, CancellationToken cancellationToken, float stopDistance = 0f) =>
            Walk(target, null, stopDistance, cancellationToken);

        /// <summary>Walks to the point, then turns to the rotation; false when cancelled.</summary>
        public ValueTask<bool> TryMoveTo(Vector3 target, Quaternion rotation, CancellationToken cancellationToken, float stopDistance = 0f) =>
            Walk(target, rotation, stopDistance, cancellationToken);

        /// <summary>Walks to the transform's position and ends with its rotation; false when cancelled.</summary>
        public ValueTask<bool> TryMoveTo(Transform target, CancellationToken cancellationToken, float stopDistance = 0f)
        {
            ArgumentNullException.ThrowIfNull(target);
            return Walk(target.Position, target.Rotation, stopDistance, cancellationToken);
        }

        /// <summary>Teleports the agent to the point and applies the rotation when one is given.</summary>
        public void Warp(Vector3 point, Quaternion? rotation = null)
        {
            if (_agent != null) _agent.Warp(point);
            else Transform.Position = point;
            if (rotation.HasValue) Transform.Rotation = rotation.Value;
        }

        /// <summary>Walks as <see cref="Walk"/> does; its cancellation is thrown as OperationCanceledException.</summary>
        [AsyncMethodBuilder(typeof(PooledFlowBuilder))]
        protected async ValueTask MoveToInternal(Vector3 target, Quaternion? rotation, float stopDistance, CancellationToken cancellationToken)
        {
            if (!await Walk(target, rotation, stopDistance, cancellationToken)) throw FrameTask.CancellationError(cancellationToken);
        }

        /// <summary>
        /// The walk; false when cancelled. A target within reach (and an unchanged rotation) completes at once. A
        /// target the mesh cannot reach ends at the nearest reachable point, where the walk stays; a walk that takes
        /// far longer than its path needs is ended where it stands; cancellation clears the path and ends it at once.
        /// </summary>
        [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
        private async ValueTask<bool> Walk(Vector3 target, Quaternion? rotation, float stopDistance, CancellationToken cancellationToken)
        {
            if (cancellationToken.IsCancellationRequested) return false;
            var agent = _agent;
            float linear = Vector3.Distance(Position, target);
            if (Application.IsEditor)
                Log.Info(string.Format("[Mob]-[MoveToInternal] {0} moving from {1} to {2}, linear distance {3}", Name, Position, target, linear));
            if (linear < MathF.Max(stopDistance, ArriveEpsilon) && (!rotation.HasValue || SameRotation(rotation.Value, Transform.Rotation)))
                return true;
            if (agent == null)
            {
                Log.Warning("[Mob]-[MoveToInternal] " + Name + " has no navigation agent and cannot walk", this);
                return true;
            }
            if (!(_moveSpeedHorizontal > 0f) || !(MoveSpeedVertical > 0f))
            {
                Log.Warning(string.Format("[Mob]-[MoveToInternal] {0} cannot walk at speeds {1} and {2}", Name, _moveSpeedHorizontal, MoveSpeedVertical), this);
                return true;
            }

            agent.Speed = _moveSpeedHorizontal;
            agent.StoppingDistance = stopDistance;
            agent.IsStopped = false;
            bool pathFound = agent.SetDestination(target);
            IsMoving = true;
            try
            {
                if (!pathFound)
                {
                    Log.Warning("[Mob]-[MoveToInternal] " + Name + " stands on no navigation mesh; the walk ends where it is", this);
                    return true;
                }
                while (agent.PathPending)
                    if (await FrameTask.NextFrame(cancellationToken).WasCanceled()) return StopCanceled(agent);

                bool partial = agent.PathStatus == NavMeshPathStatus.Partial;
                var pathEnd = agent.Path.CornerCount > 0 ? agent.Path.Corners[agent.Path.CornerCount - 1] : Position;
                bool timedOut = false;
                double deadline = Time.ScaledTimeAsDouble + WalkTimeLimit(agent.RemainingDistance);
                while (agent.IsAlive && agent.RemainingDistance > MathF.Max(agent.StoppingDistance, ArriveEpsilon))
                {
                    if (Time.ScaledTimeAsDouble > deadline)
                    {
                        Log.Warning(string.Format("[Mob]-[MoveToInternal] {0} did not reach {1} in time; the walk ends at {2}", Name, target, Position), this);
                        timedOut = true;
                        break;
                    }
                    Steer(agent);
                    if (await FrameTask.NextFrame(cancellationToken).WasCanceled()) return StopCanceled(agent);
                }

                if (!agent.IsAlive) return true;
                agent.IsStopped = true;
                agent.Velocity = Vector3.Zero;
                if (stopDistance == 0f && !timedOut)
                {
                    var snap = NavMesh.SamplePosition(target, out var hit, SnapDistance, WalkableMask) ? hit.Position : target;
                    // A path that could not reach the target ends where it ends: snapping would jump the gap.
                    if (partial && Vector3.Distance(snap, pathEnd) > ArriveEpsilon) snap = pathEnd;
                    agent.Warp(snap);
                }
                if (rotation.HasValue) Transform.Rotation = rotation.Value;
                return true;
            }
            finally
            {
                IsMoving = false;
            }
        }

        private static bool StopCanceled(NavMeshAgent agent)
        {
            if (agent.IsAlive) agent.ResetPath();
            return false;
        }

        // A mob walking along x moves at the horizontal speed, along z (or from rest) at the vertical one.
        private void Steer(NavMeshAgent agent)
        {
            var velocity = agent.Velocity;
            float heading = MathF.Atan2(velocity.X, velocity.Z);
            float across = MathF.Abs(MathF.Sin(MathF.Abs(heading)));
            agent.Speed = MathUtil.LerpUnclamped(_moveSpeedHorizontal, MoveSpeedVertical, 1f - across);

            var desired = agent.DesiredVelocity;
            desired.Y = 0f;
            if (desired.LengthSquared() < 1e-8f) return;
            var forward = Transform.Forward;
            forward.Y = 0f;
            if (forward.LengthSquared() < 1e-8f || AngleDegrees(forward, desired) > SteerAngle)
                Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(desired), Vector3.UnitY);
        }

        // Generous: three times the path at the slower of the two speeds (both checked above zero), plus two seconds.
        private float WalkTimeLimit(float pathLength) =>
            2f + 3f * pathLength / MathF.Min(_moveSpeedHorizontal, MoveSpeedVertical);

        private static float AngleDegrees(Vector3 a, Vector3 b)
        {
            float cos = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
            return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        }

        private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;

        // ----- place tests -----

        /// <summary>The first of the hotel's rooms whose guest or worker spot is closer than 1 unit, or null.</summary>
        public Room? GetInsideRoom()
        {
            if (_hotel == null) return null;
            var position = Position;
            var rooms = _hotel.Rooms;
            for (int i = 0; i < rooms.Count; i++)
            {
                var room = rooms[i];
                if (!room.IsAlive()) continue;
                if (IsNear(room.GuestPosition, position) || IsNear(room.WorkerPosition, position)) return room;
            }
            return null;
        }

        /// <summary>True when another mob of the scene stands closer than 1 unit to the point.</summary>
        public bool IsPlaceOccupied(Vector3 point)
        {
            EngineRuntime.Current.Scenes.CollectObjectsOfType(NearbyScratch);
            bool occupied = false;
            foreach (var mob in NearbyScratch)
            {
                if (mob == this) continue;
                if (Vector3.Distance(mob.Position, point) < NearDistance)
                {
                    occupied = true;
                    break;
                }
            }
            NearbyScratch.Clear();
            return occupied;
        }

        private static bool IsNear(Transform? spot, Vector3 position) =>
            spot != null && Vector3.Distance(spot.Position, position) < NearDistance;

        // ----- doors -----

        public void OnTriggerEnter(Collider own, Collider other)
        {
            var volume = other.SceneObject;
            if (volume.Layer != DoorTriggerLayer) return;
            _doorVolumes.Add(volume);
            SwingDoor(volume, open: true);
        }

        public void OnTriggerExit(Collider own, Collider other)
        {
            var volume = other.SceneObject;
            if (volume.Layer != DoorTriggerLayer) return;
            _doorVolumes.Remove(volume);
            SwingDoor(volume, open: false);
        }

        // A mob removed or switched off inside a volume never hears its exit, so it closes those doors itself.
        protected override void OnDisable()
        {
            for (int i = _doorVolumes.Count - 1; i >= 0; i--)
            {
                var volume = _doorVolumes[i];
                if (volume.IsAlive()) SwingDoor(volume, open: false);
            }
            _doorVolumes.Clear();
        }

        private static void SwingDoor(SceneObject volume, bool open)
        {
            var room = volume.GetComponent<Room>();
            if (room != null)
            {
                var door = room.Door;
                if (door == null) return;
                if (open) door.Open();
                else door.Close();
                return;
            }
            var entrance = volume.GetComponent<MainDoor>();
            if (entrance == null) return;
            if (open) entrance.Open();
            else entrance.Close();
        }
    }
}
