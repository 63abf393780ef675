using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using Corvel.Gdi;
using Corvel.GameWorld;
using Engine;
using Engine.Storage;
using Debug = Corvel.Utils.Logger.Debug;

namespace CorvelGame.StageCommon
{
    /// <summary>
    /// Creates the design database, registers it (under T and <see cref="GDInfoBase"/>) and fills it from the
    /// built-in "_GDInfo" resource, or from "_GDInfo.json" in the persistent data folder when that copy's
    /// "Version" is higher and it passes the same checks as the shipped data (<see cref="GDInfoBase.Validate()"/>,
    /// with nothing logged while it is read). The log names the source used and the data folder.
    /// </summary>
    public class GDInfoServiceProvider<T> : ServiceProvider where T : GDInfoBase, new()
    {
        public const string ResourceName = "_GDInfo";
        public const string DownloadedFileName = "_GDInfo.json";

        private static readonly Dictionary<Type, (MethodInfo? Awake, MethodInfo? OnEnable)> Hooks = new();

        /// <summary>The downloaded copy's path; nothing in the game writes it.</summary>
        public static string LoadedGdDataPath => DataFolder.Combine(DownloadedFileName);

        public override void ProvideServices(GameWorldBase world, BootSettings? bootSettings)
        {
            var info = new T();
            world.SetService<GDInfoBase>(info);
            var source = bootSettings?.GetSetting<GdServiceBootSettings>()?.LoadSource ?? GDInfoBase.ELoadSource.OneFile;
            LoadGdInfo(info, source);
        }

        public void LoadGdInfo(GDInfoBase info, GDInfoBase.ELoadSource loadSource)
        {
            ArgumentNullException.ThrowIfNull(info);
            Log.Info(string.Format("[GameWorldBase] - LoadGdInfo from: {0}", loadSource));
            var builtIn = Resources.Load<TextAsset>(ResourceName)?.Text;
            int builtInVersion = GetGdInfoVersionFromJson(builtIn);
            var downloaded = ReadDownloaded(builtInVersion);
            info.Init(downloaded ?? builtIn!);
            Log.Info(string.Format("[GameWorldBase] - LoadGdInfo: design data version {0} from {1}; data folder {2}",
                info.Version, downloaded != null ? LoadedGdDataPath : $"the built-in resource \"{ResourceName}\"", DataFolder.Path));
            foreach (var record in info.GetAll())
            {
                if (record == null) continue;
                var (awake, onEnable) = HooksOf(record.GetType());
                Call(awake, record);
                Call(onEnable, record);
            }
        }

        /// <summary>
        /// The first "Version" property at any depth as an integer (a number, or a text holding one; null is 0);
        /// 0 for empty text or no such property. Malformed JSON throws the reader's error.
        /// </summary>
        public static int GetGdInfoVersionFromJson(string? data)
        {
            if (string.IsNullOrEmpty(data)) return 0;
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(data), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("Version")) continue;
                reader.Read();
                return reader.TokenType switch
                {
                    JsonTokenType.Null => 0,
                    JsonTokenType.Number => reader.GetInt32(),
                    JsonTokenType.String => int.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture),
                    _ => throw new JsonException($"\"Version\" holds a {reader.TokenType}, not an integer"),
                };
            }
            return 0;
        }

        /// <summary>Most problems of a refused copy named on its error line.</summary>
        private const int ProblemsShown = 8;

        // The downloaded copy wins only when it is newer, reads without a complaint and passes the checks; anything
        // else keeps the built-in data, with one error line saying why.
        private static string? ReadDownloaded(int builtInVersion)
        {
            var path = LoadedGdDataPath;
            if (!File.Exists(path)) return null;
            var problems = new List<string>();
            string? text = null;
            try
            {
                text = File.ReadAllText(path, Encoding.UTF8);
                int version = GetGdInfoVersionFromJson(text);
                if (version <= builtInVersion)
                {
                    Log.Info(string.Format("[GameWorldBase] - LoadGdInfo: {0} has version {1}, not newer than the built-in {2}, and is not used", path, version, builtInVersion));
                    return null;
                }
                ReadQuietly(text, problems);
            }
            catch (Exception e)
            {
                problems.Add(e.Message);
            }
            if (problems.Count == 0) return text;
            var shown = string.Join("; ", problems.Take(ProblemsShown));
            if (problems.Count > ProblemsShown) shown += string.Format("; and {0} more", problems.Count - ProblemsShown);
            Debug.LogError(string.Format("[GameWorldBase] - LoadGdInfo: {0} is not valid design data, the built-in data is used: {1}", path, shown));
            return null;
        }

        // Loads a trial database; what the importer would log while reading it becomes a problem instead of a line.
        private static void ReadQuietly(string text, List<string> problems)
        {
            int thread = System.Environment.CurrentManagedThreadId;
            bool Collect(LogLevel level, string message, Exception? exception)
            {
                if (System.Environment.CurrentManagedThreadId != thread || level == LogLevel.Info) return true;
                problems.Add(exception?.Message ?? message);
                return false;
            }
            var previous = GDInfoBase.Instance;
            Log.AddFilter(Collect);
            try
            {
                var trial = new T();
                trial.Init(text);
                trial.Validate(problems);
            }
            finally
            {
                Log.RemoveFilter(Collect);
                GDInfoBase.Instance = previous;
            }
        }

        private static (MethodInfo?, MethodInfo?) HooksOf(Type type)
        {
            lock (Hooks)
            {
                if (!Hooks.TryGetValue(type, out var hooks))
                {
                    hooks = (Nearest(type, "Awake"), Nearest(type, "OnEnable"));
                    Hooks[type] = hooks;
                }
                return hooks;
            }
        }

        private static MethodInfo? Nearest(Type type, string name)
        {
            for (var t = type; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null) return m;
            }
            return null;
        }

        private static void Call(MethodInfo? hook, object record)
        {
            if (hook == null) return;
            try { hook.Invoke(record, null); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }
}
