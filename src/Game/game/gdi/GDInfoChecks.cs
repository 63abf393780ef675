/*
 * Validates the loaded design records and collects what is wrong as readable text in the caller's
 * list, without throwing for a bad record. Validate looks up the hotels and services by their
 * expected ids, then walks the day groups and days that exist, so both missing records and stray
 * references show up. CheckHotel and CheckDay examine one record each, and Find, HasItem,
 * CheckDelay and CheckRange do the shared lookups and bounds tests. Groups must have been
 * initialised first, because that step fills their day lists and gives each day its group.
 */
using Corvel.Gdi;
using Larkmoor.Gdi.Matches;

namespace Larkmoor.Gdi
{
    // What the game needs of its design data, checked on the shipped document and on any copy that would replace it.
    public partial class GDInfo
    {
        /// <summary>The hotels the profile and the level map know: World:2:1 to World:2:3.</summary>
        public const int HotelCount = 3;

        /// <summary>The hotel services and their prices: World:4:1 to World:4:18.</summary>
        public const int ServiceCount = 18;

        /// <summary>Star grades 0 to 2 each have an environment scene.</summary>
        public const int TopStarGrade = 2;

        // Bounds far beyond any tuning the game uses, that still catch a slipped digit or an exponent.
        private const float MaxMultiplier = 100f;
        /// <summary>
        /// Shared by the hotels' like times and the days' delays; a value of exactly 3600 still
        /// passes.
        /// </summary>
        private const float MaxSeconds = 3600f;

        public override void Validate(ICollection<string> problems)
        {
            base.Validate(problems);
            if (!GetAll().OfType<ProfileFreshData>().Any()) problems.Add("no ProfileFreshData record (a new profile's money)");

            var groups = GetAll().OfType<MatchGroupInfo>().ToList();
            for (byte n = 1; n <= HotelCount; n++)
            {
                // Ids count from 1, so n runs 1 to 3 and gives World:2:1, World:2:2 and World:2:3.
                var id = new EntityType(EEntity.World, 2, n);
                if (Find(id) is not HotelInfo hotel)
                {
                    problems.Add($"no hotel {id}");
                    continue;
                }
                CheckHotel(hotel, problems);
                // Group.Matches holds just the days kept by the group's Init, so a group whose
                // listed ids all fail to resolve counts as empty here.
                var group = groups.FirstOrDefault(g => g.Hotel == id);
                if (group == null || group.Matches.Count == 0) problems.Add($"hotel {id} has no days (no day group naming it, or an empty one)");
            }
            // The reverse of the loop above: that one finds hotels without a group, this one finds
            // groups without a valid hotel. A group naming World:2:4, for example, is reported
            // here.
            foreach (var group in groups)
                if (group.Hotel.Category != EEntity.World || group.Hotel.SubCategory != 2 || group.Hotel.Element is < 1 or > HotelCount)
                    problems.Add($"day group {group.Id} names {group.Hotel}, which is not a hotel");

            foreach (var day in GetAll().OfType<MatchInfo>()) CheckDay(day, problems);

            for (byte n = 1; n <= ServiceCount; n++)
            {
                var id = new EntityType(EEntity.World, 4, n);
                // A price of 0 is allowed: some services pay nothing.
                if (Find(id) is not ServiceInfo) problems.Add($"no service {id}");
            }
        }

        /// <summary>
        /// Scans the records in order and returns the first with this id, or null. Callers test the
        /// type of the result, so a record of the wrong type under a right id is reported like a
        /// missing one.
        /// </summary>
        private TypeInfo? Find(EntityType id)
        {
            foreach (var record in GetAll())
                if (record is TypeInfo t && t.Id == id) return t;
            return null;
        }

        private static void CheckHotel(HotelInfo hotel, ICollection<string> problems)
        {
            var id = hotel.Id;
            var items = hotel.UpgradeItems;
            if (items.Count == 0) problems.Add($"hotel {id} has no upgrade items");
            // Ids must be unique because HotelInfo.GetUpgradeItem returns the first match, which
            // would leave a second item with the same id out of reach.
            var seen = new HashSet<byte>();
            foreach (var item in items)
            {
                // GetUpgradeItem answers an unknown id with an all-zero item, so a real item with
                // id 0 could not be told from "not found".
                if (item.Id == 0) problems.Add($"hotel {id} has an upgrade item with id 0");
                else if (!seen.Add(item.Id)) problems.Add($"hotel {id} lists upgrade item {item.Id} twice");
                if (item.Cost == 0) problems.Add($"upgrade item {item.Id} of hotel {id} costs 0");
                if (item.GradeLock > TopStarGrade) problems.Add($"upgrade item {item.Id} of hotel {id} asks for star grade {item.GradeLock}, above {TopStarGrade}");
            }
            // Star grades start at 0 and each star-up item adds one. Two items end at grade 2; a
            // third would lead to grade 3, for which GetEnvironmentScene throws.
            if (hotel.GetGradesCount() > TopStarGrade) problems.Add($"hotel {id} has {hotel.GetGradesCount()} star-up items, more than {TopStarGrade}");
            CheckRange(problems, $"hotel {id} popularity-to-money multiplier", hotel.Popularity100ToMoneyMult, 0f, MaxMultiplier, zeroAllowed: false);
            CheckRange(problems, $"hotel {id} double-like time", hotel.DoubleLikeTime, 0f, MaxSeconds, zeroAllowed: false);
            CheckRange(problems, $"hotel {id} like time", hotel.LikeTime, 0f, MaxSeconds, zeroAllowed: false);
            CheckRange(problems, $"hotel {id} no-like time", hotel.NoLikeTime, 0f, MaxSeconds, zeroAllowed: false);
            CheckRange(problems, $"hotel {id} dislike time", hotel.DislikeLikeTime, 0f, MaxSeconds, zeroAllowed: false);
            if (string.IsNullOrEmpty(hotel.ItemsScene)) problems.Add($"hotel {id} has no items scene");
            // Raising TopStarGrade needs a matching case in GetEnvironmentScene, or this loop
            // throws instead of reporting.
            for (int grade = 0; grade <= TopStarGrade; grade++)
                if (string.IsNullOrEmpty(hotel.GetEnvironmentScene(grade))) problems.Add($"hotel {id} has no environment scene for star grade {grade}");
        }

        private void CheckDay(MatchInfo day, ICollection<string> problems)
        {
            var id = day.Id;
            // MatchGroupInfo.Init sets the group through SetGroupIndex. Without one there is no
            // hotel to compare against, so the day's other checks are skipped.
            if (day.Group == null)
            {
                problems.Add($"day {id} is in no day group");
                return;
            }
            if (day.GoalMoney == 0) problems.Add($"day {id} has a money goal of 0");
            if (day.MatchLength <= TimeSpan.Zero) problems.Add($"day {id} lasts 0 seconds");
            if (day.MaxLikes == 0) problems.Add($"day {id} counts at most 0 likes");
            CheckRange(problems, $"day {id} like-to-money multiplier", day.LikeToMoneyMult, 0f, MaxMultiplier, zeroAllowed: false);
            CheckRange(problems, $"day {id} baggage probability", day.BaggageProbability, 0f, 1f, zeroAllowed: true);
            var wishes = day.MinMaxWishes;
            if (wishes.Min < 1 || wishes.Max < wishes.Min) problems.Add($"day {id} asks for {wishes} wishes a guest (at least 1, min at most max)");
            CheckDelay(problems, $"day {id} delay between guests", day.DelayBetweenGuests);
            CheckDelay(problems, $"day {id} delay between wishes", day.DelayBetweenWishes);

            // A null hotel has already been reported by Validate, as a missing hotel or a group
            // naming a non-hotel, so nothing is added here.
            var hotel = Find(day.Group.Hotel) as HotelInfo;
            if (hotel == null) return;
            // The value -1 means the day needs no item, so it must be let through before the
            // lookup.
            if (day.LockMatchItemId != -1 && !HasItem(hotel, day.LockMatchItemId))
                problems.Add($"day {id} needs upgrade item {day.LockMatchItemId}, which hotel {hotel.Id} lacks");
            foreach (var item in day.EnabledItems)
                if (!HasItem(hotel, item)) problems.Add($"day {id} enables upgrade item {item}, which hotel {hotel.Id} lacks");
        }

        private static bool HasItem(HotelInfo hotel, int itemId)
        {
            foreach (var item in hotel.UpgradeItems)
                if (item.Id == itemId) return true;
            return false;
        }

        private static void CheckDelay(ICollection<string> problems, string what, Corvel.Utils.RangeInt delay)
        {
            // Equal ends are fine, so 0 to 0 and 3 to 6 pass, while 6 to 3 is reported.
            if (delay.Min < 0 || delay.Max < delay.Min || delay.Max > MaxSeconds)
                problems.Add($"{what} is {delay} seconds (from 0, min at most max, at most {MaxSeconds})");
        }

        private static void CheckRange(ICollection<string> problems, string what, float value, float min, float max, bool zeroAllowed)
        {
            // IsFinite rejects NaN and infinities. Both bounds are inclusive, but zero needs
            // zeroAllowed: a baggage probability of 0 passes, a multiplier of 0 fails.
            bool ok = float.IsFinite(value) && value >= min && value <= max && (zeroAllowed || value != 0f);
            // The open bracket for a forbidden zero is correct because callers pass 0 as min.
            if (!ok) problems.Add($"{what} is {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside {(zeroAllowed ? "[" : "(")}{min}, {max}]");
        }
    }
}
