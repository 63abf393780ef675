using Engine;

namespace Larkmoor;

/// <summary>Where the executable hands the engine to the game: scenes are registered here.</summary>
public static class GameEntry
{
    public const string BootScene = "0.Boot";

    /// <summary>Registers the game's scenes and returns the name of the scene to load first.</summary>
    public static string Register(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(BootScene, BuildBoot);
        return BootScene;
    }

    private static void BuildBoot(Scene scene)
    {
        _ = new SceneObject("Boot");
    }
}
