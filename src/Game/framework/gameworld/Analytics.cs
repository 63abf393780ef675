using Engine;

namespace Corvel.GameWorld.Core
{
    /// <summary>
    /// The analytics facade: named events handed to one static callback. Nothing in the game subscribes, so the
    /// events go nowhere unless a back end is attached.
    /// </summary>
    public static class Analytics
    {
        public delegate void EventDelegate(string name, double value1, double value2, string? str1, string? str2,
            Dictionary<string, object>? additionalData);

        public static event EventDelegate? RaiseEvent;

        /// <summary>Calls the subscribers; a failing subscriber is logged and not passed on.</summary>
        public static void OnRaiseEvent(string name, double value1, double value2, string? str1, string? str2,
            Dictionary<string, object>? additionalData)
        {
            var handler = RaiseEvent;
            if (handler == null) return;
            try { handler(name, value1, value2, str1, str2, additionalData); }
            catch (Exception e) { Log.Exception(e); }
        }

        /// <summary>Events of the user interface.</summary>
        public static class UI
        {
            /// <summary>A UI action, such as an accepted button click, with its name and data.</summary>
            public static void Action(string name, string data) => OnRaiseEvent("UIAction", 0, 0, name, data, null);
        }
    }
}
