using System.Globalization;
using System.Text;
using Engine;
using Engine.Storage;
using Engine.Tasks;
using Debug = Corvel.Utils.Logger.Debug;
using Modules = Corvel.Utils.Logger.Modules;

namespace Corvel.Integrations
{
    /// <summary>Whether an app-services library found what it needs.</summary>
    public enum DependencyStatus
    {
        Available = 0,
        UnavailableDisabled = 1,
        UnavailableInvalid = 2,
        UnavailableMissing = 3,
        UnavailablePermission = 4,
        UnavailableUpdating = 5,
        UnavailableUpdaterequired = 6,
        UnavailableOther = 7,
    }

    /// <summary>The client side of an app-services library with a crash reporter.</summary>
    public interface ICrashReportService
    {
        Task<DependencyStatus> CheckAndFixDependenciesAsync();

        /// <summary>When set, exceptions nobody handled are recorded as fatal.</summary>
        bool ReportUncaughtExceptionsAsFatal { get; set; }

        object DefaultApp { get; }

        object CreateApp(string projectId, string appId, string apiKey);
    }

    /// <summary>
    /// The game's stand-in: always available; once asked to report uncaught exceptions it writes each one to a
    /// file in "CrashReports" in the persistent data folder. Nothing leaves the machine.
    /// </summary>
    public sealed class LocalCrashReportService : ICrashReportService
    {
        public const string FolderName = "CrashReports";

        private static readonly object Gate = new();
        private static bool _hooked;
        private static volatile bool _reporting;

        public object DefaultApp { get; } = new object();

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

        public object CreateApp(string projectId, string appId, string apiKey) => new object();

        public bool ReportUncaughtExceptionsAsFatal
        {
            get => _reporting;
            set
            {
                _reporting = value;
                if (!value) return;
                lock (Gate)
                {
                    if (_hooked) return;
                    _hooked = true;
                    AppDomain.CurrentDomain.UnhandledException += (_, e) =>
                    {
                        if (e.ExceptionObject is Exception ex) Report(ex, "unhandled");
                    };
                    FrameTask.UnobservedException += ex => Report(ex, "unobserved");
                }
            }
        }

        /// <summary>Writes one crash file; answers its path, or null when the report could not be written.</summary>
        public static string? Report(Exception exception, string kind)
        {
            if (!_reporting) return null;
            try
            {
                var folder = Path.Combine(DataFolder.Path, FolderName);
                Directory.CreateDirectory(folder);
                var now = DateTime.UtcNow;
                var path = Path.Combine(folder, "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-"
                    + Guid.NewGuid().ToString("N")[..6] + ".txt");
                var text = new StringBuilder()
                    .Append("Fatal (").Append(kind).Append(") at ").AppendLine(now.ToString("u", CultureInfo.InvariantCulture))
                    .Append("Version ").AppendLine(Application.Version)
                    .AppendLine(exception.ToString())
                    .ToString();
                File.WriteAllText(path, text);
                return path;
            }
            catch (Exception)
            {
                // A crash report that cannot be written must not raise a second failure.
                return null;
            }
        }
    }

    /// <summary>Checks and starts the app-services library at boot; its crash reporter records uncaught exceptions as fatal.</summary>
    public class CrashReportIntegration : Component
    {
        private bool? _initResult;
        private ICrashReportService _service = new LocalCrashReportService();

        public object? App;

        public ICrashReportService Service { get => _service; set => _service = value ?? throw new ArgumentNullException(nameof(value)); }

        public bool IsInited => _initResult == true;

        public async Task<bool> Init()
        {
            _initResult = await CheckDependencies();
            if (_initResult == true)
            {
                _service.ReportUncaughtExceptionsAsFatal = true;
                App = _service.DefaultApp;
            }
            return IsInited;
        }

        public async Task<bool> Init(string projectId, string apiKey, string appId)
        {
            _initResult = await CheckDependencies();
            if (_initResult == true) App = _service.CreateApp(projectId, appId, apiKey);
            return IsInited;
        }

        public async Task<bool> CheckDependencies()
        {
            try
            {
                var status = await _service.CheckAndFixDependenciesAsync();
                if (status == DependencyStatus.Available) return true;
                Debug.LogError(Modules.Analytics, "[CrashReportIntegration] - CheckDependencies: could not resolve all dependencies: " + status, this);
                return false;
            }
            catch (Exception e)
            {
                Debug.LogError(Modules.Analytics, "[CrashReportIntegration] - CheckDependencies: the dependency check failed: " + e, this);
                return false;
            }
        }
    }
}
