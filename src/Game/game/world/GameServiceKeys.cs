using System.Text.Json;
using Engine;
using Engine.Storage;

namespace Larkmoor
{
    /// <summary>
    /// The keys and the store identifier the outside services are started with. They are settings of a build,
    /// read from "services.json" in the content folder when a build ships one; the game ships none, so they are
    /// empty and the local stand-ins need none.
    /// </summary>
    public sealed class GameServiceKeys
    {
        public const string FileName = "services.json";

        public string AdsAppKey { get; init; } = "";
        public string AttributionDevKey { get; init; } = "";
        public string StorePackageId { get; init; } = "";

        /// <summary>The build's keys; empty ones when the file is absent, and an error line (never the values) when it is broken.</summary>
        public static GameServiceKeys Load()
        {
            if (!PackagedFiles.Exists(FileName)) return new GameServiceKeys();
            try
            {
                using var doc = JsonDocument.Parse(PackagedFiles.ReadAllBytes(FileName));
                var root = doc.RootElement;
                return new GameServiceKeys
                {
                    AdsAppKey = Text(root, nameof(AdsAppKey)),
                    AttributionDevKey = Text(root, nameof(AttributionDevKey)),
                    StorePackageId = Text(root, nameof(StorePackageId)),
                };
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
            {
                Log.Error("[GameServiceKeys] - Load: " + FileName + " could not be read: " + e.GetType().Name);
                return new GameServiceKeys();
            }
        }

        private static string Text(JsonElement root, string name) =>
            root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    }
}
