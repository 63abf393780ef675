/*
 * Checks that waits, tweens and coroutines allocate no managed memory once warmed up or reserved.
 * Each test reads GC.GetAllocatedBytesForCurrentThread before and after the measured part; the
 * counter covers only the calling thread, so the work has to run there. Nothing else that
 * allocates, asserts included, may stand between the two readings.
 */
using System.Collections;
using Engine;
using Engine.Tasks;
using Engine.Tweens;
using Xunit;

namespace Engine.Tests.Tasks;

public class FrameAllocationTests
{
    private sealed class Host : Component { }

    private sealed class Values
    {
        public readonly float[] Items = new float[100];
    }

    private static async Task EveryFrame(CancellationToken ct)
    {
        while (true) await FrameTask.NextFrame(ct);
    }

    /// <summary>
    /// Even i waits on scaled time and odd i on unscaled time, so both kinds are pending during the
    /// measurement.
    /// </summary>
    private static async Task EveryFewFrames(int i, CancellationToken ct)
    {
        while (true)
        {
            if ((i & 1) == 0) await FrameTask.Delay(0.05f, ct: ct);
            else await FrameTask.Delay(0.05f, unscaled: true, ct);
        }
    }

    /// <summary>
    /// The wait is passed in and shared, because creating one per round would itself allocate.
    /// </summary>
    private static IEnumerator Routine(WaitForSeconds wait)
    {
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }

    // A busier moment than any before (more waits pending at once) takes its records from the reserve.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waits_beyond_the_peak_so_far_take_reserved_records(bool reserved)
    {
        using var t = new TestEngine();
        const int Burst = 64;
        var waits = new FrameAwaitable[Burst];
        if (reserved) FrameTask.ReserveWaits(Burst);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Delays run from 1 to 64 s, so none ends in the single step below and all 64 stay
        // pending.
        for (int i = 0; i < Burst; i++) waits[i] = FrameTask.Delay(1f + i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Burst, FrameTask.PendingWaitCount);
        if (reserved) Assert.Equal(0, bytes);
        else Assert.True(bytes > 0, "the burst made its records");
        t.Step(1);
        Assert.Equal(Burst, FrameTask.PendingWaitCount);
    }

    [Fact]
    public void Steady_frames_with_running_tweens_pending_waits_and_routines_allocate_nothing()
    {
        using var t = new TestEngine();
        using var cts = new CancellationTokenSource();
        var values = new Values();
        for (int i = 0; i < 50; i++)
        {
            EveryFrame(cts.Token).Forget();
            EveryFewFrames(i, cts.Token).Forget();
        }
        for (int i = 0; i < 100; i++)
        {
            // Each lambda needs its own copy; captured directly, i would be 100 for all of them by
            // the time they run.
            int k = i;
            Tween.To(() => values.Items[k], v => values.Items[k] = v, 1f, 0.5f + k * 0.01f)
                .SetLoops(-1, (LoopType)(k % 3)).SetEase((Ease)(k % 31));
        }
        var host = new SceneObject("host").Add(new Host());
        var wait = new WaitForSeconds(0.05f);
        for (int i = 0; i < 20; i++) host.StartCoroutine(Routine(wait));

        t.Step(120); // warm up: pools filled, code paths compiled
        // 50 flows of each kind, each with one wait pending; the 20 coroutines do not add to this
        // count.
        Assert.Equal(100, FrameTask.PendingWaitCount);
        Assert.Equal(100, t.Engine.Tweens.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(100, FrameTask.PendingWaitCount);

        // Cancelling is the only way out of the endless flows, and one frame must be enough to
        // release all 100 waits.
        cts.Cancel();
        t.Step(1);
        Assert.Equal(0, FrameTask.PendingWaitCount);
    }
}
