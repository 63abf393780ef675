using System.Buffers;
using System.Text.Json;
using Corvel.GameWorld;
using Corvel.Gdi;
using Corvel.Utils.Extensions;
using Engine;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Debug = Corvel.Utils.Logger.Debug;

namespace Larkmoor.MetaStage.Profile
{
    /// <summary>
    /// The save game: money, the progress of the three hotels and the latest day won. Every change saves the
    /// whole profile to "cache.cfg" in the save directory and then raises <see cref="Saved"/>. Loading never
    /// throws: a save that cannot be read is kept aside, and values no game could have written are brought back
    /// into range with a warning.
    /// </summary>
    public class PlayerProfile
    {
        public const string FileName = "cache.cfg";
        private const int HotelCount = 3;

        /// <summary>The largest save file read; a real one is a few hundred bytes.</summary>
        public const int MaxSaveBytes = 64 * 1024;

        /// <summary>
        /// Where the save directory comes from when the owner passes none: the world's <see cref="GameWorldBase.SaveDir"/>.
        /// </summary>
        public static Func<string?>? SaveDirProvider = static () => GameWorldBase.SaveDir;

        public string? Version;
        public uint Money;
        public HotelData[] Hotels = Array.Empty<HotelData>();
        public EntityType LatestMatchPlayed;

        private readonly GDInfo _gdInfo;
        private readonly Func<string?>? _saveDir;
        private readonly ArrayBufferWriter<byte> _writeBuffer = new(1024);
        private Utf8JsonWriter? _writer;
        private bool _warnedNoSaveDir;
        private bool _saveFailing;

        /// <summary>Raised after every save, with the profile.</summary>
        public event Action<PlayerProfile>? Saved;

        /// <summary>
        /// A fresh profile over the design data, not yet saved. <paramref name="saveDir"/> gives the save directory
        /// on every save and load (null while unknown); without it <see cref="SaveDirProvider"/> is asked, which by
        /// default answers <see cref="GameWorldBase.SaveDir"/>.
        /// </summary>
        public PlayerProfile(GDInfo gdInfo, Func<string?>? saveDir = null)
        {
            _gdInfo = gdInfo ?? throw new ArgumentNullException(nameof(gdInfo));
            _saveDir = saveDir;
            SetupFreshProfile(false);
        }

        /// <summary>The save file's path; null while the save directory is unknown.</summary>
        public string? SaveFileName
        {
            get
            {
                string? dir = _saveDir != null ? _saveDir() : SaveDirProvider != null ? SaveDirProvider() : GameWorldBase.SaveDir;
                return string.IsNullOrEmpty(dir) ? null : Path.Join(dir, FileName);
            }
        }

        /// <summary>Days won in all hotels (the highest day number of each).</summary>
        public int MatchesPassed
        {
            get
            {
                int sum = 0;
                foreach (var h in Hotels) sum += h.MatchesPassed;
                return sum;
            }
        }

        public int Level => MatchesPassed + 1;

        public HotelData GetHotel(EntityType hotelType)
        {
            int index = hotelType.Element - 1;
            if ((uint)index >= (uint)Hotels.Length)
                throw new ArgumentOutOfRangeException(nameof(hotelType), hotelType.ToString(), "no such hotel");
            return Hotels[index];
        }

        public void SetupFreshProfile(bool save)
        {
            Money = _gdInfo.ProfileFreshData.Money;
            LatestMatchPlayed = EntityType.None;
            var hotels = new HotelData[HotelCount];
            for (int i = 0; i < HotelCount; i++)
            {
                var info = _gdInfo.Hotels[(byte)(i + 1)]
                    ?? throw new InvalidOperationException($"[PlayerProfile] the design data has no hotel {i + 1}");
                hotels[i] = new HotelData(info);
            }
            // Hotel 1 is owned from the start, with no star.
            hotels[0].StarGradeInternal = 1;
            Hotels = hotels;
            if (save) Save();
        }

        /// <summary>
        /// Reads the save file over this profile. False when there was none, or it could not be read, and a fresh
        /// profile was made instead; an unreadable file is kept aside under a new name. Never throws for what is on
        /// disk: file-system and format errors are logged.
        /// </summary>
        public bool Load()
        {
            string? path = SaveFileName;
            if (path != null && Directory.Exists(path))
            {
                // Nothing can be read or written there. This line is the report: later saves try quietly, and
                // write the file once the directory is gone.
                Debug.LogError(Corvel.Utils.Logger.Modules.Profile,
                    $"[PlayerProfile] - Load: the save game {path} is a directory, not a file; a new profile starts and cannot be saved there",
                    null);
                _saveFailing = true;
                SetupFreshProfile(false);
                return false;
            }
            if (path != null && File.Exists(path))
            {
                SaveState state;
                try
                {
                    state = SaveState.Parse(ReadBounded(path), ItemCounts());
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException
                                              or InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    string? kept = TrySetAside(path, out string? whyNot);
                    Debug.LogError(Corvel.Utils.Logger.Modules.Profile, kept != null
                            ? $"[PlayerProfile] - Load: the save game {path} cannot be read ({e.Message}); it is kept as {kept} and a new profile starts"
                            : $"[PlayerProfile] - Load: the save game {path} cannot be read ({e.Message}) nor kept aside ({whyNot}); a new profile starts",
                        null);
                    // A file that could not be moved aside is not replaced by the fresh profile at once.
                    SetupFreshProfile(kept != null);
                    return false;
                }
                state.ApplyTo(this);
                return true;
            }
            SetupFreshProfile(true);
            return false;
        }

        private static byte[] ReadBounded(string path)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            if (file.Length > MaxSaveBytes)
                throw new InvalidDataException($"it holds {file.Length} bytes, more than the {MaxSaveBytes} a save can hold");
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }

        private int[] ItemCounts()
        {
            var counts = new int[Hotels.Length];
            for (int i = 0; i < counts.Length; i++) counts[i] = Hotels[i].Info.UpgradeItems.Count;
            return counts;
        }

        /// <summary>
        /// Writes the profile through a temporary file renamed over the save, then raises <see cref="Saved"/>. A save
        /// that cannot be written keeps the change in memory, leaves the previous file and no temporary file behind,
        /// and is reported once until a save succeeds again.
        /// </summary>
        public void Save()
        {
            Version = Application.Version;
            string? path = SaveFileName;
            if (path == null)
            {
                // Nothing is written while the save directory is unknown; the change stays in memory.
                if (!_warnedNoSaveDir)
                    Log.Warning("[PlayerProfile] - Save: the save directory is not known yet, the profile is kept in memory only");
                _warnedNoSaveDir = true;
            }
            else
            {
                string temp = path + ".tmp";
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    WriteJson();
                    using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096))
                    {
                        file.Write(_writeBuffer.WrittenSpan);
                        file.Flush(flushToDisk: true);
                    }
                    File.Move(temp, path, overwrite: true);
                    _saveFailing = false;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    TryDelete(temp);
                    if (!_saveFailing)
                        Debug.LogError(Corvel.Utils.Logger.Modules.Profile,
                            $"[PlayerProfile] - Save: the save game {path} cannot be written ({e.Message}); the progress is kept in memory",
                            null);
                    _saveFailing = true;
                }
            }
            Saved?.Invoke(this);
        }

        /// <summary>Records a won day and its money, then saves.</summary>
        public void ApplyMatchResult(EntityType matchType, uint money)
        {
            Money.SafeIncrease(money);
            var match = matchType.TypedInfo<MatchInfo>(_gdInfo);
            var group = match?.Group;
            if (group == null)
            {
                // Keep the money; progress cannot be placed without the day's hotel.
                Debug.LogError($"[PlayerProfile] - ApplyMatchResult: day {matchType} has no record or no group, only its money is kept");
                Save();
                return;
            }
            var hotel = GetHotel(group.Hotel);
            if (matchType.Element > hotel.MatchesPassed) hotel.MatchesPassed = matchType.Element;
            if (matchType.RawUid > LatestMatchPlayed.RawUid) LatestMatchPlayed = matchType;
            Save();
        }

        /// <summary>Buys an upgrade item of the hotel when popularity, star grade and money allow it; saves on success.</summary>
        public bool UpgradeHotel(EntityType hotelType, HotelInfo.UpgradeItem item)
        {
            if (GetTotalPopularity() < item.PopularityLock) return false;
            var hotel = GetHotel(hotelType);
            if (hotel.StarGrade < item.GradeLock) return false;
            if (Money < item.Cost) return false;
            if (hotel.IsUpgraded(item.Id)) return false;

            Money -= item.Cost;
            hotel.Upgrade(item.Id);
            if (item.IsUpGrade) hotel.StarGradeInternal++;
            Save();
            return true;
        }

        /// <summary>Marks the hotel after <paramref name="hotelType"/> as bought, at no cost; saves.</summary>
        public bool BuyNextHotel(EntityType hotelType)
        {
            int index = hotelType.Element;
            if ((uint)index >= (uint)Hotels.Length)
                throw new ArgumentOutOfRangeException(nameof(hotelType), hotelType.ToString(), "there is no hotel after it");
            Hotels[index].StarGradeInternal = 1;
            Save();
            return true;
        }

        /// <summary>
        /// The popularity in force: that of the latest day's hotel plus the day's own, or hotel 1's before any win.
        /// </summary>
        public int GetTotalPopularity()
        {
            if (LatestMatchPlayed == EntityType.None) return Hotels[0].GetPopularity();
            var match = _gdInfo.Get<MatchInfo>(LatestMatchPlayed);
            if (match?.Group == null)
            {
                // A day the data no longer has: fall back on the hotel its number names.
                int hotel = LatestMatchPlayed.SubCategory;
                if (hotel < 1 || hotel > Hotels.Length) hotel = 1;
                Debug.LogError($"[PlayerProfile] - GetTotalPopularity: day {LatestMatchPlayed} has no record or no group");
                return Hotels[hotel - 1].GetPopularity();
            }
            return GetHotel(match.Group.Hotel).GetPopularity() + match.Popularity;
        }

        private void WriteJson()
        {
            _writeBuffer.ResetWrittenCount();
            if (_writer == null) _writer = new Utf8JsonWriter(_writeBuffer, new JsonWriterOptions { Indented = true });
            else _writer.Reset(_writeBuffer);
            var w = _writer;
            w.WriteStartObject();
            w.WriteString("Version", Version);
            w.WriteNumber("Money", Money);
            w.WriteStartArray("Hotels");
            foreach (var h in Hotels)
            {
                w.WriteStartObject();
                w.WriteNumber("MatchesPassed", h.MatchesPassed);
                w.WriteNumber("StarGradeInternal", h.StarGradeInternal);
                w.WriteStartArray("Upgrades");
                foreach (var u in h.Upgrades) w.WriteNumberValue(u);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("LatestMatchPlayed");
            w.WriteNumber("_uid", LatestMatchPlayed.RawUid);
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
        }

        private static string? TrySetAside(string path, out string? whyNot)
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string kept = $"{path}.bad-{stamp}";
            for (int n = 1; File.Exists(kept); n++) kept = $"{path}.bad-{stamp}-{n}";
            try
            {
                File.Move(path, kept);
                whyNot = null;
                return kept;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                whyNot = e.Message;
                return null;
            }
        }

        private static void TryDelete(string path)
        {
            try { File.Delete(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        /// <summary>One hotel's progress: days won, star grade and bought upgrades.</summary>
        public class HotelData
        {
            /// <summary>The highest day number won in this hotel.</summary>
            public byte MatchesPassed;
            /// <summary>0 not bought, 1 bought with no star, n bought with n - 1 stars.</summary>
            public byte StarGradeInternal;
            /// <summary>One entry per upgrade item, in the hotel's item order: 1 bought, 0 not.</summary>
            public byte[] Upgrades;

            public HotelData(HotelInfo info)
            {
                Info = info ?? throw new ArgumentNullException(nameof(info));
                var items = info.UpgradeItems;
                if (items.Count == 0) throw new InvalidOperationException($"[PlayerProfile] hotel {info.Id} has no upgrade items");
                Upgrades = new byte[items.Count];
                MaxStarGrade = items[items.Count - 1].GradeLock;
            }

            public HotelInfo Info { get; }

            /// <summary>The grade lock of the hotel's last upgrade item.</summary>
            public byte MaxStarGrade { get; }

            public byte StarGrade => StarGradeInternal > 0 ? (byte)(StarGradeInternal - 1) : (byte)0;

            public bool IsHotelBought => StarGradeInternal != 0;

            public int GetItemIndex(int itemId)
            {
                var items = Info.UpgradeItems;
                for (int i = 0; i < items.Count; i++)
                    if (items[i].Id == itemId) return i;
                return -1;
            }

            public bool IsValidItemIndex(int itemIndex) => itemIndex >= 0 && itemIndex < Upgrades.Length;

            public bool IsUpgraded(byte itemId)
            {
                int index = GetItemIndex(itemId);
                return IsValidItemIndex(index) && Upgrades[index] != 0;
            }

            /// <summary>Marks the item bought; an id the hotel lacks changes nothing.</summary>
            public void Upgrade(byte itemId)
            {
                int index = GetItemIndex(itemId);
                if (index < 0) return;
                if (index >= Upgrades.Length)
                {
                    // A save written for a shorter item list.
                    var longer = new byte[index + 1];
                    Upgrades.CopyTo(longer, 0);
                    Upgrades = longer;
                }
                Upgrades[index] = 1;
            }

            /// <summary>Start popularity plus that of every bought item (16-bit, wrapping).</summary>
            public ushort GetPopularity()
            {
                ushort sum = Info.StartPopularity;
                foreach (var item in Info.UpgradeItems)
                    if (IsUpgraded(item.Id)) sum = unchecked((ushort)(sum + item.Popularity));
                return sum;
            }
        }

        // The stored values, read completely before any of them is applied, so an unreadable file changes nothing.
        private sealed class SaveState
        {
            private bool _hasVersion, _hasMoney, _hasLatest;
            private string? _version;
            private uint _money;
            private EntityType _latest;
            private HotelState[]? _hotels;
            private int _extraHotels;

            private sealed class HotelState
            {
                public byte? MatchesPassed;
                public byte? StarGradeInternal;
                public byte[]? Upgrades;
                /// <summary>Entries past the hotel's item count, skipped unread.</summary>
                public int ExtraUpgrades;
            }

            /// <summary>
            /// Reads the stored members; <paramref name="itemCounts"/> holds each hotel's number of upgrade items,
            /// which bounds the entries read of its list. Records past the known hotels are counted, not read.
            /// </summary>
            public static SaveState Parse(byte[] bytes, int[] itemCounts)
            {
                using var doc = JsonDocument.Parse(bytes);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the save is not a JSON object");
                var s = new SaveState();
                foreach (var p in root.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "Version":
                            s._hasVersion = true;
                            s._version = p.Value.ValueKind == JsonValueKind.Null ? null : p.Value.GetString();
                            break;
                        case "Money":
                            s._hasMoney = true;
                            s._money = p.Value.GetUInt32();
                            break;
                        case "Hotels":
                            if (p.Value.ValueKind != JsonValueKind.Array) throw new FormatException("\"Hotels\" is not an array");
                            var hotels = new List<HotelState>(itemCounts.Length);
                            foreach (var h in p.Value.EnumerateArray())
                            {
                                if (hotels.Count == itemCounts.Length) { s._extraHotels++; continue; }
                                hotels.Add(ParseHotel(h, itemCounts[hotels.Count]));
                            }
                            s._hotels = hotels.ToArray();
                            break;
                        case "LatestMatchPlayed":
                            if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"LatestMatchPlayed\" is not an object");
                            if (p.Value.TryGetProperty("_uid", out var uid))
                            {
                                s._hasLatest = true;
                                s._latest = EntityType.FromUid(uid.GetUInt16());
                            }
                            break;
                    }
                }
                return s;
            }

            private static HotelState ParseHotel(JsonElement h, int itemCount)
            {
                if (h.ValueKind != JsonValueKind.Object) throw new FormatException("a hotel record is not an object");
                var state = new HotelState();
                foreach (var p in h.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "MatchesPassed":
                            state.MatchesPassed = p.Value.GetByte();
                            break;
                        // Older saves call the stored grade "StarGrade".
                        case "StarGradeInternal":
                        case "StarGrade":
                            state.StarGradeInternal = p.Value.GetByte();
                            break;
                        case "Upgrades":
                            if (p.Value.ValueKind != JsonValueKind.Array) throw new FormatException("\"Upgrades\" is not an array");
                            int length = p.Value.GetArrayLength();
                            var list = new byte[Math.Min(length, itemCount)];
                            int i = 0;
                            foreach (var u in p.Value.EnumerateArray())
                            {
                                if (i == list.Length) break;
                                list[i++] = u.GetByte();
                            }
                            state.Upgrades = list;
                            state.ExtraUpgrades = length - list.Length;
                            break;
                    }
                }
                return state;
            }

            public void ApplyTo(PlayerProfile profile)
            {
                if (_hasVersion) profile.Version = _version;
                if (_hasMoney) profile.Money = _money;
                if (_hasLatest) profile.LatestMatchPlayed = _latest;
                if (_extraHotels > 0)
                    Warn($"{_extraHotels} hotel record(s) past the {profile.Hotels.Length} hotels are ignored");
                if (_hotels == null) return;
                // Members missing from the file keep their values.
                for (int i = 0; i < _hotels.Length && i < profile.Hotels.Length; i++)
                {
                    var src = _hotels[i];
                    var dst = profile.Hotels[i];
                    int hotel = i + 1;
                    if (src.MatchesPassed is { } passed)
                    {
                        int last = LastDay(profile._gdInfo, dst.Info.Id);
                        if (last >= 0 && passed > last)
                        {
                            Warn($"hotel {hotel} has {passed} days passed but only {last} days; {last} is kept");
                            passed = (byte)last;
                        }
                        dst.MatchesPassed = passed;
                    }
                    if (src.StarGradeInternal is { } grade)
                    {
                        // Internal grade n is n - 1 stars; the stars a hotel can hold are its star-ups, or the
                        // grade its last item asks for when that is more.
                        int top = Math.Max(dst.MaxStarGrade, dst.Info.GetGradesCount()) + 1;
                        if (grade > top)
                        {
                            Warn($"hotel {hotel} has star grade {grade - 1} but at most {top - 1}; {top - 1} is kept");
                            grade = (byte)top;
                        }
                        dst.StarGradeInternal = grade;
                    }
                    if (src.Upgrades != null)
                    {
                        if (src.ExtraUpgrades > 0)
                            Warn($"hotel {hotel} lists {src.Upgrades.Length + src.ExtraUpgrades} upgrades but has {src.Upgrades.Length} items; the {src.ExtraUpgrades} past them are ignored");
                        dst.Upgrades = src.Upgrades;
                    }
                }
            }

            /// <summary>The highest day number of the hotel's days; -1 when the data lists none.</summary>
            private static int LastDay(GDInfo info, EntityType hotel)
            {
                int last = -1;
                foreach (var record in info.GetAll())
                {
                    if (record is not MatchGroupInfo group || group.Hotel != hotel) continue;
                    foreach (var day in group.Matches)
                        if (day != null && day.Id.Element > last) last = day.Id.Element;
                }
                return last;
            }

            private static void Warn(string what) => Log.Warning("[PlayerProfile] - Load: the save game is out of range: " + what);
        }
    }
}
