namespace Engine;

/// <summary>Loads packaged resources of the current engine by content-relative path. See <see cref="ResourceStore"/>.</summary>
public static class Resources
{
    /// <summary>The current engine's store, made on first use.</summary>
    public static ResourceStore Store => EngineRuntime.Current.Resources;

    public static T? Load<T>(string path) where T : class => Store.Load<T>(path);

    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class => Store.LoadAsync<T>(path);

    public static void RegisterLoader<T>(Func<string, T?> loader, params string[] extensions) where T : class =>
        Store.RegisterLoader(loader, extensions);

    public static void RegisterAsset(string path, object asset) => Store.RegisterAsset(path, asset);
}
