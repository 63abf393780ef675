using Corvel.Gdi;
using Corvel.GameWorld.View;

namespace Larkmoor.Common.View
{
    /// <summary>The meta stage as the hotel and the action stage reach it.</summary>
    public interface ILMMetaView : IStageView
    {
        /// <summary>Credits a won day and its money to the player profile.</summary>
        void ApplyBattleResults(EntityType match, int money);

        /// <summary>Brings the meta stage back after a day.</summary>
        void ActivateStage();

        /// <summary>Replays the day last launched (false) or launches the day after it in its group (true).</summary>
        void LaunchMatch(bool nextMatch);
    }

    /// <summary>The action stage as the meta stage reaches it.</summary>
    public interface ILMActionView : IStageView
    {
        /// <summary>Starts the given day in the loaded hotel scene.</summary>
        void StartMatch(EntityType match);
    }

    /// <summary>
    /// The world view as the game sees it: the two stage slots read as the game's stage-view interfaces, on every
    /// call. A registered view that does not implement its interface is an invalid-cast error.
    /// </summary>
    public class GameWorldViewCommon : GameWorldViewBase
    {
        public new ILMMetaView? MetaStage => (ILMMetaView?)base.MetaStage;

        public new ILMActionView? ActionStage => (ILMActionView?)base.ActionStage;
    }
}
