using Engine;

namespace Corvel.AssetRefs
{
    /// <summary>
    /// The synchronous load behind asset references until the resolver registry takes over: given the whole
    /// address, it answers the loaded engine object or null.
    /// </summary>
    public static class AssetRefLoadHook
    {
        public static Func<string, EngineObject?>? LoadSync;
    }

    /// <summary>
    /// A reference to a packaged asset held as one address: a three-letter resolver prefix and ':', a 32-character
    /// identifier from index 4, one separator, and the asset's name from index 37. Empty means no reference.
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
            if (IsNone) throw new InvalidOperationException("[AssetRef] - LoadAssetSync: empty reference");
            var load = AssetRefLoadHook.LoadSync
                ?? throw new InvalidOperationException("[AssetRef] - LoadAssetSync: no resolver for " + _refAddress);
            var obj = load(_refAddress!);
            if (obj is T typed) return typed;
            return TryTypedOf(obj, out var result) ? result : null;
        }

        private static bool TryTypedOf(EngineObject? obj, out T? result)
        {
            result = null;
            if (!obj.IsAlive()) return false;
            if (typeof(Component).IsAssignableFrom(typeof(T)))
            {
                if (obj is not SceneObject so)
                    throw new InvalidCastException($"asset {obj!.Name} is {obj.GetType()}, can not cast to {typeof(T)}");
                result = so.GetComponent<T>();
                return true;
            }
            if (typeof(T) == typeof(Sprite) && obj is Texture2D texture)
            {
                result = (T)(EngineObject)new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), default,
                    new System.Numerics.Vector2(0.5f, 0.5f));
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
                if (_refAddress!.Length < NameIndex)
                    throw new ArgumentOutOfRangeException(nameof(SceneName), _refAddress, "scene address is shorter than 37 characters");
                return _refAddress.Substring(NameIndex);
            }
        }

        public override readonly string ToString() => _refAddress ?? string.Empty;
    }
}
