using Engine;

namespace Larkmoor.Scenes.Cutscenes;

/// <summary>The cutscene scenes the meta stage loads by name.</summary>
public static class CutsceneScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(IntroScene.Name, IntroScene.Build);
        scenes.Register(CreditsScene.Name, CreditsScene.Build);
        scenes.Register(DayCutscenePreview.SceneName, DayCutscenePreview.Build);
    }
}
