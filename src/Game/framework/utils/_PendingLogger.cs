// Stand-in for the framework logger that is on its way from another branch: the members called here, with the
// same line format ("{module}: {message}").
using Engine;

namespace Corvel.Utils.Logger
{
    /// <summary>The framework's error and exception logger over the engine log.</summary>
    public static class Debug
    {
        public static void LogError(string message) => Log.Error($"Undefined: {message}");

        public static void LogException(Exception exception) => Log.Exception(exception);
    }
}
