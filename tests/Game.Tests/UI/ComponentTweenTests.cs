/*
 * Checks the tween components that move a value by an offset and back again. Make builds a UI
 * object with one such component and a reader that turns the animated value into a vector, so the
 * same tests run over position, scale, size and alpha. Ends gives the rest and far values that
 * match the numbers in Make, and the two must be changed together. Time moves only through the
 * steps of TestEngine, 60 frames to a second.
 */
using System.Numerics;
using _Code.Corvel;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Game.Tests.UI;

public sealed class ComponentTweenTests
{
    /// <summary>
    /// The two alpha kinds use the same tween component; they differ in whether it finds a canvas
    /// group or a graphic on the object.
    /// </summary>
    public enum Kind { Position, Scale, RectSize, GroupAlpha, GraphicAlpha }

    /// <summary>A tween component of the kind on a fresh UI object, and a reader of the value it animates.</summary>
    private static (TweenBase Tween, Func<Vector3> Read) Make(Kind kind, Action<TweenBase>? configure = null)
    {
        var obj = UIObject.Create("Tweened");
        var rt = obj.RectTransform();
        _ = rt.AnchoredPosition; // laid out once, so the position set next is kept
        // The z values differ from the usual 0 and 1, so a tween that overwrites z with a default
        // is caught.
        rt.LocalPosition = new Vector3(3f, 4f, 7f);
        rt.LocalScale = new Vector3(1f, 1f, 2f);
        rt.SizeDelta = new Vector2(100f, 50f);
        TweenBase tween;
        Func<Vector3> read;
        switch (kind)
        {
            case Kind.Position:
                tween = new TweenPosition { Offset = new Vector2(1f, 2f) };
                read = () => rt.LocalPosition;
                break;
            case Kind.Scale:
                tween = new TweenScale { Offset = new Vector2(1f, 2f) };
                read = () => rt.LocalScale;
                break;
            case Kind.RectSize:
                tween = new TweenRectSize { Offset = new Vector2(10f, 20f) };
                read = () => new Vector3(rt.SizeDelta, 0f);
                break;
            case Kind.GroupAlpha:
                // Added before the tween, which looks for its visual component as soon as it is
                // added.
                obj.Add(new CanvasGroup { Alpha = 0.8f });
                tween = new TweenColorAlpha { OffsetAlpha = -0.5f };
                var group = obj.GetComponent<CanvasGroup>()!;
                read = () => new Vector3(group.Alpha, 0f, 0f);
                break;
            default:
                var image = obj.Add(new Image { Color = new Color(0.2f, 0.4f, 0.6f, 0.8f) });
                tween = new TweenColorAlpha { OffsetAlpha = -0.5f };
                // Red and blue travel along with alpha, so a tween that disturbs the colour fails
                // the comparison.
                read = () => new Vector3(image.Color.A, image.Color.R, image.Color.B);
                break;
        }
        // Settings go in before the component is added, because starting on enable is decided at
        // that point.
        configure?.Invoke(tween);
        obj.Add(tween);
        return (tween, read);
    }

    /// <summary>Rest and far end of each kind (z of position and scale stays as recorded; alpha keeps its colour).</summary>
    public static TheoryData<Kind, Vector3, Vector3> Ends => new()
    {
        { Kind.Position, new(3f, 4f, 7f), new(4f, 6f, 7f) },
        { Kind.Scale, new(1f, 1f, 2f), new(2f, 3f, 2f) },
        { Kind.RectSize, new(100f, 50f, 0f), new(110f, 70f, 0f) },
        { Kind.GroupAlpha, new(0.8f, 0f, 0f), new(0.3f, 0f, 0f) },
        { Kind.GraphicAlpha, new(0.8f, 0.2f, 0.6f), new(0.3f, 0.2f, 0.6f) },
    };

    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_run_goes_out_to_the_offset_in_one_second_and_back_to_rest_in_the_next(Kind kind, Vector3 rest, Vector3 far)
    {
        using var t = new TestEngine();
        var (tween, read) = Make(kind);
        Near(rest, read());

        var run = tween.Do(0f);
        t.Step(30);
        var halfway = read();
        // After 30 of 60 frames the value must have left rest without having reached the far end.
        Assert.True(Vector3.Distance(rest, halfway) > 1e-3f && Vector3.Distance(far, halfway) > 1e-3f, $"halfway {halfway}");
        t.Step(30);
        Near(far, read());
        // The value is at the far end, but the way back still belongs to the same run.
        Assert.True(tween.IsDoing);

        // The way back takes 60 frames; two more leave room for the run to finish.
        t.Step(62);
        Near(rest, read());
        Assert.True(run.IsCompleted);
        Assert.False(tween.IsDoing);
    }

    [Theory]
    [MemberData(nameof(Ends))]
    public void Disabling_mid_way_puts_the_value_back_to_rest_at_once_and_a_loop_does_not_restart(Kind kind, Vector3 rest, Vector3 far)
    {
        using var t = new TestEngine();
        var (tween, read) = Make(kind, c => c.Loop = true);
        tween.Do(0f);
        // 150 frames are 2.5 seconds: one whole run of 2 seconds and half a second of the next, so
        // the value is away from rest.
        t.Step(150);
        Assert.True(tween.IsDoing); // looped into a second run
        Assert.True(Vector3.Distance(rest, read()) > 1e-3f);

        tween.Enabled = false;
        Near(rest, read());
        // As long as a whole run, so a loop that started again would show as still doing.
        t.Step(120);
        Near(rest, read());
        Assert.False(tween.IsDoing);
        // The shared data also carries the far end, which this test has no need for; the discard
        // marks it as used.
        _ = far;
    }

    [Fact]
    public void A_new_run_cancels_the_running_one_and_starts_from_rest()
    {
        using var t = new TestEngine();
        var (tween, read) = Make(Kind.Position);
        tween.Do(0f);
        t.Step(30);
        tween.Do(0f);
        t.Step(1);
        // The cancelled run restored rest; the new one's target is rest + offset, not the halfway point + offset.
        t.Step(59);
        // The first run stood at about x = 3.75 when it was cancelled. A target taken from there
        // would be 4.75, well outside the tolerance of 0.05.
        Near(new Vector3(4f, 6f, 7f), read(), 0.05f);
        t.Step(70);
        Near(new Vector3(3f, 4f, 7f), read());
    }

    [Fact]
    public void Zero_times_jump_out_and_straight_back_within_the_call()
    {
        using var t = new TestEngine();
        var (tween, read) = Make(Kind.Position, c => { c.TimeToOffset = 0f; c.TimeToBase = 0f; });
        // No frame is stepped in this test, so both legs must finish inside Do itself.
        var run = tween.Do(0f);
        Assert.True(run.IsCompleted);
        Assert.False(tween.IsDoing);
        Near(new Vector3(3f, 4f, 7f), read());
    }

    /// <summary>
    /// At half time out-quad gives 1 - 0.5 * 0.5 = 0.75 and in-quad gives 0.5 * 0.5 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(null, 0.75f)] // the library's default easing, out-quad
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    public void The_leg_out_follows_its_easing(Ease? ease, float fractionAtHalfTime)
    {
        using var t = new TestEngine();
        var (tween, read) = Make(Kind.Position, c => { c.EaseToOffset = ease; c.TimeToOffset = 1f; });
        tween.Do(0f);
        t.Step(30);
        // The offset in x is 1, so the fraction adds directly to the rest value of 3.
        Assert.Equal(3f + fractionAtHalfTime, read().X, 2);
    }

    [Fact]
    public void Starting_on_enable_waits_its_delay_in_scaled_time()
    {
        using var t = new TestEngine();
        t.Engine.Time.TimeScale = 0.00001f;
        var (slow, _) = Make(Kind.Position, c => { c.OnEnableStart = true; c.OnEnableDelayStart = 0.5f; });
        // 600 frames are 10 real seconds but only 0.0001 scaled ones, far short of the delay of
        // 0.5.
        t.Step(600);
        Assert.False(slow.IsDoing);

        t.Engine.Time.TimeScale = 1f;
        var (soon, read) = Make(Kind.Scale, c => { c.OnEnableStart = true; c.OnEnableDelayStart = 0.5f; });
        // 25 frames are about 0.42 seconds, before the delay ends; 10 more make about 0.58, just
        // after it.
        t.Step(25);
        Assert.False(soon.IsDoing);
        t.Step(10);
        Assert.True(soon.IsDoing);
        Assert.NotEqual(1f, read().X);
    }

    [Fact]
    public void The_alpha_tween_without_a_group_or_graphic_reports_it()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var obj = UIObject.Create("Bare");
        var tween = obj.Add(new TweenColorAlpha { OffsetAlpha = 0.5f });
        // Adding the component already reports the problem, before a run is asked for.
        Assert.Contains(log.Entries, e => e.Exception?.Message == "[TweenColorAlpha] - DoInternal: Visual component not found");

        var run = tween.Do(0f);
        Assert.True(run.IsCompleted);
        // This compares the whole message, with the object's name and the closing comma, not a
        // part of it.
        Assert.Contains("[TweenColorAlpha] - DoInternal: Visual component not found: Bare,", log.Errors);
    }

    [Fact]
    public void Destroying_the_object_ends_a_looping_run()
    {
        using var t = new TestEngine();
        var (tween, _) = Make(Kind.Scale, c => c.Loop = true);
        var run = tween.Do(0f);
        t.Step(10);
        EngineObject.Destroy(tween.SceneObject);
        // Gives the destruction and the end of the run two frames to take effect.
        t.Step(2);
        Assert.True(run.IsCompleted);
        // No tween registered for the component may outlive it.
        Assert.False(Tween.IsTweening(tween));
    }
}
