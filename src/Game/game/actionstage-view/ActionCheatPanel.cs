using System.Numerics;
using Corvel.GameWorld;
using Corvel.GameWorld.Common.View;
using Corvel.GameWorld.View;
using Engine;
using Engine.UI;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// The day's cheat window, while the developer mode is on and only in a development build: drawn with the
    /// debug GUI while the day runs or is closed for new guests.
    /// </summary>
    [ExecutionOrder(1000)]
    public class ActionCheatPanel : Component, IDebugGuiDrawer
    {
        private static readonly Vector2 PlayerModeSize = new(300, 200);

        private CheatPanel? _cheats;
        private GameSettings? _settings;
        private Hotel? _hotel;
        private ActionCheats? _receiver;

        /// <summary>The cheats the window offers; none while the developer mode is off.</summary>
        public ActionCheats? Cheats => _cheats != null ? _receiver : null;

        protected override void Start()
        {
            if (!DevelopmentGate.IsOpen) return;
            _settings = this.GetService<GameSettings>() ?? this.GetService<GameWorldViewBase>()?.Settings;
            if (_settings != null)
            {
                _settings.DevelopMode.Changed += Apply;
                Apply(_settings.DevelopMode.Get());
            }
            else Apply(true);
            DebugGui.Of(EngineRuntime.Current).Register(this);
        }

        private void Apply(bool on)
        {
            _receiver?.Release();
            _receiver = null;
            _cheats = null;
            if (!on) return;
            _hotel = SceneObject.FindObjectOfType<Hotel>();
            if (_hotel == null) return;
            _receiver = new ActionCheats(_hotel);
            _cheats = new CheatPanel(_receiver, PlayerModeSize);
        }

        public void OnDebugGui(DebugGui gui)
        {
            if (_cheats == null || !_hotel.IsAlive()) return;
            if (_hotel!.State is not (Hotel.EState.Run or Hotel.EState.Closed)) return;
            if (_cheats.OnGUI(gui, isPlayerMode: true)) return;
            if (_settings != null) _settings.DevelopMode.Set(false);
            else Apply(false);
        }

        protected override void OnDestroy()
        {
            if (_settings != null) _settings.DevelopMode.Changed -= Apply;
            _receiver?.Release();
            DebugGui.Of(EngineRuntime.Current).Unregister(this);
        }
    }
}
