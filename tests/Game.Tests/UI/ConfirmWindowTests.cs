/*
 * Tests the confirmation window through a small stage: a desktop, and an opener that holds the
 * shipped reset template. ConfirmStage.Ask opens the window and returns a task for the answer,
 * Answer ends the use in one of four ways, and the tests then compare result and texts. Frames
 * must be stepped between these calls, since opening and closing take effect over frames. A last
 * test builds the shipped templates one by one.
 */
using Corvel.UI;
using Engine;
using Engine.UI;
using Larkmoor.Common.View;
using Larkmoor.Scenes;
using static Corvel.UI.UIManager;

namespace Game.Tests.UI;

/// <summary>A stage view with a plain desktop and the shipped reset confirmation as its opener's template.</summary>
public sealed class ConfirmStage : IDisposable
{
    public ConfirmStage()
    {
        Sandbox.PassFirstScene();
        Sandbox.Load("Confirm Stage", _ =>
        {
            var root = UIObject.Create("Stage");
            root.Add(new Canvas());
            var desktop = UIObject.Create("Desktop", root.Transform);
            // Switched off before the window component is added, so the desktop starts hidden.
            desktop.SetActive(false);
            var desktopWindow = desktop.Add(new SimpleOpenUIWindow());
            // View is set inside the scene's build callback and can be used only once that has
            // run.
            View = root.Add(new CommonStageView
            {
                Desktop = new DesktopOpener(desktopWindow),
                ResetGameConfirmWindow = new ConfirmWindow.Opener(ConfirmWindowTemplate.Get(ConfirmWindowTemplate.Reset)),
            });
        });
    }

    public GameSandbox Sandbox { get; } = new(registerGame: true);
    public CommonStageView View { get; private set; } = null!;
    /// <summary>
    /// Looked up anew at each use, so it gives the instance the opener currently holds.
    /// </summary>
    public ConfirmWindow Window => View.ResetGameConfirmWindow.GetInstance()!;

    public Task<bool> Ask(string? title = null, string? question = null)
    {
        // The wait starts right after opening and before frames are stepped, so the task is in
        // place when an answer comes.
        var task = View.ResetGameConfirmWindow.Open(title, question).WaitResult();
        Sandbox.Step(2);
        return task;
    }

    public void PressBack() => WindowStage.Press(Sandbox, Key.Escape);

    public void Dispose() => Sandbox.Dispose();
}

public class ConfirmWindowTests
{
    private static void Answer(ConfirmStage s, string how)
    {
        switch (how)
        {
            case "ok": s.Window.OK(); break;
            case "cancel": s.Window.Cancel(); break;
            case "back": s.PressBack(); break;
            case "header": s.View.Back(); break;
            // A mistyped answer fails here instead of leaving the window open.
            default: throw new ArgumentException(how);
        }
        // The steps let the window close and the task finish. Reading Result of an unfinished task
        // would block the thread that steps the engine, and the test would hang.
        s.Sandbox.Step(3);
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("cancel", false)]
    [InlineData("back", false)]
    [InlineData("header", false)]
    public void Each_answer_is_handed_back_once_and_the_next_use_starts_from_no(string how, bool expected)
    {
        using var s = new ConfirmStage();
        var first = s.Ask();
        Answer(s, how);
        Assert.Equal(expected, first.Result);

        // A later use left by the back key never repeats an earlier yes.
        var second = s.Ask();
        // Checked while the second window is still open: after an "ok" the stored answer must
        // already be back to no.
        Assert.False(s.Window.GetResult());
        Answer(s, "back");
        Assert.False(second.Result);
        Assert.True(s.View.IsOnDesktop);
    }

    /// <summary>
    /// Null and empty text both mean "keep what is there", separately for title and question.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Common/Confirm/Reset/Title", "Common/Confirm/Reset/Question")]
    [InlineData("T", "Q", "T", "Q")]
    [InlineData("", "Q", "Common/Confirm/Reset/Title", "Q")]
    [InlineData("T", null, "T", "Common/Confirm/Reset/Question")]
    public void Texts_passed_on_opening_replace_the_shown_ones_and_empty_ones_keep_them(string? title, string? question,
        string shownTitle, string shownQuestion)
    {
        using var s = new ConfirmStage();
        _ = s.Ask(title, question);
        // These properties hold the keys as given, not their translations.
        Assert.Equal((shownTitle, shownQuestion), (s.Window.Title, s.Window.Question));
    }

    [Fact]
    public void An_empty_title_keeps_the_title_of_the_last_use()
    {
        using var s = new ConfirmStage();
        _ = s.Ask("Common/Confirm/Quit/Title", "Common/Confirm/Quit/Question");
        Answer(s, "cancel");
        // The window is reused, so the empty title falls back to the one left by the previous use,
        // not to the template's.
        _ = s.Ask("", "Common/Confirm/Replay/Question");
        Assert.Equal(("Common/Confirm/Quit/Title", "Common/Confirm/Replay/Question"), (s.Window.Title, s.Window.Question));
    }

    [Fact]
    public void The_shown_texts_are_translated_in_the_current_language()
    {
        using var s = new ConfirmStage();
        // Labels outside a world take the languages of their own scene.
        var service = new SceneObject("Localization").Add(new Corvel.Localization.LocalizationService());
        // The service must be in the view's scene before the window opens, because the labels look
        // for their texts there.
        s.View.SceneObject.Scene.MoveRootHere(service.SceneObject);
        _ = s.Ask();
        var labels = s.Window.SceneObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("Start over?", labels);
        Assert.Contains("All your hotels, upgrades and money will be lost.", labels);
        Assert.Contains("Yes", labels);
        Assert.Contains("No", labels);
    }

    [Fact]
    public void Data_that_is_not_a_pair_of_texts_is_logged_and_the_window_shows_anyway()
    {
        using var s = new ConfirmStage();
        using var log = new LogCapture();
        // Fetched before opening because the wrong data is passed to the view directly, past the
        // typed Open of the opener.
        var window = s.Window;
        s.View.Open(window, 42, EOpenType.Open);
        s.Sandbox.Step(2);
        Assert.Contains(log.Entries, e => e.Exception is InvalidCastException);
        Assert.True(window.SceneObject.ActiveSelf);
        // The failed cast leaves the template's title in place.
        Assert.Equal("Common/Confirm/Reset/Title", window.Title);
    }
}

public class ConfirmTemplateTests
{
    /// <summary>
    /// The rows come from the template's own table, so a confirmation added there is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Uses => new(ConfirmWindowTemplate.Uses.Keys);

    [Theory]
    [MemberData(nameof(Uses))]
    public void Each_shipped_confirmation_builds_with_its_own_texts(string name)
    {
        using var sandbox = new GameSandbox(registerGame: true);
        var root = SceneObject.Instantiate(ConfirmWindowTemplate.Get(name));
        var window = root.GetComponent<ConfirmWindow>()!;
        // The built window starts hidden; showing it is left to whoever opens it.
        Assert.False(root.ActiveSelf);
        Assert.Equal(ConfirmWindowTemplate.Uses[name], (window.Title, window.Question));
        // The root is inactive, so the search has to include inactive objects to find the two
        // buttons.
        Assert.Equal(2, root.GetComponentsInChildren<Engine.UI.Button>(true).Length);
    }
}
