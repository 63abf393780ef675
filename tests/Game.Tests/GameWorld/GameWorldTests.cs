/*
 * Checks two things about the game world: how its creation settles the screen mode, and what the
 * loader and the lobby stage show and play after a real boot. The resolution tests go through
 * MakeWorld, which sets the fake platform first and then loads a scene holding a bare world. The
 * other tests go through Boot, which loads the shipped boot scene and steps the engine until the
 * world is ready. Nothing advances by itself, so each wait is a StepUntil with a frame limit.
 */
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Engine.UI;
using Larkmoor;
using Larkmoor.MetaStage.View;

namespace Game.Tests.GameWorld;

public sealed class GameWorldTests
{
    /// <summary>
    /// The platform values are set before the scene loads because the world reads them as it is
    /// made. The Guid gives each call a scene name of its own. The result is filled in by the Load
    /// callback, so it counts on Load running that callback before it returns.
    /// </summary>
    private static Larkmoor.GameWorld MakeWorld(GameSandbox s, bool fullScreen)
    {
        s.Platform.FullScreen = fullScreen;
        s.Platform.ScreenWidth = 1280;
        s.Platform.ScreenHeight = 720;
        Larkmoor.GameWorld? world = null;
        s.Load("World " + Guid.NewGuid().ToString("N"), _ => world = new SceneObject("World").Add(new Larkmoor.GameWorld()));
        return world!;
    }

    [Fact]
    public void The_first_windowed_launch_goes_full_screen_at_the_desktop_resolution_and_the_next_stays_windowed()
    {
        using var s = new GameSandbox();
        s.PassFirstScene();
        s.Platform.CurrentResolution = new Resolution(1920, 1080, 144);
        var world = MakeWorld(s, fullScreen: false);

        Assert.False(world.StartedInFullScreen);
        Assert.Equal(new Resolution(1920, 1080, 144), world.DesktopResolution);
        Assert.True(s.Platform.FullScreen);
        Assert.Equal((1920, 1080), (s.Platform.ScreenWidth, s.Platform.ScreenHeight));
        Assert.Equal(1, Prefs.GetInt(Larkmoor.GameWorld.FirstLaunchResolutionFixKey));
        // The windowed size comes out 60 narrower and 80 lower than the 1920 x 1080 desktop, with
        // a refresh rate of 0.
        Assert.Equal(new Resolution(1860, 1000, 0), world.WindowedResolution);
        Assert.Equal((2, 30), (Time.VSyncCount, Time.TargetFrameRate));

        // MakeWorld hands over the same windowed 1280 x 720 again, so only what was stored by the
        // first launch can make this one differ. The key has to outlive Restart.
        s.Restart();
        s.PassFirstScene();
        MakeWorld(s, fullScreen: false);
        Assert.False(s.Platform.FullScreen);
        Assert.Equal((1280, 720), (s.Platform.ScreenWidth, s.Platform.ScreenHeight));
        Assert.Equal((2, 30), (Time.VSyncCount, Time.TargetFrameRate));
    }

    [Fact]
    public void A_launch_in_full_screen_stays_so_and_writes_no_key()
    {
        using var s = new GameSandbox();
        s.PassFirstScene();
        var world = MakeWorld(s, fullScreen: true);
        Assert.True(world.StartedInFullScreen);
        Assert.True(s.Platform.FullScreen);
        Assert.Equal((1280, 720), (s.Platform.ScreenWidth, s.Platform.ScreenHeight));
        Assert.False(Prefs.HasKey(Larkmoor.GameWorld.FirstLaunchResolutionFixKey));
    }

    /// <summary>The shipped boot to the welcome desk, reading the loader's day facts on every frame before the world is booted.</summary>
    private static (GameWorldView View, MetaStageView Meta, List<(int, int, int)> BeforeBoot) Boot(GameSandbox s)
    {
        // The handler goes on before the boot scene loads, so the earliest frames with an unbooted
        // view are caught too. The list is filled while the engine steps and returned as the same
        // object.
        var before = new List<(int, int, int)>();
        s.Engine.InputPolled += _ =>
        {
            if (SceneObject.FindObjectOfType<GameWorldView>() is { IsBooted: false } v) before.Add((v.Popularity, v.Day, v.Goal));
        };
        s.Engine.Scenes.LoadSceneAsync(GameEntry.BootScene);
        // Both conditions are needed: the world can report itself booted while the boot scene is
        // still being unloaded.
        s.StepUntil(() => SceneObject.FindObjectOfType<GameWorldBase>() is { IsBooted: true }
                          && s.Engine.Scenes.GetSceneByName(GameEntry.BootScene) == null, 1500);
        s.Step(10);
        return (SceneObject.FindObjectOfType<GameWorldView>()!, SceneObject.FindObjectOfType<MetaStageView>()!, before);
    }

    [Fact]
    public void The_loader_shows_zeros_during_the_boot_then_the_next_day_its_goal_and_the_popularity()
    {
        using var s = new GameSandbox(registerGame: true);
        using var log = new LogCapture();
        var (view, meta, beforeBoot) = Boot(s);
        var world = (Larkmoor.GameWorld)view.World!;

        // Assert.All passes on an empty list, so this line proves that some frames were seen
        // before the boot ended.
        Assert.NotEmpty(beforeBoot);
        Assert.All(beforeBoot, v => Assert.Equal((0, 0, 0), v));
        Assert.Same(world.Meta, world.MetaStage);
        Assert.NotNull(world.Meta);
        Assert.Null(world.ActionStage);
        Assert.Same(world.Meta, meta.Meta);
        var profile = world.Meta!.ProfileCache;
        Assert.Equal(profile.GetTotalPopularity(), view.Popularity);
        // At the desk the day to come is already known, but the goal stays 0 until a match is
        // being loaded.
        Assert.Equal(1, view.Day);
        Assert.Equal(0, view.Goal);
        Assert.Contains(log.Entries, e => e.Message == "[LM_GameWorld] - OnBoot: Meta inited");
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);

        // The lobby music loops at the desk and stops once the hotel is loaded behind the loader.
        Assert.True(meta.BaseMusic.IsPlaying);
        var day = world.Info!.Matches[1, 1]!;
        // The task is dropped because the test watches the loader's prompt instead. Awaiting it
        // here would not step the engine.
        _ = meta.LoadMatch(day);
        s.StepUntil(() => view.ShowPressAnyKey, 1500);
        Assert.False(meta.BaseMusic.IsPlaying);
        Assert.Equal((int)day.GoalMoney, view.Goal);

        // The chips are compared as an array, so their order under "Day Facts" matters as well as
        // their text.
        var chips = view.LoadingScreen!.Transform.Find("Day Facts")!.SceneObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        Assert.Equal(new[] { "Day 1", "Goal " + day.GoalMoney, "Popularity " + profile.GetTotalPopularity() }, chips);
        Assert.True(view.LoadingScreen.ActiveInHierarchy);
    }

    [Fact]
    public void The_meta_music_pauses_resumes_and_plays_again_when_the_stage_comes_back()
    {
        using var s = new GameSandbox(registerGame: true);
        var (_, meta, _) = Boot(s);
        meta.PauseBaseMusic();
        Assert.False(meta.BaseMusic.IsPlaying);
        meta.UnpauseBaseMusic();
        Assert.True(meta.BaseMusic.IsPlaying);

        // Away for a cutscene the music stops; the stage's return starts it again.
        var cutscene = meta.LoadCutscene(Larkmoor.Scenes.TestCutsceneScene.Name);
        s.StepUntil(() => cutscene.IsCompleted, 600);
        // A failed task also counts as completed, so GetResult is what brings a cutscene error
        // into the test.
        cutscene.GetAwaiter().GetResult();
        // The stage is only switched off, not destroyed, which is why the same reference can be
        // activated again below.
        Assert.False(meta.SceneObject.ActiveSelf);
        Assert.False(meta.BaseMusic.IsPlaying);
        meta.ActivateStage();
        Assert.True(meta.BaseMusic.IsPlaying);
    }
}
