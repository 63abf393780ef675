/*
 * Checks how a tween sequence places, drives and ends its children, by stepping a manual clock and
 * comparing exact values and frame numbers. Each test opens a TestEngine, builds a sequence over
 * Box holders through Linear, then advances frames of 0.25 s, a length exact in binary, so values
 * compare without a tolerance. A sequence has to be built in full before the first step, because a
 * started one refuses new children.
 */
using Engine;
using Engine.Tweens;
using Xunit;

namespace Engine.Tests.Tweens;

public class SequenceTests
{
    private const float Dt = 0.25f;

    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// Linear ease keeps the value proportional to time: 0 to 1 over 0.5 s stands at 0.5 after one
    /// frame. The default ease would bend these numbers.
    /// </summary>
    private static Tween Linear(Box box, float end, float duration) =>
        Tween.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callbacks_land_where_placed()
    {
        using var t = new TestEngine();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var d = new Box();
        var events = new List<string>();
        var seq = Tween.Sequence()
            .Append(Linear(a, 1f, 1f).OnComplete(() => events.Add($"a {Time.FrameCount}")))     // 0 .. 1
            .Append(Linear(b, 1f, 1f).OnComplete(() => events.Add($"b {Time.FrameCount}")))     // 1 .. 2
            .Join(Linear(c, 1f, 0.5f).OnStart(() => events.Add($"c starts {Time.FrameCount}"))) // 1 .. 1.5
            .Insert(0.25f, Linear(d, 1f, 0.5f).SetDelay(0.25f))                                 // 0.5 .. 1
            .AppendInterval(0.5f)                                                                // 2 .. 2.5
            .AppendCallback(() => events.Add($"callback {Time.FrameCount}"))                     // 2.5
            .OnComplete(() => events.Add($"sequence {Time.FrameCount}"));
        // Only the appended parts lengthen this sequence: 1 + 1 + 0.5. The joined and inserted
        // children end at 1.5 s and 1 s, inside that span.
        Assert.Equal(2.5f, seq.Duration);

        t.Step(2, Dt); // 0.5 s
        Assert.Equal((0.5f, 0f, 0f, 0f), (a.Value, b.Value, c.Value, d.Value));
        t.Step(1, Dt); // 0.75 s
        Assert.Equal(0.5f, d.Value);
        t.Step(2, Dt); // 1.25 s
        Assert.Equal((1f, 0.25f, 0.5f, 1f), (a.Value, b.Value, c.Value, d.Value));
        t.Step(5, Dt); // 2.5 s
        // Both entries of frame 4 fall on the 1 s mark: the child that ends there reports before
        // the one that starts. In frame 10 the callback at the very end still runs ahead of the
        // sequence's own completion.
        Assert.Equal(new[] { "a 4", "c starts 4", "b 8", "callback 10", "sequence 10" }, events);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// Had the relative child read its start at creation, it would run from 0 to 1 and the value
    /// would drop back after frame 4.
    /// </summary>
    [Fact]
    public void Later_children_of_one_value_take_over_from_earlier_ones()
    {
        using var t = new TestEngine();
        var box = new Box();
        Tween.Sequence()
            .Append(Linear(box, 1f, 1f))
            .Append(Tween.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear).SetRelative());
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            t.Step(1, Dt);
            seen.Add(box.Value);
        }
        // The second child reads its start (1) when the sequence reaches it, then adds 1.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f }, seen);
    }

    [Fact]
    public void Restart_loops_rewind_the_children_and_fire_callbacks_each_loop()
    {
        using var t = new TestEngine();
        var box = new Box();
        int calls = 0, steps = 0;
        Tween.Sequence()
            .AppendCallback(() => calls++)
            .Append(Linear(box, 1f, 1f))
            .AppendCallback(() => calls++)
            .SetLoops(3)
            .OnStepComplete(() => steps++);
        t.Step(1, Dt);
        Assert.Equal(1, calls);
        t.Step(3, Dt); // end of loop 1
        // Three, not two: frame 4 fires the closing callback of loop 1 and, as loop 2 begins at
        // that same instant, its opening callback too.
        Assert.Equal(3, calls);
        t.Step(1, Dt);
        Assert.Equal(0.25f, box.Value);
        t.Step(7, Dt);
        // Twelve frames make three loops of two callbacks. No fourth loop opens, so the count
        // stops at 6 and the box keeps its end value instead of being rewound.
        Assert.Equal(6, calls);
        Assert.Equal(3, steps);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Yoyo_sequences_play_their_children_backward()
    {
        using var t = new TestEngine();
        var x = new Box();
        var y = new Box();
        Tween.Sequence()
            .Append(Linear(x, 1f, 0.5f))
            .Append(Linear(y, 1f, 0.5f))
            .SetLoops(2, LoopType.Yoyo);
        var seen = new List<(float, float)>();
        for (int i = 0; i < 8; i++)
        {
            t.Step(1, Dt);
            seen.Add((x.Value, y.Value));
        }
        // The second loop mirrors the first: y runs back to 0 over frames 5 and 6 before x moves
        // in frames 7 and 8.
        Assert.Equal(new[]
        {
            (0.5f, 0f), (1f, 0f), (1f, 0.5f), (1f, 1f),
            (1f, 0.5f), (1f, 0f), (0.5f, 0f), (0f, 0f),
        }, seen);
    }

    [Fact]
    public void Completing_or_killing_a_sequence_acts_on_its_children()
    {
        using var t = new TestEngine();
        var a = new Box();
        var b = new Box();
        var completed = Tween.Sequence().Append(Linear(a, 1f, 1f)).Append(Linear(b, 2f, 1f));
        t.Step(1, Dt);
        // At 0.25 s the second child has not begun, yet completing has to carry it to its end of 2
        // as well.
        completed.Complete();
        Assert.Equal((1f, 2f), (a.Value, b.Value));

        var c = new Box();
        bool childKilled = false;
        var killed = Tween.Sequence().Append(Linear(c, 1f, 1f).OnKill(() => childKilled = true));
        t.Step(2, Dt);
        killed.Kill();
        Assert.True(childKilled);
        t.Step(4, Dt);
        Assert.Equal(0.5f, c.Value);
    }

    [Fact]
    public void Children_are_driven_by_the_sequence_only_and_a_started_sequence_is_closed()
    {
        using var t = new TestEngine();
        var box = new Box();
        var child = Linear(box, 1f, 1f).SetTarget(box);
        var seq = Tween.Sequence().AppendInterval(1f).Append(child);
        Assert.False(Tween.IsTweening(box)); // not a running tween of its own any more
        t.Step(2, Dt);
        Assert.Equal(0f, box.Value); // the interval comes first
        Assert.Throws<InvalidOperationException>(() => seq.Append(Linear(new Box(), 1f, 1f)));
        // The new sequence is still open, so this refusal comes from the child, which already
        // belongs to another sequence.
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(child));
        t.Step(4, Dt);
        Assert.Equal(0.5f, box.Value); // moved once per frame, not twice
    }

    [Fact]
    public void A_sequence_can_be_awaited_and_scaled_by_its_own_clock()
    {
        using var t = new TestEngine();
        var box = new Box();
        var seq = Tween.Sequence().Append(Linear(box, 1f, 1f)).SetUpdate(unscaled: true);
        var done = seq.AwaitCompletion();
        Time.TimeScale = 0f;
        t.Step(4, Dt);
        Assert.True(done.IsCompletedSuccessfully);
        Assert.True(done.Result);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Sequences_nest_and_keep_their_timing()
    {
        using var t = new TestEngine();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var inner = Tween.Sequence().Append(Linear(a, 1f, 0.5f)).Append(Linear(b, 1f, 0.5f));
        var outer = Tween.Sequence().AppendInterval(0.5f).Append(inner).Join(Linear(c, 1f, 1f)).SetLoops(2);
        // The interval's 0.5 s plus the inner sequence's 1 s; the joined child starts and ends
        // together with the inner sequence.
        Assert.Equal(1.5f, outer.Duration);
        t.Step(3, Dt); // 0.75 s
        Assert.Equal((0.5f, 0f, 0.25f), (a.Value, b.Value, c.Value));
        t.Step(3, Dt); // 1.5 s: the first loop ends and the second starts from the beginning
        Assert.Equal((0f, 0f, 0f), (a.Value, b.Value, c.Value));
        t.Step(6, Dt);
        Assert.Equal((1f, 1f, 1f), (a.Value, b.Value, c.Value));
        Assert.False(outer.IsActive);
    }
}
