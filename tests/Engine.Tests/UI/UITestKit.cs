/*
 * Gives UI tests a headless engine with a canvas, a component that journals pointer events, a log
 * sink and a one-shot input source. The pointer helpers write to the input state and then step a
 * frame, so a test can assert as soon as they return. The fixture and the log capture hold on to
 * outside state, the engine and the log's sink list, so each needs disposing.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A test engine with a screen of a chosen size, a root canvas and pointer helpers.</summary>
public sealed class UIFixture : IDisposable
{
    private readonly TestEngine _t = new();

    public UIFixture(int width = 1280, int height = 720, float scale = 1f)
    {
        Platform = (HeadlessPlatform)Engine.Platform;
        Platform.ScreenWidth = width;
        Platform.ScreenHeight = height;
        Canvas = UIObject.CreateCanvas("Canvas");
        Canvas.GetComponent<CanvasScaler>()!.ScaleFactor = scale;
        // Forced here because the constructor steps no frame, while some tests read rects before
        // their first step.
        Canvas.RectTransform!.ForceUpdateRectTransforms();
    }

    public EngineRuntime Engine => _t.Engine;
    public HeadlessPlatform Platform { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;
    /// <summary>
    /// Goes through the current runtime and not through the field, so this fixture's engine has to
    /// be the current one when a pointer helper runs.
    /// </summary>
    public InputState Input => EngineRuntime.Current.Input;
    public EventSystem Events => EventSystem.Of(Engine);
    public UIDrawList DrawList => UIDrawList.Of(Engine);

    public void Step(int frames = 1) => _t.Step(frames);

    /// <summary>A point-anchored object at the canvas's bottom-left with its lower-left corner at (x, y).</summary>
    public static RectTransform Place(SceneObject o, float x, float y, float w, float h)
    {
        // With both anchors and the pivot at zero, the size delta is the size itself and the
        // position is measured from the parent's lower-left corner. Placing (10, 20, 64, 32)
        // covers x 10..74 and y 20..52.
        var rt = o.RectTransform();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public Image AddImage(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var o = UIObject.Create(name, parent ?? Root);
        Place(o, x, y, w, h);
        return o.Add(new Image());
    }

    public void MoveTo(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Step();
    }

    public void Press(float x, float y)
    {
        // The button stays down after this returns, so later MoveTo calls act as a drag until
        // Release.
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
    }

    public void Release(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Click(float x, float y)
    {
        // Press and release need a frame each, so a click costs two frames in tests that count
        // time.
        Press(x, y);
        Release(x, y);
    }

    public void Dispose() => _t.Dispose();
}

/// <summary>Writes every pointer event it gets to a shared journal as "name:event".</summary>
public sealed class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Settable so that several recorders can write to one list, which then shows the order of
    /// events across objects.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public Vector2 LastScroll { get; private set; }

    private void Note(string what) => Journal.Add($"{Name}:{what}");

    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnInitializePotentialDrag(PointerEventData e) => Note("init-drag");
    public void OnBeginDrag(PointerEventData e) => Note("begin-drag");
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnEndDrag(PointerEventData e) => Note("end-drag");
    public void OnDrop(PointerEventData e) => Note("drop");
    public void OnScroll(PointerEventData e) { LastScroll = e.ScrollDelta; Note("scroll"); }
}

/// <summary>Collects log entries while alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    /// <summary>
    /// The initializer of Entries runs before this body, so the list exists by the time the sink
    /// can receive an entry.
    /// </summary>
    public LogCapture() => Log.AddSink(this);
    public List<(LogLevel Level, string Message, Exception? Exception)> Entries { get; } = new();
    public void Write(LogLevel level, string message, Exception? exception, object? context) => Entries.Add((level, message, exception));
    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Runs an action on the input state after the frame's poll (for per-frame values such as scroll).</summary>
public sealed class ScriptedInput : IInputSource
{
    public Action<InputState>? Next { get; set; }

    public void Poll(InputState state)
    {
        // Cleared before the call, so an action runs for one poll only and may queue a successor,
        // which clearing afterwards would wipe.
        var a = Next;
        Next = null;
        a?.Invoke(state);
    }
}
