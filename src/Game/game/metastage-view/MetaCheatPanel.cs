using Corvel.GameWorld;
using Corvel.GameWorld.Common.View;
using Corvel.GameWorld.View;
using Engine;
using Engine.UI;

namespace Larkmoor.MetaStage
{
    /// <summary>
    /// The meta stage's place for a cheat window: it follows the developer mode (development builds only) and
    /// draws a window when one is set; the meta stage has no cheats, so none ever is.
    /// </summary>
    [ExecutionOrder(1000)]
    public class MetaCheatPanel : Component, IDebugGuiDrawer
    {
        private CheatPanel? _cheats;
        private GameSettings? _settings;

        /// <summary>The window drawn; always none in this game.</summary>
        public CheatPanel? Cheats => _cheats;

        protected override void Start()
        {
            if (!DevelopmentGate.IsOpen) return;
            _settings = this.GetService<GameSettings>() ?? this.GetService<GameWorldViewBase>()?.Settings;
            if (_settings == null) return;
            _settings.DevelopMode.Changed += Apply;
            Apply(_settings.DevelopMode.Get());
            DebugGui.Of(EngineRuntime.Current).Register(this);
        }

        private void Apply(bool on)
        {
            if (!on) _cheats = null;
        }

        public void OnDebugGui(DebugGui gui)
        {
            if (_cheats == null || _cheats.OnGUI(gui, isPlayerMode: true)) return;
            _settings?.DevelopMode.Set(false);
        }

        protected override void OnDestroy()
        {
            if (_settings == null) return;
            _settings.DevelopMode.Changed -= Apply;
            DebugGui.Of(EngineRuntime.Current).Unregister(this);
        }
    }
}
