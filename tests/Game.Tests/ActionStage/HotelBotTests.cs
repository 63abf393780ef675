/*
 * Plays whole hotel days headless with a bot and checks who wins, that a seeded day repeats, and
 * that a run of days earns what the shop demands. Single-day tests call BotHotel.PlayDay, which
 * seeds the shared generator, reloads the item scene and steps the day to its end. Campaign tests
 * go through CampaignBot, which shops before each day and books won days to the world's profile.
 * Money and upgrades therefore carry over within one world, and a campaign that must start fresh
 * needs its own.
 */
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
        // The day has to reach Lose; one merely cut off at PlayDay's frame limit should not pass
        // as a loss.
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

    [Fact]
    public void A_seeded_day_replays_event_for_event_in_the_same_world_and_in_a_fresh_one()
    {
        var day = new EntityType(EEntity.Match, 1, 20);
        var first = new List<string>();
        var again = new List<string>();
        var fresh = new List<string>();
        BotDayResult a, b, c;
        using (var world = new BotHotel())
        {
            // Both runs share one world, so b also shows that leftovers of the first run do not
            // change the second. Each trace closes with one more draw from the generator, which
            // can expose a differing number of draws even when the events agree.
            a = world.PlayDay(day, BotSkill.Full, seed: 20, first);
            b = world.PlayDay(day, BotSkill.Full, seed: 20, again);
        }
        using (var world = new BotHotel()) c = world.PlayDay(day, BotSkill.Full, seed: 20, fresh);
        output.WriteLine(a.ToString());

        // Two traces without events could still compare equal, so at least one payment must have
        // been recorded.
        Assert.Contains(first, e => e.Contains(" money ", StringComparison.Ordinal));
        Assert.Equal(a, b);
        Assert.Equal(a, c);
        Assert.Equal(first, again);
        Assert.Equal(first, fresh);
    }
}

/// <summary>The first hotel's days in order with one profile.</summary>
public sealed class HotelCampaignTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_wins_every_day_of_the_first_hotel_and_a_half_hearted_player_loses_some()
    {
        using var world = new BotHotel();
        // Play adds the day number to the seed, so days 1 to 20 run on 101 to 120 for both
        // players. With stopOnLoss off, a lost day is recorded and the run goes on, but its
        // takings are not booked.
        var full = new CampaignBot(world, BotSkill.Full).Play(1, 20, seed: 100, stopOnLoss: false);
        output.WriteLine(CampaignBot.Table(full));
        using var halfWorld = new BotHotel();
        var half = new CampaignBot(halfWorld, BotSkill.Half).Play(1, 20, seed: 100, stopOnLoss: false);
        output.WriteLine("half:");
        output.WriteLine(CampaignBot.Table(half));

        Assert.All(full, r => Assert.True(r.Won, r.ToString()));
        Assert.Contains(half, r => !r.Won);
    }

    [Fact]
    public void A_player_who_serves_half_the_wishes_loses_once_the_goals_rise()
    {
        using var world = new BotHotel();
        var half = new CampaignBot(world, BotSkill.Half).Play(1, 6, seed: 100, stopOnLoss: false);
        output.WriteLine(CampaignBot.Table(half));
        Assert.Contains(half, r => r.End == Larkmoor.ActionStage.Hotel.EState.Lose);
    }
}

/// <summary>The city hotel's days in order with one profile, from the day a player opens it.</summary>
public sealed class Hotel2CampaignTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_wins_every_day_of_the_city_hotel_and_pays_its_star_ups_in_time()
    {
        using var world = new BotHotel();
        // Must come before Play, because it resets the profile. With money at 0, the items of
        // hotel 2 have to be paid from its own days.
        CampaignBot.OpenHotel(world.Profile, world.Db, 2, money: 0);
        var bot = new CampaignBot(world, BotSkill.Full);
        var full = bot.Play(1, 30, seed: 200, stopOnLoss: false, hotelNumber: 2);
        output.WriteLine(CampaignBot.Table(full));
        var hotel = world.Profile.GetHotel(world.Db.Hotels[2]!.Id);
        output.WriteLine($"money left {world.Profile.Money}, items {hotel.Upgrades.Count(u => u != 0)}");

        Assert.All(full, r => Assert.True(r.Won, r.ToString()));
        Assert.Empty(bot.UnpaidLocks);
        // Both star-ups bought, so the last days run at the top grade.
        Assert.Equal(2, hotel.StarGrade);
    }

    [Fact]
    public void A_player_who_serves_half_the_wishes_loses_days_of_the_city_hotel()
    {
        using var world = new BotHotel();
        CampaignBot.OpenHotel(world.Profile, world.Db, 2, money: 0);
        var half = new CampaignBot(world, BotSkill.Half).Play(1, 8, seed: 200, stopOnLoss: false, hotelNumber: 2);
        output.WriteLine(CampaignBot.Table(half));
        // Nothing stops the run on a loss, so there are 8 results and at least 8 / 2 = 4 must be
        // losses.
        Assert.True(half.Count(r => r.End == Larkmoor.ActionStage.Hotel.EState.Lose) >= half.Count / 2, CampaignBot.Table(half));
    }

    [Fact]
    public void A_player_who_comes_from_the_first_hotel_wins_the_city_hotels_first_days_and_buys_there()
    {
        using var world = new BotHotel();
        var bot = new CampaignBot(world, BotSkill.Full);
        bot.Play(1, 20, seed: 100);
        Assert.True(bot.Results.Count == 20 && bot.Results.All(r => r.Won), CampaignBot.Table(bot.Results));
        var saved = world.Profile.Money;
        world.Profile.BuyNextHotel(world.Db.Hotels[1]!.Id);
        // Play returns the bot's one Results list, so city also holds the 20 days of the first
        // hotel. That makes 24 below, and the win check covers both hotels.
        var city = bot.Play(1, 4, seed: 200, hotelNumber: 2);
        output.WriteLine($"saved {saved} in the first hotel");
        output.WriteLine(CampaignBot.Table(city));

        Assert.Equal(24, city.Count);
        Assert.All(city, r => Assert.True(r.Won, r.ToString()));
        // The first hotel's savings and the first days' takings go to the new hotel's shop.
        var hotel = world.Profile.GetHotel(world.Db.Hotels[2]!.Id);
        Assert.True(hotel.IsUpgraded(Larkmoor.Scenes.Hotel.Hotel2Upgrades.CoffeeMachine) && hotel.IsUpgraded(Larkmoor.Scenes.Hotel.Hotel2Upgrades.SnackStation), "the coffee machine and the snack station were not bought");
    }
}
