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

/// <summary>Where a touch is in its life this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen: its id (stable while it stays down), position (pixels, bottom-left origin) and movement.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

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

    /// <summary>Fingers on the screen (held from <see cref="SetTouch"/> until <see cref="EndTouch"/>, like buttons).</summary>
    public int TouchCount
    {
        get => _touchCount;
        set
        {
            // Setting a count stands in fingers 0..n-1 where none were reported.
            value = Math.Clamp(value, 0, MaxTouches);
            for (int i = _touchCount; i < value; i++) { _touchIds[i] = i; _touchPositions[i] = Vector2.Zero; }
            _touchCount = value;
        }
    }

    /// <summary>Most fingers tracked at once.</summary>
    public const int MaxTouches = 10;
    private readonly int[] _touchIds = new int[MaxTouches], _touchIdsPrev = new int[MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[MaxTouches], _touchPositionsPrev = new Vector2[MaxTouches];
    private int _touchCount, _touchCountPrev;

    /// <summary>The i-th finger on the screen (0 ≤ i &lt; <see cref="TouchCount"/>), with its phase against last frame.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        int id = _touchIds[index];
        var position = _touchPositions[index];
        int before = System.Array.IndexOf(_touchIdsPrev, id, 0, _touchCountPrev);
        if (before < 0) return new Touch(id, position, Vector2.Zero, TouchPhase.Began);
        var delta = position - _touchPositionsPrev[before];
        return new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
    }

    /// <summary>Fingers down last frame that are gone now (at their last position), for the event system.</summary>
    public int GetEndedTouches(Span<Touch> into)
    {
        int n = 0;
        for (int i = 0; i < _touchCountPrev && n < into.Length; i++)
        {
            int id = _touchIdsPrev[i];
            if (System.Array.IndexOf(_touchIds, id, 0, _touchCount) >= 0) continue;
            into[n++] = new Touch(id, _touchPositionsPrev[i], Vector2.Zero, TouchPhase.Ended);
        }
        return n;
    }

    /// <summary>Puts a finger down, or moves it, at a screen position.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        int at = System.Array.IndexOf(_touchIds, fingerId, 0, _touchCount);
        if (at < 0)
        {
            if (_touchCount == MaxTouches) return;
            at = _touchCount++;
            _touchIds[at] = fingerId;
        }
        _touchPositions[at] = position;
    }

    /// <summary>Lifts a finger.</summary>
    public void EndTouch(int fingerId)
    {
        int at = System.Array.IndexOf(_touchIds, fingerId, 0, _touchCount);
        if (at < 0) return;
        for (int i = at; i < _touchCount - 1; i++)
        {
            _touchIds[i] = _touchIds[i + 1];
            _touchPositions[i] = _touchPositions[i + 1];
        }
        _touchCount--;
    }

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
        // Last frame's fingers give this frame's phases and the ended ones.
        System.Array.Copy(_touchIds, _touchIdsPrev, _touchCount);
        System.Array.Copy(_touchPositions, _touchPositionsPrev, _touchCount);
        _touchCountPrev = _touchCount;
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
        _touchCount = 0;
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
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
}
