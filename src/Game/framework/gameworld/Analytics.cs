using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Corvel.GameWorld.Core
{
    /// <summary>
    /// The analytics facade: boot progress, window openings and UI actions become named events handed to one
    /// static callback. Nothing in the game subscribes, so the events go nowhere unless a back end is attached.
    /// </summary>
    public static class Analytics
    {
        public delegate void EventDelegate(string name, double value1, double value2, string? str1, string? str2,
            Dictionary<string, object>? additionalData);

        private static string? _installId;

        public static event EventDelegate? RaiseEvent;

        /// <summary>A GUID made from the device id on first use; neither is ever written to the log.</summary>
        public static string InstallId => _installId ??= ComputeInstallId(SafeDeviceId());

        /// <summary>The platform's device identifier: on the desktop a random install id kept in the store.</summary>
        public static string DeviceId => SystemInfo.DeviceUniqueIdentifier;

        /// <summary>Calls the subscribers; one that throws is logged and not passed on.</summary>
        public static void OnRaiseEvent(string name, double value1, double value2, string? str1, string? str2,
            Dictionary<string, object>? additionalData)
        {
            var handlers = RaiseEvent;
            if (handlers == null) return;
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((EventDelegate)d)(name, value1, value2, str1, str2, additionalData); }
                catch (Exception e) { Log.Exception(e); }
            }
        }

        /// <summary>
        /// The first 32 characters of the id without dashes as a GUID; an id that cannot be read that way (too
        /// short, not hexadecimal) gets a GUID from its hash, so the boot never stops on it.
        /// </summary>
        internal static string ComputeInstallId(string? deviceId)
        {
            var plain = (deviceId ?? "").Replace("-", "");
            if (plain.Length >= 32)
            {
                var shaped = string.Join('-', plain[..8], plain[8..12], plain[12..16], plain[16..20], plain[20..32]);
                if (Guid.TryParse(shaped, out var guid)) return guid.ToString("D");
            }
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(deviceId ?? ""));
            return new Guid(hash.AsSpan(0, 16)).ToString("D");
        }

        private static string? SafeDeviceId()
        {
            try { return DeviceId; }
            catch (Exception e)
            {
                // Without an engine (and its store) there is no id to read yet.
                Log.Exception(e);
                return null;
            }
        }

        /// <summary>Boot progress.</summary>
        public static class Boot
        {
            private static int _lastPreloadStep = -1;

            /// <summary>Raises "Preload" for a step number higher than every one before.</summary>
            public static void Preload(int step)
            {
                _ = InstallId;
                if (step <= _lastPreloadStep) return;
                _lastPreloadStep = step;
                OnRaiseEvent("Preload", step, 0, null, null, null);
            }

            internal static void Reset() => _lastPreloadStep = -1;
        }

        /// <summary>Events of the user interface.</summary>
        public static class UI
        {
            public static void WindowOpen(string screenName) => OnRaiseEvent("WindowOpen", 0, 0, screenName, null, null);

            /// <summary>A UI action, such as an accepted button click, with its name and data.</summary>
            public static void Action(string name, string data) => OnRaiseEvent("UIAction", 0, 0, name, data, null);
        }
    }
}
