using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Engine.Tasks;

namespace Larkmoor.ActionStage
{
    /// <summary>The day's debug cheats: restart, win or lose, the clock, the game speed, the FPS display, patience.</summary>
    public class ActionCheats : ICheatReceiver
    {
        private readonly Hotel _hotel;
        /// <summary>The speed cheat's time-scale request; none at normal speed.</summary>
        private TimeScaleRequest? _speed;

        public ActionCheats(Hotel hotel) => _hotel = hotel ?? throw new ArgumentNullException(nameof(hotel));

        /// <summary>The speed the cheat asks for (1 when it asks nothing).</summary>
        public float RequestedSpeed => _speed is { IsOpen: true } s ? s.Scale : 1f;

        [Cheat("Match")]
        public void Restart() => _hotel.RestartMatch().Forget(e => Log.Exception(e));

        [Cheat("Match")]
        public void Win() => _hotel.DebugWinMatch();

        [Cheat("Match")]
        public void Lose() => _hotel.LoseMatch();

        [Cheat("Time", 30, 60, 120, 240)]
        public void Add(int seconds) => _hotel.DebugChangeTimer(seconds);

        [Cheat("Time", -30, -60, -120, -240)]
        public void Remove(int seconds) => _hotel.DebugChangeTimer(seconds);

        [Cheat("Time")]
        public void Time1X() => SetSpeed(1f);

        [Cheat("Time")]
        public void Time2X() => SetSpeed(2f);

        [Cheat("Time")]
        public void Time4X() => SetSpeed(4f);

        [Cheat("Guests")]
        public void ToggleFps()
        {
            var settings = _hotel.GetService<GameWorldViewBase>()?.Settings;
            if (settings == null)
            {
                Log.Warning("ToggleFps: no world view settings in this scene.");
                return;
            }
            settings.ShowFps.Set(!settings.ShowFps.Get());
        }

        [Cheat("Guests")]
        public void ResetTimer()
        {
            foreach (var guest in SceneObject.FindObjectsOfType<Guest>())
                guest.DebugResetWaitForService();
        }

        /// <summary>
        /// A speed-up is a time-scale request like the others, so a tutorial's slow-down or the pause still wins
        /// over it; normal speed closes the request.
        /// </summary>
        private void SetSpeed(float scale)
        {
            if (scale == 1f)
            {
                _speed?.Dispose();
                _speed = null;
                return;
            }
            if (_speed is { IsOpen: true }) _speed.Scale = scale;
            else _speed = Time.Scales.Push(scale);
        }

        /// <summary>Closes the speed request (the day's scene goes away).</summary>
        public void Release() => SetSpeed(1f);
    }
}
