/*
 * Checks the design document at DesignDoc.ShippedPath against the numbers and relations asserted
 * here, so a data change that breaks one fails a test. Each test loads its own copy through
 * LoadShipped and walks its groups, days and hotels; the only shared state is the table of days
 * per hotel. The counts hang together: 20, 30 and 30 days give the total of 80 and the first
 * levels 1, 21 and 51.
 */
using Corvel.Gdi;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.Profile;
using Xunit;

namespace Game.Tests.Gdi;

/// <summary>The design document the game ships, checked for what the game relies on.</summary>
public class ShippedDesignDataTests
{
    private static readonly int[] DaysPerHotel = { 20, 30, 30 };

    private static GDInfo LoadShipped(LogCapture? log = null)
    {
        var db = DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath));
        // The log is looked at only when the caller hands one in, and the caller must have opened
        // it before the load.
        if (log != null) Assert.Empty(log.Errors);
        return db;
    }

    [Fact]
    public void Loads_without_an_error_line()
    {
        using var log = new LogCapture();
        var db = LoadShipped(log);
        Assert.True(db.Version >= 1);
        Assert.True(db.ProfileFreshData.Money > 0);
        // Stricter than the check in LoadShipped: an entry of any level other than Info fails
        // here, not just an error.
        Assert.DoesNotContain(log.Entries, e => e.Level != Engine.LogLevel.Info);
    }

    [Fact]
    public void Passes_the_checks_that_a_replacement_copy_must_pass() => Assert.Equal("", string.Join("\n", LoadShipped().Validate()));

    [Fact]
    public void Every_day_stands_in_exactly_one_group_in_element_order()
    {
        var db = LoadShipped();
        var days = db.GetAll().OfType<MatchInfo>().ToList();
        var groups = db.GetAll().OfType<MatchGroupInfo>().ToList();
        Assert.Equal(80, days.Count);
        Assert.Equal(3, groups.Count);

        var membership = days.ToDictionary(d => d.Id, _ => 0);
        foreach (var group in groups)
        {
            int hotel = group.Hotel.Element;
            // A hotel's number is the element of its id, World:2:n, and the same number is the
            // subcategory of its group and days.
            Assert.Equal(new EntityType(EEntity.World, 2, (byte)hotel), group.Hotel);
            Assert.Equal(hotel, group.Id.SubCategory);
            Assert.Equal(DaysPerHotel[hotel - 1], group.Matches.Count);
            for (int i = 0; i < group.Matches.Count; i++)
            {
                var day = group.Matches[i]!;
                // Elements count from 1 while GroupIndex counts from 0, so index 0 holds day 1 of
                // the hotel.
                Assert.Equal(new EntityType(EEntity.Match, (byte)hotel, (byte)(i + 1)), day.Id);
                Assert.Same(group, day.Group);
                Assert.Equal(i, day.GroupIndex);
                membership[day.Id]++;
            }
            // Groups and days share the Match category, so a group whose element equalled a day's
            // would claim the same id.
            Assert.DoesNotContain(days, d => d.Id == group.Id);
        }
        Assert.All(membership.Values, n => Assert.Equal(1, n));
    }

    [Fact]
    public void Three_hotels_with_a_grade_ladder_of_upgrade_items()
    {
        var db = LoadShipped();
        var allIds = new HashSet<byte>();
        for (byte n = 1; n <= 3; n++)
        {
            var hotel = db.Hotels[n]!;
            var items = hotel.UpgradeItems;
            Assert.NotEmpty(items);
            Assert.Equal(2, hotel.GetGradesCount());
            Assert.Equal(2, items[^1].GradeLock);
            for (byte grade = 0; grade <= 2; grade++)
            {
                var ofGrade = items.Where(i => i.GradeLock == grade).ToList();
                Assert.NotEmpty(ofGrade);
                // The shop takes the last item of a grade as that grade's star-up.
                Assert.Equal(grade < 2, ofGrade[^1].IsUpGrade);
                // Grades 0 and 1 each have one star-up; grade 2 has none, since no grade follows
                // it.
                Assert.Equal(grade < 2 ? 1 : 0, ofGrade.Count(i => i.IsUpGrade));
            }
            // OrderBy keeps equal elements in place, so this passes just when the items already
            // stand in grade order; the order inside a grade is free.
            Assert.Equal(items.OrderBy(i => i.GradeLock).Select(i => i.Id), items.Select(i => i.Id));
            foreach (var item in items)
            {
                Assert.NotEqual(0, item.Id);
                Assert.True(allIds.Add(item.Id), $"item {item.Id} is used twice");
                Assert.False(string.IsNullOrEmpty(item.Name));
            }
            Assert.NotNull(hotel.ItemsScene);
            for (int g = 0; g <= 2; g++) Assert.NotNull(hotel.GetEnvironmentScene(g));
            Assert.True(hotel.Popularity100ToMoneyMult > 0);
        }
    }

    [Fact]
    public void Every_service_the_hotel_names_has_a_price_record()
    {
        var db = LoadShipped();
        for (byte n = 1; n <= 18; n++)
            Assert.IsType<ServiceInfo>(db.Get<TypeInfo>(new EntityType(EEntity.World, 4, n)));
        Assert.True(db.Get<ServiceInfo>(new EntityType(EEntity.World, 4, 1))!.Cost > 0);
    }

    [Fact]
    public void Days_get_longer_and_their_goals_never_fall_within_a_hotel()
    {
        var db = LoadShipped();
        for (byte n = 1; n <= 3; n++)
        {
            var days = db.Matches[n, 1]!.Group!.Matches;
            for (int i = 1; i < days.Count; i++)
            {
                // Equal neighbours pass: goal and length may stay level from one day to the next
                // but not drop.
                Assert.True(days[i]!.GoalMoney >= days[i - 1]!.GoalMoney, $"goal falls at {days[i]!.Id}");
                Assert.True(days[i]!.MatchLength >= days[i - 1]!.MatchLength, $"day shortens at {days[i]!.Id}");
            }
        }
        var first = db.Matches[1, 1]!;
        Assert.Equal(TimeSpan.FromSeconds(60), first.MatchLength);
        Assert.Empty(first.GetAdditionalWishesList());
        Assert.Equal(0, first.BaggageProbability);
    }

    [Fact]
    public void Mandatory_items_exist_and_the_goals_alone_pay_for_them()
    {
        // A player who earns no more than each goal must still be able to buy what a day makes mandatory, or the
        // shop would hold them for good. Before a mandatory item only the items of its grade take money.
        var db = LoadShipped();
        uint fresh = db.ProfileFreshData.Money;
        for (byte n = 1; n <= 3; n++)
        {
            var hotel = db.Hotels[n]!;
            var days = db.Matches[n, 1]!.Group!.Matches;
            // Level 1 starts hotel 1; its 20 days put hotel 2 at 21, and 30 more put hotel 3 at
            // 51.
            int firstLevel = n == 1 ? 1 : n == 2 ? 21 : 51;
            foreach (var day in days)
            {
                // A negative id means that nothing is mandatory. It must be skipped before the
                // cast below, as -1 would wrap to item 255.
                if (day!.LockMatchItemId < 0) continue;
                var item = hotel.GetUpgradeItem((byte)day.LockMatchItemId);
                Assert.Equal(day.LockMatchItemId, item.Id);
                int dayLevel = firstLevel + day.GroupIndex;
                Assert.True(item.LevelLock <= dayLevel, $"item {item.Id} is level-locked past day {day.Id}");

                long money = 0;
                long cost;
                if (item.IsUpGrade)
                {
                    // A star-up is weighed against its whole grade: grade 1 starts at index 10, so
                    // for a day at index 19 the goals at indexes 10 to 18 must cover all grade 1
                    // items, star-up included. Fresh money counts only for grade 0 of hotel 1.
                    int from = item.GradeLock * 10;
                    for (int i = from; i < day.GroupIndex; i++) money += days[i]!.GoalMoney;
                    if (n == 1 && item.GradeLock == 0) money += fresh;
                    cost = hotel.UpgradeItems.Where(i => i.GradeLock == item.GradeLock).Sum(i => (long)i.Cost);
                }
                else
                {
                    for (int i = 0; i < day.GroupIndex; i++) money += days[i]!.GoalMoney;
                    money += n == 1 ? fresh : 0;
                    cost = item.Cost;
                    // Other grade 0 items open by this day would compete for the money, so
                    // counting a single cost holds just when there are none.
                    Assert.DoesNotContain(hotel.UpgradeItems,
                        i => i.Id != item.Id && i.GradeLock == 0 && i.LevelLock <= dayLevel);
                }
                // Both sums stop before the day itself, because its own goal is paid too late to
                // buy what it demands.
                Assert.True(money >= cost, $"day {day.Id}: the goals pay {money}, the mandatory items cost {cost}");
            }
        }
    }

    [Fact]
    public void Test_items_of_each_day_belong_to_its_hotel()
    {
        var db = LoadShipped();
        foreach (var day in db.GetAll().OfType<MatchInfo>())
        {
            var hotel = db.Get<HotelInfo>(day.Group!.Hotel)!;
            // GetUpgradeItem answers an unknown id with an empty item, so comparing the Id is what
            // exposes an id from another hotel.
            Assert.All(day.EnabledItems, id => Assert.Equal(id, hotel.GetUpgradeItem(id).Id));
            Assert.True(day.MinMaxWishes.Min >= 1 && day.MinMaxWishes.Max >= day.MinMaxWishes.Min);
            Assert.True(day.GoalMoney > 0 && day.MaxLikes > 0 && day.LikeToMoneyMult > 0);
        }
    }

    [Fact]
    public void A_fresh_profile_stands_on_the_shipped_data()
    {
        var db = LoadShipped();
        var profile = new PlayerProfile(db, () => null);
        Assert.Equal(db.ProfileFreshData.Money, profile.Money);
        Assert.Equal(1, profile.Level);
        // Only hotel 1 contributes at the start, so the total equals its start popularity.
        Assert.Equal(db.Hotels[1]!.StartPopularity, profile.GetTotalPopularity());
        Assert.All(profile.Hotels, h => Assert.Equal(2, h.MaxStarGrade));
    }
}
