namespace Engine.Physics;

/// <summary>
/// The enabled colliders of one engine (kept by their OnEnable/OnDisable) and ray queries over them. Get it
/// with <see cref="Of"/>; <see cref="PhysicsQuery"/> is the static front for the current engine.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    private readonly List<RaycastHit> _hits = new();

    public static PhysicsWorld Of(EngineRuntime engine) => engine.Physics;

    public static PhysicsWorld Current => Of(EngineRuntime.Current);

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Enabled colliders on active objects, in no particular order.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The nearest hit along the ray within the distance, on layers in the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        bool hitTriggers = HitsTriggers(triggers);
        bool found = false;
        float limit = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            if (c.Raycast(ray, limit, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                limit = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        bool hitTriggers = HitsTriggers(triggers);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            if (c.Raycast(ray, maxDistance, out var h)) results.Add(h);
        }
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>Every hit along the ray, nearest first, in a buffer this world reuses (valid until its next query).</summary>
    public IReadOnlyList<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        RaycastAll(ray, _hits, maxDistance, layerMask, triggers);
        return _hits;
    }

    internal static void SortByDistance(List<RaycastHit> hits)
    {
        // Insertion sort: hit lists are short, and it is stable and allocation-free.
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0 && (hitTriggers || !c.IsTrigger);

    internal void Add(Collider c)
    {
        if (c.RegistryIndex >= 0) return;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        int i = c.RegistryIndex;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c) return;
        int last = _colliders.Count - 1;
        if (i != last)
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved.RegistryIndex = i;
        }
        _colliders.RemoveAt(last);
        c.RegistryIndex = -1;
    }
}

/// <summary>Ray queries against the current engine's colliders.</summary>
public static class PhysicsQuery
{
    /// <summary>A layer mask of every layer.</summary>
    public const int AllLayers = -1;

    private static PhysicsWorld W => PhysicsWorld.Of(EngineRuntime.Current);

    /// <summary>Whether queries report trigger colliders unless they say otherwise (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Ray, List{RaycastHit}, float, int, QueryTriggerInteraction)"/>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(ray, results, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Ray, float, int, QueryTriggerInteraction)"/>
    public static IReadOnlyList<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(ray, maxDistance, layerMask, triggers);
}
