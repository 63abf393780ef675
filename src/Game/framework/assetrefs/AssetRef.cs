using Engine;

namespace Corvel.AssetRefs
{
    /// <summary>
    /// The process-wide registry of asset-reference resolvers: resolvers registered by prefix, a default resolver
    /// for packaged assets and the scene resolver. <see cref="Init"/> runs before the first scene loads; the
    /// prefixed resolvers register after it has loaded.
    /// </summary>
    public static class AssetRef
    {
        private static readonly List<(string? Prefix, AssetRefResolver Resolver)> _registeredResolvers = new();
        private static AssetRefResolver _defaultResolver = new PkgResolver();
        private static ScnResolver _sceneResolver = new();

        /// <summary>Forgets every registered resolver and makes fresh package and scene resolvers.</summary>
        public static void Init()
        {
            _registeredResolvers.Clear();
            _sceneResolver = new ScnResolver();
            _defaultResolver = new PkgResolver();
        }

        /// <summary>Adds a resolver under its prefix (read once, now). An earlier resolver of the same prefix keeps winning.</summary>
        public static void RegisterResolver(AssetRefResolver resolver)
        {
            ArgumentNullException.ThrowIfNull(resolver);
            Log.Info(string.Format("[AssetRef] - RegisterResolver: {0}", resolver.GetType().FullName));
            _registeredResolvers.Add((resolver.Prefix, resolver));
        }

        /// <summary>
        /// The resolver of an address: null for an empty address or one shorter than 3 characters; the first
        /// registered resolver whose prefix equals the address's first 3 characters (4 when the fourth is not ':'),
        /// compared ordinally; else the package resolver. An address of exactly 3 characters is an index error.
        /// </summary>
        public static AssetRefResolver? GetResolver(string? refAddress)
        {
            if (string.IsNullOrEmpty(refAddress) || refAddress.Length < 3) return null;
            int n = refAddress[3] == ':' ? 3 : 4;
            foreach (var (prefix, resolver) in _registeredResolvers)
            {
                if (prefix == null || prefix.Length != n) continue;
                if (string.CompareOrdinal(refAddress, 0, prefix, 0, n) == 0) return resolver;
            }
            return _defaultResolver;
        }

        public static ScnResolver GetSceneResolver() => _sceneResolver;

        /// <summary>Prefixes in registration order.</summary>
        public static IReadOnlyList<string?> RegisteredPrefixes
        {
            get
            {
                var list = new List<string?>(_registeredResolvers.Count);
                foreach (var (prefix, _) in _registeredResolvers) list.Add(prefix);
                return list;
            }
        }

        /// <summary>Registration used by the authoring tools; nothing to do in the game.</summary>
        public static class Editor
        {
            public static void RegisterResolversInEditor() { }
        }
    }
}
