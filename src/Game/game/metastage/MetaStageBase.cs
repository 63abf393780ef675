using Corvel.GameWorld;
using Engine;

namespace MetaStage.Core
{
    /// <summary>The world's game state for everything between days: it registers itself as a world service.</summary>
    public class MetaStageBase : IGameState
    {
        protected GameWorldBase? _world;

        public GameWorldBase? World => _world;

        Task IGameState.Init(GameWorldBase gameWorld, BootSettings settings) => Init(gameWorld, settings);

        public virtual Task Init(GameWorldBase gameWorld, BootSettings settings)
        {
            Log.Info("[MetaStageBase] - Init: ");
            _world = gameWorld;
            gameWorld.SetService<MetaStageBase>(this);
            return Task.CompletedTask;
        }
    }
}
