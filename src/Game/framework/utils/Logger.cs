using Engine;

namespace Corvel.Utils.Logger
{
    /// <summary>Log modules; a caller tags its error lines with one of them.</summary>
    [Flags]
    public enum Modules
    {
        Undefined = 1,
        Boot = 2,
        Profile = 4,
        Core = 8,
        Matchmaker = 16,
        Lobby = 32,
        Meta = 64,
        Network = 256,
        Utils = 512,
        Analytics = 1024,
        Ads = 2048,
        ThirdParty = 4096,
        AI = 65536,
        Combat = 131072,
        Movement = 262144,
        Purchases = 16777216,
    }

    /// <summary>The framework's error and exception logger over the engine log.</summary>
    public static class Debug
    {
        private const string ModulesKey = "LogModules";

        // Read once; kept for tools, no entry point filters by it.
        private static Modules _enabledModules;
        private static bool _settingsLoaded;

        public static Modules EnabledModules
        {
            get
            {
                EnsureSettings();
                return _enabledModules;
            }
        }

        public static bool isDebugBuild => Application.IsDevelopmentBuild;

        public static void LoadSettings()
        {
            _settingsLoaded = true;
            try
            {
                int def = Application.IsDevelopmentBuild ? -1 : -2;
                _enabledModules = (Modules)Prefs.GetInt(ModulesKey, def);
            }
            catch (Exception e)
            {
                LogException(Modules.Utils, e, null);
                throw;
            }
        }

        public static void LogError(string message) => LogError(Modules.Undefined, message, null);

        public static void LogError(Modules module, string message, EngineObject? context)
        {
            EnsureSettings();
            Log.Error($"{module}: {message}", context);
        }

        /// <summary>Also the handler given to flows that are started without being awaited.</summary>
        public static void LogException(Exception exception) => LogException(Modules.Undefined, exception, null);

        public static void LogException(Exception exception, EngineObject? context) =>
            LogException(Modules.Undefined, exception, context);

        public static void LogException(Modules module, Exception exception, EngineObject? context)
        {
            EnsureSettings();
            Log.Exception(exception, context);
        }

        private static void EnsureSettings()
        {
            // The store belongs to a running engine; before one exists the defaults stand and loading waits.
            if (!_settingsLoaded && EngineRuntime.CurrentOrNull != null) LoadSettings();
        }
    }
}
