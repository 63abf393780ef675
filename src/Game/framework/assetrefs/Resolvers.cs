using System.Text.Json;
using Engine;
using Engine.Audio;
using Engine.Storage;

namespace Corvel.AssetRefs
{
    /// <summary>Loads the assets of one address prefix.</summary>
    public abstract class AssetRefResolver
    {
        public abstract string Prefix { get; }

        public abstract Task<EngineObject?> LoadAssetAsync(string address, IProgress<float>? progress);

        public abstract EngineObject? LoadAssetSync(string address);

        public abstract Task DownloadDependencies(string address, IProgress<float>? progress);

        public abstract Task<int> GetDownloadSize(string address);

        /// <summary>Whether assets of this type at this project path can be referenced through this resolver.</summary>
        public abstract bool CanHandleAsset(Type type, string path);
    }

    /// <summary>
    /// The default resolver: the identifier (32 characters from index 4) names a packaged reference record
    /// "AssetRefs/{id}" among the engine's resources, whose <see cref="ResourceRef.Ref"/> is the asset.
    /// </summary>
    public sealed class PkgResolver : AssetRefResolver
    {
        public const string RecordFolder = "AssetRefs/";

        public override string Prefix => "pkg";

        public override EngineObject? LoadAssetSync(string address) =>
            (Resources.Load<ResourceRef>(RecordPath(address)) ?? throw Missing(address)).Ref;

        public override async Task<EngineObject?> LoadAssetAsync(string address, IProgress<float>? progress)
        {
            var path = RecordPath(address);
            var record = await Resources.LoadAsync<ResourceRef>(path);
            return (record ?? throw Missing(address)).Ref;
        }

        public override Task DownloadDependencies(string address, IProgress<float>? progress) => throw new NotImplementedException();

        public override Task<int> GetDownloadSize(string address) => throw new NotImplementedException();

        public override bool CanHandleAsset(Type type, string path) => true;

        /// <summary>"AssetRefs/" followed by the address's identifier.</summary>
        public static string RecordPath(string address)
        {
            ArgumentNullException.ThrowIfNull(address);
            if (address.Length < 36)
                throw new ArgumentOutOfRangeException(nameof(address), address, "a package address holds a 32-character identifier from index 4");
            return RecordFolder + address.Substring(4, 32);
        }

        private static InvalidOperationException Missing(string address) =>
            new($"[PkgResolver] - no packaged record {RecordPath(address)} for '{address}'");
    }

    /// <summary>Addresses beginning "http": recognised, not loadable.</summary>
    public sealed class HttpResolver : AssetRefResolver
    {
        public override string Prefix => "http";

        public static void RegisterResolver() => AssetRef.RegisterResolver(new HttpResolver());

        public override Task<EngineObject?> LoadAssetAsync(string address, IProgress<float>? progress) => throw new NotImplementedException();

        public override EngineObject? LoadAssetSync(string address) => throw new NotImplementedException();

        public override Task DownloadDependencies(string address, IProgress<float>? progress) => throw new NotImplementedException();

        public override Task<int> GetDownloadSize(string address) => throw new NotImplementedException();

        public override bool CanHandleAsset(Type type, string path) => path.StartsWith("http://", StringComparison.Ordinal);
    }

    /// <summary>Addresses of raw packaged files ("raw"): recognised, not loadable.</summary>
    public sealed class RawResolver : AssetRefResolver
    {
        /// <summary>The project folder of the packaged files.</summary>
        public const string ProjectFolder = "content/";

        public override string Prefix => "raw";

        public static void RegisterResolver() => AssetRef.RegisterResolver(new RawResolver());

        public override Task<EngineObject?> LoadAssetAsync(string address, IProgress<float>? progress) => throw new NotImplementedException();

        public override EngineObject? LoadAssetSync(string address) => throw new NotImplementedException();

        public override Task DownloadDependencies(string address, IProgress<float>? progress) => throw new NotImplementedException();

        public override Task<int> GetDownloadSize(string address) => throw new NotImplementedException();

        public override bool CanHandleAsset(Type type, string path) =>
            path.Replace('\\', '/').StartsWith(ProjectFolder, StringComparison.Ordinal);
    }

    /// <summary>
    /// Scene addresses ("scn"): the scene's name is the text from index 37. Once a game world exists it loads
    /// them through <see cref="SceneLoader"/>; before, it loads the scene additively itself.
    /// </summary>
    public class ScnResolver
    {
        /// <summary>The game world's scene loading (whole address, progress); empty until a world is created.</summary>
        public static Func<string, IProgress<float>?, Task<Scene?>>? SceneLoader;

        public string Prefix => "scn";

        /// <summary>Forgets the scene loader.</summary>
        public static void Init() => SceneLoader = null;

        public virtual Task DownloadDependencies(string address, IProgress<float>? progress) => throw new NotImplementedException();

        public virtual Task<int> GetDownloadSize(string address) => throw new NotImplementedException();

        public virtual async Task<Scene?> LoadSceneAsync(string address, IProgress<float>? progress)
        {
            ArgumentNullException.ThrowIfNull(address);
            var loader = SceneLoader;
            if (loader != null) return await loader(address, progress);
            var name = AssetRef_Scene.NameOf(address, nameof(address));
            var scenes = EngineRuntime.Current.Scenes;
            var op = scenes.LoadSceneAsync(name)
                ?? throw new InvalidOperationException($"[ScnResolver] - LoadSceneAsync: scene '{name}' could not be loaded");
            var scene = scenes.GetSceneAt(scenes.SceneCount - 1);
            await op;
            return scene;
        }
    }

    /// <summary>
    /// A packaged reference record: the asset an identifier stands for. Records are registered in code
    /// (<see cref="Resources.RegisterAsset"/> under "AssetRefs/{id}") or read from a content file
    /// "AssetRefs/{id}.json" of the form <c>{"Type": "Sprite", "Path": "icons/bell.png"}</c>.
    /// </summary>
    public sealed class ResourceRef : EngineObject
    {
        public ResourceRef(EngineObject? asset, string? name = null) : base(name ?? asset?.Name) => Ref = asset;

        public EngineObject? Ref;

        private static readonly Dictionary<string, Type> RecordTypes = new(StringComparer.Ordinal)
        {
            ["Texture2D"] = typeof(Texture2D),
            ["Sprite"] = typeof(Sprite),
            ["TextAsset"] = typeof(TextAsset),
            ["AudioClip"] = typeof(AudioClip),
            ["Template"] = typeof(Template),
        };

        /// <summary>Reads a record file; the asset it names is loaded from the content folder (null when missing).</summary>
        public static ResourceRef? LoadRecordFile(string path)
        {
            using var doc = JsonDocument.Parse(PackagedFiles.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a reference record is a JSON object");
            var typeName = root.TryGetProperty("Type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            if (!RecordTypes.TryGetValue(typeName, out var type))
                throw new InvalidDataException($"\"Type\" must be one of {string.Join(", ", RecordTypes.Keys)}");
            if (!root.TryGetProperty("Path", out var p) || p.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(p.GetString()))
                throw new InvalidDataException("\"Path\" must name the asset");
            var asset = Resources.Store.Load(type, p.GetString()!) as EngineObject;
            return new ResourceRef(asset, Path.GetFileNameWithoutExtension(path));
        }
    }
}
