using Corvel.Gdi;
using Corvel.Utils;
using Engine;

// Serialised fields are filled by the design-data importer.
#pragma warning disable CS0649

namespace Larkmoor.Gdi.Matches
{
    /// <summary>One day (match): its goals, length, guest pacing and the cleaner wishes it offers.</summary>
    [EntityTypeFilter(EEntity.Match)]
    public class MatchInfo : TypeInfo
    {
        [SerializeField] private ushort _goalMoney = 100;
        [SerializeField] private ushort _goalGuestsToServe = 16;
        [SerializeField] private byte _maxLikes = 10;
        [SerializeField] private float _likeToMoneyMult = 1;
        [SerializeField] private ushort _matchTime = 60;
        [SerializeField] private ushort _popularity;
        [SerializeField] private ushort _finishMatchTime = 15;
        [SerializeField] private int _lockMatchItemId = -1;
        [SerializeField] private RangeInt _delayBetweenGuests = new(3, 6);
        [SerializeField] private float _baggageProbability = 0.5f;
        [SerializeField] private RangeInt _minMaxWishes = new(2, 4);
        [SerializeField] private RangeInt _delayBetweenWishes = new(2, 4);
        [SerializeField] private bool _cleanRoomWish = true;
        [SerializeField] private bool _repairNotebookWish;
        [SerializeField] private bool _repairClothesWish;
        [SerializeField] private bool _bringLinesWish;
        [SerializeField] private bool _bringPlaidWish;
        [SerializeField] private byte[]? _testEnabledItems;

        private MatchGroupInfo? _group;
        private byte _groupIndex;
        private List<EGuestWishes>? _additionalWishesList;

        /// <summary>Money to earn to win the day.</summary>
        public uint GoalMoney => _goalMoney;
        public ushort GoalGuestsToServe => _goalGuestsToServe;
        /// <summary>Cap of the likes counted for the money bonus.</summary>
        public byte MaxLikes => _maxLikes;
        /// <summary>Money per like.</summary>
        public float LikeToMoneyMult => _likeToMoneyMult;
        public TimeSpan MatchLength => TimeSpan.FromSeconds(_matchTime);
        /// <summary>Popularity the day adds while it is the latest day played.</summary>
        public ushort Popularity => _popularity;
        /// <summary>Seconds after the last guest has left before the day is decided.</summary>
        public ushort FinishMatchTime => _finishMatchTime;
        /// <summary>The upgrade item that must be bought before this day; -1 for none.</summary>
        public int LockMatchItemId => _lockMatchItemId;
        public RangeInt DelayBetweenGuests => _delayBetweenGuests;
        public float BaggageProbability => _baggageProbability;
        public RangeInt MinMaxWishes => _minMaxWishes;
        public RangeInt DelayBetweenWishes => _delayBetweenWishes;
        /// <summary>Upgrade ids enabled when the day runs from its scene alone.</summary>
        public IReadOnlyList<byte> EnabledItems => _testEnabledItems ?? Array.Empty<byte>();

        public MatchGroupInfo? Group => _group;
        /// <summary>0-based position in the group.</summary>
        public byte GroupIndex => _groupIndex;

        public IReadOnlyList<EGuestWishes> GetAdditionalWishesList() =>
            _additionalWishesList ?? (IReadOnlyList<EGuestWishes>)Array.Empty<EGuestWishes>();

        public void SetGroupIndex(MatchGroupInfo group, byte index)
        {
            _group = group;
            _groupIndex = index;
        }

        public override void Init(GDInfoBase info)
        {
            base.Init(info);
            var list = new List<EGuestWishes>(5);
            if (_cleanRoomWish) list.Add(EGuestWishes.WantCleaning);
            if (_repairNotebookWish) list.Add(EGuestWishes.WantRepairNotebook);
            if (_repairClothesWish) list.Add(EGuestWishes.WantRepairClothes);
            if (_bringLinesWish) list.Add(EGuestWishes.WantLinen);
            if (_bringPlaidWish) list.Add(EGuestWishes.WantPlaid);
            _additionalWishesList = list;
        }
    }

    /// <summary>The ordered days of one hotel: day k of the hotel stands at index k - 1.</summary>
    [EntityTypeFilter(EEntity.Match)]
    public class MatchGroupInfo : TypeInfo, IGdiGroup
    {
        [SerializeField] private EntityType _hotel;
        [SerializeField] private EntityType[]? _matchList;

        private MatchInfo?[]? _matches;

        /// <summary>The hotel's id (World:2:n).</summary>
        public EntityType Hotel => _hotel;

        public IReadOnlyList<MatchInfo?> Matches => _matches ?? Array.Empty<MatchInfo?>();

        /// <summary>The day after <paramref name="match"/>, or null after the last.</summary>
        public MatchInfo? GetNextMatch(MatchInfo match)
        {
            int next = match.GroupIndex + 1;
            return _matches != null && next < _matches.Length ? _matches[next] : null;
        }

        public TypeInfo?[]? GrabTypes(GDInfoBase gdInfo, GDInfoBase.ELoadSource loadSource)
        {
            if (loadSource == GDInfoBase.ELoadSource.OneFile)
            {
                var ids = _matchList ?? Array.Empty<EntityType>();
                var matches = new MatchInfo?[ids.Length];
                for (int i = 0; i < ids.Length; i++) matches[i] = gdInfo.Get<MatchInfo>(ids[i]);
                _matches = matches;
            }
            return _matches;
        }

        /// <summary>Keeps the listed days of this group's hotel, in list order, and tells each its place.</summary>
        public override void Init(GDInfoBase info)
        {
            base.Init(info);
            var ids = _matchList ?? Array.Empty<EntityType>();
            var kept = new List<MatchInfo>(ids.Length);
            foreach (var id in ids)
            {
                if (id.Info is MatchInfo match && match.Id.SubCategory == Id.SubCategory) kept.Add(match);
            }
            for (int i = 0; i < kept.Count; i++) kept[i].SetGroupIndex(this, (byte)i);
            _matches = kept.ToArray();
        }
    }
}
