using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>What <see cref="RaylibInput"/> reads from the window each frame.</summary>
internal interface IWindowInputDevice
{
    bool IsFocused { get; }
    bool IsMinimized { get; }
    /// <summary>Window size in screen units (what mouse positions are measured in).</summary>
    Vector2 ScreenSize { get; }
    /// <summary>Drawable size in pixels.</summary>
    Vector2 RenderSize { get; }
    /// <summary>Mouse position in screen units, origin top-left.</summary>
    Vector2 MousePosition { get; }
    Vector2 Wheel { get; }
    bool IsButtonDown(Raylib_cs.MouseButton button);
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next typed Unicode code point, or 0 when none is left this frame.</summary>
    int NextChar();
}

internal sealed class RaylibWindowInputDevice : IWindowInputDevice
{
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public Vector2 RenderSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 Wheel => Raylib.GetMouseWheelMoveV();
    public bool IsButtonDown(Raylib_cs.MouseButton button) => Raylib.IsMouseButtonDown(button);
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public int NextChar() => Raylib.GetCharPressed();
}

/// <summary>
/// Fills the engine's input from the window once per frame: mouse (bottom-left origin, in drawable pixels),
/// buttons, wheel, keys and typed characters. It also reports focus and minimise changes to
/// <see cref="Application"/>; while the window is unfocused no key or button is held.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly KeyboardKey[] Map = BuildKeyMap();
    private readonly IWindowInputDevice _device;
    private bool _focused = true;
    private bool _minimized;

    public RaylibInput() : this(new RaylibWindowInputDevice()) { }

    internal RaylibInput(IWindowInputDevice device) => _device = device;

    /// <summary>The window's key for an engine key; <see cref="KeyboardKey.Null"/> for None and Count.</summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)Map.Length ? Map[(int)key] : KeyboardKey.Null;

    public void Poll(InputState state)
    {
        PollWindowState(state);

        var render = _device.RenderSize;
        var screen = _device.ScreenSize;
        var raw = _device.MousePosition;
        // Mouse positions come in screen units from the top; the engine wants drawable pixels from the bottom.
        float sx = screen.X > 0 ? render.X / screen.X : 1f;
        float sy = screen.Y > 0 ? render.Y / screen.Y : 1f;
        state.SetMousePosition(new Vector2(raw.X * sx, render.Y - raw.Y * sy));
        state.MousePresent = true;

        var wheel = _device.Wheel;
        if (wheel != Vector2.Zero) state.AddScroll(wheel);

        if (_focused)
        {
            state.SetMouseButton(Engine.MouseButton.Left, _device.IsButtonDown(Raylib_cs.MouseButton.Left));
            state.SetMouseButton(Engine.MouseButton.Right, _device.IsButtonDown(Raylib_cs.MouseButton.Right));
            state.SetMouseButton(Engine.MouseButton.Middle, _device.IsButtonDown(Raylib_cs.MouseButton.Middle));
            for (int k = 1; k < Map.Length; k++) state.SetKey((Key)k, _device.IsKeyDown(Map[k]));
        }

        // Drain the queue every frame so nothing typed while unfocused shows up later.
        int codepoint;
        while ((codepoint = _device.NextChar()) > 0)
        {
            if (!_focused) continue;
            AddCodepoint(state, codepoint);
        }
    }

    private void PollWindowState(InputState state)
    {
        bool minimized = _device.IsMinimized;
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Application.NotifyPause(minimized);
        }
        bool focused = _device.IsFocused;
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused) state.ReleaseAll();
            Application.NotifyFocus(focused);
        }
    }

    private static void AddCodepoint(InputState state, int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || codepoint > 0x10FFFF) return;
        if (codepoint >= 0xD800 && codepoint <= 0xDFFF) return;
        if (codepoint < 0x10000)
        {
            state.AddTyped((char)codepoint);
            return;
        }
        int v = codepoint - 0x10000;
        state.AddTyped((char)(0xD800 + (v >> 10)));
        state.AddTyped((char)(0xDC00 + (v & 0x3FF)));
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Backquote] = KeyboardKey.Grave;
        return map;
    }
}
