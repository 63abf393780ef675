using Engine;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>The pause window's request on the shared time scale: held while the window is shown or under another window.</summary>
    internal static class PauseTimeScale
    {
        public const float Paused = 0.00001f;

        public static void Hold() => Time.TimeScale = Paused;

        public static void Release() => Time.TimeScale = 1f;
    }
}
