using Corvel.GameWorld.View;
using Corvel.Localization;
using Engine;
using Engine.UI;
using Game.Tests.ActionStage;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Common.View;
using Larkmoor.MetaStage.Profile;
using Larkmoor.Scenes.Hotel;
using StageView = Larkmoor.ActionStage.UI.ActionStageView;
using Xunit;

namespace Game.Tests.ActionStageView;

/// <summary>
/// The HUD's own bytes over a running day of the first hotel played by the bot, apart from the day's simulation:
/// the HUD's frame-by-frame rebinding is made by the test after each frame and counted alone, while the money, the
/// likes, the clock and the frame rate change under it.
/// </summary>
public class HudFrameAllocationTests
{
    private const int WarmFrames = 240, MeasuredFrames = 240;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_huds_rebinding_over_a_running_day_allocates_nothing_once_warm(bool showFps)
    {
        using var d = new StagedDay(showFps);
        foreach (var starter in SceneObject.FindObjectsOfType<Larkmoor.ActionStage.Tutorial.SequenceStarter>()) starter.SceneObject.SetActive(false);
        d.View.StartMatch(StagedDay.FirstDay);
        d.Sandbox.StepUntil(() => d.Hotel.State == Hotel.EState.Run, 600, HotelBot.Step);
        var hud = (Hud)d.View.CurrentWindow!;
        // The test rebinds the HUD after each frame, as its own update would, and counts the bytes of that alone.
        hud.Enabled = false;
        var bot = new HotelBot(d.Hotel, BotSkill.Full);
        var counter = hud.SceneObject.Transform.Find("Fps")!.GetChild(0).GetComponent<Text>()!;
        var clock = hud.SceneObject.Transform.Find("Clock/Face/Hand")!;
        var seen = new HashSet<string>();
        int moneyChanges = 0, lastMoney = hud.Money;
        long bytes = 0;
        for (int frame = 0; frame < WarmFrames + MeasuredFrames; frame++)
        {
            if (frame % HotelBot.FramesPerDecision == 0) bot.Decide();
            // Unsteady frames keep the frame rate changing, as in a window.
            d.Sandbox.Engine.Step(HotelBot.Step * (1f + 0.1f * (frame / 8 % 6)));
            long before = GC.GetAllocatedBytesForCurrentThread();
            hud.RebindAll();
            if (frame < WarmFrames) continue;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (hud.Money != lastMoney) moneyChanges++;
            lastMoney = hud.Money;
            if (seen.Count < 20) seen.Add(counter.Chars.ToString());
        }
        Assert.True(d.Hotel.IsRunning && moneyChanges > 0, $"the money changed {moneyChanges} times over the running day");
        Assert.Equal(showFps, counter.SceneObject.ActiveInHierarchy);
        // Shown, the counter follows the frame rate; hidden, it is left as it was.
        Assert.True(showFps ? seen.Count > 2 : seen.Count == 1, string.Join(", ", seen));
        Assert.Equal(d.Hotel.Money.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.SceneObject.Transform.Find("Money/Value")!.GetComponent<Text>()!.Value);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, clock.LocalRotation);
        Assert.Equal(0, bytes);
    }
}
