/*
 * Boots the registered game to a running world and checks that its text and audio services are set
 * up and are the same instances wherever they can be reached. The test waits until the world
 * reports itself booted and the boot scene is gone, then looks the services up through the world.
 * Identity is compared with Same, because a second instance could hold another language or other
 * volumes. The log capture spans the whole run, so an error during boot fails the test too.
 */
using Corvel.Audio;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.Localization;
using Corvel.UI.Bindings;
using Engine;
using Larkmoor;
using Larkmoor.Scenes;

namespace Game.Tests.Boot;

/// <summary>The shipped boot gives the running world its languages and its sounds.</summary>
public sealed class WorldServicesTests
{
    /// <summary>
    /// Holds the expected clip name for each library and key, 12 effects and 3 music loops. A newly
    /// shipped clip needs a row here, because the total is compared as well.
    /// </summary>
    private static readonly (string Library, int Key, string Clip)[] ShippedClips =
    [
        ("Sfx", 1, "click"), ("Sfx", 2, "click_soft"), ("Sfx", 3, "coins"), ("Sfx", 4, "door"), ("Sfx", 5, "greeting"),
        ("Sfx", 6, "like"), ("Sfx", 7, "lose"), ("Sfx", 8, "miss"), ("Sfx", 9, "win"), ("Sfx", 10, "wish"),
        ("Sfx", 11, "vacuum"), ("Sfx", 12, "watering"),
        ("Music", 1, "loop_lobby"), ("Music", 2, "loop_morning"), ("Music", 3, "loop_evening"),
    ];

    [Fact]
    public void The_booted_world_has_english_texts_and_every_shipped_sound_under_its_key()
    {
        using var s = new GameSandbox(registerGame: true);
        using var log = new LogCapture();
        s.Engine.Scenes.LoadSceneAsync(GameEntry.BootScene);
        s.StepUntil(() => SceneObject.FindObjectOfType<GameWorldBase>() is { IsBooted: true }
                          && s.Engine.Scenes.GetSceneByName(GameEntry.BootScene) == null, 1500);
        s.Step(10);
        var world = SceneObject.FindObjectOfType<Larkmoor.GameWorld>()!;
        var view = world.GetService<GameWorldViewBase>()!;

        var texts = world.GetService<LocalizationService>();
        Assert.NotNull(texts);
        Assert.Same(texts, GameWorldExt.GetService<LocalizationService>(view));
        // The static lookup used by localized texts must lead from a component to the same service
        // that the world holds.
        Assert.Same(texts, LocalizedText.ServiceLookup!(view));
        Assert.Equal("En", texts.CurrentLanguage.Code);
        Assert.NotNull(ABinder.LocalizerFunc);
        // The binder function turns a text key into the English string, which proves that it is
        // connected to a loaded table.
        Assert.Equal("Harbour Inn", ABinder.LocalizerFunc!("!GDInfo/World:2:1/Name"));

        var audio = world.GetService<AudioManager>();
        Assert.NotNull(audio);
        Assert.Same(audio, view.AudioManager);
        Assert.Same(audio, AudioManager.Instance);
        var libraries = audio.Libraries.ToDictionary(l => l.Name);
        // Sorted first, so the order in which the libraries are listed does not matter.
        Assert.Equal(new[] { "Music", "Sfx" }, libraries.Keys.Order());
        foreach (var lib in libraries.Values) Assert.True(lib.IsInited, lib.Name);
        // A key without a clip gives null and fails as a readable comparison instead of a null
        // reference.
        foreach (var (library, key, clip) in ShippedClips)
            Assert.Equal(clip, libraries[library][key]?.Name);
        // The loop finds missing or misnamed clips; the total of 15 finds extra ones.
        Assert.Equal(ShippedClips.Length, libraries.Values.Sum(l => l.Clips.Length));
        // Each library's main source plays into its own mixer, which carries the stored volume.
        Assert.Same(audio.Music!.MasterGroup, libraries["Music"].MainSource!.OutputMixerGroup);
        Assert.Same(audio.Sound!.MasterGroup, libraries["Sfx"].MainSource!.OutputMixerGroup);
        Assert.Equal(("Music", "Sfx"), (audio.Music.Name, audio.Sound.Name));
        Assert.True(audio.Sound.GetFloat(Engine.Audio.AudioMixer.VolumeParameter, out var sfxDb));
        // The mixer holds decibels while the setting is a linear factor: 1 gives 0 dB and 0.5
        // about -6.02 dB.
        Assert.Equal(20f * MathF.Log10(view.Settings!.SfxVolume), sfxDb, 0.01f);

        // The banner chimes with the wish sound.
        var chime = view.GameNotifications!.AudioIn;
        Assert.Same(libraries["Sfx"], chime.Library);
        Assert.Equal(GameAudio.Sfx.Wish, chime.Clip);

        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
