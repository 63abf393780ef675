using Corvel.Audio;
using Corvel.Gdi;
using Corvel.UI.Bindings;
using Engine;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.Profile;
using static Larkmoor.MetaStage.View.UI.GlobalMapWindow;

namespace Larkmoor.MetaStage.View.UI
{
    /// <summary>
    /// One day's button on the level map: the group's day at <see cref="MatchIndex"/>. Its state and type are worked
    /// out from the profile on every read, and it rebinds after every save.
    /// </summary>
    public class GlobalMapMatchPoint : ControlEx
    {
        /// <summary>Every tenth day of a hotel stays open for a replay.</summary>
        public const int ReplayEvery = 10;

        /// <summary>In the third hotel, days from this index on are the collector's days.</summary>
        public const int CollectorsFromIndex = 20;

        [EntityTypeId]
        private EntityType _matchGroup;
        private byte _matchIndexInGroup;
        private AudioItem _matchReadySfx;
        private AudioItem _matchNotReadySfx;
        private GlobalMapWindow? _globalMap;
        private PlayerProfile? _profileCache;
        private MatchGroupInfo? _groupInfo;
        private GDInfo? _info;
        private bool _isMatchForReplay;

        /// <summary>The day group's id (Match:n:0).</summary>
        [Bindable] public EntityType MatchGroup { get => _matchGroup; set => _matchGroup = value; }

        /// <summary>The day's 0-based index in its group (day Match:n:index+1).</summary>
        [Bindable] public byte MatchIndex { get => _matchIndexInGroup; set => _matchIndexInGroup = value; }

        public AudioItem MatchReadySfx { get => _matchReadySfx; set => _matchReadySfx = value; }
        public AudioItem MatchNotReadySfx { get => _matchNotReadySfx; set => _matchNotReadySfx = value; }

        public GlobalMapWindow? GlobalMap => _globalMap;

        protected override void Awake()
        {
            base.Awake();
            _globalMap = GetComponentInParent<GlobalMapWindow>(true);
            var game = Game;
            if (!game.IsAlive) return;
            _profileCache = game.ProfileCache;
            _profileCache.Saved += OnProfileSaved;
            _info = game.Info;
            _groupInfo = _info.Get<MatchGroupInfo>(_matchGroup);
            if (_groupInfo == null) Log.Error("[GlobalMapMatchPoint] - the design data has no day group " + _matchGroup, this);
        }

        protected override void OnDestroy()
        {
            if (_profileCache != null) _profileCache.Saved -= OnProfileSaved;
            base.OnDestroy();
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            if (_globalMap != null && MapPointState == EMapPointState.Next && !_isMatchForReplay) _globalMap.ScrollTo(this);
        }

        private void OnProfileSaved(PlayerProfile _) => RebindAll();

        [Bindable]
        public EMapPointState MapPointState
        {
            get
            {
                _isMatchForReplay = false;
                if (_profileCache == null || _groupInfo == null) return EMapPointState.Closed;
                return StateOf(_info!, _groupInfo, _matchIndexInGroup, _profileCache, out _isMatchForReplay);
            }
        }

        [Bindable] public EMapPointType MapPointType => TypeOf(_matchGroup.SubCategory, _matchIndexInGroup);

        [Bindable]
        public bool IsMatchForReplay
        {
            get
            {
                _ = MapPointState;
                return _isMatchForReplay;
            }
        }

        [Bindable] public bool IsButtonActive => MapPointState == EMapPointState.Next;

        [Bindable] public bool IsCollectorsVisible => true;

        /// <summary>The click: the ready sound on the next day (or a replay), the other sound elsewhere, then the map's guard.</summary>
        [Callable]
        public void PlayMatch()
        {
            var state = MapPointState;
            var sound = state == EMapPointState.Next ? _matchReadySfx : _matchNotReadySfx;
            // A point built without the game's sounds (a scene opened by itself) stays silent.
            if (sound.HasValue) sound.PlayOneShot(this);
            if (_globalMap == null)
            {
                Log.Error("[GlobalMapMatchPoint] - PlayMatch: the point is not on a level map", this);
                return;
            }
            _globalMap.GlobalMapMatchPointOnClicked(this, state);
        }

        /// <summary>
        /// The state of the group's day at <paramref name="index"/>: closed until the hotel before is finished and
        /// past the next day; the next unplayed day is Next; a passed day is Opened, except every tenth one, which
        /// stays Next as a replay.
        /// </summary>
        public static EMapPointState StateOf(GDInfo info, MatchGroupInfo group, int index, PlayerProfile profile, out bool isReplay)
        {
            isReplay = false;
            int hotel = group.Hotel.Element;
            if (hotel >= 2)
            {
                var before = profile.GetHotel(HotelId((byte)(hotel - 1)));
                int beforeDays = info.Matches[(byte)(hotel - 1), 1]?.Group?.Matches.Count ?? 0;
                if (before.MatchesPassed < beforeDays) return EMapPointState.Closed;
            }
            int passed = profile.GetHotel(group.Hotel).MatchesPassed;
            if (index > passed) return EMapPointState.Closed;
            if (index == passed) return EMapPointState.Next;
            if (index % ReplayEvery == ReplayEvery - 1)
            {
                isReplay = true;
                return EMapPointState.Next;
            }
            return EMapPointState.Opened;
        }

        /// <summary>Collector's days are the third hotel's from index 20 on; else every tenth day from the first is a star-up day.</summary>
        public static EMapPointType TypeOf(int hotel, int index)
        {
            if (hotel == 3 && index >= CollectorsFromIndex) return EMapPointType.CollectorsEdition;
            return index % ReplayEvery == 0 ? EMapPointType.StarUp : EMapPointType.Normal;
        }
    }
}
