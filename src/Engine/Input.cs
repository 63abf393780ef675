using System.Numerics;

namespace Engine;

/// <summary>Keys the game reads. Values are ours; the desktop layer maps its own codes onto them.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backquote,
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Fills the input state once per frame from a device (the window, or a test script).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// The input of the current frame. Screen positions are pixels with the origin at the bottom-left corner.
/// Sources call the Set methods; the game reads the Get methods.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Count;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysPrev = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsPrev = new bool[3];
    private readonly char[] _typed = new char[32];

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel movement this frame; y positive is away from the user.</summary>
    public Vector2 MouseScrollDelta { get; private set; }
    public bool MousePresent { get; set; } = true;
    public int TouchCount { get; set; }
    public int TypedCount { get; private set; }

    /// <summary>Characters typed this frame (for text fields).</summary>
    public ReadOnlySpan<char> TypedChars => _typed.AsSpan(0, TypedCount);

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysPrev[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysPrev[(int)key];

    public bool GetMouseButton(MouseButton b) => _buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _buttons[(int)b] && !_buttonsPrev[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_buttons[(int)b] && _buttonsPrev[(int)b];

    public bool GetMouseButton(int b) => GetMouseButton((MouseButton)b);
    public bool GetMouseButtonDown(int b) => GetMouseButtonDown((MouseButton)b);
    public bool GetMouseButtonUp(int b) => GetMouseButtonUp((MouseButton)b);

    /// <summary>Any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (_keys[i] && !_keysPrev[i]) return true;
            for (int i = 0; i < 3; i++) if (_buttons[i] && !_buttonsPrev[i]) return true;
            return false;
        }
    }

    /// <summary>Any key or mouse button is held.</summary>
    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (_keys[i]) return true;
            for (int i = 0; i < 3; i++) if (_buttons[i]) return true;
            return false;
        }
    }

    /// <summary>Starts a new frame: this frame's held state becomes the previous one.</summary>
    internal void BeginFrame()
    {
        System.Array.Copy(_keys, _keysPrev, KeyCount);
        System.Array.Copy(_buttons, _buttonsPrev, 3);
        MouseScrollDelta = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        TypedCount = 0;
    }

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    public void SetMouseButton(MouseButton b, bool down) => _buttons[(int)b] = down;

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void AddScroll(Vector2 delta) => MouseScrollDelta += delta;

    public void AddTyped(char c)
    {
        if (TypedCount < _typed.Length) _typed[TypedCount++] = c;
    }

    /// <summary>Releases every key and button (focus loss).</summary>
    public void ReleaseAll()
    {
        System.Array.Clear(_keys);
        System.Array.Clear(_buttons);
    }
}

/// <summary>Static access to the current engine's input.</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.Input;
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static bool MousePresent => S.MousePresent;
    public static int TouchCount => S.TouchCount;
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
}
