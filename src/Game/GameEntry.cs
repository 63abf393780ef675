using Engine;
using Engine.Storage;
using Engine.UI;
using Larkmoor.Scenes;

namespace Larkmoor;

/// <summary>Where the executable hands the engine to the game: scenes are registered here.</summary>
public static class GameEntry
{
    public const string BootScene = "0.Boot";

    /// <summary>Registers the game's scenes and returns the name of the scene to load first.</summary>
    public static string Register(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Font.Default ??= Font.FromBytes(PackagedFiles.ReadAllBytes(DefaultFontPath), "DejaVuSans");
        engine.Scenes.Register(BootScene, ShowcaseScene.Build);
        return BootScene;
    }

    public const string DefaultFontPath = "fonts/DejaVuSans.ttf";
}
