using Corvel.AssetRefs;
using Corvel.Boot;
using Corvel.GameWorld;
using Corvel.Localization;
using Engine;
using Engine.Storage;
using Engine.UI;
using Larkmoor.Scenes;

namespace Larkmoor;

/// <summary>Where the executable hands the engine to the game: scenes, templates and reference records are registered here.</summary>
public static class GameEntry
{
    public const string BootScene = Scenes.BootScene.Name;
    public const string WorldScene = Scenes.WorldScene.Name;
    public const string DefaultFontPath = "fonts/DejaVuSans.ttf";

    /// <summary>Registers the game's scenes and returns the name of the scene to load first.</summary>
    public static string Register(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Font.Default ??= Font.FromBytes(PackagedFiles.ReadAllBytes(DefaultFontPath), "DejaVuSans");
        FrameworkStartup.Attach(engine);
        // Localized texts take the languages of their world, or of their own scene before a world exists (the
        // boot scene has its own service); the lookup goes with this engine.
        Func<Component, LocalizationService?> lookup = static c => c.GetService<LocalizationService>() ?? InOwnScene(c);
        LocalizedText.ServiceLookup = lookup;
        engine.Disposed += _ =>
        {
            if (LocalizedText.ServiceLookup == lookup) LocalizedText.ServiceLookup = null;
        };

        engine.Scenes.Register(BootScene, Scenes.BootScene.Build);
        engine.Scenes.Register(WorldScene, Scenes.WorldScene.Build);
        Scenes.Hotel.HotelScenes.Register(engine.Scenes);
        engine.Scenes.Register(CharacterShowcaseScene.Name, CharacterShowcaseScene.Build);
        engine.Scenes.Register(TestCutsceneScene.Name, TestCutsceneScene.Build);
        Scenes.Cutscenes.CutsceneScenes.Register(engine.Scenes);
        engine.Scenes.Register(MetaStageScene.Name, MetaStageScene.Build);
        engine.Scenes.Register(AutomationDayScene.Name, AutomationDayScene.Build);
        engine.Scenes.Register(AutomationDayScene.GameName, AutomationDayScene.BuildGame);
        var clientView = engine.Templates.Register(BootClientViewTemplate.Name, BootClientViewTemplate.Build);
        engine.Templates.Register(WorldViewTemplate.Name, WorldViewTemplate.Build);
        ConfirmWindowTemplate.RegisterAll(engine);
        SharedWindowTemplates.RegisterAll(engine);
        ShopTemplate.Register(engine);
        ExtraWindowTemplate.Register(engine);
        ResourceStore.Of(engine).RegisterAsset(PkgResolver.RecordFolder + BootClientViewTemplate.RefId, new ResourceRef(clientView));
        return BootScene;
    }

    private static LocalizationService? InOwnScene(Component c)
    {
        foreach (var service in c.SceneObject.Scene.FindObjectsOfType<LocalizationService>(includeInactive: true))
            if (service.IsAlive()) return service;
        return null;
    }
}
