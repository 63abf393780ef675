using Corvel.Gdi;
using Larkmoor.Gdi.Matches;

// The framework's and the game's design records live in this library.
[assembly: GdiLibrary]

namespace Larkmoor.Gdi
{
    /// <summary>The game's design database: hotels, days, day groups, services and the fresh profile.</summary>
    public partial class GDInfo : GDInfoBase
    {
        /// <summary>The single fresh-profile record; fails when the data has none.</summary>
        public ProfileFreshData ProfileFreshData => Get<ProfileFreshData>();

        /// <summary>Hotels[n] is hotel n (World:2:n).</summary>
        public HotelsProxy Hotels => new(this);

        /// <summary>Matches[h, k] is day k of hotel h (Match:h:k).</summary>
        public MatchesProxy Matches => new(this);

        public readonly struct HotelsProxy
        {
            private readonly GDInfo _info;

            public HotelsProxy(GDInfo info) => _info = info;

            public HotelInfo? this[byte hotel] => _info.Get<HotelInfo>(new EntityType(EEntity.World, 2, hotel));
        }

        public readonly struct MatchesProxy
        {
            private readonly GDInfo _info;

            public MatchesProxy(GDInfo info) => _info = info;

            public MatchInfo? this[byte hotel, byte match] => _info.Get<MatchInfo>(new EntityType(EEntity.Match, hotel, match));
        }
    }
}
