/*
 * Plays the game's real boot scene without a window and follows it from the splash to the welcome
 * desk. A callback on InputPolled notes each phase as it appears, while the test advances frames,
 * stops at the splash, the loader and the end, and inspects the UI draw list at each stop.
 * Afterwards it checks the services of the booted world, then restarts the sandbox and boots again
 * to compare the number of frames. The stops depend on one another, since each wait continues from
 * where the previous one ended.
 */
using System.Numerics;
using Corvel.Boot;
using Corvel.Boot.View;
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.Integrations;
using Engine;
using Engine.UI;
using Engine.Video;
using Larkmoor;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;
using Larkmoor.Scenes;

namespace Game.Tests.Boot;

/// <summary>The shipped boot, headless: from the boot scene through the loader to the meta stage's welcome desk.</summary>
public sealed class BootSequenceTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    [Fact]
    public void The_game_boots_through_its_splash_steps_and_the_loader_to_the_welcome_desk()
    {
        using var s = new GameSandbox(registerGame: true);
        using var log = new LogCapture();
        s.Engine.Scenes.LoadSceneAsync(GameEntry.BootScene);

        var phases = new List<string>();
        s.Engine.InputPolled += _ =>
        {
            // Objects of several phases can exist at once and the first match wins, so the order
            // of these checks decides which phase is recorded. The still splash comes last, as it
            // counts only when nothing else is found.
            string phase = SceneObject.FindObjectOfType<VideoPlayer>() != null ? "video"
                : SceneObject.FindObjectOfType<GameWorldViewBase>() is { IsBooted: true } ? "world"
                : SceneObject.FindObjectOfType<BootClientView>() != null ? "client view"
                : SceneObject.FindObjectOfType<SplashAnimation>() != null ? "animated splash"
                : SceneObject.FindObjectOfType<ShowImageStep>() != null ? "splash" : "";
            // Records changes only: a phase lasting many frames gives one entry, and falling back
            // to an earlier phase would add another and fail the comparison below.
            if (phase.Length > 0 && (phases.Count == 0 || phases[^1] != phase)) phases.Add(phase);
        };

        s.Step(60);
        var list = UIDrawList.Of(s.Engine);
        var splash = SceneObject.FindObjectOfType<ShowImageStep>()!.GetComponent<RawImage>()!;
        Assert.True(splash.Enabled);
        Assert.Equal((1280, 720), (splash.Texture!.Width, splash.Texture.Height));
        Assert.True(DrawListProbe.Draws(list, splash.Texture));
        var title = DrawListProbe.WordBounds(list, "Larkmoor");
        Assert.NotNull(title);
        // The screen is 1280 wide, so its middle is 640 and the title may be off by 80 either way.
        // Y grows upwards, so above 560 of 720 means near the top.
        Assert.InRange(title.Value.Center.X, 560f, 720f);
        Assert.True(title.Value.Y > 560f, $"the title sits in the sky at the top, not at {title}");

        // A method reference, not a result: each call searches again, giving null until the world
        // exists.
        var world = SceneObject.FindObjectOfType<Larkmoor.GameWorld>;
        // Counts frames from the start of the boot, including the 60 already stepped. The progress
        // condition avoids stopping at the very beginning of the menu stage.
        int atLoader = 60 + s.StepUntil(() => world() is { } w && w.Stage == (uint)GameWorldBase.MenuLoadingStageKind.LoadMainMenu
                                               && w.OverallProgress >= 0.2f, 1200);
        s.Step(2);

        // The loader as drawn while the meta stage starts: the title on its card, a teal bar, its percent and a tip.
        var drawn = DrawListProbe.Text(list);
        Assert.Contains("Larkmoor", drawn);
        Assert.Contains("%", drawn);
        Assert.Contains("Tip:", drawn);
        // The bar has no text to search for, so it is located by its colour.
        var bar = DrawListProbe.ColourBounds(list, Palette.Teal, Screen);
        Assert.NotNull(bar);
        var loaderTitle = DrawListProbe.WordBounds(list, "Larkmoor")!.Value;
        Assert.True(loaderTitle.Y > bar.Value.YMax, "the title stands above the bar");

        // Both conditions are needed, as the world can be booted while the boot scene is still
        // loaded.
        int frames = atLoader + s.StepUntil(() => world() is { IsBooted: true }
                                     && s.Engine.Scenes.GetSceneByName(GameEntry.BootScene) == null, 1200);
        // Gives the welcome desk time to be drawn. These frames are not part of the count used for
        // the comparison at the end.
        s.Step(90);

        Assert.Equal(new[] { "splash", "animated splash", "video", "client view", "world" }, phases);
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);

        var info = world()!.Info!;
        // The same object must be reachable as a service under its base type.
        Assert.Same(info, world()!.GetService<GDInfoBase>());
        Assert.NotNull(info.Hotels[1]);
        Assert.Equal(s.DataPath, GameWorldBase.SaveDir);
        Assert.Equal(s.DataPath, PlayerProfile.SaveDirProvider!());
        Assert.True(world()!.GetService<MediationAds>()!.IsInitialized);
        Assert.True(world()!.GetService<AttributionIntegration>()!.IsStarted);
        Assert.True(world()!.GetService<CrashReportIntegration>()!.IsInited);
        var view = world()!.GetService<GameWorldViewBase>()!;
        Assert.NotNull(world()!.GetService<GameSettings>());
        Assert.Equal((255u, 1f), (world()!.Stage, world()!.OverallProgress));
        Assert.True(PlayVideoStep.IsVideoWasPlayed);

        // The boot ends on the meta stage's welcome desk, the loader hidden.
        Assert.False(view.WelcomeScreen!.ActiveSelf);
        Assert.IsType<Larkmoor.MetaStage.View.MetaStageView>(view.MetaStage);
        // The probe's text has no spaces, so the greeting is compared without them.
        Assert.Contains("Welcomeback,manager!", DrawListProbe.Text(list));

        // A second run skips the clip it has already played.
        s.Restart(registerGame: true);
        s.Engine.Scenes.LoadSceneAsync(GameEntry.BootScene);
        int second = s.StepUntil(() => SceneObject.FindObjectOfType<GameWorldBase>() is { IsBooted: true }, 1200);
        // The margin makes sure a whole clip was skipped and not just a few frames: if the first
        // boot took 700 frames, the second may take at most 599.
        Assert.True(second < frames - 100, $"the second boot took {second} frames, the first {frames}");
    }
}
