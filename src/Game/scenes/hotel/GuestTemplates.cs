using Corvel.Audio;
using Engine;
using Engine.Navigation;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// The guest templates the hotels' spawners draw from, one per outfit: a figure with its agent, the guest and its
/// click receiver. Registered with the engine's templates the first time a hotel scene asks for them.
/// </summary>
public static class GuestTemplates
{
    public const string Prefix = "Guest ";

    public static string NameOf(int outfit) => Prefix + outfit;

    /// <summary>Every guest template of the engine, registering the missing ones.</summary>
    public static Template[] All(EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var templates = new Template[CharacterFigures.GuestOutfitCount];
        for (int i = 0; i < templates.Length; i++)
        {
            int outfit = i;
            templates[i] = engine.Templates.Get(NameOf(outfit)) ?? engine.Templates.Register(NameOf(outfit), parent => Build(parent, outfit));
        }
        return templates;
    }

    public static SceneObject Build(Transform? parent, int outfit)
    {
        var figure = CharacterFigures.BuildGuest(parent, outfit);
        var obj = figure.SceneObject;
        obj.Add(new NavMeshAgent { Speed = 2.5f, AngularSpeed = 540f, Acceleration = 20f });
        obj.Add(new Guest());
        obj.Add(new Clickable());
        // The view with its wish bubble and queue mark, and the world view's sounds when there is one.
        var audio = SceneObject.FindObjectOfType<AudioManager>(includeInactive: true);
        var sfx = audio != null ? GameAudio.Library(audio, GameAudio.SfxLibraryName) : null;
        AudioItem Sfx(int key) => sfx != null ? new AudioItem(sfx, key) : default;
        GuestUI.AddView(obj, new GuestUI.Sounds(Sfx(GameAudio.Sfx.Greeting), Sfx(GameAudio.Sfx.Wish), Sfx(GameAudio.Sfx.ClickSoft),
            Sfx(GameAudio.Sfx.ClickSoft), Sfx(GameAudio.Sfx.ClickSoft), Sfx(GameAudio.Sfx.ClickSoft)));
        return obj;
    }
}
