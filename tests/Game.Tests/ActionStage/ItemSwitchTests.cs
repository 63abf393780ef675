/*
 * Tests how long a switched-on item stays enabled and what its pianist does meanwhile. Each test
 * creates its item while the HotelFixture is being built, calls TurnOn and then advances the
 * fixture through ItemKit before it samples the state. Work time and enabling time both count from
 * the TurnOn call and run independently, so either may end first.
 */
using Engine;
using Larkmoor.ActionStage;

namespace Game.Tests.ActionStage;

/// <summary>Switch items: the work timer from the start of the switch-on, and the pianist playing in between.</summary>
public sealed class ItemSwitchTests
{
    private static (Piano Piano, MobAnimationController Pianist) BuildPiano(HotelFixture f, float enabling, float work)
    {
        var pianist = f.Add("Pianist", new MobAnimationController());
        var piano = f.Add("Piano", new Piano { EnablingTime = enabling, WorkTime = work, PianistController = pianist });
        pianist.State = MobAnimationController.EState.IdleSit;
        return (piano, pianist);
    }

    // Seconds after the switch-on at which the item is sampled: enabled, and what the pianist does.
    [Theory]
    [InlineData(2f, 5f, 1.875f, true, MobAnimationController.EState.IdleSit)]
    [InlineData(2f, 5f, 2f, true, MobAnimationController.EState.PlayPiano)]
    [InlineData(2f, 5f, 4.875f, true, MobAnimationController.EState.PlayPiano)]
    [InlineData(2f, 5f, 5f, false, MobAnimationController.EState.IdleSit)]
    [InlineData(3f, 1f, 1f, false, MobAnimationController.EState.IdleSit)]
    [InlineData(3f, 1f, 3f, false, MobAnimationController.EState.PlayPiano)]
    public void The_piano_works_for_its_work_time_from_the_switch_on_and_plays_after_the_enabling_time(
        float enabling, float work, float at, bool enabled, MobAnimationController.EState pianist)
    {
        Piano piano = null!;
        MobAnimationController player = null!;
        using var f = new HotelFixture(build: x => (piano, player) = BuildPiano(x, enabling, work));
        piano.IsQueued = true;

        var on = piano.TurnOn();
        Assert.False(piano.IsQueued);
        Assert.True(piano.IsEnabled);
        ItemKit.Seconds(f, at);
        Assert.Equal(enabled, piano.IsEnabled);
        Assert.Equal(pianist, player.State);
        // The returned task ends with the enabling time, not the work time: with enabling 3 and
        // work 1 it is still pending at 1 s, although the piano is already off.
        Assert.Equal(at >= enabling, on.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_second_switch_on_restarts_the_work_timer_and_the_timer_ignores_the_day_state()
    {
        BoardGame game = null!;
        using var f = new HotelFixture(build: x => game = x.Add("Game", new BoardGame { EnablingTime = 0.5f, WorkTime = 2f }));
        Assert.False(f.Hotel.IsRunning);

        _ = game.TurnOn();
        ItemKit.Seconds(f, 1.5f);
        _ = game.TurnOn();
        // Counted from the first call, the 2 s of work would end 0.5 s after the second one. Still
        // being enabled at 1.875 s shows the restart, and the next frame covers the remaining
        // 0.125 s.
        ItemKit.Seconds(f, 1.875f);
        Assert.True(game.IsEnabled);
        ItemKit.Frames(f, 1);
        Assert.False(game.IsEnabled);
        Assert.Equal(0f, game.WorkTimer);
    }
}
