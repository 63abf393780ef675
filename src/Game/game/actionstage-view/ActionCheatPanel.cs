using System.Reflection;
using Corvel.GameWorld;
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
        private CheatWindow? _cheats;
        private GameSettings? _settings;
        private Hotel? _hotel;

        /// <summary>The cheats the window offers; none while the developer mode is off.</summary>
        public ActionCheats? Cheats => _cheats?.Receiver;

        protected override void Start()
        {
            if (!Application.IsDevelopmentBuild) return;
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
            _cheats?.Receiver.Release();
            _cheats = null;
            if (!on) return;
            _hotel = SceneObject.FindObjectOfType<Hotel>();
            if (_hotel != null) _cheats = new CheatWindow(new ActionCheats(_hotel));
        }

        public void OnDebugGui(DebugGui gui)
        {
            if (_cheats == null || !_hotel.IsAlive()) return;
            if (_hotel!.State is not (Hotel.EState.Run or Hotel.EState.Closed)) return;
            if (!_cheats.Draw(gui)) return;
            if (_settings != null) _settings.DevelopMode.Set(false);
            else Apply(false);
        }

        protected override void OnDestroy()
        {
            if (_settings != null) _settings.DevelopMode.Changed -= Apply;
            _cheats?.Receiver.Release();
            DebugGui.Of(EngineRuntime.Current).Unregister(this);
        }

        /// <summary>The receiver's marked operations as buttons by group, read once; a button per offered value.</summary>
        private sealed class CheatWindow
        {
            private const int WindowId = 0x6368;
            private readonly (string Group, (string Label, Action Run)[] Buttons)[] _groups;
            private Rect _rect = new(10, 60, 300, 200);

            public CheatWindow(ActionCheats receiver)
            {
                Receiver = receiver;
                _groups = receiver.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                    .Select(m => (Method: m, Mark: m.GetCustomAttribute<CheatAttribute>()))
                    .Where(x => x.Mark != null)
                    .GroupBy(x => x.Mark!.Group)
                    .Select(g => (g.Key, g.SelectMany(x => Buttons(receiver, x.Method, x.Mark!)).ToArray()))
                    .ToArray();
            }

            public ActionCheats Receiver { get; }

            private static IEnumerable<(string, Action)> Buttons(object receiver, MethodInfo m, CheatAttribute mark)
            {
                if (m.GetParameters().Length == 0)
                {
                    yield return (m.Name, () => m.Invoke(receiver, null));
                    yield break;
                }
                foreach (int v in mark.Val1Variants)
                {
                    object[] args = [v];
                    yield return (m.Name + " " + v.ToString(System.Globalization.CultureInfo.InvariantCulture), () => m.Invoke(receiver, args));
                }
            }

            /// <summary>Draws the window; true when the player closed it.</summary>
            public bool Draw(DebugGui gui)
            {
                _rect = gui.BeginWindow(WindowId, _rect, "Cheats");
                bool closed = false;
                try
                {
                    foreach (var (group, buttons) in _groups)
                    {
                        gui.Label(group, bold: true);
                        gui.BeginHorizontal();
                        foreach (var (label, run) in buttons)
                            if (gui.Button(label)) Run(run);
                        gui.EndHorizontal();
                    }
                    closed = gui.Button("Close");
                    gui.DragWindow();
                }
                finally
                {
                    gui.EndWindow();
                }
                return closed;
            }

            private static void Run(Action run)
            {
                try { run(); }
                catch (Exception e) { Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e); }
            }
        }
    }
}
