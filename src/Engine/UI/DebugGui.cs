using System.Numerics;

namespace Engine.UI;

/// <summary>Draws with the debug GUI once per frame (a developer panel); register it with <see cref="DebugGui.Register"/>.</summary>
public interface IDebugGuiDrawer
{
    void OnDebugGui(DebugGui gui);
}

/// <summary>
/// An immediate-mode GUI for developer panels: each frame the registered drawers call it to lay out windows,
/// labels, buttons, rows and scroll areas, and the calls answer at once (a button returns true in the frame it
/// is clicked). Coordinates are GUI units from the screen's top-left corner, y down; <see cref="Scale"/> turns
/// them into pixels. It builds its own draw list, which the desktop canvas pass draws over the canvases; headless
/// the list is built (so its layout can be checked) and never drawn. One instance per engine, main thread.
/// </summary>
public sealed class DebugGui : IFrameSystem
{
    public const float TitleHeight = 20f;
    public const float Padding = 4f;
    public const float Spacing = 3f;
    public const float LineHeight = 20f;
    public const float FontSize = 13f;
    private const float WheelStep = 20f;

    private static readonly Color WindowColor = new(0.07f, 0.20f, 0.23f, 0.92f);
    private static readonly Color TitleColor = Color.FromBytes(0x1F, 0x6F, 0x78);
    private static readonly Color ButtonColor = new(0.20f, 0.36f, 0.40f, 1f);
    private static readonly Color ButtonHot = new(0.27f, 0.47f, 0.52f, 1f);
    private static readonly Color ButtonPressed = new(0.12f, 0.26f, 0.29f, 1f);
    private static readonly Color TextColor = Color.FromBytes(0xFF, 0xF6, 0xE8);
    private static readonly Color ThumbColor = new(1f, 0.96f, 0.91f, 0.45f);

    private readonly EngineRuntime _engine;
    private readonly List<IDebugGuiDrawer> _drawers = new();
    private IDebugGuiDrawer[] _drawerSnapshot = new IDebugGuiDrawer[4];
    private readonly Dictionary<int, float> _areaHeights = new();

    // Input of this frame, in pixels (bottom-left origin).
    private Vector2 _mousePixels;
    private bool _mouseDown, _mousePressed, _mouseReleased;
    private float _wheel;
    private float _screenHeight;

    // Control state.
    private int _nextId;
    private int _activeId;
    private bool _pressTaken;
    private int _draggedWindow;
    private Vector2 _dragOffset;

    // Layout state of the open window.
    private bool _inWindow;
    private int _windowId;
    private Rect _window;
    private bool _windowDraggable;
    private float _cursorX, _cursorY, _left, _right;
    private bool _inRow;
    private float _rowHeight;
    private bool _inArea;
    private int _areaId;
    private Rect _area;
    private float _areaStartY, _areaScroll;
    private Rect? _clip;

    internal DebugGui(EngineRuntime engine) => _engine = engine;

    public static DebugGui Of(EngineRuntime engine) => engine.DebugGui;

    /// <summary>GUI units to pixels; drawers set it before their first window (it is reset to 1 every frame).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The font of the labels and buttons; <see cref="Font.Default"/> when unset. Without one, text is measured, not drawn.</summary>
    public Font? Font { get; set; }

    /// <summary>What this frame's drawers drew, in screen pixels.</summary>
    public UIDrawList DrawList { get; } = new();

    /// <summary>Whether the pointer was over a debug window this frame.</summary>
    public bool IsPointerOverWindow { get; private set; }

    public void Register(IDebugGuiDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!_drawers.Contains(drawer)) _drawers.Add(drawer);
    }

    public void Unregister(IDebugGuiDrawer drawer) => _drawers.Remove(drawer);

    /// <summary>The pointer in GUI units.</summary>
    public Vector2 MousePosition => new(_mousePixels.X / Scale, (_screenHeight - _mousePixels.Y) / Scale);

    public void Tick(EngineRuntime engine)
    {
        DrawList.Clear();
        DrawList.Frame = engine.Time.FrameCount;
        var input = engine.Input;
        _screenHeight = engine.Platform.ScreenHeight;
        _mousePixels = input.MousePosition;
        // Edges from our own record, so a button set before the frame still counts as a press.
        bool down = input.GetMouseButton(MouseButton.Left);
        _mousePressed = down && !_mouseDown;
        _mouseReleased = !down && _mouseDown;
        _mouseDown = down;
        _wheel = input.MouseScrollDelta.Y;
        _pressTaken = false;
        IsPointerOverWindow = false;
        if (!_mouseDown && !_mouseReleased) _activeId = 0;
        if (!_mouseDown) _draggedWindow = 0;

        int n = _drawers.Count;
        if (n == 0) return;
        if (_drawerSnapshot.Length < n) _drawerSnapshot = new IDebugGuiDrawer[Math.Max(n, _drawerSnapshot.Length * 2)];
        _drawers.CopyTo(_drawerSnapshot);
        for (int i = 0; i < n; i++)
        {
            Scale = 1f;
            _nextId = (i + 1) << 16;
            try { _drawerSnapshot[i].OnDebugGui(this); }
            catch (Exception e) { Log.Exception(e, _drawerSnapshot[i] as EngineObject); }
            finally { CloseOpenScopes(); }
            _drawerSnapshot[i] = null!;
        }
        Scale = 1f;
        if (_mouseReleased) _activeId = 0;
    }

    /// <summary>A drawer that threw mid-window leaves nothing open for the next one.</summary>
    private void CloseOpenScopes()
    {
        if (_inArea) EndScrollArea();
        if (_inRow) EndHorizontal();
        if (_inWindow) EndWindow();
    }

    // ----- windows -----

    /// <summary>
    /// Opens a window at <paramref name="rect"/> with a title bar and returns its rect after this frame's drag
    /// (store it back to keep the window where the player left it). Close it with <see cref="EndWindow"/>.
    /// </summary>
    public Rect BeginWindow(int id, Rect rect, string title)
    {
        if (_inWindow) throw new InvalidOperationException("A debug window is already open; end it first.");
        if (_draggedWindow == id && _mouseDown)
        {
            var m = MousePosition;
            rect = rect with { X = m.X - _dragOffset.X, Y = m.Y - _dragOffset.Y };
        }
        _inWindow = true;
        _windowId = id;
        _window = rect;
        _windowDraggable = false;
        _clip = null;
        DrawBox(rect, WindowColor);
        DrawBox(new Rect(rect.X, rect.Y, rect.Width, TitleHeight), TitleColor);
        DrawText(title, rect.X + Padding + 2, rect.Y, TitleHeight, TextColor, bold: true);
        _left = rect.X + Padding;
        _right = rect.X + rect.Width - Padding;
        _cursorX = _left;
        _cursorY = rect.Y + TitleHeight + Padding;
        if (rect.Contains(MousePosition)) IsPointerOverWindow = true;
        return rect;
    }

    /// <summary>Lets a press anywhere on the open window that no control takes drag the window.</summary>
    public void DragWindow() => _windowDraggable = true;

    public void EndWindow()
    {
        if (!_inWindow) throw new InvalidOperationException("No debug window is open.");
        if (_inArea) EndScrollArea();
        if (_inRow) EndHorizontal();
        if (_windowDraggable && _mousePressed && !_pressTaken && _window.Contains(MousePosition))
        {
            _draggedWindow = _windowId;
            _dragOffset = MousePosition - _window.Min;
            _pressTaken = true;
        }
        _inWindow = false;
        _clip = null;
    }

    // ----- rows and controls -----

    /// <summary>Starts a row: the controls until <see cref="EndHorizontal"/> sit side by side at their own widths.</summary>
    public void BeginHorizontal()
    {
        if (_inRow) EndHorizontal();
        _inRow = true;
        _rowHeight = 0f;
        _cursorX = _left;
    }

    public void EndHorizontal()
    {
        if (!_inRow) return;
        _inRow = false;
        _cursorY += _rowHeight + Spacing;
        _cursorX = _left;
    }

    /// <summary>A line of text in the layout.</summary>
    public void Label(string text, bool bold = false)
    {
        var r = Next(MeasureText(text) + 2, LineHeight);
        DrawText(text, r.X + 1, r.Y, r.Height, TextColor, bold);
    }

    /// <summary>A button in the layout: full width on its own, its text's width in a row. True in the frame it is clicked.</summary>
    public bool Button(string text)
    {
        var r = Next(MeasureText(text) + 16, LineHeight);
        return ButtonAt(r, text);
    }

    /// <summary>A button at a rect relative to the open window's top-left corner (or the screen's, outside one).</summary>
    public bool Button(Rect rect, string text)
    {
        var r = _inWindow ? rect with { X = rect.X + _window.X, Y = rect.Y + _window.Y } : rect;
        return ButtonAt(r, text);
    }

    private bool ButtonAt(Rect r, string text)
    {
        int id = ++_nextId;
        var m = MousePosition;
        bool visible = _clip is not { } c || c.Contains(ToPixels(m));
        bool over = r.Contains(m) && visible;
        if (over && _mousePressed && !_pressTaken)
        {
            _activeId = id;
            _pressTaken = true;
        }
        bool clicked = _activeId == id && _mouseReleased && over;
        var color = _activeId == id && over ? ButtonPressed : over ? ButtonHot : ButtonColor;
        DrawBox(r, color);
        float w = MeasureText(text);
        DrawText(text, r.X + (r.Width - w) * 0.5f, r.Y, r.Height, TextColor, bold: false);
        return clicked;
    }

    /// <summary>The next control's rect in the layout.</summary>
    private Rect Next(float width, float height)
    {
        Rect r;
        if (_inRow)
        {
            r = new Rect(_cursorX, _cursorY, width, height);
            _cursorX += width + Spacing;
            _rowHeight = MathF.Max(_rowHeight, height);
        }
        else
        {
            r = new Rect(_left, _cursorY, _inWindow ? MathF.Max(width, _right - _left) : width, height);
            _cursorY += height + Spacing;
        }
        return r;
    }

    // ----- scroll area -----

    /// <summary>
    /// Starts a scroll area over the rest of the open window (or <paramref name="height"/> GUI units) and returns
    /// the scroll position after this frame's wheel, kept within the content measured last frame.
    /// </summary>
    public Vector2 BeginScrollArea(Vector2 scroll, float height = 0f)
    {
        if (_inArea) throw new InvalidOperationException("Scroll areas do not nest.");
        if (_inRow) EndHorizontal();
        int id = ++_nextId;
        float bottom = _inWindow ? _window.Y + _window.Height - Padding : _cursorY + height;
        float h = height > 0f ? height : MathF.Max(0f, bottom - _cursorY);
        _area = new Rect(_left, _cursorY, _right - _left, h);
        _areaHeights.TryGetValue(id, out float contentHeight);
        float max = MathF.Max(0f, contentHeight - h);
        if (_wheel != 0f && _area.Contains(MousePosition)) scroll.Y -= _wheel * WheelStep;
        scroll.Y = Math.Clamp(scroll.Y, 0f, max);
        _inArea = true;
        _areaId = id;
        _areaScroll = scroll.Y;
        _areaStartY = _cursorY;
        _cursorY -= scroll.Y;
        // Leave room for the thumb on the right.
        _right -= 6f;
        _clip = PixelRect(_area);
        return scroll;
    }

    public void EndScrollArea()
    {
        if (!_inArea) return;
        if (_inRow) EndHorizontal();
        float contentHeight = _cursorY + _areaScroll - _areaStartY;
        _areaHeights[_areaId] = contentHeight;
        _inArea = false;
        _right += 6f;
        _clip = null;
        if (contentHeight > _area.Height && contentHeight > 0f)
        {
            float thumb = MathF.Max(12f, _area.Height * _area.Height / contentHeight);
            float travel = _area.Height - thumb;
            float max = contentHeight - _area.Height;
            float y = _area.Y + (max > 0 ? _areaScroll / max * travel : 0f);
            DrawBox(new Rect(_area.XMax - 4f, y, 4f, thumb), ThumbColor);
        }
        _cursorY = _area.Y + _area.Height + Spacing;
    }

    // ----- drawing -----

    /// <summary>Width of a text at the GUI's font size, in GUI units.</summary>
    public float MeasureText(string text)
    {
        var font = Font ?? Font.Default;
        if (font == null) return text.Length * FontSize * 0.55f;
        float w = 0f;
        foreach (char c in text) w += font.GetAdvance(c, FontSize);
        return w;
    }

    private Vector2 ToPixels(Vector2 gui) => new(gui.X * Scale, _screenHeight - gui.Y * Scale);

    private Rect PixelRect(Rect gui) =>
        new(gui.X * Scale, _screenHeight - (gui.Y + gui.Height) * Scale, gui.Width * Scale, gui.Height * Scale);

    private void DrawBox(Rect gui, Color color) => DrawList.AddRect(PixelRect(gui), color, _clip);

    private void DrawText(string text, float x, float top, float lineHeight, Color color, bool bold)
    {
        var font = Font ?? Font.Default;
        if (font == null || text.Length == 0) return;
        float size = FontSize * Scale;
        float ascent = font.Ascender(FontSize), descent = -font.Descender(FontSize);
        float baseline = top + (lineHeight - (ascent + descent)) * 0.5f + ascent;
        int passes = bold ? 2 : 1;
        var glyphs = DrawList.AddGlyphs(font, _clip, text.Length * passes);
        int n = 0;
        for (int p = 0; p < passes; p++)
        {
            float pen = x + p * 0.6f;
            foreach (char c in text)
            {
                var at = ToPixels(new Vector2(pen, baseline));
                glyphs[n++] = new UIGlyph { Codepoint = c, Position = at, Size = size, Color = color };
                pen += font.GetAdvance(c, FontSize);
            }
        }
        DrawList.TrimGlyphs(glyphs.Length - n);
    }
}
