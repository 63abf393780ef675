using Game.Tests.ActionStage;
using Larkmoor.MetaStage.View;
using Xunit.Abstractions;

namespace Game.Tests.Campaign;

/// <summary>The campaign played through the meta stage from a fresh profile, headless.</summary>
public sealed class MetaCampaignTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_plays_the_first_hotel_through_the_map_and_the_shop_with_one_save_per_day()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var game = new MetaCampaign();
        Assert.False(File.Exists(game.SavePath + ".tmp"));
        game.OpenMap();
        var days = new List<CampaignDay>();
        for (int k = 1; k <= 20; k++)
        {
            var day = game.PlayNextDay(BotSkill.Full, seed: 100 + k);
            days.Add(day);
            output.WriteLine(day.ToString());
            Assert.True(day.Day.Won, day.ToString());
            Assert.Equal(1, day.SavesAtDayEnd);
            var saved = game.ReadSave();
            Assert.Equal(k, saved.MatchesPassed);
            Assert.Equal(game.Profile.Money, saved.Money);
            Assert.Equal(day.Day.Day, saved.LatestMatchPlayed);
            Assert.Equal(k + 1, game.Map.Day);
        }
        output.WriteLine($"20 days in {clock.Elapsed.TotalSeconds:0.0}s");
        Assert.Contains(days, d => d.ShopOpened && d.Bought > 0);
        foreach (var problem in game.DayProblems.Distinct()) output.WriteLine("in a day: " + problem);
        Assert.Empty(game.MetaProblems);
    }
}
