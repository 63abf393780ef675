using System.Numerics;
using System.Text.Json;
using Engine.Audio;
using Engine.Storage;

namespace Engine;

/// <summary>
/// The packaged resources of one engine: loaders by asset type, a cache per (type, path), assets registered in
/// code, and asynchronous loads completed by a frame system. Every file path goes through
/// <see cref="PackagedFiles"/>, so nothing outside the content folder is read. Main thread only.
/// </summary>
public sealed class ResourceStore : IDisposable
{
    private sealed record Loader(Func<string, object?> Load, string[] Extensions, bool Cache);

    private readonly EngineRuntime? _engine;
    private readonly Dictionary<Type, Loader> _loaders = new();
    private readonly Dictionary<(Type Type, string Path), object> _cache = new();
    private readonly Dictionary<string, List<object>> _registered = new(StringComparer.Ordinal);
    private List<ResourceRequest> _pending = new();
    private List<ResourceRequest> _completing = new();
    private bool _disposed;

    /// <summary>Makes a store with the built-in loaders; templates come from <paramref name="engine"/> (else the current one).</summary>
    public ResourceStore(EngineRuntime? engine = null)
    {
        _engine = engine;
        AddLoader(typeof(Texture2D), p => Texture2D.Decode(PackagedFiles.ReadAllBytes(p), NameOf(p)), [".png", ".jpg", ".jpeg"], true);
        AddLoader(typeof(Sprite), LoadSprite, [".png"], true);
        AddLoader(typeof(TextAsset), p => new TextAsset(NameOf(p), PackagedFiles.ReadAllBytes(p)), [".txt", ".json", ".tsv", ".bytes", ".csv"], true);
        AddLoader(typeof(AudioClip), p => WavDecoder.Decode(PackagedFiles.ReadAllBytes(p), NameOf(p), p), [".wav"], true);
        // Templates live in the engine's registry, which is their cache (and may be re-registered).
        AddLoader(typeof(Template), FindTemplate, [], false);
    }

    /// <summary>The store of <paramref name="engine"/>, made on first use.</summary>
    public static ResourceStore Of(EngineRuntime engine) => engine.Resources;

    /// <summary>Number of asynchronous loads waiting for their frame.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// Loads (or returns the cached) <typeparamref name="T"/> at a content-relative path, with or without its
    /// extension. Null when there is no such resource (nothing logged) or when it is malformed (error logged).
    /// A path outside the content folder throws <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    public object? Load(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = Key(path);

        if (_registered.TryGetValue(key, out var made))
            foreach (var asset in made)
                if (type.IsInstanceOfType(asset)) return asset;

        if (_cache.TryGetValue((type, key), out var cached)) return cached;
        if (!_loaders.TryGetValue(type, out var loader)) return null;

        if (loader.Extensions.Length == 0)
        {
            var found = Run(loader, type, key, key);
            if (found != null && loader.Cache) _cache[(type, key)] = found;
            return found;
        }

        var file = FindFile(key, loader.Extensions);
        if (file == null) return null;
        if (!_cache.TryGetValue((type, file), out var loaded))
        {
            loaded = Run(loader, type, key, file);
            if (loaded == null) return null;
            if (loader.Cache) _cache[(type, file)] = loaded;
        }
        if (loader.Cache) _cache[(type, key)] = loaded;
        return loaded;
    }

    /// <summary>Starts a load that completes on a later frame (in the frame loop, before Update).</summary>
    public ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Key(path); // refuse bad paths at the call, not a frame later
        var request = new ResourceRequest<T>(path);
        _pending.Add(request);
        return request;
    }

    /// <summary>
    /// Sets the loader of <typeparamref name="T"/>. With extensions the loader gets the content-relative path of
    /// an existing file (the asked path, else the path plus each extension in turn); without, it gets the
    /// normalised path and a null result means "missing". Exceptions it throws are logged as malformed resources.
    /// </summary>
    public void RegisterLoader<T>(Func<string, T?> loader, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(extensions);
        var exts = new string[extensions.Length];
        for (int i = 0; i < exts.Length; i++)
        {
            var e = extensions[i];
            ArgumentException.ThrowIfNullOrEmpty(e, nameof(extensions));
            exts[i] = e[0] == '.' ? e : "." + e;
        }
        AddLoader(typeof(T), p => loader(p), exts, true);
        Uncache(typeof(T));
    }

    /// <summary>Makes an asset built in code loadable at <paramref name="path"/> (one per type and path; files lose to it).</summary>
    public void RegisterAsset(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Key(path);
        if (!_registered.TryGetValue(key, out var list)) _registered[key] = list = new List<object>(1);
        list.RemoveAll(a => a.GetType() == asset.GetType());
        list.Add(asset);
    }

    /// <summary>Forgets every cached asset; the next load reads the files again.</summary>
    public void ClearCache() => _cache.Clear();

    /// <summary>Completes the loads that were waiting when the frame began; loads started meanwhile wait a frame.</summary>
    internal void CompletePending()
    {
        if (_pending.Count == 0) return;
        (_pending, _completing) = (_completing, _pending);
        try
        {
            foreach (var request in _completing) request.Complete(this);
        }
        finally
        {
            _completing.Clear();
        }
    }

    /// <summary>Cancels the waiting loads (their awaiters throw <see cref="OperationCanceledException"/>).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var waiting = new List<ResourceRequest>(_completing);
        waiting.AddRange(_pending);
        _pending.Clear();
        _completing.Clear();
        foreach (var request in waiting) request.Cancel();
        _cache.Clear();
    }

    private void AddLoader(Type type, Func<string, object?> load, string[] extensions, bool cache) =>
        _loaders[type] = new Loader(load, extensions, cache);

    private void Uncache(Type type)
    {
        List<(Type, string)>? stale = null;
        foreach (var k in _cache.Keys) if (k.Type == type) (stale ??= new()).Add(k);
        if (stale != null) foreach (var k in stale) _cache.Remove(k);
    }

    private static string Key(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = PackagedFiles.NormalizePath(path);
        if (key.Length == 0) throw new ArgumentException("A resource path names a file or asset, not the content root.", nameof(path));
        return key;
    }

    private static object? Run(Loader loader, Type type, string asked, string file)
    {
        try
        {
            var asset = loader.Load(file);
            if (asset != null && !type.IsInstanceOfType(asset))
                throw new InvalidDataException($"the loader returned a {asset.GetType().Name}");
            return asset;
        }
        catch (Exception e)
        {
            Log.Error(asked == file
                ? $"Could not load {type.Name} '{file}': {e.Message}"
                : $"Could not load {type.Name} '{asked}' from '{file}': {e.Message}");
            return null;
        }
    }

    private static string? FindFile(string key, string[] extensions)
    {
        if (PackagedFiles.Exists(key)) return key;
        foreach (var ext in extensions)
        {
            if (key.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) continue;
            var candidate = key + ext;
            if (PackagedFiles.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string NameOf(string path) => Path.GetFileNameWithoutExtension(path);

    private object? FindTemplate(string key)
    {
        var templates = (_engine ?? EngineRuntime.Current).Templates;
        if (templates.TryGet(key, out var t)) return t;
        int slash = key.LastIndexOf('/');
        if (slash >= 0 && templates.TryGet(key[(slash + 1)..], out t)) return t;
        return null;
    }

    /// <summary>A png with an optional "&lt;file&gt;.sprite.json" beside it: {"border":[l,b,r,t],"pivot":[x,y]}.</summary>
    private object? LoadSprite(string file)
    {
        // Share the texture with Load<Texture2D> of the same file; it logs its own decode errors.
        if (Load(typeof(Texture2D), file) is not Texture2D texture) return null;
        var border = Vector4.Zero;
        Vector2? pivot = null;
        var sidecar = file + ".sprite.json";
        if (PackagedFiles.Exists(sidecar))
        {
            try
            {
                using var doc = JsonDocument.Parse(PackagedFiles.ReadAllBytes(sidecar));
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
                if (root.TryGetProperty("border", out var b))
                {
                    var v = Numbers(b, 4, "border");
                    border = new Vector4(v[0], v[1], v[2], v[3]);
                    if (v[0] < 0 || v[1] < 0 || v[2] < 0 || v[3] < 0 || v[0] + v[2] > texture.Width || v[1] + v[3] > texture.Height)
                        throw new InvalidDataException($"border [{v[0]}, {v[1]}, {v[2]}, {v[3]}] does not fit a {texture.Width}x{texture.Height} texture");
                }
                if (root.TryGetProperty("pivot", out var p))
                {
                    var v = Numbers(p, 2, "pivot");
                    pivot = new Vector2(v[0], v[1]);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"bad sprite settings in '{sidecar}': {e.Message}", e);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"bad sprite settings in '{sidecar}': {e.Message}", e);
            }
        }
        return new Sprite(texture, null, border, pivot, NameOf(file));
    }

    private static float[] Numbers(JsonElement e, int count, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new InvalidDataException($"\"{what}\" must be an array of {count} numbers");
        var v = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray()) v[i++] = item.GetSingle();
        return v;
    }
}

/// <summary>Completes asynchronous resource loads once per frame, before Update.</summary>
internal sealed class ResourceLoadSystem : IFrameSystem
{
    public void Tick(EngineRuntime engine) => engine.Resources.CompletePending();
}
