/*
 * Tests how window handles are awaited and how openers create, register and reopen windows. A
 * stage supplies a manager with a desktop and named windows, and time moves only when a test steps
 * it, so the frame in which a wait ends can be stated exactly. Opening or closing changes the
 * manager's list at once, while the visible window follows in later frames; the tests look at both
 * moments. Openers are assigned in a callback passed to the stage, and a template delays building
 * the window until it is needed.
 */
using Corvel.UI;
using Engine;
using Engine.UI;
using static Corvel.UI.UIManager;

namespace Game.Tests.UI;

public class WindowHandleTests
{
    /// <summary>Frames stepped until the task ended (0: it had already ended).</summary>
    private static int FramesUntil(WindowStage s, Task task, int max = 10)
    {
        for (int i = 0; i <= max; i++)
        {
            // Looks before stepping, so a task that is already finished gives 0 and a task ended
            // by the first step gives 1. The -1 below stands for a wait that did not end within
            // the limit.
            if (task.IsCompleted) return i;
            s.Step();
        }
        return -1;
    }

    [Theory]
    // What is awaited, what happens once the wait started, frames until it ends. A wait that does not end at
    // once is tested in each frame's task pump: a close is seen in the next frame, the view switch it starts
    // runs in that same pump after the test, so a close-view ends one frame later.
    [InlineData("open", "", 0)]
    [InlineData("open-view", "", 1)]
    [InlineData("close", "close", 1)]
    [InlineData("close-view", "close", 2)]
    [InlineData("close", "replace", 1)]
    [InlineData("close-view", "replace", 2)]
    [InlineData("close", "", -1)]
    [InlineData("close-view", "cover", -1)] // another window over it: still listed
    public void Waits_end_in_the_frame_their_condition_first_holds(string wait, string then, int frames)
    {
        using var s = new WindowStage();
        var handle = s.Manager.Open(s["A"], null, EOpenType.Open);
        // Lets the window be shown first, so that the close cases start from a visible window. The
        // open cases must start without this frame, since it is the one they count.
        if (wait.StartsWith("close")) s.Step();
        Task task = wait switch
        {
            "open" => handle.WaitOpen(),
            "open-view" => handle.WaitOpenView(),
            "close" => handle.WaitClose(),
            _ => handle.WaitCloseView(),
        };
        switch (then)
        {
            case "close": s.Manager.Close(handle, false); break;
            case "replace": s.Manager.Open(s["B"], null, EOpenType.Replace); break;
            case "cover": s.Manager.Open(s["B"], null, EOpenType.Open); break;
        }
        Assert.Equal(frames, FramesUntil(s, task));
        // Only the two open waits carry a window; the close waits are plain tasks and skip this
        // check.
        if (task is Task<UIWindow?> opened && frames >= 0) Assert.Same(s["A"], opened.Result);
    }

    [Fact]
    public void A_window_closed_before_it_was_shown_gives_no_window_and_no_result()
    {
        using var s = new WindowStage();
        s.Manager.Open(s["A"], null, EOpenType.Open);
        var number = s.MakeWindow<NumberWindow>("N", s.Manager.Transform);
        // Scheduled behind A, which stays open, so this window is listed but does not get its turn
        // before it is closed.
        var scheduled = s.Manager.Open(number, null, EOpenType.Schedule);
        var open = scheduled.WaitOpen();
        var view = scheduled.WaitOpenView();
        var result = new ResultWindowHandle<int>(scheduled).WaitResult();
        s.Step();
        s.Manager.Close(scheduled, false);
        // These waits start after the close and are complete at once. The open waits began earlier
        // and need the frames stepped below to notice it.
        Assert.True(scheduled.WaitClose().IsCompleted);
        Assert.True(scheduled.WaitCloseView().IsCompleted);
        s.Step(2);
        Assert.Null(open.Result);
        Assert.Null(view.Result);
        // A task wraps its failure in an AggregateException, so the real one is inside. A missing
        // result is an error here, unlike the two open waits, which end normally with null.
        Assert.IsType<InvalidOperationException>(result.Exception!.InnerException);
    }

    [Fact]
    public void A_typed_result_comes_after_the_window_was_left_and_the_next_view_shown()
    {
        using var s = new WindowStage();
        var number = s.MakeWindow<NumberWindow>("N", s.Manager.Transform);
        var handle = new ResultWindowHandle<int>(s.Manager.Open(number, null, EOpenType.Open));
        var result = handle.WaitResult();
        // Waits on the same window but asks for bool where it answers with an int. The mismatch
        // comes out as a failed task, not as an exception from this call.
        var wrongType = new ResultWindowHandle<bool>(handle.Hwnd).WaitResult();
        s.Step(3);
        Assert.False(result.IsCompleted);
        // The answer must be in place before Close, because the result is read only after the
        // window was left.
        number.Answer = 7;
        number.Close();
        Assert.False(result.IsCompleted);
        s.Step();
        // One frame after the close the desktop is already the current view, but the result
        // arrives in the frame after that.
        Assert.Same(s.Desktop, s.Manager.CurrentViewWindow);
        s.Step();
        Assert.Equal(7, result.Result);
        Assert.IsType<InvalidCastException>(wrongType.Exception!.InnerException);
    }

    [Fact]
    public void The_empty_handle_is_closed_but_cannot_be_waited_open()
    {
        using var s = new WindowStage();
        var empty = s.Manager.Open(s.Desktop, null, EOpenType.Open); // the current window with equal data
        Assert.Equal(default, empty);
        // Nothing was opened, so there is nothing left to close and both close waits succeed at
        // once. The waits for opening or for a result could never end and fail instead.
        Assert.True(empty.WaitClose().IsCompletedSuccessfully);
        Assert.True(empty.WaitCloseView().IsCompletedSuccessfully);
        Assert.IsType<InvalidOperationException>(empty.WaitOpen().Exception!.InnerException);
        Assert.IsType<InvalidOperationException>(new ResultWindowHandle<bool>(empty).WaitResult().Exception!.InnerException);
    }

    [Fact]
    public void The_desktop_handle_opens_once_nothing_is_listed_and_the_desktop_is_shown()
    {
        using var s = new WindowStage();
        var a = s.Manager.Open(s["A"], null, EOpenType.Open);
        var desktop = s.Manager.DesktopHandle.WaitOpen();
        // While A is listed, the wait for the desktop stays open however many frames pass.
        s.Step(2);
        Assert.False(desktop.IsCompleted);
        s.Manager.Close(a, false);
        // The same two frames as a close-view wait: one to see the close, one more for the view
        // switch.
        Assert.Equal(2, FramesUntil(s, desktop));
        Assert.Same(s.Desktop, desktop.Result);
    }
}

public class OpenerTests
{
    /// <summary>
    /// Takes the manager because the set-up callbacks cannot use the stage variable, which has no
    /// value until the stage's constructor returns.
    /// </summary>
    private static TestWindow WindowA(TestManager m) => m.GetComponentsInChildren<TestWindow>(true).First(w => w.Name == "A");

    private static Template NumberTemplate(List<int> builds) => new("Number Window", parent =>
    {
        // One entry for each build, so the length of the list tells how often the template ran.
        builds.Add(1);
        var o = UIObject.Create("Number Window", parent);
        o.Add(new NumberWindow());
        return o;
    });

    [Fact]
    public void Openers_with_a_window_are_wired_in_declaration_order_with_the_desktop_last()
    {
        var builds = new List<int>();
        using var s = new WindowStage((m, _) =>
        {
            m.First = new OpenerBase<TestWindow>(WindowA(m));
            m.Number = new OpenerBase<NumberWindow>(NumberTemplate(builds));
        });
        var openers = s.Manager.Openers;
        // The opener without a window is left out of the list, and its Manager stays null.
        Assert.Equal(new IOpenerBase[] { s.Manager.First, s.Manager.Number, s.Manager.Desktop }, openers);
        Assert.All(openers, o => Assert.Same(s.Manager, o.Manager));
        Assert.Null(s.Manager.Unassigned.Manager);
        Assert.Empty(builds); // nothing is made before it is used
    }

    [Fact]
    public void A_template_window_is_made_once_under_the_container_and_wakes_when_first_shown()
    {
        var builds = new List<int>();
        // Filled in by the callback below and kept outside it, so that the test can compare the
        // parent later.
        Transform? container = null;
        using var s = new WindowStage((m, root) =>
        {
            container = UIObject.Create("Windows", root).Transform;
            m.WindowsContainer = container;
            m.Number = new OpenerBase<NumberWindow>(NumberTemplate(builds));
        });
        // Asking for the instance builds the window but leaves it inactive, so its Awake must not
        // have run yet.
        var window = s.Manager.Number.GetInstance()!;
        Assert.Same(container, window.Transform.Parent);
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Equal(0, window.Awakes);

        s.Manager.Number.Open(null, EOpenType.Open);
        s.Step();
        Assert.Equal(1, window.Awakes);
        Assert.True(s.Manager.Number.IsOpened);
        window.Close();
        s.Step();
        // The second opening has to reuse the first window: one build, one awake and one child in
        // the container.
        s.Manager.Number.Open(null, EOpenType.Open);
        s.Step();
        Assert.Single(builds);
        Assert.Same(window, s.Manager.Number.GetInstance());
        Assert.Equal(1, window.Awakes);
        Assert.Single(container!.Children);
    }

    [Fact]
    public void The_window_left_open_is_remembered_per_manager_class_and_opened_again()
    {
        object data = "page 3";
        using (var first = new WindowStage((m, _) => m.First = new OpenerBase<TestWindow>(WindowA(m))))
        {
            var target = first.Manager.First.GetInstance()!;
            first.Manager.First.Open(data, EOpenType.Open);
            first.Step();
            // Removes the first manager and gives the engine a frame to carry it out, so the
            // memory of the last window must outlive its manager.
            EngineObject.Destroy(first.Manager.SceneObject);
            first.Step();
            // The second stage has windows of its own and must not clear the remembered one, hence
            // the false. The window is found again for the new manager, and its data is the very
            // same object, not a copy.
            using var second = new WindowStage((m, _) => m.First = new OpenerBase<TestWindow>(WindowA(m)), forgetLastWindows: false);
            second.Manager.OpenLastWindow();
            Assert.Equal($"[{target.Name}]", second.Listing());
            Assert.Same(data, second.Manager.Entries[0].Data);
        }
    }

    [Fact]
    public void A_window_finds_its_manager_among_its_parents_and_reports_when_opened()
    {
        using var s = new WindowStage();
        Assert.Same(s.Manager, s["A"].Manager);
        Assert.False(s["A"].IsOpened);
        s.Manager.Open(s["A"], 5, EOpenType.Open);
        // True straight after Open, before any frame; the data is read from the window only after
        // the step.
        Assert.True(s["A"].IsOpened);
        s.Step();
        Assert.Equal(5, s["A"].HistoryData);
        Assert.Equal("A(TestWindow), is opened True, data 5", s["A"].ToString());
    }
}
