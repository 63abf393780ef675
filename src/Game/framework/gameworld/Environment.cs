using System.Text.Json;

namespace Corvel.GameWorld
{
    /// <summary>Where a server build keeps profiles and battles.</summary>
    public enum EStorageType
    {
        Disk = 0,
        Ram = 1,
        DB = 2,
    }

    /// <summary>
    /// Server settings read from a flat JSON object. The client never loads them. No secret or endpoint is written
    /// in the code: the defaults of the token secret, the log endpoint and the battle host come from
    /// <see cref="DeploymentDefaults"/>, which a server deployment supplies.
    /// </summary>
    public static class Environment
    {
        private static readonly Dictionary<string, string> _argsEnv = new(32, StringComparer.Ordinal);

        /// <summary>A deployment's defaults by key (e.g. "TOKEN_SECRET"); none in the game.</summary>
        public static IReadOnlyDictionary<string, string>? DeploymentDefaults { get; set; }

        public static string? TokenSecret;
        public static bool DisableLogs;
        public static EStorageType? ProfileStorageType;
        public static EStorageType? BattleStorageType;
        public static string? BattleStoragePass;
        public static string? SyslogUrl;
        public static string? ProfileStorageLocation;
        public static string? BattleStorageLocation;
        public static string? ServiceCountries;
        public static string? BattleHost;
        public static string? BattleMap;
        public static string? BattlePorts;
        public static string? BattleSessionsLimit;
        public static string? BattleMinutesLimit;
        public static string? ExtenalBattlePorts;
        public static bool AllowTestConnections;
        public static string? LocalIp;
        public static string? HostType;
        public static string? HostName;
        public static string? InstanceName;
        public static string? ScalerUrl;
        public static string? AmetricsHost;
        public static string? BmetricsHost;

        /// <summary>Stores every top-level member as text (strings as they are, anything else as its JSON), then fills the fields.</summary>
        public static void ReadEnvFromJson(string json)
        {
            ProfileStorageType = EStorageType.DB;
            BattleStorageType = EStorageType.DB;
            using var doc = JsonDocument.Parse(json);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                _argsEnv[member.Name] = member.Value.ValueKind == JsonValueKind.String
                    ? member.Value.GetString()!
                    : member.Value.GetRawText();
            }
            InitActualEnvs();
        }

        /// <summary>The stored value, or null when the key is absent.</summary>
        public static string? GetEnv(string key) => _argsEnv.TryGetValue(key, out var value) ? value : null;

        public static void InitActualEnvs()
        {
            TokenSecret = GetEnv("TOKEN_SECRET") ?? Deployment("TOKEN_SECRET");
            DisableLogs = bool.TryParse(GetEnv("DISABLE_LOGS"), out var disable) && disable;
            ProfileStorageType = Storage(GetEnv("PROFILE_STORAGE_TYPE"));
            BattleStorageType = Storage(GetEnv("BATTLE_STORAGE_TYPE"));
            BattleStoragePass = GetEnv("BATTLE_STORAGE_PASS");
            SyslogUrl = GetEnv("SYSLOG_URL") ?? Deployment("SYSLOG_URL");
            ProfileStorageLocation = GetEnv("PROFILE_STORAGE_LOCATION");
            BattleStorageLocation = GetEnv("BATTLE_STORAGE_LOCATION");
            ServiceCountries = GetEnv("SERVICE_COUNTRIES") ?? "default";
            BattleHost = GetEnv("BATTLE_HOST") ?? Deployment("BATTLE_HOST");
            BattleMap = GetEnv("BATTLE_MAP");
            BattlePorts = GetEnv("BATTLE_PORTS");
            BattleSessionsLimit = GetEnv("BATTLE_SESSIONS_LIMIT") ?? "10";
            BattleMinutesLimit = GetEnv("BATTLE_MINUTES_LIMIT") ?? "15";
            ExtenalBattlePorts = GetEnv("EXTERNAL_PORTS");
            AllowTestConnections = !string.IsNullOrEmpty(GetEnv("ALLOW_TEST_CONNECTIONS"));
            LocalIp = GetEnv("LOCALIP");
            HostType = GetEnv("HOSTTYPE");
            HostName = GetEnv("HOSTNAME");
            InstanceName = GetEnv("INSTANCE_NAME");
            ScalerUrl = GetEnv("SCALER");
            AmetricsHost = GetEnv("AMETRICS_URL");
            BmetricsHost = GetEnv("BMETRICS_URL");
        }

        /// <summary>Forgets every stored value (tests).</summary>
        internal static void Clear() => _argsEnv.Clear();

        private static string? Deployment(string key) =>
            DeploymentDefaults != null && DeploymentDefaults.TryGetValue(key, out var value) ? value : null;

        private static EStorageType Storage(string? value) => value switch
        {
            "ram" => EStorageType.Ram,
            "disk" => EStorageType.Disk,
            _ => EStorageType.DB,
        };
    }
}
