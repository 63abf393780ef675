namespace Engine.Navigation;

/// <summary>
/// Holds a scene's navigation mesh and registers it with the engine's <see cref="NavMeshWorld"/> while enabled,
/// so every query and agent sees it. The mesh is in world coordinates; this object's transform does not move it.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private NavMeshData? _data;
    private NavMeshWorld? _world;

    /// <summary>The mesh; setting it while enabled swaps the registered mesh.</summary>
    public NavMeshData? Data
    {
        get => _data;
        set
        {
            if (_data == value) return;
            if (_data != null) _world?.Remove(_data);
            _data = value;
            if (_world != null && _data != null) _world.Add(_data);
        }
    }

    protected override void OnEnable()
    {
        _world = NavMeshWorld.Of(EngineRuntime.Current);
        if (_data != null) _world.Add(_data);
    }

    protected override void OnDisable()
    {
        if (_data != null) _world?.Remove(_data);
        _world = null;
    }
}
