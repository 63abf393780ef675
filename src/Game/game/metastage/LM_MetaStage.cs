using Corvel.GameWorld;
using Engine;
using Engine.Tasks;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;
using MetaStage.Core;

namespace Larkmoor.MetaStage
{
    /// <summary>Boot settings of the meta stage; neither flag changes anything (the profile is stored in the clear).</summary>
    public sealed class MetaStageBootSettings : Component
    {
        public bool UseProfileEncryptionInEditor { get; set; }
        public bool UseProfileEncryptionInBuild { get; set; } = true;
    }

    /// <summary>
    /// The game's meta state: the last part of start-up creates and loads the player profile and loads the meta
    /// stage scene behind the loader; afterwards it owns the profile every window reads.
    /// </summary>
    [ServiceInterface(typeof(IMetaProfileOwner))]
    public class LM_MetaStage : MetaStageBase, IMetaProfileOwner
    {
        public const string SceneName = "2.MetaStage";

        private PlayerProfile? _profileCache;

        /// <summary>The profile made at start-up; null before.</summary>
        public PlayerProfile ProfileCache => _profileCache!;

        public uint Money => _profileCache?.Money ?? 0;

        public override async Task Init(GameWorldBase gameWorld, BootSettings settings)
        {
            await base.Init(gameWorld, settings);
            const GameWorldBase.MenuLoadingStageKind stage = GameWorldBase.MenuLoadingStageKind.LoadMainMenu;
            gameWorld.LoaderSetProgress(stage, 0.2f);
            await FrameTask.NextFrame();
            _ = settings?.GetSetting<MetaStageBootSettings>();
            try
            {
                var info = gameWorld.Info as GDInfo
                    ?? throw new InvalidOperationException("[LM_MetaStage] - Init: the world has no design data");
                _profileCache = new PlayerProfile(info);
                gameWorld.SetService(_profileCache);
                _profileCache.Load();
                gameWorld.LoaderSetProgress(stage, 0.25f);
                await FrameTask.NextFrame();
                gameWorld.LoaderSetProgress(stage, 0.28f);
                await FrameTask.NextFrame();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            // Every window reads the profile through this state: whatever failed above, one is there.
            if (_profileCache == null && gameWorld.Info is GDInfo db)
            {
                _profileCache = new PlayerProfile(db);
                gameWorld.SetService(_profileCache);
            }
            _world = gameWorld;
            await gameWorld.LoadSceneAsync(SceneName, new ActionProgress(p => gameWorld.LoaderSetProgress(stage, 0.3f + 0.7f * p)));
        }
    }
}
