using System.Reflection;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;

namespace Corvel.UI;

/// <summary>
/// The window manager of one stage scene. One list holds the history of open windows (oldest first, up to the
/// current entry) followed by the queue of scheduled windows. The visible window, the view, follows the current
/// entry one frame later, so the window being left hides before the next one shows. With nothing open the desktop
/// window, which is never listed, is shown.
/// </summary>
public class UIManager : APropertyBindableBehaviour
{
    /// <summary>How <see cref="Open"/> places a window.</summary>
    public enum EOpenType : byte
    {
        /// <summary>Pushed on top of the history.</summary>
        Open = 0,
        /// <summary>Takes the place of the current entry.</summary>
        Replace = 1,
        /// <summary>Appended to the end of the queue.</summary>
        Schedule = 2,
        /// <summary>Inserted right after the current entry, first in the queue.</summary>
        ScheduleFirst = 3,
    }

    /// <summary>The most entries the history keeps; opening past it drops the oldest one.</summary>
    public const int MaxOpened = 128;

    private const string DesktopMissing = "_desktopOpener can not be null";

    // Last-window memory of every manager, keyed by the manager's class name.
    private static readonly Dictionary<string, (int OpenerIndex, object? Data)> _lastOpenedWindowByManager = new(StringComparer.Ordinal);

    private Transform? _windowsContainer;
    private DesktopOpener _desktopOpener = new();
    private bool _preventionLoopOpening = true;
    private readonly List<IOpenerBase> _windowOpeners = new();
    private readonly List<HistoryItem> _stackQueue = new(32);
    private int _currentIndex = -1;
    private short _uidCounter = 10;
    private UIWindow? _desktopWindow;
    private UIWindow? _currentWindow;
    private UIWindow? _currentViewWindow;
    private object? _currentWindowHistoryData;
    private Task _switchWindowsTask = Task.CompletedTask;
    private bool _switchHalfwayDone = true;

    /// <summary>Raised after each view switch with the window just shown.</summary>
    public event Action<UIWindow>? WindowSwitch;

    // ----- editor-set -----

    /// <summary>Where windows made from templates are placed; the manager's own object when unset.</summary>
    public Transform? WindowsContainer { get => _windowsContainer; set => _windowsContainer = value; }

    public DesktopOpener Desktop { get => _desktopOpener; set => _desktopOpener = value ?? new DesktopOpener(); }

    /// <summary>Whether opening A over B over A collapses the older A (see <see cref="Open"/>).</summary>
    public bool PreventionLoopOpening { get => _preventionLoopOpening; set => _preventionLoopOpening = value; }

    // ----- state -----

    public bool IsOnDesktop => _currentWindow == _desktopWindow;
    public bool HasOpenedUI => _currentIndex >= 0;
    public int CountOpened => _currentIndex + 1;
    /// <summary>Entries of the history and the queue together.</summary>
    public int CountAll => _stackQueue.Count;
    public WindowHandle DesktopHandle => new(_desktopWindow, 0);
    public UIWindow? DesktopWindow => _desktopWindow;
    public UIWindow? CurrentWindow => _currentWindow;
    /// <summary>The window actually shown; lags <see cref="CurrentWindow"/> while a switch runs.</summary>
    public UIWindow? CurrentViewWindow => _currentViewWindow;
    public object? CurrentWindowHistoryData => _currentWindowHistoryData;

    /// <summary>None on the desktop, the desktop under the first entry, else the window just below the current one.</summary>
    public UIWindow? PrevWindow => _currentIndex switch
    {
        -1 => null,
        0 => _desktopWindow,
        _ => _stackQueue[_currentIndex - 1].Window,
    };

    /// <summary>The entries, history first, for inspection.</summary>
    public IReadOnlyList<HistoryItem> Entries => _stackQueue;

    /// <summary>The uid of the current entry; 0 on the desktop.</summary>
    internal int CurrentUid => _currentIndex < 0 ? 0 : _stackQueue[_currentIndex].Uid;

    internal IReadOnlyList<IOpenerBase> Openers => _windowOpeners;

    // ----- hooks -----

    protected override void Awake()
    {
        _currentIndex = -1;
        WireOpeners();
        if (_desktopWindow == null)
        {
            if (_desktopOpener == null || _desktopOpener.IsNull) throw new InvalidOperationException(DesktopMissing);
            _desktopOpener.Manager = this;
            _desktopOpener.Open();
        }
        _currentWindow = _desktopWindow;
        _currentViewWindow = _desktopWindow;
        _currentWindowHistoryData = null;
        UIWindow.Internal.Show(_desktopWindow!, 0, null, false);
        try { OnShow(_desktopWindow!); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || _currentWindow == null || !_currentWindow.TryGoBack()) return;
        if (IsOnDesktop) OnBackFromDesktop();
        else Back();
    }

    protected override void OnDestroy()
    {
        if (_currentWindow == null || IsOnDesktop) return;
        for (int i = 0; i < _windowOpeners.Count; i++)
        {
            if (!_windowOpeners[i].Holds(_currentWindow)) continue;
            _lastOpenedWindowByManager[GetType().Name] = (i, _currentWindowHistoryData);
            return;
        }
    }

    /// <summary>The back key was pressed while the desktop is current.</summary>
    protected virtual void OnBackFromDesktop() { }

    /// <summary>Called after a window became the shown view.</summary>
    protected virtual void OnShow(UIWindow window) { }

    // ----- operations -----

    /// <summary>
    /// Opens <paramref name="window"/> with <paramref name="data"/>. Opening the current window again with equal
    /// data changes nothing and gives the empty handle. On the desktop every type opens at once.
    /// </summary>
    public WindowHandle Open(UIWindow window, object? data, EOpenType openType)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (_currentWindow == window && DataEquals(data, _currentWindowHistoryData)) return default;

        _uidCounter = unchecked((short)Math.Max(10, _uidCounter + 1));
        short uid = _uidCounter;

        if (_preventionLoopOpening && _currentIndex > 0)
        {
            var below = _stackQueue[_currentIndex - 1];
            if (below.Window == window && DataEquals(below.Data, data))
            {
                _stackQueue.RemoveAt(_currentIndex - 1);
                _currentIndex--;
            }
        }

        if (IsOnDesktop) openType = EOpenType.Open;
        var entry = new HistoryItem(window, data, uid);
        switch (openType)
        {
            case EOpenType.Open:
                _currentIndex++;
                _stackQueue.Insert(_currentIndex, entry);
                TrimHistory();
                _currentWindow = window;
                RequestSwitch(false);
                break;
            case EOpenType.Replace:
                _stackQueue[_currentIndex] = entry;
                _currentWindow = window;
                RequestSwitch(false);
                break;
            case EOpenType.Schedule:
                _stackQueue.Add(entry);
                break;
            case EOpenType.ScheduleFirst:
                _stackQueue.Insert(_currentIndex + 1, entry);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(openType), openType, null);
        }
        return entry.Handle;
    }

    // A long session of pushes never grows the history past its cap: the oldest entry goes.
    private void TrimHistory()
    {
        if (_currentIndex < MaxOpened) return;
        var dropped = _stackQueue[0];
        _stackQueue.RemoveAt(0);
        _currentIndex--;
        Log.Warning($"[UIManager] - Open: more than {MaxOpened} windows open, the oldest ({dropped}) is dropped", this);
    }

    /// <summary>
    /// Closes the entry of <paramref name="handle"/>. The current entry gives way to the one below it, or with
    /// <paramref name="useQueue"/> (or from the bottom) to the first queued one; any other entry goes quietly.
    /// </summary>
    public WindowHandle Close(WindowHandle handle, bool useQueue)
    {
        if (IsOnDesktop) return DesktopHandle;
        if (handle == _stackQueue[_currentIndex].Handle)
        {
            int removedAt = _currentIndex;
            _stackQueue.RemoveAt(removedAt);
            if (useQueue || removedAt == 0)
            {
                if (_currentIndex >= _stackQueue.Count) _currentIndex = _stackQueue.Count - 1;
            }
            else
            {
                _currentIndex--;
            }
            _currentWindow = _currentIndex < 0 ? _desktopWindow : _stackQueue[_currentIndex].Window;
            RequestSwitch(true);
            return handle;
        }
        for (int i = 0; i < _stackQueue.Count; i++)
        {
            if (_stackQueue[i].Handle != handle) continue;
            _stackQueue.RemoveAt(i);
            if (i < _currentIndex) _currentIndex--;
            break;
        }
        return handle;
    }

    /// <summary>Closes the current window when it lets itself be left; the empty handle when it refuses.</summary>
    public WindowHandle Back()
    {
        if (_currentWindow == null || !_currentWindow.TryGoBack()) return default;
        if (IsOnDesktop) return DesktopHandle;
        return Close(_stackQueue[_currentIndex].Handle, false);
    }

    public void CloseAll()
    {
        if (_stackQueue.Count == 0) return;
        _stackQueue.Clear();
        _currentIndex = -1;
        _currentWindow = _desktopWindow;
        RequestSwitch(true);
    }

    /// <summary>Opens again the window that was current when a manager of this class was last destroyed.</summary>
    public void OpenLastWindow()
    {
        if (!_lastOpenedWindowByManager.TryGetValue(GetType().Name, out var last)) return;
        if (last.OpenerIndex >= _windowOpeners.Count)
            throw new ArgumentOutOfRangeException(nameof(last.OpenerIndex), last.OpenerIndex, "no opener at the remembered index");
        Open(_windowOpeners[last.OpenerIndex].Window!, last.Data, EOpenType.Open);
    }

    /// <summary>Replaces the desktop; only before the manager's start-up.</summary>
    public void SetDesktop(UIWindow window)
    {
        if (_currentWindow != null || _currentViewWindow != null)
        {
            Log.Error("[Internal] - SetDesktop: too late to replace the desktop; it must be set before the manager's start-up", this);
            return;
        }
        _desktopWindow = window;
    }

    public void SetDesktopOpener(DesktopOpener opener) => _desktopOpener = opener;

    /// <summary>Whether any entry, history or queue, has this uid.</summary>
    public bool ContainsUid(int uid)
    {
        for (int i = 0; i < _stackQueue.Count; i++)
            if (_stackQueue[i].Uid == uid) return true;
        return false;
    }

    /// <summary>The last view switch started (completed when none runs).</summary>
    public Task SwitchTask => _switchWindowsTask;

    // ----- view switch -----

    private void RequestSwitch(bool closing)
    {
        if (!_switchWindowsTask.IsCompleted && !_switchHalfwayDone) return;
        _switchWindowsTask = SwitchWindows(_switchWindowsTask, closing);
    }

    private async Task SwitchWindows(Task previous, bool closing)
    {
        try
        {
            var ct = DestroyCancellationToken;
            await FrameTask.NextFrame(ct);
            await FrameTask.WaitWhile(() => !previous.IsCompleted, ct);
            _switchHalfwayDone = false;

            var view = _currentViewWindow;
            if (view.IsAlive())
            {
                UIWindow.Internal.Hide(view!, !closing);
                float hide = view!.AnimateHide();
                if (hide > 0f) await FrameTask.Delay(hide, unscaled: true, ct);
            }
            _switchHalfwayDone = true;

            UIWindow? next;
            object? data;
            short uid;
            bool fromHistory;
            if (_currentIndex < 0)
            {
                next = _desktopWindow;
                data = null;
                uid = 0;
                fromHistory = true;
            }
            else
            {
                var entry = _stackQueue[_currentIndex];
                next = entry.Window;
                data = entry.Data;
                uid = entry.Uid;
                fromHistory = entry.WasShowed;
                entry.WasShowed = true;
                _stackQueue[_currentIndex] = entry;
            }
            _currentViewWindow = next;
            _currentWindowHistoryData = data;

            if (next.IsAlive())
            {
                UIWindow.Internal.Show(next!, uid, data, fromHistory);
                try { WindowSwitch?.Invoke(next!); }
                catch (Exception e) { Log.Exception(e, this); }
                try { OnShow(next!); }
                catch (Exception e) { Log.Exception(e, this); }
                float show = next!.AnimateShow();
                if (show > 0f) await FrameTask.Delay(show, unscaled: true, ct);
            }
        }
        catch (OperationCanceledException)
        {
            // The stage went away mid-switch.
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        finally
        {
            _switchHalfwayDone = false;
        }
    }

    // ----- start-up -----

    private void WireOpeners()
    {
        for (var type = GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            foreach (var field in fields)
            {
                if (!IsOpenerType(field.FieldType)) continue;
                if (field.GetValue(this) is not IOpenerBase opener || opener.IsNull) continue;
                opener.Manager = this;
                _windowOpeners.Add(opener);
            }
        }
    }

    private static bool IsOpenerType(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(OpenerBase<>)) return true;
        return false;
    }

    private static bool DataEquals(object? a, object? b) => ReferenceEquals(a, b) || (a != null && a.Equals(b));

    /// <summary>Clears the memory of every manager's last window (for tests and a fresh game).</summary>
    internal static void ForgetLastWindows() => _lastOpenedWindowByManager.Clear();

    // ----- nested types -----

    /// <summary>One entry of the history or the queue.</summary>
    public struct HistoryItem
    {
        public UIWindow Window;
        public object? Data;
        public short Uid;
        public bool WasShowed;

        public HistoryItem(UIWindow window, object? data, short uid)
        {
            Window = window;
            Data = data;
            Uid = uid;
            WasShowed = false;
        }

        public readonly WindowHandle Handle => new(Window, Uid);

        public override readonly string ToString()
        {
            var manager = Window?.Manager;
            bool current = manager != null && manager.HasOpenedUI && manager.Entries[manager.CountOpened - 1].Handle == Handle;
            var name = Window?.SceneObject?.Name.Replace("Window", "", StringComparison.Ordinal) ?? "null";
            return string.Format("{0:D3} {1} {2} data:{3}", Uid, current ? " ♦ " : " ○ ", name, Data);
        }
    }

    /// <summary>
    /// A window and the uid of the entry it was opened for. The default value is the empty handle; the desktop's
    /// handle has uid 0. The waits end once a frame's test holds; each needs the window's manager.
    /// </summary>
    public readonly struct WindowHandle : IEquatable<WindowHandle>
    {
        private readonly UIWindow? _window;
        private readonly int _uid;

        public WindowHandle(UIWindow? window, int uid)
        {
            _window = window;
            _uid = uid;
        }

        public UIWindow? Window => _window;
        public int Uid => _uid;
        public bool IsEmpty => _window == null && _uid == 0;

        public bool Equals(WindowHandle other) => ReferenceEquals(_window, other._window) && _uid == other._uid;
        public override bool Equals(object? obj) => obj is WindowHandle other && Equals(other);
        public override int GetHashCode() => _window == null ? _uid : (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_window) * 397) ^ _uid;
        public static bool operator ==(WindowHandle a, WindowHandle b) => a.Equals(b);
        public static bool operator !=(WindowHandle a, WindowHandle b) => !a.Equals(b);

        public override string ToString() => _window == null ? "null" : string.Format("WindowHandle {0} of {1}", _uid, _window.Name);

        /// <summary>
        /// Ends when the entry has become current (gives the window) or is no longer listed (gives none). The
        /// desktop's handle ends when nothing is listed and the desktop is shown.
        /// </summary>
        public async Task<UIWindow?> WaitOpen()
        {
            var (window, manager) = Parts();
            int uid = _uid;
            if (uid == 0)
            {
                await FrameTask.WaitUntil(() => manager.CountAll == 0 && manager.CurrentViewWindow == window, manager.DestroyCancellationToken);
                return manager.CurrentWindow == window ? window : null;
            }
            bool IsCurrent() => manager.CurrentWindow == window && manager.CurrentUid == uid;
            await FrameTask.WaitUntil(() => !manager.ContainsUid(uid) || IsCurrent(), manager.DestroyCancellationToken);
            return IsCurrent() ? window : null;
        }

        /// <summary>As <see cref="WaitOpen"/>, but an entry counts as open only once the switch has shown it.</summary>
        public async Task<UIWindow?> WaitOpenView()
        {
            var (window, manager) = Parts();
            int uid = _uid;
            if (uid == 0) return await WaitOpen();
            bool IsShown() => manager.CurrentWindow == window && manager.CurrentUid == uid && manager.CurrentViewWindow == window;
            await FrameTask.WaitUntil(() => !manager.ContainsUid(uid) || IsShown(), manager.DestroyCancellationToken);
            return IsShown() ? window : null;
        }

        /// <summary>Ends when the entry is no longer listed; at once for uid 0.</summary>
        public async Task WaitClose()
        {
            if (_uid == 0) return;
            var (_, manager) = Parts();
            int uid = _uid;
            await FrameTask.WaitWhile(() => manager.ContainsUid(uid), manager.DestroyCancellationToken);
        }

        /// <summary>Ends when the entry is no longer listed and the switch has shown another view; at once for uid 0.</summary>
        public async Task WaitCloseView()
        {
            if (_uid == 0) return;
            var (_, manager) = Parts();
            var self = this;
            await FrameTask.WaitWhile(() => manager.ContainsUid(self._uid) || (manager.CurrentViewWindow is { } view && view.Handle == self),
                manager.DestroyCancellationToken);
        }

        private (UIWindow Window, UIManager Manager) Parts()
        {
            var window = _window ?? throw new InvalidOperationException("The empty window handle has no window to wait for.");
            var manager = window.Manager ?? throw new InvalidOperationException($"The window {window.Name} has no manager.");
            return (window, manager);
        }
    }

    /// <summary>What the manager needs of an opener.</summary>
    public interface IOpenerBase
    {
        /// <summary>No window and no template assigned.</summary>
        bool IsNull { get; }

        /// <summary>The window instance, made from the template on first use.</summary>
        UIWindow? Window { get; }

        UIManager? Manager { get; set; }

        /// <summary>Whether this opener's instance is <paramref name="window"/>, without making one.</summary>
        bool Holds(UIWindow window);
    }

    /// <summary>The non-generic root of all openers.</summary>
    public abstract class OpenerRoot
    {
    }

    /// <summary>
    /// A stage view's field through which it opens one window: either a window placed in the scene, or a template
    /// from which the window is made once, on first use, under the manager's window container.
    /// </summary>
    public class OpenerBase<TWindow> : OpenerRoot, IOpenerBase where TWindow : UIWindow
    {
        private UIManager? _uiManager;
        private TWindow? _window;
        private Template? _template;

        public OpenerBase() { }

        public OpenerBase(TWindow window) => _window = window;

        public OpenerBase(Template template) => _template = template;

        public UIManager? Manager { get => _uiManager; set => _uiManager = value; }

        /// <summary>A window placed in the scene (editor-set), or the instance made from the template.</summary>
        public TWindow? WindowInstance { get => _window; set => _window = value; }

        /// <summary>The template the window is made from when no window is placed.</summary>
        public Template? Template { get => _template; set => _template = value; }

        public virtual bool IsNull => _window == null && _template == null;

        /// <summary>The window, made from the template on first use.</summary>
        public virtual UIWindow? Window => GetInstance();

        public bool IsOpened
        {
            get
            {
                var window = GetInstance();
                return window != null && _uiManager != null && _uiManager.CurrentWindow == window;
            }
        }

        public bool Holds(UIWindow window) => _window != null && ReferenceEquals(_window, window);

        /// <summary>The placed window, or the copy of the template, made once and reused.</summary>
        public TWindow? GetInstance()
        {
            if (_window.IsAlive() && _window!.SceneObject.Scene.IsLoaded) return _window;
            if (_template == null) return null;
            var manager = _uiManager ?? throw new InvalidOperationException($"The opener of {typeof(TWindow).Name} has no manager yet.");
            var container = manager.WindowsContainer ?? manager.Transform;
            // Built under an inactive holder so nothing of the copy wakes before its first showing.
            var holder = new SceneObject("Window Holder", null, container);
            holder.SetActive(false);
            var root = SceneObject.Instantiate(_template, holder.Transform);
            root.SetActive(false);
            root.Transform.SetParent(container, false);
            EngineObject.DestroyImmediate(holder);
            var window = root.GetComponent<TWindow>()
                ?? throw new InvalidOperationException($"The template {_template.Name} has no {typeof(TWindow).Name} on its root.");
            window.Manager = manager;
            _window = window;
            return window;
        }

        public WindowHandle Open(object? data, EOpenType openType)
        {
            var window = GetInstance() ?? throw new InvalidOperationException($"The opener of {typeof(TWindow).Name} has no window.");
            var manager = _uiManager ?? window.Manager ?? throw new InvalidOperationException($"The opener of {typeof(TWindow).Name} has no manager.");
            return manager.Open(window, data, openType);
        }
    }

    /// <summary>The opener of the desktop: its <see cref="Open()"/> makes its window the manager's desktop.</summary>
    public class DesktopOpener : OpenerBase<UIWindow>
    {
        public DesktopOpener() { }

        public DesktopOpener(UIWindow window) : base(window) { }

        public DesktopOpener(Template template) : base(template) { }

        public void Open()
        {
            var window = GetInstance() ?? throw new InvalidOperationException(DesktopMissing);
            (Manager ?? throw new InvalidOperationException("The desktop opener has no manager.")).SetDesktop(window);
        }
    }
}
