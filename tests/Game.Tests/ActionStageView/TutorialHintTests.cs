using Corvel.Gdi;
using Engine;
using Engine.UI;
using Game.Tests.ActionStage;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.Tutorial;
using Xunit;

namespace Game.Tests.ActionStageView;

public class TutorialHintTests
{
    /// <summary>An inactive step object with a rectangle, a pointer child and the given parts.</summary>
    private static SceneObject Step(string name, Action<SceneObject> parts)
    {
        var obj = UIObject.Create(name);
        obj.SetActive(false);
        parts(obj);
        return obj;
    }

    [Theory]
    // delay before the slow-down, second the step is done (-1: never), second sampled, time scale then
    [InlineData(0f, -1f, 0.25f, 0.55f)]   // easing down towards 0.1 over half a second
    [InlineData(0f, -1f, 1f, 0.1f)]
    [InlineData(0f, -1f, 16f, 0f)]        // ignored for 15 seconds: the game stops
    [InlineData(0f, 3f, 3.25f, 0.55f)]    // done: easing back up from 0.1
    [InlineData(0f, 3f, 4f, 1f)]
    [InlineData(0f, 16f, 16.25f, 0.5f)]   // done while stopped: from 0 back to 1
    [InlineData(2f, -1f, 1f, 1f)]         // still in the delay: full speed
    [InlineData(2f, -1f, 3f, 0.1f)]
    [InlineData(2f, 1f, 2.5f, 1f)]        // done during the delay: the slow-down never starts
    public void A_hint_eases_the_game_down_stops_it_when_ignored_and_eases_it_back(float delay, float doneAt, float sampleAt, float expected)
    {
        using var t = new TestEngine();
        SequenceHint hint = null!;
        var next = new SceneObject("Next");
        next.SetActive(false);
        var step = Step("Step", o => hint = o.Add(new SequenceHint { DelayBeforeTimeScale = delay }));
        step.SetActive(true);
        bool done = false;
        while (t.Engine.Time.UnscaledTime < sampleAt - 1e-4f)
        {
            if (!done && doneAt >= 0f && t.Engine.Time.UnscaledTime >= doneAt)
            {
                hint.MakeDone(next);
                done = true;
            }
            t.Step();
        }
        // Within a couple of frames of the ramp: the flow sees the step done on its next frame.
        Assert.InRange(Time.TimeScale, expected - 0.08f, expected + 0.08f);
        if (expected == 1f && done)
        {
            t.Step(40);
            Assert.False(step.ActiveSelf);
            Assert.True(next.ActiveSelf);
            Assert.Equal(0, Time.Scales.OpenCount);
        }
    }

    [Fact]
    public void The_pause_stands_over_a_hint_and_the_hint_slows_the_game_again_when_it_closes()
    {
        using var t = new TestEngine();
        var step = Step("Step", o => o.Add(new SequenceHint()));
        step.SetActive(true);
        t.Step(60);
        var pause = Time.Scales.PushPause(0.00001f);
        t.Step(60);
        Assert.Equal(0.00001f, Time.TimeScale);
        pause.Dispose();
        Assert.Equal(0.1f, Time.TimeScale);
    }

    [Fact]
    public void A_waiter_already_satisfied_ends_its_hint_step_after_one_frame_with_the_full_ramp_back()
    {
        using var t = new TestEngine();
        var next = new SceneObject("Next");
        next.SetActive(false);
        var step = Step("Step", o =>
        {
            o.Add(new SequenceHint());
            o.Add(new Sequence_WaitTime { TimeToWait = -1f, Next = next });
        });
        step.SetActive(true);
        t.Step(2);
        Assert.Equal(0.1f, Time.TimeScale, 3);
        t.Step(15);
        Assert.InRange(Time.TimeScale, 0.3f, 0.9f);
        t.Step(30);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(step.ActiveSelf);
        Assert.True(next.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // another day's starter switches its chain off and never runs it
    public void A_chain_runs_step_by_step_from_its_days_starter(bool thisDay)
    {
        using var f = new HotelFixture();
        f.Bind();
        var third = new SceneObject("Third");
        third.SetActive(false);
        var second = Step("Second", o =>
        {
            o.Add(new SequenceHint());
            o.Add(new Sequence_WaitTime { TimeToWait = 0.5f, Next = third });
        });
        var first = Step("First", o => o.Add(new Sequence_WaitTime { TimeToWait = 1f, Next = second }));
        first.SetActive(true); // a starter decides, whatever the scene left on
        var starter = new SceneObject("Starter").Add(new SequenceStarter
        {
            Match = thisDay ? f.Hotel.MatchType : new EntityType(EEntity.Match, 9, 9), Sequence = first,
        });
        f.Step(5);
        Assert.True(first.ActiveSelf); // the hotel is not Ready yet: nothing decided
        f.Hotel.ReadyMatch();
        f.Step();
        Assert.False(starter.Enabled);
        Assert.Equal(thisDay, first.ActiveSelf);
        if (!thisDay) return;

        f.StepUntil(() => second.ActiveSelf, 120);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale); // a step without a hint does not slow the game
        f.Step(20);
        Assert.True(Time.TimeScale < 0.5f);
        f.StepUntil(() => third.ActiveSelf, 120);
        Assert.False(second.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Guest_wish_waiters_find_the_guest_holding_every_flag_and_end_when_its_job_is_queued()
    {
        using var f = new HotelFixture();
        var wait = new SceneObject("Wish").Add(new Sequence_WaitGuestWish { WishToWait = Larkmoor.Gdi.EGuestWishes.WantCoffee });
        var ends = new SceneObject("Ends").Add(new Sequence_WaitGuestWishEnds { GrabGuestFrom = wait });
        ends.SceneObject.SetActive(false);
        wait.Next = ends.SceneObject;
        f.Step();
        Assert.True(wait.SceneObject.ActiveSelf);
        Guest guest;
        var other = GuestKit.Idle(f, "Other");
        other.Wish = Larkmoor.Gdi.EGuestWishes.WantCoffee | Larkmoor.Gdi.EGuestWishes.WantSnack;
        var coffee = GuestKit.Idle(f, "Coffee");
        wait.WishToWait = Larkmoor.Gdi.EGuestWishes.WantCoffee | Larkmoor.Gdi.EGuestWishes.WantSnack;
        coffee.Wish = Larkmoor.Gdi.EGuestWishes.WantCoffee; // only one of the two flags: not this one
        f.Step();
        Assert.Same(other, wait.Guest);
        Assert.Same(other.Transform, ((HintTarget)wait).Transform);
        guest = other;
        Assert.True(ends.SceneObject.ActiveSelf);
        f.Step();
        Assert.True(ends.SceneObject.ActiveSelf);
        guest.IsQueued = true;
        f.Step();
        Assert.False(ends.SceneObject.ActiveSelf);
    }
}

public class Hotel1TutorialTests
{
    [Fact]
    public void Every_hint_line_is_translated_in_every_shipped_language()
    {
        using var t = new Larkmoor.Tests.SandboxEngine(ownContent: false);
        var tables = Corvel.Localization.LocalizationService.FindLanguages("tsv").Select(l => new Corvel.Localization.Localizator(l)).ToList();
        try
        {
            Assert.Equal(5, tables.Count);
            foreach (var table in tables)
                foreach (var key in Larkmoor.Scenes.Hotel.Hotel1Tutorial.Keys)
                    Assert.True(table.TryGetString(key, out var text) && text.Length > 0, $"{table.Language.Code}: {key}");
        }
        finally
        {
            foreach (var table in tables) table.Dispose();
        }
    }

    [Theory]
    [InlineData(1, "Day1 Checkin Wish")]
    [InlineData(2, "Day2 Dirty Room")]
    [InlineData(3, null)] // a day without a tutorial
    public void The_first_hotels_days_start_their_own_chain_and_no_other(int day, string? first)
    {
        using var f = new HotelFixture(new DaySpec(Day: day));
        f.Bind();
        Larkmoor.Scenes.Hotel.Hotel1Tutorial.Build();
        var steps = SceneObject.FindObjectsOfType<Transform>(includeInactive: true)
            .Where(x => x.SceneObject.Name.StartsWith("Day")).ToDictionary(x => x.SceneObject.Name, x => x.SceneObject);
        f.Hotel.ReadyMatch();
        f.Step(2);
        var active = steps.Values.Where(s => s.ActiveSelf && s.GetComponent<SequenceStarter>() == null).Select(s => s.Name).ToArray();
        Assert.Equal(first == null ? [] : [first], active);
        // Every hint step points with a line, and every step but the last hands over to another.
        Assert.All(steps.Values.Select(s => s.GetComponent<SequenceHint>()).OfType<SequenceHint>(),
            h => Assert.NotNull(h.Hint!.SceneObject.GetComponentInChildren<Corvel.Localization.LocalizedText>(includeInactive: true)));
    }
}
