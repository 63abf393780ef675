using Corvel.Gdi;
using Xunit.Abstractions;

namespace Game.Tests.ActionStage;

/// <summary>The bot plays the first hotel's days in its real scene, headless.</summary>
public sealed class HotelBotTests(ITestOutputHelper output)
{
    private static readonly EntityType Day1 = new(EEntity.Match, 1, 1);

    [Fact]
    public void The_bot_wins_the_first_day_and_a_player_who_taps_nothing_loses_it()
    {
        using var world = new BotHotel();
        var played = world.PlayDay(Day1, BotSkill.Full, seed: 1);
        output.WriteLine(played.ToString());
        var idle = world.PlayDay(Day1, BotSkill.Idle, seed: 1);
        output.WriteLine(idle.ToString());

        Assert.True(played.Won, played.ToString());
        Assert.True(played.Served > 0);
        Assert.Equal(Larkmoor.ActionStage.Hotel.EState.Lose, idle.End);
    }

    [Fact]
    public void The_same_seed_replays_a_day_exactly()
    {
        BotDayResult Play(int seed)
        {
            using var world = new BotHotel();
            return world.PlayDay(Day1, BotSkill.Full, seed);
        }
        var first = Play(5);
        var again = Play(5);
        output.WriteLine(first.ToString());
        Assert.Equal(first, again);
    }
}
