/*
 * Sets up the scene in which the window manager is tested, and records what the manager does
 * there. The WindowStage constructor resets the remembered windows, loads a scene through Build
 * and clears the journal, so a test starts on the desktop with an empty record. The test windows
 * write their shows and hides into the stage's one journal list, while TestManager keeps its own
 * record of shown names and of backs that reached the desktop. Tests then call the manager,
 * advance frames with Step or Press, and read the result through Listing, Active and Journal.
 */
using Corvel.UI;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>A window that writes what the manager does to it into the stage's journal.</summary>
public class TestWindow : UIWindow
{
    public List<string>? Journal { get; set; }
    public bool AllowBack { get; set; } = true;
    public bool ThrowOnShow { get; set; }
    public int Awakes { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Awakes++;
    }

    /// <summary>
    /// AllowBack alone decides; the base class isn't asked.
    /// </summary>
    public override bool TryGoBack() => AllowBack;

    public override void Show(bool fromHistory)
    {
        // Written before the possible throw, so a show that fails is still in the journal.
        Journal?.Add($"+{Name}{(fromHistory ? "^" : "")}");
        if (ThrowOnShow) throw new InvalidOperationException("show failed");
        base.Show(fromHistory);
    }

    public override void Hide(bool toHistory)
    {
        Journal?.Add($"-{Name}{(toHistory ? "^" : "")}");
        base.Hide(toHistory);
    }
}

/// <summary>A window that answers a number.</summary>
public class NumberWindow : TestWindow, IUIWindowWithResult<int>
{
    public int Answer { get; set; }
    public int GetResult() => Answer;
}

public class TestManager : UIManager
{
    /// <summary>
    /// The openers start as plain instances, and a stage's configure callback can replace them
    /// through the properties before the root turns active.
    /// </summary>
    private OpenerBase<TestWindow> _first = new();
    private OpenerBase<TestWindow> _unassigned = new();
    private OpenerBase<NumberWindow> _number = new();

    public OpenerBase<TestWindow> First { get => _first; set => _first = value; }
    public OpenerBase<TestWindow> Unassigned { get => _unassigned; set => _unassigned = value; }
    public OpenerBase<NumberWindow> Number { get => _number; set => _number = value; }

    public int BacksFromDesktop { get; private set; }
    public List<string> Shown { get; } = new();

    protected override void OnBackFromDesktop() => BacksFromDesktop++;

    protected override void OnShow(UIWindow window) => Shown.Add(window.Name);
}

/// <summary>
/// A stage scene: a manager with a desktop and windows A, B, C and X under it (all inactive until shown), in a
/// game sandbox. <see cref="Journal"/> lists every show (+) and hide (-), "^" marking from/to history.
/// </summary>
public sealed class WindowStage : IDisposable
{
    public WindowStage(Action<TestManager, Transform>? configure = null, bool preventLoops = true, bool forgetLastWindows = true)
    {
        // This state is static and outlives a stage. Pass false to let a new stage see what an
        // earlier one left behind.
        if (forgetLastWindows) UIManager.ForgetLastWindows();
        Sandbox.PassFirstScene();
        Sandbox.Load("Stage", _ => Build(configure, preventLoops));
        // Drops what start-up wrote. Manager.Shown isn't cleared and still begins with the
        // desktop.
        Journal.Clear();
    }

    public GameSandbox Sandbox { get; } = new();
    public List<string> Journal { get; } = new();
    public TestManager Manager { get; private set; } = null!;
    public TestWindow Desktop { get; private set; } = null!;
    public Dictionary<string, TestWindow> Windows { get; } = new();

    public TestWindow this[string name] => Windows[name];

    private void Build(Action<TestManager, Transform>? configure, bool preventLoops)
    {
        var root = UIObject.Create("Stage");
        // The root stays inactive while it is filled, so the windows, the desktop opener and
        // configure's changes are all in place when it is activated at the end.
        root.SetActive(false);
        root.Add(new Canvas());
        Desktop = MakeWindow<TestWindow>("Desktop", root.Transform);
        foreach (var name in new[] { "A", "B", "C", "X" }) Windows[name] = MakeWindow<TestWindow>(name, root.Transform);
        Manager = root.Add(new TestManager { Desktop = new UIManager.DesktopOpener(Desktop), PreventionLoopOpening = preventLoops });
        // The last chance to set openers or add windows before the manager starts.
        configure?.Invoke(Manager, root.Transform);
        root.SetActive(true);
    }

    /// <summary>
    /// Only builds the window. It isn't added to Windows, so Active doesn't report it unless the
    /// caller adds it there.
    /// </summary>
    public T MakeWindow<T>(string name, Transform parent) where T : TestWindow, new()
    {
        var o = UIObject.Create(name, parent);
        var w = o.Add(new T { Journal = Journal });
        // The window has its own inactive flag, so activating the root doesn't bring it up; it
        // waits for the manager to show it.
        o.SetActive(false);
        return w;
    }

    public void Step(int frames = 1) => Sandbox.Step(frames);

    /// <summary>One frame in which <paramref name="key"/> goes down.</summary>
    public void Press(Key key) => Press(Sandbox, key);

    /// <summary>
    /// Static, so that it also works on a sandbox without a stage.
    /// </summary>
    public static void Press(GameSandbox sandbox, Key key)
    {
        void Down(EngineRuntime e) => e.Input.SetKey(key, true);
        // The key is set from the InputPolled event, inside the frame. After the step the handler
        // is removed and the key released, so it is down for this one frame.
        sandbox.Engine.InputPolled += Down;
        sandbox.Step();
        sandbox.Engine.InputPolled -= Down;
        sandbox.Engine.Input.SetKey(key, false);
    }

    /// <summary>The entries as names, the current one in brackets; empty on the desktop.</summary>
    public string Listing()
    {
        var parts = new List<string>();
        for (int i = 0; i < Manager.CountAll; i++)
        {
            var name = Manager.Entries[i].Window.Name;
            // Entries past CountOpened - 1 are the queue. After "+A >B" CountOpened is 1 and
            // CountAll 2, which gives "[A] B".
            parts.Add(i == Manager.CountOpened - 1 ? $"[{name}]" : name);
        }
        return string.Join(" ", parts);
    }

    /// <summary>The windows whose objects are active.</summary>
    public string Active() =>
        string.Join(" ", new[] { Desktop }.Concat(Windows.Values).Where(w => w.SceneObject.ActiveSelf).Select(w => w.Name));

    public void Dispose() => Sandbox.Dispose();
}
