using System.Numerics;
namespace Engine.Physics;

/// <summary>
/// Marks an object (and the colliders on it and below it) as a moving body whose contacts are reported. The
/// engine has no dynamics: bodies move only through their transforms. Contacts between colliders that belong to
/// no body are never reported, so static scenery stays quiet.
/// </summary>
[DisallowMultiple]
public sealed class Rigidbody : Component;

/// <summary>Receives the trigger contacts of the colliders on its own object.</summary>
public interface ITriggerHandler
{
    /// <summary><paramref name="own"/> (a collider of this object) started to overlap <paramref name="other"/>.</summary>
    void OnTriggerEnter(Collider own, Collider other);
    void OnTriggerExit(Collider own, Collider other);
}

/// <summary>Receives the solid contacts of the colliders on its own object.</summary>
public interface ICollisionHandler
{
    /// <summary>A solid collider of this object began to touch another; the collision is valid during the call only.</summary>
    void OnCollisionEnter(Collision collision);
}

/// <summary>A contact as one side sees it.</summary>
public sealed class Collision
{
    /// <summary>The receiver's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The collider touched.</summary>
    public Collider Collider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Rigidbody? Rigidbody { get; internal set; }
}

/// <summary>
/// Finds contacts once per frame after Update (tweens and animators have moved things): each collider of a
/// <see cref="Rigidbody"/> against every other enabled collider, by overlap of their world bounds. A pair with a
/// trigger reports enter and exit to both sides' <see cref="ITriggerHandler"/>s; a pair of solid colliders reports
/// enter to both sides' <see cref="ICollisionHandler"/>s. Only enabled handlers on active objects hear them; a
/// pair ends when the shapes part or either collider is disabled or destroyed.
/// </summary>
public sealed class ContactSystem : IFrameSystem
{
    private readonly struct Pair(Collider a, Collider b, bool trigger)
    {
        public readonly Collider A = a, B = b;
        public readonly bool Trigger = trigger;
    }

    private Dictionary<long, Pair> _current = new();
    private Dictionary<long, Pair> _next = new();
    private readonly List<int> _bodies = new();
    private Shape[] _shapes = [];
    private readonly List<Pair> _events = new();
    private readonly List<ITriggerHandler> _triggerHandlers = new();
    private readonly List<ICollisionHandler> _collisionHandlers = new();
    private readonly Collision _collision = new();

    internal ContactSystem() { }

    /// <summary>Pairs in contact after the last step.</summary>
    public int ContactCount => _current.Count;

    public void Tick(EngineRuntime engine)
    {
        _next.Clear();
        FindPairs(engine.Physics.Colliders);

        _events.Clear();
        foreach (var (key, pair) in _next)
            if (!_current.ContainsKey(key)) _events.Add(pair);
        foreach (var pair in _events) Enter(pair);

        _events.Clear();
        foreach (var (key, pair) in _current)
            if (!_next.ContainsKey(key) && pair.Trigger) _events.Add(pair);
        foreach (var pair in _events) Exit(pair);
        _events.Clear();

        (_current, _next) = (_next, _current);
    }

    private void FindPairs(IReadOnlyList<Collider> colliders)
    {
        // Each collider's body, bounds and layer read once a frame (body and bounds kept by the collider while
        // its hierarchy and transform stay); nothing runs handlers in between.
        int n = colliders.Count;
        if (_shapes.Length < n) _shapes = new Shape[Math.Max(n, _shapes.Length * 2)];
        _bodies.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            var body = BodyOf(c);
            var b = c.Bounds;
            _shapes[i] = new Shape(body, b.Min, b.Max, 1 << (c.SceneObject.Layer & 31), c.ContactLayers);
            if (body != null) _bodies.Add(i);
        }
        foreach (int ia in _bodies)
        {
            var a = colliders[ia];
            ref readonly var sa = ref _shapes[ia];
            for (int j = 0; j < n; j++)
            {
                if (j == ia) continue;
                ref readonly var sb = ref _shapes[j];
                if (sb.Body == sa.Body || (sa.Contacts & sb.Layer) == 0 || (sb.Contacts & sa.Layer) == 0) continue;
                if (!(sa.Min.X <= sb.Max.X && sa.Max.X >= sb.Min.X && sa.Min.Y <= sb.Max.Y && sa.Max.Y >= sb.Min.Y
                    && sa.Min.Z <= sb.Max.Z && sa.Max.Z >= sb.Min.Z)) continue;
                var b = colliders[j];
                long key = a.ContactId < b.ContactId ? ((long)a.ContactId << 32) | (uint)b.ContactId : ((long)b.ContactId << 32) | (uint)a.ContactId;
                _next.TryAdd(key, new Pair(a, b, a.IsTrigger || b.IsTrigger));
            }
        }
    }

    private readonly record struct Shape(Rigidbody? Body, Vector3 Min, Vector3 Max, int Layer, int Contacts);

    private static bool LayersMeet(Collider a, Collider b) =>
        (a.ContactLayers & (1 << (b.SceneObject.Layer & 31))) != 0 && (b.ContactLayers & (1 << (a.SceneObject.Layer & 31))) != 0;

    private static Rigidbody? BodyOf(Collider c) => c.Body;

    private void Enter(in Pair pair)
    {
        if (pair.Trigger)
        {
            TriggerEnter(pair.A, pair.B);
            TriggerEnter(pair.B, pair.A);
        }
        else
        {
            CollisionEnter(pair.A, pair.B);
            CollisionEnter(pair.B, pair.A);
        }
    }

    private void Exit(in Pair pair)
    {
        if (!pair.A.IsAlive || !pair.B.IsAlive)
        {
            // Only the side that is still there hears of it.
            if (pair.A.IsAlive) TriggerExit(pair.A, pair.B);
            if (pair.B.IsAlive) TriggerExit(pair.B, pair.A);
            return;
        }
        TriggerExit(pair.A, pair.B);
        TriggerExit(pair.B, pair.A);
    }

    private void TriggerEnter(Collider own, Collider other)
    {
        if (!own.IsAlive) return;
        own.SceneObject.GetComponents(_triggerHandlers);
        foreach (var h in _triggerHandlers)
        {
            if (h is Component { IsActiveAndEnabled: false }) continue;
            try { h.OnTriggerEnter(own, other); }
            catch (Exception e) { Log.Exception(e, h as Component); }
        }
        _triggerHandlers.Clear();
    }

    private void TriggerExit(Collider own, Collider other)
    {
        own.SceneObject.GetComponents(_triggerHandlers);
        foreach (var h in _triggerHandlers)
        {
            if (h is Component { IsActiveAndEnabled: false }) continue;
            try { h.OnTriggerExit(own, other); }
            catch (Exception e) { Log.Exception(e, h as Component); }
        }
        _triggerHandlers.Clear();
    }

    private void CollisionEnter(Collider own, Collider other)
    {
        if (!own.IsAlive) return;
        own.SceneObject.GetComponents(_collisionHandlers);
        if (_collisionHandlers.Count == 0) return;
        _collision.ThisCollider = own;
        _collision.Collider = other;
        _collision.Rigidbody = BodyOf(other);
        foreach (var h in _collisionHandlers)
        {
            if (h is Component { IsActiveAndEnabled: false }) continue;
            try { h.OnCollisionEnter(_collision); }
            catch (Exception e) { Log.Exception(e, h as Component); }
        }
        _collisionHandlers.Clear();
    }
}
