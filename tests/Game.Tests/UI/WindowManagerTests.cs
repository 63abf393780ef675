/*
 * Drives the window manager through a WindowStage and compares the entry list, the view and the
 * journal with what is expected. Calls on the manager change the entry list at once, while the
 * view catches up in later frames, so a test steps the stage before it reads Active or
 * CurrentViewWindow. Run turns a short script into such calls for the big theory. The facts below
 * it cover what a script can't express, such as uids, logs, handles and data. Stage-based tests
 * build their own stage, and the expected uids count from that fresh start.
 */
using Corvel.UI;
using Engine;
using static Corvel.UI.UIManager;

namespace Game.Tests.UI;

public class WindowManagerTests
{
    /// <summary>
    /// Runs a script of operations: "+A" open, "=A" replace, "&gt;A" schedule, "^A" schedule first, "-A" close A's
    /// last entry, "~A" the same with the queue, "&lt;" back, "*" close all, "E" a frame with Escape down, "." one frame.
    /// </summary>
    private static void Run(WindowStage s, string script)
    {
        // A later open of the same name overwrites the earlier handle, which is why "-A" closes
        // A's last entry. An open that is ignored because the data is equal stores the default
        // handle here.
        var handles = new Dictionary<string, WindowHandle>();
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Operations without a window leave the name empty. An open without a name, a bare
            // "+", fails in the stage's dictionary lookup.
            string name = op.Length > 1 ? op[1..] : "";
            switch (op[0])
            {
                case '+': handles[name] = s.Manager.Open(s[name], null, EOpenType.Open); break;
                case '=': handles[name] = s.Manager.Open(s[name], null, EOpenType.Replace); break;
                case '>': handles[name] = s.Manager.Open(s[name], null, EOpenType.Schedule); break;
                case '^': handles[name] = s.Manager.Open(s[name], null, EOpenType.ScheduleFirst); break;
                // The name must have been opened earlier in the same script, or the lookup throws.
                // Closing a handle that no open gave out is tested separately with a hand-made
                // one.
                case '-': s.Manager.Close(handles[name], false); break;
                case '~': s.Manager.Close(handles[name], true); break;
                case '<': s.Manager.Back(); break;
                case '*': s.Manager.CloseAll(); break;
                // Press steps a frame itself, so "E" needs no "." after it for the key to be seen.
                case 'E': s.Press(Key.Escape); break;
                case '.': s.Step(); break;
                default: throw new ArgumentException(op);
            }
        }
    }

    /// <summary>
    /// The columns are the script, the listing right after it and the window in view three frames
    /// later. Take "+A +C &gt;B . ~C": the opens and the schedule give "A [C] B", then closing C
    /// with the queue makes B current over A, so the listing is "A [B]".
    /// </summary>
    [Theory]
    [InlineData("+A", "[A]", "A")]
    [InlineData("+A +B", "A [B]", "B")]
    [InlineData("+A . +B", "A [B]", "B")]
    [InlineData("+A =B", "[B]", "B")]
    [InlineData("+A +B =C", "A [C]", "C")]
    [InlineData("+A >B", "[A] B", "A")]
    [InlineData("+A >B ^C", "[A] C B", "A")]
    [InlineData(">A", "[A]", "A")] // on the desktop every type opens at once
    [InlineData("^A", "[A]", "A")]
    [InlineData("=A", "[A]", "A")]
    [InlineData("+A >B . -A", "[B]", "B")] // closing the bottom window takes the queue's first
    [InlineData("+A +C >B . -C", "[A] B", "A")] // the window below comes back, the queue waits
    [InlineData("+A +C >B . ~C", "A [B]", "B")] // with the queue, the queued window comes
    [InlineData("+A +B . -A", "[B]", "B")] // a window below the top goes quietly
    [InlineData("+A >B . -B", "[A]", "A")] // so does a queued one
    [InlineData("+A +B . <", "[A]", "A")]
    [InlineData("+A . <", "", "Desktop")]
    [InlineData("<", "", "Desktop")]
    [InlineData("+A +B . *", "", "Desktop")]
    [InlineData("+A +B . E", "[A]", "A")]
    [InlineData("+A >B . E", "[B]", "B")]
    [InlineData("+A . E . E", "", "Desktop")]
    [InlineData("+X +A +B +A", "X B [A]", "A")] // opening A over B over A keeps three entries
    [InlineData("+X +A +B +A +B", "X A [B]", "B")]
    [InlineData("+A +A", "[A]", "A")] // the current window with equal data: nothing
    public void Operations_leave_the_list_and_the_view_as_expected(string script, string listing, string view)
    {
        using var s = new WindowStage();
        Run(s, script);
        // Read before any further frame, because the list has to be right as soon as the calls
        // return.
        Assert.Equal(listing, s.Listing());
        // Gives the view time to catch up with scripts that end without a frame of their own.
        s.Step(3);
        Assert.Equal(view, s.Manager.CurrentViewWindow!.Name);
        // Active joins the names of the active windows, so equality with one name also proves that
        // the others were hidden.
        Assert.Equal(view, s.Active());
        Assert.Equal(view == "Desktop", s.Manager.IsOnDesktop);
    }

    [Fact]
    public void Without_loop_prevention_alternate_opens_stack_up()
    {
        using var s = new WindowStage(preventLoops: false);
        // The same script gives "X A [B]" in the theory above, where loop prevention is on. Here
        // the older entries of A and B stay, which makes five.
        Run(s, "+X +A +B +A +B");
        Assert.Equal("X A B A [B]", s.Listing());
    }

    [Fact]
    public void The_view_follows_one_frame_late_and_hides_before_it_shows()
    {
        using var s = new WindowStage();
        Assert.Equal("Desktop", s.Active());
        // Shown already holds the desktop from start-up. The stage clears only the journal, so
        // Shown keeps counting from there.
        Assert.Equal(new[] { "Desktop" }, s.Manager.Shown);

        s.Manager.Open(s["A"], null, EOpenType.Open);
        // No frame has passed yet: the current window is already A, but the view is still the
        // desktop and no Show or Hide has run.
        Assert.Same(s["A"], s.Manager.CurrentWindow);
        Assert.Same(s.Desktop, s.Manager.CurrentViewWindow);
        Assert.Empty(s.Journal);

        s.Step();
        Assert.Same(s["A"], s.Manager.CurrentViewWindow);
        // The desktop is hidden to history because A was opened over it, and it goes before A
        // shows. A has no "^" since this is its first showing.
        Assert.Equal(new[] { "-Desktop^", "+A" }, s.Journal);

        s.Journal.Clear();
        s.Manager.Open(s["B"], null, EOpenType.Open);
        s.Step();
        s.Manager.Back();
        s.Step();
        // B opened over A (A hides to history), then B closed: A comes back from history.
        Assert.Equal(new[] { "-A^", "+B", "-B", "+A^" }, s.Journal);
        Assert.Equal(new[] { "Desktop", "A", "B", "A" }, s.Manager.Shown);
    }

    [Fact]
    public void Two_opens_in_one_switch_show_the_second_and_the_first_later_as_new()
    {
        using var s = new WindowStage();
        // Settle one switch first: the running one then stays before its halfway point until the next frame.
        s.Manager.Open(s["X"], null, EOpenType.Open);
        // Lets X reach the view, so that the journal cleared next holds just the switch under
        // test.
        s.Step();
        s.Journal.Clear();

        s.Manager.Open(s["A"], null, EOpenType.Open);
        // No frame lies between the two opens, so the view goes straight from X to B and A is
        // neither shown nor hidden.
        s.Manager.Open(s["B"], null, EOpenType.Open);
        s.Step(2);
        Assert.Equal(new[] { "-X^", "+B" }, s.Journal);

        s.Manager.Back();
        s.Step(2);
        // B is closed for good, so its hide has no "^".
        Assert.Equal(new[] { "-X^", "+B", "-B", "+A" }, s.Journal); // A's first showing: not from history
    }

    [Fact]
    public void A_new_entry_of_a_window_shown_before_is_a_first_showing()
    {
        using var s = new WindowStage();
        s.Manager.Open(s["A"], 1, EOpenType.Open);
        s.Step();
        // Data 2 differs from the current entry's 1, so this makes a second entry of A. Equal data
        // would have been ignored.
        s.Manager.Open(s["A"], 2, EOpenType.Open);
        s.Step();
        s.Manager.Back();
        s.Step();
        // One window object goes through three switches: it is shown with 1, hidden to history and
        // shown anew with 2, then hidden for good and shown from history.
        Assert.Equal(new[] { "-Desktop^", "+A", "-A^", "+A", "-A", "+A^" }, s.Journal);
        // The entry returned to brings back its own data, 1, not the 2 that was shown last.
        Assert.Equal(1, s["A"].HistoryData);
    }

    [Fact]
    public void Uids_count_from_ten_and_wrap_through_the_lowest_value_back_to_ten()
    {
        using var s = new WindowStage();
        // The first open gets 11, not 10: the counter stands at 10 and moves on before it is
        // handed out.
        Assert.Equal(10 + 1, s.Manager.Open(s["A"], 0, EOpenType.Open).Uid);
        Assert.Equal(12, s.Manager.Open(s["A"], 1, EOpenType.Open).Uid);
        int last = 12;
        // A new i each time keeps the data different, so each open takes a uid. The uid is i + 11,
        // so the loop ends at i = 32756 with 32767, the highest short. Replace keeps the list from
        // growing meanwhile.
        for (int i = 2; last != short.MaxValue; i++) last = s.Manager.Open(s["A"], i, EOpenType.Replace).Uid;
        // One step past 32767 is -32768, and the step after that goes to 10 rather than on through
        // the negative numbers.
        Assert.Equal(short.MinValue, s.Manager.Open(s["B"], null, EOpenType.Replace).Uid);
        Assert.Equal(10, s.Manager.Open(s["C"], null, EOpenType.Replace).Uid);
        // Equal data on the current window uses no uid.
        Assert.Equal(default, s.Manager.Open(s["C"], null, EOpenType.Open));
        // The uid follows directly on C's 10, which proves that the ignored open before it took
        // none.
        Assert.Equal(11, s.Manager.Open(s["A"], null, EOpenType.Open).Uid);
    }

    [Fact]
    public void The_history_is_capped_and_drops_its_oldest_entry()
    {
        using var s = new WindowStage();
        var first = s.Manager.Open(s["A"], -1, EOpenType.Open);
        // The data differs on each open, and the entries pile up to the cap even with loop
        // prevention on. With the first open that makes MaxOpened + 11 opens, so the oldest ones
        // must go.
        for (int i = 0; i < MaxOpened + 10; i++) s.Manager.Open(s[i % 2 == 0 ? "B" : "C"], i, EOpenType.Open);
        Assert.Equal(MaxOpened, s.Manager.CountOpened);
        Assert.False(s.Manager.ContainsUid(first.Uid));
        s.Step();
        // This needs an even MaxOpened: the last i is MaxOpened + 9, and an odd i opens C.
        Assert.Same(s["C"], s.Manager.CurrentViewWindow);
    }

    [Fact]
    public void A_window_that_refuses_back_keeps_its_place_and_the_desktop_hears_back()
    {
        using var s = new WindowStage();
        s.Press(Key.Escape);
        Assert.Equal(1, s.Manager.BacksFromDesktop);

        s.Manager.Open(s["A"], null, EOpenType.Open);
        s["A"].AllowBack = false;
        s.Step();
        // A refused Back answers with the default handle and changes nothing.
        Assert.Equal(default, s.Manager.Back());
        s.Press(Key.Escape);
        Assert.Equal("[A]", s.Listing());
        // The second Escape went to A, which refused it, so the desktop's count stays at 1.
        Assert.Equal(1, s.Manager.BacksFromDesktop);
    }

    [Fact]
    public void Close_returns_its_handle_and_on_the_desktop_the_desktop_handle()
    {
        using var s = new WindowStage();
        var stray = new WindowHandle(s["A"], 99);
        // With nothing open, the handle passed in doesn't matter and the desktop's comes back.
        Assert.Equal(s.Manager.DesktopHandle, s.Manager.Close(stray, false));
        s.Manager.Open(s["A"], null, EOpenType.Open);
        // Once a window is open, the caller gets the same handle back even though no entry carries
        // uid 99, and the list is untouched.
        Assert.Equal(stray, s.Manager.Close(stray, false));
        Assert.Equal("[A]", s.Listing());
    }

    [Fact]
    public void Previous_window_counted_and_listed_state_follow_the_entries()
    {
        using var s = new WindowStage();
        Assert.Null(s.Manager.PrevWindow);
        Assert.False(s.Manager.HasOpenedUI);
        s.Manager.Open(s["A"], null, EOpenType.Open);
        // A single entry has the desktop as its previous window; on the desktop itself there is
        // none.
        Assert.Same(s.Desktop, s.Manager.PrevWindow);
        s.Manager.Open(s["B"], null, EOpenType.Open);
        s.Manager.Open(s["C"], null, EOpenType.Schedule);
        Assert.Same(s["A"], s.Manager.PrevWindow);
        // The scheduled C counts in CountAll but not in CountOpened, and it doesn't affect
        // PrevWindow either.
        Assert.Equal((2, 3, true), (s.Manager.CountOpened, s.Manager.CountAll, s.Manager.HasOpenedUI));
    }

    [Fact]
    public void A_bad_open_type_throws_after_the_uid_moved_on()
    {
        using var s = new WindowStage();
        // On the desktop any type is taken as Open.
        Assert.Equal("[A]", (s.Manager.Open(s["A"], null, (EOpenType)7), s.Listing()).Item2);
        // A is current now, so the type is looked at. The failed call has already used up uid 12,
        // hence the 13 below.
        Assert.Throws<ArgumentOutOfRangeException>("openType", () => s.Manager.Open(s["B"], null, (EOpenType)7));
        Assert.Equal(13, s.Manager.Open(s["B"], null, EOpenType.Open).Uid);
    }

    [Fact]
    public void A_throwing_show_is_logged_and_the_window_is_shown_all_the_same()
    {
        using var s = new WindowStage();
        using var log = new LogCapture();
        s["A"].ThrowOnShow = true;
        int switches = 0;
        s.Manager.WindowSwitch += _ => switches++;
        // Subscribers run in the order they were added, so the counting one above has run before
        // this one throws.
        s.Manager.WindowSwitch += _ => throw new InvalidOperationException("subscriber failed");
        s.Manager.Open(s["A"], null, EOpenType.Open);
        s.Step();
        // TestWindow throws before it reaches base.Show, yet A's object must be active.
        Assert.Equal("A", s.Active());
        Assert.Equal(1, switches);
        Assert.Contains("A", s.Manager.Shown);
        // One entry comes from the failing Show and one from the failing subscriber.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Exception));
        Assert.True(s.Manager.SwitchTask.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_manager_without_a_desktop_fails_at_start_up()
    {
        // Uses a bare sandbox because WindowStage gives its manager a desktop in each case.
        using var sandbox = new GameSandbox();
        sandbox.PassFirstScene();
        using var log = new LogCapture();
        sandbox.Load("No desktop", _ => new SceneObject("Manager").Add(new UIManager()));
        // The failure is looked for in the log, since Load doesn't pass it on to the caller.
        Assert.Contains(log.Entries, e => e.Exception is InvalidOperationException { Message: "_desktopOpener can not be null" });
    }

    [Fact]
    public void Setting_the_desktop_after_start_up_is_refused()
    {
        using var s = new WindowStage();
        using var log = new LogCapture();
        s.Manager.SetDesktop(s["A"]);
        Assert.Same(s.Desktop, s.Manager.DesktopWindow);
        Assert.Contains(log.Errors, m => m.StartsWith("[Internal] - SetDesktop: "));
    }

    [Fact]
    public void Handles_are_equal_by_window_and_uid_and_print_for_logs()
    {
        using var s = new WindowStage();
        var h = s.Manager.Open(s["A"], "data", EOpenType.Open);
        Assert.Equal(new WindowHandle(s["A"], h.Uid), h);
        Assert.NotEqual(new WindowHandle(s["B"], h.Uid), h);
        Assert.NotEqual(new WindowHandle(s["A"], h.Uid + 1), h);
        Assert.Equal(new WindowHandle(s["A"], h.Uid).GetHashCode(), h.GetHashCode());
        Assert.Equal("WindowHandle 11 of A", h.ToString());
        Assert.Equal("null", default(WindowHandle).ToString());
        // An entry prints its uid padded to three digits, then the window's name and the data it
        // was opened with.
        Assert.Equal("011  ♦  A data:data", s.Manager.Entries[0].ToString());
    }
}
