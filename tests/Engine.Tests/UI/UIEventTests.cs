/*
 * Checks how UIEvent dispatches: listeners run in the order they were added, and one that throws
 * is logged without stopping those after it.
 */
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_during_an_invoke_apply_next_time()
    {
        var ev = new UIEvent();
        var ran = new List<string>();
        Action second = () => ran.Add("second");
        // Each run of this listener adds another "late". The second invoke still yields only one,
        // because the listener added during it has to wait for a third.
        ev.AddListener(() => { ran.Add("first"); ev.RemoveListener(second); ev.AddListener(() => ran.Add("late")); });
        ev.AddListener(second);

        ev.Invoke();
        Assert.Equal(["first", "second"], ran);
        ran.Clear();
        ev.Invoke();
        Assert.Equal(["first", "late"], ran);

        ev.RemoveAllListeners();
        ran.Clear();
        ev.Invoke();
        Assert.Empty(ran);
        Assert.Equal(0, ev.ListenerCount);
    }

    [Fact]
    public void Typed_event_passes_its_value_past_a_throwing_listener()
    {
        using var log = new LogCapture();
        var ev = new UIEvent<float>();
        var seen = new List<float>();
        ev.AddListener(_ => throw new InvalidOperationException("bad"));
        ev.AddListener(seen.Add);
        ev.Invoke(0.5f);
        Assert.Equal([0.5f], seen);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
    }
}
