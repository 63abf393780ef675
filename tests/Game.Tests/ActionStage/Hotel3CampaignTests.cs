using Corvel.Gdi;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;
using Xunit.Abstractions;

namespace Game.Tests.ActionStage;

/// <summary>The grand resort's days in order with one profile, from the state a player reaches it in.</summary>
public sealed class Hotel3CampaignTests(ITestOutputHelper output)
{
    private const byte Resort = 3;

    /// <summary>
    /// A profile as the first hotels leave it: every day of hotels 1 and 2 won, every item of theirs bought, the
    /// resort opened, and no money saved beyond what a fresh profile has, so the resort's own goals must pay its way.
    /// </summary>
    internal static void ReachResort(PlayerProfile profile, GDInfo db)
    {
        for (byte h = 1; h < Resort; h++)
        {
            var data = profile.GetHotel(new EntityType(EEntity.World, 2, h));
            foreach (var item in data.Info.UpgradeItems) data.Upgrade(item.Id);
            data.StarGradeInternal = (byte)(1 + data.Info.UpgradeItems.Count(i => i.IsUpGrade));
            var days = db.Get<Larkmoor.Gdi.Matches.MatchGroupInfo>(new EntityType(EEntity.Match, h, 0))!.Matches.Count(m => m != null);
            data.MatchesPassed = (byte)days;
            profile.LatestMatchPlayed = new EntityType(EEntity.Match, h, (byte)days);
        }
        profile.BuyNextHotel(new EntityType(EEntity.World, 2, Resort - 1));
    }

    [Fact]
    public void The_bot_wins_every_day_of_the_resort_buying_its_upgrades_on_the_way()
    {
        using var world = new BotHotel();
        ReachResort(world.Profile, world.Db);
        var resort = world.Profile.GetHotel(new EntityType(EEntity.World, 2, Resort));
        var full = new CampaignBot(world, BotSkill.Full).Play(1, 30, seed: 300, stopOnLoss: false, hotelNumber: Resort);
        output.WriteLine(CampaignBot.Table(full));
        output.WriteLine($"money left {world.Profile.Money}, items {resort.Info.UpgradeItems.Count(i => resort.IsUpgraded(i.Id))}, star grade {resort.StarGrade}");

        Assert.All(full, r => Assert.True(r.Won, r.ToString()));
        // Both star-ups were bought on time, as the days that demand them need.
        Assert.Equal(2, resort.StarGrade);
    }

    [Fact]
    public void A_player_who_serves_half_the_wishes_loses_some_of_the_first_days()
    {
        using var world = new BotHotel();
        ReachResort(world.Profile, world.Db);
        var half = new CampaignBot(world, BotSkill.Half).Play(1, 5, seed: 300, stopOnLoss: false, hotelNumber: Resort);
        output.WriteLine(CampaignBot.Table(half));
        Assert.Contains(half, r => !r.Won);
    }
}
