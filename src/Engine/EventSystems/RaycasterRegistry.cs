namespace Engine.EventSystems;

/// <summary>
/// The raycasters of one engine instance (canvas raycasters, the 3D scene raycaster). The event system asks
/// every active one, highest priority first. Get it with <see cref="Of"/>.
/// </summary>
public sealed class RaycasterRegistry
{
    private readonly List<IRaycaster> _raycasters = new();

    public static RaycasterRegistry Of(EngineRuntime engine) => engine.Raycasters;

    public static RaycasterRegistry Current => Of(EngineRuntime.Current);

    public IReadOnlyList<IRaycaster> All => _raycasters;

    public void Register(IRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    public void Unregister(IRaycaster raycaster) => _raycasters.Remove(raycaster);
}
