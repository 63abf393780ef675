using Engine;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>The pause window's request on the shared time scale: held while the window is shown or under another window.</summary>
    internal static class PauseTimeScale
    {
        public const float Paused = 0.00001f;

        private static TimeScaleRequest? _request;
        private static TimeScaleOwner? _owner;

        /// <summary>Opens the pause request once per engine; holding again while it is open changes nothing.</summary>
        public static void Hold()
        {
            var owner = Time.Scales;
            if (_request is { IsOpen: true } && ReferenceEquals(_owner, owner)) return;
            _owner = owner;
            _request = owner.PushPause(Paused);
        }

        /// <summary>Closes the pause request; the hint and cheat requests underneath decide again.</summary>
        public static void Release()
        {
            var request = _request;
            _request = null;
            _owner = null;
            if (request is { IsOpen: true }) request.Dispose();
        }
    }
}
