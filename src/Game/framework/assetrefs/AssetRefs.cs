using Engine;

namespace Corvel.AssetRefs
{
    /// <summary>
    /// A reference to a packaged asset held as one address: a three-letter resolver prefix and ':', a 32-character
    /// identifier from index 4, one separator, and the asset's name from index 37. Empty means no reference.
    /// The address's prefix picks the resolver (<see cref="AssetRef.GetResolver"/>).
    /// </summary>
    [Serializable]
    public struct AssetRef<T> where T : EngineObject
    {
        [SerializeField] private string? _refAddress;

        public AssetRef(string? refAddress) => _refAddress = refAddress;

        public readonly string? RefAddress => _refAddress;

        public readonly bool IsNone => string.IsNullOrEmpty(_refAddress);

        /// <summary>The asset as T, or null when the loaded object is of another kind and cannot be converted.</summary>
        public readonly T? LoadAssetSync()
        {
            var resolver = AssetRef.GetResolver(_refAddress)
                ?? throw new InvalidOperationException("[AssetRef] - LoadAssetSync: no resolver for '" + _refAddress + "'");
            var obj = resolver.LoadAssetSync(_refAddress!);
            if (obj is T typed) return typed;
            return TryTypedOf(obj, out var result) ? result : null;
        }

        /// <summary>Loads the asset through its resolver; fails when it is missing or cannot be turned into a T.</summary>
        public readonly Task<T?> LoadAssetAsync(IProgress<float>? progress = null) => LoadAsync(_refAddress, progress);

        private static async Task<T?> LoadAsync(string? address, IProgress<float>? progress)
        {
            var resolver = AssetRef.GetResolver(address)
                ?? throw new InvalidOperationException("[AssetRef] - LoadAssetAsync: no resolver for '" + address + "'");
            var obj = await resolver.LoadAssetAsync(address!, progress);
            if (obj is T typed) return typed;
            if (TryTypedOf(obj, out var result)) return result;
            throw new InvalidCastException(string.Format("asset {0} is {1}, can not cast to {2}",
                obj?.Name ?? address, obj?.GetType().ToString() ?? "null", typeof(T)));
        }

        private static bool TryTypedOf(EngineObject? obj, out T? result)
        {
            result = null;
            if (!obj.IsAlive()) return false;
            if (typeof(Component).IsAssignableFrom(typeof(T)))
            {
                // A component is reached through the object that carries it. Templates here are factories, not
                // object trees: a component-typed reference to one builds a fresh instance on every load (a holder
                // that wants the template itself says AssetRef<Template>). An instance without the component
                // is destroyed again.
                if (obj is Template template)
                {
                    var instance = SceneObject.Instantiate(template);
                    result = instance.GetComponent<T>();
                    if (result == null) EngineObject.Destroy(instance);
                    return true;
                }
                var root = obj switch
                {
                    SceneObject so => so,
                    _ => throw new InvalidCastException($"asset {obj!.Name} is {obj.GetType()}, can not cast to {typeof(T)}"),
                };
                result = root.GetComponent<T>();
                return true;
            }
            if (typeof(T) == typeof(Sprite) && obj is Texture2D texture)
            {
                result = (T)(EngineObject)new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), default,
                    new System.Numerics.Vector2(0.5f, 0.5f));
                return true;
            }
            if (obj is T same)
            {
                result = same;
                return true;
            }
            return false;
        }

        public override readonly string ToString() => _refAddress ?? string.Empty;
    }

    /// <summary>A reference to a scene, held as one address; the scene's name starts at index 37.</summary>
    [Serializable]
    public struct AssetRef_Scene
    {
        private const int NameIndex = 37;

        [SerializeField] private string? _refAddress;

        public AssetRef_Scene(string? refAddress) => _refAddress = refAddress;

        public readonly string? RefAddress => _refAddress;

        public readonly bool IsNone => string.IsNullOrEmpty(_refAddress);

        /// <summary>Null for no reference; else the text from index 37 (shorter addresses are an error).</summary>
        public readonly string? SceneName
        {
            get
            {
                if (IsNone) return null;
                return NameOf(_refAddress!, nameof(SceneName));
            }
        }

        /// <summary>
        /// The scene name a scene address holds: its text from index 37. Every reader of scene addresses goes
        /// through here.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">The address is shorter than 37 characters.</exception>
        internal static string NameOf(string address, string paramName)
        {
            if (address.Length < NameIndex)
                throw new ArgumentOutOfRangeException(paramName, address, "a scene address holds the scene's name from index 37");
            return address.Substring(NameIndex);
        }

        /// <summary>Loads the scene additively through the scene resolver (the game world's loader once a world exists).</summary>
        public readonly Task<Scene?> LoadSceneAsync(IProgress<float>? progress = null) =>
            AssetRef.GetSceneResolver().LoadSceneAsync(_refAddress ?? string.Empty, progress);

        public override readonly string ToString() => _refAddress ?? string.Empty;
    }
}
