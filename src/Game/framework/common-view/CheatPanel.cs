/*
 * Builds a debug window of cheat buttons by reflection over a receiver object. TryCreate consults
 * DevelopmentGate, and the constructor then collects the receiver's methods marked with
 * CheatAttribute into groups and loads the saved layout from Prefs. The owner calls OnGUI for
 * every GUI pass until it returns false; each call draws the list, runs the cheat whose button was
 * pressed and stores the layout if it changed. After a cheat succeeds, all live view models are
 * rebound so that the screen shows the new state.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvel.UI.Bindings;
using Corvel.Utils;
using Engine;
using Engine.UI;

namespace Corvel.GameWorld.Common.View
{
    /// <summary>
    /// Whether developer tools (developer mode, the cheat panels) may be reached at all: only in a development
    /// build. The App opens it for a build made with <c>-p:DevelopmentBuild=true</c> or when the environment
    /// variable <see cref="EnvironmentVariable"/> is "1"; a shipped game never does.
    /// </summary>
    public static class DevelopmentGate
    {
        public const string EnvironmentVariable = "LARKMOOR_DEVELOPMENT";

        public static bool IsOpen => Application.IsDevelopmentBuild;

        /// <summary>Whether an environment value asks for a development build.</summary>
        public static bool AsksForDevelopment(string? value) => value?.Trim() == "1";
    }

    /// <summary>
    /// A developer window, drawn with the debug GUI, listing the cheat methods of one receiver as buttons grouped
    /// under headings; its layout (expanded or not, both window rectangles) is kept per receiver type.
    /// </summary>
    public class CheatPanel
    {
        /// <summary>
        /// The placeholder takes the window id, a checksum of the receiver type's full name.
        /// Renaming that type or moving it to another namespace therefore leads to a new key and a
        /// fresh layout.
        /// </summary>
        public const string StoreKeyFormat = "CheatPanelWindow{0}";
        public const string Title = "Cheats";
        /// <summary>
        /// Applies to cheats without a value: six of them in succession fill one row of four and
        /// put two in the next. A cheat with values gets a row to itself.
        /// </summary>
        private const int ButtonsPerRow = 4;

        /// <summary>The stored window layout.</summary>
        public sealed class Settings
        {
            public bool IsExpanded = true;
            public Rect ExpandedWindow = new(20, 20, 400, 400);
            public Rect CollapsedWindow = new(20, 20, 60, 50);
            /// <summary>
            /// Starts at 0 and is not part of the JSON, so a fresh layout normally counts as
            /// changed at the first check and is stored by the first OnGUI.
            /// </summary>
            private int _oldHash;

            /// <summary>
            /// The sum may wrap around, hence unchecked. It is compared only in memory and never
            /// stored, so it need not be the same from one run to the next.
            /// </summary>
            public int Hash => unchecked(IsExpanded.GetHashCode() + ExpandedWindow.GetHashCode() + CollapsedWindow.GetHashCode());

            /// <summary>True, remembering the new state, when the layout changed since the last check.</summary>
            public bool CheckForChange()
            {
                int hash = Hash;
                if (hash == _oldHash) return false;
                _oldHash = hash;
                return true;
            }

            /// <summary>
            /// Called after loading, so that the first OnGUI does not write back the layout it has
            /// just read.
            /// </summary>
            internal void MarkSaved() => _oldHash = Hash;

            /// <summary>
            /// Goes through Stored because JsonSerializer skips public fields by default, and the
            /// layout of this class is held in fields.
            /// </summary>
            public string ToJson() => JsonSerializer.Serialize(new Stored
            {
                IsExpanded = IsExpanded,
                ExpandedWindow = StoredRect.From(ExpandedWindow),
                CollapsedWindow = StoredRect.From(CollapsedWindow),
            });

            public static Settings FromJson(string json)
            {
                // The JSON text "null" deserializes to null and is turned into an exception here.
                // Malformed text throws in the deserializer itself; both reach the caller of the
                // panel's constructor.
                var stored = JsonSerializer.Deserialize<Stored>(json) ?? throw new JsonException("The cheat panel's layout is null.");
                return new Settings
                {
                    IsExpanded = stored.IsExpanded,
                    ExpandedWindow = stored.ExpandedWindow.ToRect(),
                    CollapsedWindow = stored.CollapsedWindow.ToRect(),
                };
            }

            /// <summary>
            /// The property names are the saved format, so renaming one makes layouts already
            /// stored lose that value. A missing IsExpanded reads as true, and a missing rectangle
            /// as all zeros.
            /// </summary>
            private sealed class Stored
            {
                public bool IsExpanded { get; set; } = true;
                public StoredRect ExpandedWindow { get; set; } = new();
                public StoredRect CollapsedWindow { get; set; } = new();
            }

            private sealed class StoredRect
            {
                [JsonPropertyName("x")] public float X { get; set; }
                [JsonPropertyName("y")] public float Y { get; set; }
                [JsonPropertyName("width")] public float Width { get; set; }
                [JsonPropertyName("height")] public float Height { get; set; }

                public static StoredRect From(Rect r) => new() { X = r.X, Y = r.Y, Width = r.Width, Height = r.Height };

                public Rect ToRect() => new(X, Y, Width, Height);
            }
        }

        /// <summary>One button (or one row of value buttons) of the list.</summary>
        public sealed class Entry
        {
            internal Entry(CheatAttribute attribute, MethodInfo method, string text, bool takesValue, bool shown)
            {
                Attribute = attribute;
                Method = method;
                Text = text;
                TakesValue = takesValue;
                Shown = shown;
                // Built once, with the same indexes as Val1Variants, which DrawList relies on when
                // it pairs a label with its value. Variants 0, 30 and -240 become "Wipe", "+30"
                // and "-240"; null variants give a row with a label and no buttons.
                ValueTexts = takesValue ? Array.ConvertAll(attribute.Val1Variants ?? Array.Empty<int>(), Stringify) : Array.Empty<string>();
            }

            public CheatAttribute Attribute { get; }
            public MethodInfo Method { get; }
            public string Text { get; }
            public bool TakesValue { get; }
            /// <summary>False for a method whose first parameter is not an int: listed, never drawn.</summary>
            public bool Shown { get; }
            public string[] ValueTexts { get; }
        }

        private readonly ICheatReceiver _cheatReceiver;
        private Vector2 _scroll;
        /// <summary>
        /// A list searched by name, not a dictionary, because the order of the groups is the order
        /// in which they are drawn.
        /// </summary>
        private readonly List<(string Group, string Label, List<Entry> Entries)> _cheats = new();
        private int _cheatsInLineWidth;
        private bool _isPlayerMode;
        /// <summary>
        /// Turned off by the "x" button and not turned on again by this class, so a closed panel
        /// needs a new instance to come back.
        /// </summary>
        private bool _enableCheats = true;
        private readonly int _windowId;
        private readonly Settings _settings;
        private readonly object?[] _noArgs = Array.Empty<object?>();
        /// <summary>
        /// Reused for each call of a method with exactly one parameter, which spares an allocation;
        /// its content is overwritten every time.
        /// </summary>
        private readonly object?[] _oneArg = new object?[1];

        public CheatPanel(ICheatReceiver receiver, Vector2 playerModeSize)
        {
            _cheatReceiver = receiver ?? throw new ArgumentNullException(nameof(receiver));
            var type = receiver.GetType();
            // Reflection promises no order, so the methods are sorted by metadata token to keep
            // the buttons stable. Static methods are not listed, nor are private methods declared
            // in a base class of the receiver's type.
            foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                         .OrderBy(m => m.MetadataToken))
            {
                // The true argument also searches the methods that an override replaces, not only
                // the override itself.
                var attribute = method.GetCustomAttribute<CheatAttribute>(true);
                if (attribute == null) continue;
                var parameters = method.GetParameters();
                bool takesValue = parameters.Length > 0;
                // Three cases follow: no parameters gives a plain button, a first parameter of
                // type int gives a row of value buttons, and any other first parameter keeps the
                // entry in Groups but off the screen.
                bool shown = !takesValue || parameters[0].ParameterType == typeof(int);
                // Cheats without a group share the empty name, and their heading is just ":".
                string group = attribute.Group ?? "";
                var at = _cheats.FindIndex(g => g.Group == group);
                if (at < 0)
                {
                    _cheats.Add((group, group + ":", new List<Entry>()));
                    at = _cheats.Count - 1;
                }
                _cheats[at].Entries.Add(new Entry(attribute, method, ButtonText(method.Name, group), takesValue && shown, shown));
            }
            // Serves as both the GUI window id and the storage key, so two panels over receivers
            // of the same type share them.
            _windowId = type.FullName.GetChecksum();
            _settings = LoadSettings(_windowId, playerModeSize);
        }

        /// <summary>A panel over the receiver in a development build; nothing in a shipped one.</summary>
        public static CheatPanel? TryCreate(ICheatReceiver receiver, Vector2 playerModeSize) =>
            DevelopmentGate.IsOpen ? new CheatPanel(receiver, playerModeSize) : null;

        public int WindowId => _windowId;
        public Settings Layout => _settings;
        public string StoreKey => string.Format(CultureInfo.InvariantCulture, StoreKeyFormat, _windowId);

        /// <summary>The groups in the order of their first cheat, each with its cheats in declaration order.</summary>
        public IReadOnlyList<(string Group, IReadOnlyList<Entry> Entries)> Groups =>
            _cheats.Select(g => (g.Group, (IReadOnlyList<Entry>)g.Entries)).ToList();

        private static Settings LoadSettings(int windowId, Vector2 playerModeSize)
        {
            string text = Prefs.GetString(string.Format(CultureInfo.InvariantCulture, StoreKeyFormat, windowId), "");
            if (string.IsNullOrEmpty(text))
            {
                var fresh = new Settings();
                // The caller's size matters only while nothing is stored; the default position of
                // 20, 20 is kept. Once a layout has been saved, its own size wins.
                fresh.ExpandedWindow = fresh.ExpandedWindow with { Width = playerModeSize.X, Height = playerModeSize.Y };
                return fresh;
            }
            var loaded = Settings.FromJson(text);
            loaded.MarkSaved();
            return loaded;
        }

        /// <summary>The method's name without its group in front (compared ignoring case).</summary>
        public static string ButtonText(string name, string group) =>
            group.Length > 0 && name.StartsWith(group, StringComparison.InvariantCultureIgnoreCase) ? name[group.Length..] : name;

        /// <summary>A value as its button shows it: "Wipe", "+30", "-240", "+1K", "+2M".</summary>
        public static string Stringify(int value)
        {
            if (value == 0) return "Wipe";
            string sign = value > 0 ? "+" : "-";
            // Widened to long first, because Math.Abs on int.MinValue would throw an
            // OverflowException.
            long magnitude = Math.Abs((long)value);
            // Integer division drops the remainder, so labels round towards zero: 1,500,000 shows
            // "+1M", 999,999 shows "+999K" and -1,999 shows "-1K". The button still passes the
            // exact value.
            if (magnitude > 999_999) return sign + (magnitude / 1_000_000).ToString(CultureInfo.InvariantCulture) + "M";
            if (magnitude < 1_000) return sign + magnitude.ToString(CultureInfo.InvariantCulture);
            return sign + (magnitude / 1_000).ToString(CultureInfo.InvariantCulture) + "K";
        }

        /// <summary>Draws the panel once; false once its close button was pressed.</summary>
        public bool OnGUI(DebugGui gui, bool isPlayerMode)
        {
            _isPlayerMode = isPlayerMode;
            _cheatsInLineWidth = 0;
            if (isPlayerMode)
            {
                // Makes the screen 1000 units wide whatever its resolution; at 1920 pixels the
                // scale is 1.92.
                gui.Scale = Screen.Width / 1000f;
                if (_settings.IsExpanded)
                {
                    var rect = gui.BeginWindow(_windowId, _settings.ExpandedWindow, Title);
                    // Stored before drawing, since DrawExpanded places its corner buttons by the
                    // current window width.
                    _settings.ExpandedWindow = rect;
                    DrawExpanded(gui);
                    gui.EndWindow();
                }
                else
                {
                    var rect = gui.BeginWindow(_windowId, _settings.CollapsedWindow, Title);
                    _settings.CollapsedWindow = rect;
                    if (gui.Button("+"))
                    {
                        _settings.IsExpanded = true;
                        // The window opens where the collapsed one stands and keeps its own size.
                        // DrawExpanded does the reverse when it collapses.
                        _settings.ExpandedWindow = _settings.ExpandedWindow with { X = rect.X, Y = rect.Y };
                    }
                    gui.DragWindow();
                    gui.EndWindow();
                }
            }
            else
            {
                // Outside player mode the list is drawn straight into the caller's area, with no
                // window, scaling, or collapse and close buttons.
                DrawList(gui);
            }
            // Checked once after all drawing, so a move, a collapse or an expansion made in this
            // pass is saved by the same pass, and an unchanged layout costs no write.
            if (_settings.CheckForChange()) Prefs.SetString(StoreKey, _settings.ToJson());
            return _enableCheats;
        }

        private void DrawExpanded(DebugGui gui)
        {
            var window = _settings.ExpandedWindow;
            // Placed from the right edge: in a window 400 wide, "-" covers 354 to 374 and "x"
            // covers 377 to 397. After "-" the list is still drawn in this pass; the collapsed
            // window appears with the next one.
            if (gui.Button(new Rect(window.Width - 46, 3, 20, 20), "-"))
            {
                _settings.IsExpanded = false;
                _settings.CollapsedWindow = _settings.CollapsedWindow with { X = window.X, Y = window.Y };
            }
            if (gui.Button(new Rect(window.Width - 23, 3, 20, 20), "x"))
            {
                _enableCheats = false;
                // Skips only the list: OnGUI still ends the window, saves the layout and then
                // returns false.
                return;
            }
            DrawList(gui);
            if (_isPlayerMode) gui.DragWindow();
        }

        private void DrawList(DebugGui gui)
        {
            _scroll = gui.BeginScrollArea(_scroll);
            bool rowOpen = false;
            foreach (var (_, label, entries) in _cheats)
            {
                gui.BeginHorizontal();
                gui.Label(label, bold: true);
                gui.EndHorizontal();
                rowOpen = false;
                foreach (var entry in entries)
                {
                    if (!entry.Shown) continue;
                    if (!entry.TakesValue)
                    {
                        // The row is opened only when a plain button needs it, so a group made up
                        // of value cheats gets no empty row.
                        if (!rowOpen)
                        {
                            gui.BeginHorizontal();
                            rowOpen = true;
                            _cheatsInLineWidth = 0;
                        }
                        if (gui.Button(entry.Text)) Invoke(entry, null);
                        if (++_cheatsInLineWidth >= ButtonsPerRow)
                        {
                            gui.EndHorizontal();
                            rowOpen = false;
                            _cheatsInLineWidth = 0;
                        }
                        continue;
                    }
                    gui.BeginHorizontal();
                    gui.Label(entry.Text);
                    var values = entry.Attribute.Val1Variants ?? Array.Empty<int>();
                    for (int i = 0; i < values.Length; i++)
                        if (gui.Button(entry.ValueTexts[i])) Invoke(entry, values[i]);
                    gui.EndHorizontal();
                    rowOpen = false;
                    _cheatsInLineWidth = 0;
                }
            }
            // Closes a last row holding fewer than four buttons; a full row was already closed in
            // the loop.
            if (rowOpen) gui.EndHorizontal();
            gui.EndScrollArea();
        }

        /// <summary>
        /// A null value means a cheat without parameters. Otherwise the value becomes the first
        /// argument and the rest are filled in: pressing "+30" for a method (int amount, bool
        /// silent = false) passes 30 and false. For a parameter without a default, null is passed,
        /// which reflection turns into the zero value for value types.
        /// </summary>
        private void Invoke(CheatPanel.Entry entry, int? value)
        {
            object?[] args = _noArgs;
            if (value is int v)
            {
                var parameters = entry.Method.GetParameters();
                args = parameters.Length == 1 ? _oneArg : new object?[parameters.Length];
                args[0] = v;
                for (int i = 1; i < parameters.Length; i++) args[i] = parameters[i].HasDefaultValue ? parameters[i].DefaultValue : null;
            }
            try
            {
                entry.Method.Invoke(_cheatReceiver, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Leave this pass, as any failure of the drawing would; the debug GUI logs it.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
            // Reached only when the cheat did not throw. A cheat can change any game state, so all
            // views are refreshed instead of guessing which ones are affected.
            RebindAllViewModels();
        }

        /// <summary>Every live view model of the loaded scenes reads its values again; one that fails is logged.</summary>
        public static void RebindAllViewModels()
        {
            // Inactive objects are included, so hidden views also hold current values when they
            // are shown again.
            foreach (var model in SceneObject.FindObjectsOfType<APropertyBindableBehaviour>(includeInactive: true))
            {
                // Rebinding one model may destroy another that is already in the result, so each
                // is checked just before its turn.
                if (!model.IsAlive()) continue;
                try { model.RebindAll(); }
                catch (Exception e) { Log.Exception(e, model); }
            }
        }
    }
}
