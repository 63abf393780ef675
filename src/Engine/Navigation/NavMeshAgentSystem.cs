namespace Engine.Navigation;

/// <summary>
/// Moves every enabled <see cref="NavMeshAgent"/> once per frame after Update (after tweens and animators,
/// before trigger contacts), on scaled time. The engine runtime creates it with its other systems.
/// </summary>
public sealed class NavMeshAgentSystem : IFrameSystem
{
    private readonly List<NavMeshAgent> _agents = new();
    private NavMeshAgent[] _snapshot = new NavMeshAgent[16];

    internal NavMeshAgentSystem() { }

    public static NavMeshAgentSystem Of(EngineRuntime engine) => engine.NavAgents;

    /// <summary>Enabled agents.</summary>
    public int AgentCount => _agents.Count;

    public void Tick(EngineRuntime engine)
    {
        int n = _agents.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new NavMeshAgent[Math.Max(n, _snapshot.Length * 2)];
        _agents.CopyTo(_snapshot);
        float dt = engine.Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = _snapshot[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(dt); }
            catch (Exception e) { Log.Exception(e, a); }
        }
        Array.Clear(_snapshot, 0, n);
    }

    internal void Add(NavMeshAgent agent)
    {
        if (agent.SystemIndex >= 0) return;
        agent.SystemIndex = _agents.Count;
        _agents.Add(agent);
    }

    internal void Remove(NavMeshAgent agent)
    {
        int i = agent.SystemIndex;
        if (i < 0 || i >= _agents.Count || _agents[i] != agent) return;
        int last = _agents.Count - 1;
        if (i != last)
        {
            var moved = _agents[last];
            _agents[i] = moved;
            moved.SystemIndex = i;
        }
        _agents.RemoveAt(last);
        agent.SystemIndex = -1;
    }
}
