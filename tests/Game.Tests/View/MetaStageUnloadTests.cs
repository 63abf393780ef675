using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Larkmoor.Common.View;
using Booted = Game.Tests.View.MetaStageTests.Booted;
using ActionStandIn = Game.Tests.View.MetaStageTests.ActionStandIn;

namespace Game.Tests.View;

/// <summary>The hotel's scenes leave the world only once their objects are gone.</summary>
public class MetaStageUnloadTests
{
    [Fact]
    public void The_action_stage_of_an_unloaded_hotel_still_finds_its_world_when_destroyed_and_leaves_the_view_empty()
    {
        using var b = new Booted();
        ActionStandIn.Started.Clear();
        var load = b.StageView.LoadMatch(b.Info.Matches[1, 1]!);
        b.F.Sandbox.StepUntil(() => b.World.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay, 300);
        b.View.AnyKeyPressed();
        b.F.Sandbox.StepUntil(() => load.IsCompleted, 60);
        Assert.NotNull(((GameWorldViewBase)b.View).ActionStage);

        ((ILMMetaView)b.StageView).ActivateStage();
        b.F.Sandbox.StepUntil(() => b.StageView.Unloading.IsCompleted, 60);
        b.F.Step(2);
        Assert.Null(b.Loaded(b.Info.Hotels[1]!.ItemsScene));
        // The stand-in unregisters itself through its scene's world, as a hotel's view does.
        Assert.Null(((GameWorldViewBase)b.View).ActionStage);
    }
}
