using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Larkmoor.Common.View;
using Engine;
using Engine.Tasks;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;

namespace Larkmoor.MetaStage.View
{
    /// <summary>
    /// What the intro's end action needs of the meta stage view beyond <see cref="ILMMetaView"/>: its level map and
    /// the hand-over of a day. The meta stage view implements it.
    /// </summary>
    public interface ICutsceneMetaStage : ILMMetaView
    {
        /// <summary>Opens the level map window with open type Open.</summary>
        void OpenLevelMap();

        /// <summary>Hands a day over to the action stage.</summary>
        Task LoadMatch(MatchInfo matchInfo);
    }

    /// <summary>What a <see cref="CutsceneManager"/> on the same object does when its cutscene ends or is left.</summary>
    public abstract class AfterCutsceneAction : BehaviourEx
    {
        public abstract void Act();

        protected void UnloadOwnScene()
        {
            var scene = SceneObject.Scene;
            EngineRuntime.Current.Scenes.UnloadSceneAsync(scene);
        }
    }

    /// <summary>Deactivates the cutscene object (a hotel's intro or outro).</summary>
    public sealed class CutSceneAction_DisableManager : AfterCutsceneAction
    {
        public override void Act() => SceneObject.SetActive(false);
    }

    /// <summary>Unloads the cutscene scene and brings the meta stage back; without a world it does nothing.</summary>
    public sealed class CutSceneAction_ExitToMainMenu : AfterCutsceneAction
    {
        public override void Act()
        {
            var game = Game;
            if (!game.IsAlive) return;
            UnloadOwnScene();
            if (game.View.MetaStage is { } meta) meta.ActivateStage();
            else Log.Error("[CutSceneAction_ExitToMainMenu] - no meta stage view to go back to", this);
        }
    }

    /// <summary>
    /// After the intro of a new game: the level map becomes the meta stage's window, the loader shows, the cutscene
    /// scene unloads and day 1 of hotel 1 is handed over. Without a world it does nothing.
    /// </summary>
    public sealed class CutSceneAction_PlayFirstMission : AfterCutsceneAction
    {
        public override void Act()
        {
            var game = Game;
            if (!game.IsAlive) return;
            PlayFirstMission(game.View).Forget(e => Log.Exception(e, this));
        }

        private async Task PlayFirstMission(GameWorldViewCommon view)
        {
            if (view.MetaStage is not ICutsceneMetaStage meta)
                throw new InvalidOperationException("[CutSceneAction_PlayFirstMission] - no meta stage view to start the first day from");
            meta.OpenLevelMap();
            view.LoaderShow(GameWorldBase.GameLoadingStageKind.LoadingMap, 0.01f, welcomeLoader: false);
            var scenes = EngineRuntime.Current.Scenes;
            if (meta is Component { SceneObject.Scene: { } metaScene }) scenes.SetActiveScene(metaScene);
            var unload = scenes.UnloadSceneAsync(SceneObject.Scene);
            if (unload != null) await unload;
            await FrameTask.NextFrame();
            var info = view.World?.Info as GDInfo
                ?? throw new InvalidOperationException("[CutSceneAction_PlayFirstMission] - the world has no design data");
            var first = info.Matches[1, 1]
                ?? throw new InvalidOperationException("[CutSceneAction_PlayFirstMission] - the design data has no day 1 of hotel 1");
            await meta.LoadMatch(first);
        }
    }
}
