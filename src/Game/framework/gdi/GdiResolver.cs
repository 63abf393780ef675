/*
 * Claims the "gdi" address prefix once RegisterResolver has run, without loading anything: both
 * load methods give null, a download completes at once and its size is 0.
 */
using Corvel.AssetRefs;
using Engine;

namespace Corvel.Gdi
{
    /// <summary>Addresses of design records ("gdi"): they resolve, but records are reached through the database.</summary>
    public sealed class GdiResolver : AssetRefResolver
    {
        public override string Prefix => "gdi";

        public static void RegisterResolver() => AssetRef.RegisterResolver(new GdiResolver());

        public override Task<EngineObject?> LoadAssetAsync(string address, IProgress<float>? progress) => Task.FromResult<EngineObject?>(null);

        public override EngineObject? LoadAssetSync(string address) => null;

        public override Task DownloadDependencies(string address, IProgress<float>? progress) => Task.CompletedTask;

        public override Task<int> GetDownloadSize(string address) => Task.FromResult(0);

        /// <summary>
        /// The comparison is exact, so a class derived from GdiObject is not accepted, and the path
        /// plays no part.
        /// </summary>
        public override bool CanHandleAsset(Type type, string path) => type == typeof(GdiObject);
    }
}
