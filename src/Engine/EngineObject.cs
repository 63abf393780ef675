namespace Engine;

/// <summary>Base of scene objects, components and loaded assets: a name and a liveness flag.</summary>
public abstract class EngineObject
{
    private string _name;

    protected EngineObject(string? name) => _name = name ?? "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True until the object has been destroyed (at the end of the frame of its Destroy call).</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>True from the Destroy call until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        EngineRuntime.Current.Lifecycle.ScheduleDestroy(obj);
    }

    /// <summary>Destroys at once; meant for tools and tests, not for code running inside callbacks of that object.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        EngineRuntime.Current.Lifecycle.DestroyNow(obj);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe liveness test.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is { IsDestroyed: false };
}
