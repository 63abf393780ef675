using Corvel.Gdi;
using Engine;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.Profile;

namespace Larkmoor.ActionStage
{
    // Day set-up from the day's record and the profile's upgrades, and the hand-over of the day's end.
    public partial class Hotel
    {
        public const string SeenKeyFormat = "HotelEnabledItem_Seen_{0}";
        public const string ZeroRoomsMessage = "[Hotel]-[InitMatch] Zero rooms found, guest spawn is not possible, match init failed";
        public const string NoGuestTemplatesMessage = "[Hotel]-[InitMatch] No guest templates set, guest spawn is not possible, match init failed";

        /// <summary>Length of the fixed table that stands for the bought upgrades on fixed-upgrade days.</summary>
        public const int FixedUpgradeFlags = 26;

        // One step of the item pass, kept so the pass can be checked before anything in the scene changes.
        private enum ItemStep : byte { Disable, Activate, Deactivate }

        private readonly List<(Item Item, ItemStep Step)> _itemSteps = new();

        /// <summary>Whether the day's index in its group makes it a fixed-upgrade day.</summary>
        public static bool IsFixedUpgradeDay(int groupIndex) => groupIndex % 10 == 9;

        /// <summary>
        /// The fixed-upgrade table of a fixed-upgrade day: how many of the hotel's first upgrade items count as
        /// bought (never more than the hotel has) and the stored star grade.
        /// </summary>
        public static (int FlagsOn, byte StarGradeInternal) FixedUpgrades(int groupIndex, int itemCount)
        {
            var (on, grade) = groupIndex switch
            {
                9 => (8, (byte)1),
                19 => (17, (byte)2),
                _ => (FixedUpgradeFlags, (byte)3),
            };
            return (Math.Min(on, Math.Min(FixedUpgradeFlags, Math.Max(0, itemCount))), grade);
        }

        /// <summary>
        /// The hotel's data as a fixed-upgrade day sees it: a copy of <paramref name="data"/> with the table's flags
        /// and star grade; the profile's own record is untouched.
        /// </summary>
        public static PlayerProfile.HotelData FixedUpgradeCopy(PlayerProfile.HotelData data, int groupIndex)
        {
            ArgumentNullException.ThrowIfNull(data);
            var copy = new PlayerProfile.HotelData(data.Info) { MatchesPassed = data.MatchesPassed };
            var (on, grade) = FixedUpgrades(groupIndex, copy.Upgrades.Length);
            for (int i = 0; i < copy.Upgrades.Length; i++) copy.Upgrades[i] = (byte)(i < on ? 1 : 0);
            copy.StarGradeInternal = grade;
            return copy;
        }

        /// <summary>
        /// Sets the day up: its records, the popularity and money multiplier, which items the upgrades show (and
        /// which are new), the visual items' materials, the rooms, the wish-to-station map and the plants' likes.
        /// Throws an invalid-operation error, before anything in the scene changes, when no room would be active or
        /// a spawning hotel has no guest template.
        /// </summary>
        public void InitMatch(EntityType matchId)
        {
            var info = GDInfo ?? throw new InvalidOperationException("[Hotel]-[InitMatch] No design data");
            var match = info.Get<MatchInfo>(matchId)
                ?? throw new InvalidOperationException(string.Format("[Hotel]-[InitMatch] Day {0} has no record", matchId));
            var hotelId = match.Group?.Hotel
                ?? throw new InvalidOperationException(string.Format("[Hotel]-[InitMatch] Day {0} belongs to no day group", matchId));
            var hotel = info.Get<HotelInfo>(hotelId)
                ?? throw new InvalidOperationException(string.Format("[Hotel]-[InitMatch] Hotel {0} has no record", hotelId));
            if (_isSpawnGuests && _guestPrefabsSet.Length == 0)
                throw new InvalidOperationException(NoGuestTemplatesMessage);

            int popularity;
            byte[] enabled;
            int upgradeIndex = 0;
            if (_world != null)
            {
                var profile = _profile ?? throw new InvalidOperationException("[Hotel]-[InitMatch] The world has no player profile");
                popularity = profile.GetTotalPopularity();
                var data = profile.GetHotel(hotelId);
                foreach (var other in profile.Hotels)
                {
                    if (other.Info.Id == hotelId) break;
                    upgradeIndex += other.StarGrade;
                }
                if (IsFixedUpgradeDay(match.GroupIndex)) data = FixedUpgradeCopy(data, match.GroupIndex);
                upgradeIndex += data.StarGrade;
                var ids = new List<byte>(hotel.UpgradeItems.Count);
                foreach (var item in hotel.UpgradeItems)
                    if (data.IsUpgraded(item.Id)) ids.Add(item.Id);
                enabled = ids.ToArray();
            }
            else
            {
                popularity = hotel.StartPopularity + match.Popularity;
                foreach (var id in match.EnabledItems) popularity += hotel.GetUpgradeItem(id).Popularity;
                enabled = match.EnabledItems.ToArray();
            }

            var items = SceneObject.FindObjectsOfType<Item>(true);
            // Stable: items with equal ids keep the engine's order.
            var sorted = items.OrderBy(i => i.ItemId).ToArray();
            PlanItems(sorted, enabled);
            if (!AnyRoomActiveAfterPlan())
            {
                _itemSteps.Clear();
                throw new InvalidOperationException(ZeroRoomsMessage);
            }

            TotalUpgradeIndex = upgradeIndex;
            _matchType = matchId;
            float mult = PopularityToMoneyMultiplier(popularity, hotel.Popularity100ToMoneyMult);
            _newEnabledItems.Clear();
            ApplyItemPlan(enabled);
            foreach (var item in _newEnabledItems) Prefs.SetInt(SeenKey(item.ItemId), 1);

            foreach (var visual in SceneObject.FindObjectsOfType<VisualItem>())
                visual.ApplyMaterials(id => Array.IndexOf(enabled, id) >= 0);

            BindDay(match, hotel, mult);
            foreach (var room in _rooms) room.Door?.FreeRoom();
            _guestPrefabs.Clear();

            if (Log.IsEnabled(LogLevel.Info)) Log.Info(string.Format("[Match]-InitMatch match inited, type {0}, total popularity {1}, money mult {2}",
                matchId, popularity, mult));
        }

        private static bool IsEnabledId(int id, byte[] enabled) =>
            id is >= 0 and <= byte.MaxValue && Array.IndexOf(enabled, (byte)id) >= 0;

        public static string SeenKey(int itemId) => string.Format(SeenKeyFormat, itemId);

        // Walks the sorted items as the pass would and records each step; nothing in the scene changes yet.
        private void PlanItems(Item[] sorted, byte[] enabled)
        {
            _itemSteps.Clear();
            foreach (var item in sorted)
            {
                if (item.ItemId != -1 && !IsEnabledId(item.ItemId, enabled))
                {
                    _itemSteps.Add((item, ItemStep.Disable));
                    continue;
                }
                _itemSteps.Add((item, ItemStep.Activate));
                if (!item.ReplaceLowLevelItem) continue;
                if (item.ReplaceItem != null)
                {
                    _itemSteps.Add((item.ReplaceItem, ItemStep.Deactivate));
                    continue;
                }
                var type = item.GetType();
                foreach (var other in sorted)
                {
                    if (other.ItemId >= item.ItemId) break;
                    if (other.GetType() == type) _itemSteps.Add((other, ItemStep.Deactivate));
                }
            }
        }

        // A room stays when its last step leaves it active and its parents are active.
        private bool AnyRoomActiveAfterPlan()
        {
            var final = new Dictionary<Item, bool>();
            foreach (var (item, step) in _itemSteps) final[item] = step == ItemStep.Activate;
            foreach (var (item, active) in final)
            {
                if (!active || item is not Room) continue;
                var parent = item.SceneObject.Transform.Parent;
                if (parent == null || parent.SceneObject.ActiveInHierarchy) return true;
            }
            // A room that is no item of the pass keeps its own state.
            foreach (var room in SceneObject.FindObjectsOfType<Room>())
                if (!final.ContainsKey(room)) return true;
            return false;
        }

        private void ApplyItemPlan(byte[] enabled)
        {
            foreach (var (item, step) in _itemSteps)
            {
                switch (step)
                {
                    case ItemStep.Disable:
                        item.OnItemDisabled();
                        item.SceneObject.SetActive(false);
                        break;
                    case ItemStep.Activate:
                        if (item.ItemId != -1 && Prefs.GetInt(SeenKey(item.ItemId)) == 0) _newEnabledItems.Add(item);
                        item.SceneObject.SetActive(true);
                        break;
                    case ItemStep.Deactivate:
                        item.SceneObject.SetActive(false);
                        break;
                }
            }
            _itemSteps.Clear();
        }

        // ----- the day's end -----

        /// <summary>Credits the day's money to the meta stage; nothing without a game world.</summary>
        public Task ApplyBattleResults()
        {
            if (_world == null) return Task.CompletedTask;
            MetaView.ApplyBattleResults(Match.Id, Money);
            return Task.CompletedTask;
        }

        /// <summary>Returns to the map; nothing without a game world.</summary>
        public Task ToGlobalMap()
        {
            try
            {
                if (_world != null) MetaView.ActivateStage();
                return Task.CompletedTask;
            }
            catch (Exception e)
            {
                return Task.FromException(e);
            }
        }

        /// <summary>Replays the day through the meta stage, or reloads the hotel's scene when there is no world.</summary>
        public Task RestartMatch()
        {
            try
            {
                if (_world == null) ReloadOwnScene();
                else MetaView.LaunchMatch(false);
                return Task.CompletedTask;
            }
            catch (Exception e)
            {
                return Task.FromException(e);
            }
        }

        /// <summary>Launches the next day through the meta stage; nothing without a game world.</summary>
        public Task StartNextMatch()
        {
            try
            {
                if (_world != null) MetaView.LaunchMatch(true);
                return Task.CompletedTask;
            }
            catch (Exception e)
            {
                return Task.FromException(e);
            }
        }

        // A world without the game's world view or a registered meta stage view is a contract violation.
        private ILMMetaView MetaView => GameServicesFacade.Of(this).View.MetaStage!;

        private void ReloadOwnScene()
        {
            var scenes = EngineRuntime.Current.Scenes;
            var scene = SceneObject.Scene;
            string name = LevelName;
            var unload = scenes.UnloadSceneAsync(scene);
            if (unload == null) { scenes.LoadSceneAsync(name); return; }
            unload.Completed += _ => scenes.LoadSceneAsync(name);
        }
    }
}
