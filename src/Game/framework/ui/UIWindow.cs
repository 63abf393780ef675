using Corvel.UI.Bindings;
using Engine;

namespace Corvel.UI;

/// <summary>
/// Base of every window: a bindable component on its own scene object, which the window manager activates while
/// the window is the shown view and deactivates when it hides.
/// </summary>
public class UIWindow : APropertyBindableBehaviour
{
    private UIManager? _manager;
    private short _uid;
    private object? _historyData;

    /// <summary>The owning manager: editor-set, else the first one among the parent objects (inactive ones too).</summary>
    public UIManager? Manager
    {
        get
        {
            if (_manager.IsAlive()) return _manager;
            _manager = FindManager();
            return _manager;
        }
        set => _manager = value;
    }

    /// <summary>This window with the uid of the entry it was last shown for (0 before its first showing).</summary>
    public UIManager.WindowHandle Handle => new(this, _uid);

    /// <summary>The data the window was last shown with.</summary>
    public object? HistoryData => _historyData;

    /// <summary>The window still exists in a loaded scene and is its manager's current window.</summary>
    public bool IsOpened =>
        this.IsAlive() && SceneObject.IsAlive() && SceneObject.Scene.IsLoaded && Manager is { } m && m.CurrentWindow == this;

    protected override void Awake()
    {
        if (!_manager.IsAlive()) _manager = FindManager();
    }

    private UIManager? FindManager() => SceneObject?.Transform.Parent?.SceneObject.GetComponentInParent<UIManager>(true);

    /// <summary>Whether the back key (or <see cref="UIManager.Back"/>) may close this window.</summary>
    public virtual bool TryGoBack() => true;

    /// <summary>
    /// Activates the window and, when it is ready for binding, makes every bindable source under it read again.
    /// <paramref name="fromHistory"/> is true when the entry had been shown before.
    /// </summary>
    public virtual void Show(bool fromHistory)
    {
        SceneObject.SetActive(true);
        if (!ReadyForBind) return;
        var sources = GetComponentsInChildren<APropertyBindableBehaviour>();
        foreach (var source in sources)
        {
            if (source.SceneObject == SceneObject) source.MakeBindReadyAndRebindAll();
            else source.RebindAll(null);
        }
    }

    /// <summary>Deactivates the window; <paramref name="toHistory"/> is true when another window opened over it.</summary>
    public virtual void Hide(bool toHistory) => SceneObject.SetActive(false);

    /// <summary>Closes this window's own entry.</summary>
    [Callable]
    public void Close()
    {
        var manager = Manager;
        if (manager == null)
        {
            Log.Error($"[UIWindow] - Close: {Name} has no manager", this);
            return;
        }
        manager.Close(Handle, false);
    }

    /// <summary>Seconds the manager waits after hiding this window.</summary>
    public virtual float AnimateHide() => 0f;

    /// <summary>Seconds the manager waits after showing this window.</summary>
    public virtual float AnimateShow() => 0f;

    public override string ToString() =>
        string.Format("{0}({1}), is opened {2}{3}", Name, GetType().Name, IsOpened, _historyData != null ? string.Format(", data {0}", _historyData) : "");

    /// <summary>The manager's side of showing and hiding: the window's own call is guarded, the activation is not.</summary>
    public static class Internal
    {
        public static void Show(UIWindow owner, short uid, object? data, bool fromHistory)
        {
            owner._uid = uid;
            owner._historyData = data;
            try { owner.Show(fromHistory); }
            catch (Exception e) { Log.Exception(e, owner); }
            owner.SceneObject.SetActive(true);
        }

        public static void Hide(UIWindow owner, bool toHistory)
        {
            try { owner.Hide(toHistory); }
            catch (Exception e) { Log.Exception(e, owner); }
            owner.SceneObject.SetActive(false);
        }
    }
}

/// <summary>A window that hands back a value once it has closed.</summary>
public interface IUIWindowWithResult<out T>
{
    T GetResult();
}

/// <summary>The handle of a result window; <see cref="WaitResult"/> gives the value after the window was shown and left.</summary>
public readonly struct ResultWindowHandle<TResult>
{
    public readonly UIManager.WindowHandle Hwnd;

    public ResultWindowHandle(UIManager.WindowHandle hwnd) => Hwnd = hwnd;

    /// <summary>
    /// Waits until the window is shown, then until another view has replaced it, and gives its result. Fails when
    /// the entry was closed before it was ever shown, or the window has no result of this type.
    /// </summary>
    public async Task<TResult> WaitResult()
    {
        var hwnd = Hwnd;
        var window = await hwnd.WaitOpenView()
            ?? throw new InvalidOperationException($"{hwnd} was closed or replaced before it was shown; it has no result.");
        await hwnd.WaitCloseView();
        if (window is not IUIWindowWithResult<TResult> result)
            throw new InvalidCastException($"{window.GetType().Name} gives no result of type {typeof(TResult).Name}.");
        return result.GetResult();
    }

    public override string ToString() => Hwnd.ToString();
}
