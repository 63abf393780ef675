using Corvel.UI.Bindings;
using Larkmoor.Common.View;
using Larkmoor.MetaStage.View;

namespace Larkmoor
{
    /// <summary>
    /// The game's world view: the loader also shows the player's popularity, the day to come and the goal of the
    /// day loaded last. All three read 0 until the world has booted.
    /// </summary>
    public class GameWorldView : GameWorldViewCommon
    {
        public GameServicesFacade Game => new(this);

        [Bindable]
        public int Popularity => IsBooted ? Game.ProfileCache.GetTotalPopularity() : 0;

        [Bindable]
        public int Day => IsBooted ? Game.ProfileCache.MatchesPassed + 1 : 0;

        [Bindable]
        public int Goal => IsBooted && base.MetaStage is MetaStageView { LastLoadedMatch: { } match } ? (int)Math.Min(match.GoalMoney, int.MaxValue) : 0;
    }
}
