/*
 * Checks RaylibInput by feeding it a scripted window device and reading what the engine reports
 * after stepping. The constructor makes the input the engine's source and logs focus and pause
 * events in order. A test changes the fake device's fields, then calls Frame, which runs one
 * engine step and returns the input state. Device changes therefore show only from the next step,
 * and down and up edges come from comparing successive steps. The key mapping test needs no step,
 * since it calls the static lookup directly.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using Xunit;

namespace Desktop.Tests;

public class RaylibInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so held keys, queued text and logged
    /// signals do not carry over.
    /// </summary>
    private readonly EngineRuntime _engine = new();
    private readonly FakeDevice _device = new();
    private readonly RaylibInput _input;
    private readonly List<string> _signals = new();

    public RaylibInputTests()
    {
        _input = new RaylibInput(_device);
        _engine.InputSource = _input;
        Application.FocusChanged += f => _signals.Add(f ? "focus" : "blur");
        Application.PauseChanged += p => _signals.Add(p ? "pause" : "resume");
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Every call is a further frame, so calling it twice in a test moves past the edges and typed
    /// text of the first call.
    /// </summary>
    private InputState Frame()
    {
        _engine.Step(1f / 60f);
        return _engine.Input;
    }

    [Fact]
    public void Every_engine_key_has_its_own_window_key()
    {
        var seen = new HashSet<KeyboardKey>();
        // Walks the enum by value between its two end markers, so a key added between them without
        // a mapping, or with one already taken, fails here by name.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var mapped = RaylibInput.ToRaylib(k);
            Assert.True(mapped != KeyboardKey.Null, $"{k} has no window key.");
            Assert.True(seen.Add(mapped), $"{k} shares {mapped} with another key.");
        }
        Assert.Equal(KeyboardKey.Null, RaylibInput.ToRaylib(Key.None));
        Assert.Equal(KeyboardKey.Null, RaylibInput.ToRaylib(Key.Count));
        Assert.Equal(KeyboardKey.Grave, RaylibInput.ToRaylib(Key.Backquote));
        Assert.Equal(KeyboardKey.Nine, RaylibInput.ToRaylib(Key.Alpha9));
        Assert.Equal(KeyboardKey.F12, RaylibInput.ToRaylib(Key.F12));
        Assert.Equal(KeyboardKey.Z, RaylibInput.ToRaylib(Key.Z));
    }

    /// <summary>
    /// The position is scaled by drawable over window size, then flipped: in the last row 100
    /// becomes 200 on both axes, and y ends as 1200 - 200 = 1000.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 800, 600, 10, 20, 10, 580)]
    [InlineData(800, 600, 800, 600, 0, 0, 0, 600)]
    [InlineData(800, 600, 1600, 1200, 100, 100, 200, 1000)] // drawable twice the window (high-density screens)
    public void Mouse_positions_are_drawable_pixels_from_the_bottom(
        int sw, int sh, int rw, int rh, float mx, float my, float ex, float ey)
    {
        _device.Screen = new Vector2(sw, sh);
        _device.Render = new Vector2(rw, rh);
        _device.Mouse = new Vector2(mx, my);
        Assert.Equal(new Vector2(ex, ey), Frame().MousePosition);
    }

    [Fact]
    public void Buttons_keys_and_wheel_come_through_with_edges()
    {
        _device.Buttons.Add(Raylib_cs.MouseButton.Right);
        _device.Keys.Add(KeyboardKey.Space);
        _device.Keys.Add(KeyboardKey.Equal);
        _device.WheelMove = new Vector2(0, -2);
        var s = Frame();
        Assert.True(s.GetMouseButtonDown(Engine.MouseButton.Right));
        Assert.False(s.GetMouseButton(Engine.MouseButton.Left));
        Assert.True(s.GetKeyDown(Key.Space));
        Assert.True(s.GetKey(Key.Equals));
        Assert.Equal(new Vector2(0, -2), s.MouseScrollDelta);
        Assert.True(s.MousePresent);

        // Only Space is let go; Equal stays in the set, so the next frame must tell a release from
        // a key that is merely still held.
        _device.Keys.Remove(KeyboardKey.Space);
        _device.WheelMove = Vector2.Zero;
        s = Frame();
        Assert.True(s.GetKeyUp(Key.Space));
        Assert.True(s.GetKey(Key.Equals));
        Assert.False(s.GetKeyDown(Key.Equals));
        Assert.Equal(Vector2.Zero, s.MouseScrollDelta);
    }

    [Fact]
    public void Typed_text_keeps_printable_characters_and_joins_surrogates()
    {
        _device.Typed.Enqueue('a');
        _device.Typed.Enqueue(0xE9); // é
        _device.Typed.Enqueue(0x1F600); // an emoji outside the basic plane
        _device.Typed.Enqueue(0x08); // a control code is never text
        _device.Typed.Enqueue('!');
        // Five chars come from five queued codes: the emoji takes two as a surrogate pair and 0x08
        // is dropped.
        Assert.Equal("a\u00e9\U0001F600!", new string(Frame().TypedChars));
        Assert.Equal(0, Frame().TypedCount);
    }

    [Fact]
    public void Losing_focus_releases_everything_and_holds_nothing_until_it_comes_back()
    {
        _device.Keys.Add(KeyboardKey.W);
        _device.Buttons.Add(Raylib_cs.MouseButton.Left);
        Assert.True(Frame().GetKey(Key.W));

        // W and the left button stay down on the device, so the releases below can come only from
        // the lost focus.
        _device.Focused = false;
        _device.Typed.Enqueue('q');
        var s = Frame();
        Assert.False(s.GetKey(Key.W));
        Assert.True(s.GetKeyUp(Key.W));
        Assert.True(s.GetMouseButtonUp(Engine.MouseButton.Left));
        Assert.Equal(0, s.TypedCount);
        Assert.False(Application.IsFocused);
        Assert.False(Frame().AnyKey);

        // W was never lifted, so regaining focus reads as a fresh press, while the q typed
        // meanwhile is discarded, not delivered late.
        _device.Focused = true;
        s = Frame();
        Assert.True(s.GetKeyDown(Key.W));
        Assert.Equal(0, s.TypedCount);
        Assert.Equal(["blur", "focus"], _signals);
    }

    [Fact]
    public void Minimising_pauses_once_and_restoring_resumes()
    {
        Frame();
        _device.Minimized = true;
        Frame();
        // A second minimised frame shows that the pause is signalled on the change, not on each
        // frame.
        Frame();
        Assert.True(Application.IsPaused);
        _device.Minimized = false;
        Frame();
        Assert.False(Application.IsPaused);
        Assert.Equal(["pause", "resume"], _signals);
    }

    private sealed class FakeDevice : IWindowInputDevice
    {
        public bool Focused = true;
        public bool Minimized;
        /// <summary>
        /// Equal window and drawable sizes give a scale of 1 unless a test sets others.
        /// </summary>
        public Vector2 Screen = new(640, 360);
        public Vector2 Render = new(640, 360);
        public Vector2 Mouse;
        public Vector2 WheelMove;
        public readonly HashSet<Raylib_cs.MouseButton> Buttons = new();
        public readonly HashSet<KeyboardKey> Keys = new();
        public readonly Queue<int> Typed = new();

        public bool IsFocused => Focused;
        public bool IsMinimized => Minimized;
        public Vector2 ScreenSize => Screen;
        public Vector2 RenderSize => Render;
        public Vector2 MousePosition => Mouse;
        public Vector2 Wheel => WheelMove;
        public bool IsButtonDown(Raylib_cs.MouseButton button) => Buttons.Contains(button);
        public bool IsKeyDown(KeyboardKey key) => Keys.Contains(key);
        /// <summary>
        /// Zero marks an empty queue, so a reader can drain the typed characters until it gets 0.
        /// </summary>
        public int NextChar() => Typed.Count > 0 ? Typed.Dequeue() : 0;
    }
}
