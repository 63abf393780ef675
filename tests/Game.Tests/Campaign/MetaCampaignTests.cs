using Larkmoor.MetaStage.View.UI;
using Game.Tests.ActionStage;
using Larkmoor.MetaStage.View;
using Xunit.Abstractions;

namespace Game.Tests.Campaign;

/// <summary>The campaign played through the meta stage from a fresh profile, headless.</summary>
public sealed class MetaCampaignTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_plays_every_day_of_the_three_hotels_through_the_map_and_the_shop_to_the_credits_with_one_save_per_day()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var game = new MetaCampaign();
        Assert.False(File.Exists(game.SavePath + ".tmp"));
        game.OpenMap();
        var days = new List<CampaignDay>();
        for (int k = 1; k <= MetaStageView.CreditsAtMatchesPassed; k++)
        {
            Assert.False(game.IsLoaded(MetaStageView.CreditsCutscene), $"the credits before day {k}");
            var day = game.PlayNextDay(BotSkill.Full, seed: 100 + k);
            days.Add(day);
            output.WriteLine(day.ToString());
            Assert.True(day.Day.Won, day.ToString());
            Assert.Equal(1, day.SavesAtDayEnd);
            var saved = game.ReadSave();
            Assert.Equal(k, saved.MatchesPassed);
            Assert.Equal(game.Profile.Money, saved.Money);
            Assert.Equal(day.Day.Day, saved.LatestMatchPlayed);
        }
        output.WriteLine($"{days.Count} days in {clock.Elapsed.TotalSeconds:0.0}s");

        // Each hotel in turn: day numbers run on across them, the next hotel bought in the shop on the way.
        Assert.Equal(Enumerable.Range(1, 3).SelectMany(h => Enumerable.Range(1, game.Info.Matches[(byte)h, 1]!.Group!.Matches.Count)
            .Select(d => game.Info.Matches[(byte)h, (byte)d]!.Id)), days.Select(d => d.Day.Day));
        Assert.All(game.Profile.Hotels, h => Assert.True(h.IsHotelBought));
        Assert.Contains(days, d => d.ShopOpened && d.Bought > 0);

        // The 80th day's win plays the credits; their end brings the map back.
        game.StepUntil(() => game.IsLoaded(MetaStageView.CreditsCutscene) && !game.Meta.SceneObject.ActiveSelf, 300, "the credits");
        game.StepUntil(() => game.Meta.SceneObject.ActiveSelf && game.Current is GlobalMapWindow, 6000, "the map after the credits");
        Assert.Equal(MetaStageView.CreditsAtMatchesPassed + 1, game.Map.Day);

        foreach (var problem in game.DayProblems.Distinct()) output.WriteLine("in a day: " + problem);
        Assert.Empty(game.MetaProblems);
    }
}

/// <summary>The save file spoilt between two days, and the shop the map opens before a day, in the booted game.</summary>
public sealed class MetaCampaignStepTests(ITestOutputHelper output)
{
    private static readonly byte[] Spoilt = "{ \"Money\": 12, \"Hotels\": [ oops"u8.ToArray();

    [Fact]
    public void A_save_spoilt_between_two_days_is_overwritten_by_the_next_day_or_kept_aside_on_the_next_start_and_play_goes_on()
    {
        using var game = new MetaCampaign();
        game.OpenMap();
        output.WriteLine(game.PlayNextDay(BotSkill.Full, seed: 101).ToString());
        uint fresh = game.Info.ProfileFreshData.Money;

        // Spoilt while the game runs: the profile in memory is whole, and the next day's save replaces the file.
        File.WriteAllBytes(game.SavePath, Spoilt);
        var second = game.PlayNextDay(BotSkill.Full, seed: 102);
        Assert.True(second.Day.Won, second.ToString());
        Assert.Equal(2, game.ReadSave().MatchesPassed);
        Assert.Empty(game.MetaProblems);

        // Spoilt before the next start: the file is kept aside as it was, and a fresh profile plays day 1 again.
        File.WriteAllBytes(game.SavePath, Spoilt);
        game.Restart();
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(game.SavePath)!, Path.GetFileName(game.SavePath) + ".bad-*"));
        Assert.Equal(Spoilt, File.ReadAllBytes(kept));
        Assert.Equal(0, game.Profile.MatchesPassed);
        Assert.Equal(fresh, game.Profile.Money);
        Assert.Equal(0, game.ReadSave().MatchesPassed);
        Assert.Contains(game.MetaProblems, p => p.Contains("[PlayerProfile] - Load: the save game", StringComparison.Ordinal) && p.Contains(kept));

        game.OpenMap();
        var again = game.PlayNextDay(BotSkill.Full, seed: 101);
        Assert.Equal(new Corvel.Gdi.EntityType(Corvel.Gdi.EEntity.Match, 1, 1), again.Day.Day);
        Assert.True(again.Day.Won, again.ToString());
        Assert.Equal(1, game.ReadSave().MatchesPassed);
        Assert.Single(game.MetaProblems);
    }

    private static readonly Corvel.Gdi.EntityType Day2 = new(Corvel.Gdi.EEntity.Match, 1, 2);

    private static MetaCampaign WithMoney(uint money, int passed)
    {
        var game = new MetaCampaign();
        game.Profile.Hotels[0].MatchesPassed = (byte)passed;
        game.Profile.Money = money;
        game.Profile.Save();
        game.OpenMap();
        return game;
    }

    private static ShopWindow ClickNextDay(MetaCampaign game)
    {
        game.ClickNextDay();
        game.StepUntil(() => game.Current is ShopWindow, 120, "the shop");
        return (ShopWindow)game.Current!;
    }

    [Fact]
    public void The_next_day_with_something_to_buy_opens_the_shop_whose_back_returns_to_the_map_and_whose_play_starts_the_day()
    {
        using var game = WithMoney(5000, passed: 1);
        var map = game.Map;
        var shop = ClickNextDay(game);
        Assert.Equal(Day2, shop.LaunchingMatch);
        Assert.Null(shop.MandatoryItemId);
        Assert.Contains(MetaCampaign.Rows(shop), r => r.IsUnlocked);

        // The header's back: the map again, no day, and the map takes clicks again.
        game.Press(shop, "Back Button");
        game.StepUntil(() => game.Current is GlobalMapWindow, 120, "the map after back");
        game.Frames(10);
        Assert.Same(map, game.Current);
        Assert.True(map.MapPointClickedTask!.IsCompleted);
        Assert.Null(game.Meta.LastLoadedMatch);
        Assert.False(game.View.LoadingScreen!.ActiveSelf);

        // Play: the shop closes and the day loads behind the loader.
        shop = ClickNextDay(game);
        game.Press(shop, "Play Button");
        game.StepUntil(() => game.AtKeyWait, 600, "the loader of day 2");
        Assert.Equal(Day2, game.Meta.LastLoadedMatch?.Id);
        Assert.Empty(game.MetaProblems);
    }

    [Fact]
    public void A_days_mandatory_item_holds_the_shop_until_it_is_bought_then_back_still_plays_no_day_and_play_starts_it()
    {
        using var game = WithMoney(5000, passed: 2);
        var day3 = game.Info.Matches[1, 3]!;
        var shop = ClickNextDay(game);
        Assert.Equal((byte?)(byte)day3.LockMatchItemId, shop.MandatoryItemId);

        game.Press(shop, "Back Button");
        game.Press(shop, "Play Button");
        game.Frames(20);
        Assert.Same(shop, game.Current);
        Assert.Null(game.Meta.LastLoadedMatch);

        var row = Assert.Single(MetaCampaign.Rows(shop), r => r.Item!.ItemId == shop.MandatoryItemId);
        game.Press(row, "Buy Button");
        game.Frames(2);
        Assert.True(game.Profile.GetHotel(shop.CurrentHotelType).IsUpgraded(shop.MandatoryItemId!.Value));
        game.Press(shop, "Back Button");
        game.StepUntil(() => game.Current is GlobalMapWindow, 120, "the map after back");
        Assert.Null(game.Meta.LastLoadedMatch);

        // With the item bought and nothing else in reach, the next click goes straight to the day.
        Assert.False(new MapShop().CanBuyAnything(game.Info.Hotels[1]!, game.Profile));
        game.ClickNextDay();
        game.StepUntil(() => game.AtKeyWait, 600, "the loader of day 3");
        Assert.Equal(day3, game.Meta.LastLoadedMatch);
        Assert.Empty(game.MetaProblems);
    }

    [Fact]
    public void Winning_the_last_day_through_the_map_leaves_eighty_days_passed_and_plays_the_credits()
    {
        using var game = new MetaCampaign();
        var profile = game.Profile;
        Hotel3CampaignTests.ReachResort(profile, game.Info);
        profile.Hotels[2].MatchesPassed = 29;
        profile.LatestMatchPlayed = game.Info.Matches[3, 29]!.Id;
        // Enough to buy the resort's upgrades on the way in, as a player who got here would have.
        profile.Money = 200_000;
        profile.Save();
        game.OpenMap();

        var last = game.PlayNextDay(BotSkill.Full, seed: 330);
        output.WriteLine(last.ToString());
        Assert.Equal(game.Info.Matches[3, 30]!.Id, last.Day.Day);
        Assert.True(last.Day.Won, last.ToString());
        Assert.Equal(MetaStageView.CreditsAtMatchesPassed, game.ReadSave().MatchesPassed);
        game.StepUntil(() => game.IsLoaded(MetaStageView.CreditsCutscene) && !game.Meta.SceneObject.ActiveSelf, 300, "the credits");
        Assert.Empty(game.MetaProblems);
    }
}
