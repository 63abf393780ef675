/*
 * Exercises the world's view through a booted fixture: service registration, loader screens,
 * blackouts, the press-any-key wait, audio volumes and message events. Most tests create their own
 * fixture, act on its view, step frames where the result depends on game time, and then read the
 * view's state. Behaviour that must be seen during the boot is captured in the fixture's callbacks
 * and asserted after the constructor returns. The opacity table and the no-world case need no
 * fixture.
 */
using Corvel.Audio;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Larkmoor.Tests.Audio;
using static Corvel.GameWorld.View.GameWorldViewBase;

namespace Game.Tests.View;

public sealed class WorldViewTests
{
    [Fact]
    public void The_view_registers_its_services_and_settings_and_shows_the_welcome_loader()
    {
        Component? extra = null;
        // The probe is added under the view's services object before the boot, so finding it
        // through the world proves that components placed there get registered.
        using var f = new WorldFixture(view => extra = view.Services!.Add(new ServiceProbe()));
        Assert.Same(f.View, f.World.GetService<GameWorldViewBase>());
        Assert.Same(extra, f.World.GetService<ServiceProbe>());
        Assert.Same(f.View.Settings, f.World.GetService<GameSettings>());
        Assert.True(f.View.WelcomeScreen!.ActiveSelf);
        Assert.False(f.View.LoadingScreen!.ActiveSelf);
        Assert.True(f.View.IsBooted);
        Assert.Equal("100%", f.View.ProgressPercent);
    }

    /// <summary>
    /// An empty component type of its own, so a lookup by type can match nothing but the instance
    /// the test added.
    /// </summary>
    public sealed class ServiceProbe : Component { }

    /// <summary>
    /// The first row separates rounding to even from rounding away from zero: 0.125 is 12.5
    /// percent, which gives 12 and not 13. The second row rules out plain truncation, which would
    /// turn 13.5 into 13.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    public void Progress_percent_rounds_halves_to_the_even_neighbour(float progress, string text)
    {
        using var f = new WorldFixture();
        f.World.LoaderSetProgress(GameWorldBase.GameLoadingStageKind.LoadingMap, progress);
        Assert.Equal(text, f.View.ProgressPercent);
    }

    [Fact]
    public void Without_a_world_the_percent_is_empty() =>
        Assert.Equal("", new GameWorldViewBase().ProgressPercent);

    [Fact]
    public void Before_the_boot_ends_any_loader_shown_is_the_welcome_screen()
    {
        // Both flags start at the opposite of the expected result, so the test fails if the boot
        // callback does not run.
        bool welcomeWhileBooting = false, loadingWhileBooting = true;
        using var f = new WorldFixture(onBoot: w =>
        {
            var view = w.GetService<GameWorldViewBase>()!;
            view.LoaderHide();
            // Asks for the ordinary loading screen, but the boot is still under way, so the
            // welcome screen must appear instead.
            view.LoaderShow(GameWorldBase.GameLoadingStageKind.LoadingMap, 0.3f, welcomeLoader: false);
            welcomeWhileBooting = view.WelcomeScreen!.ActiveSelf;
            loadingWhileBooting = view.LoadingScreen!.ActiveSelf;
            return Task.CompletedTask;
        });
        Assert.True(welcomeWhileBooting);
        Assert.False(loadingWhileBooting);

        // The welcome loader is still up after the boot, so it is hidden first; the same call as
        // in the callback now picks the loading screen.
        f.View.LoaderHide();
        f.View.LoaderShow(GameWorldBase.GameLoadingStageKind.LoadingMap, 0.3f, welcomeLoader: false);
        Assert.True(f.View.LoadingScreen!.ActiveSelf);
        Assert.False(f.View.WelcomeScreen!.ActiveSelf);
        Assert.Equal(0.3f, f.View.Progress);
        Assert.True(f.World.IsLoading);
    }

    [Fact]
    public void Blackouts_stack_by_their_end_time_and_the_opacity_follows_the_kinds_shown()
    {
        using var f = new WorldFixture();
        var v = f.View;
        v.ShowBlackout(5f, out var opaque, EAlphaChanel.Opaque);
        v.ShowBlackoutWithMessage(10f, "Saving", out var clear, EAlphaChanel.Transparent);
        // The step lets the view apply the new slots. The transparent blackout ends later and so
        // ranks on top, yet opacity is 1 because the opaque one is still running.
        f.Step();
        Assert.Equal((0, 1), (opaque, clear));
        Assert.Equal(1f, v.BlackoutOpacity);
        Assert.Equal("Saving", v.BlackoutMessage);

        // With the earlier step this passes the 5 second end of the opaque slot. The transparent
        // slot has about 5 seconds left, so the object stays active with its message at opacity 0.
        f.Wait(5f);
        Assert.Equal(0f, v.BlackoutOpacity);
        Assert.True(v.BlackOut!.ActiveSelf);
        Assert.Equal("Saving", v.BlackoutMessage);

        f.Wait(5.1f);
        Assert.False(v.BlackOut.ActiveSelf);
        Assert.Equal("", v.BlackoutMessage);

        v.ShowBlackout(3f, out _, EAlphaChanel.Translucent);
        f.Step();
        Assert.Equal(0.75f, v.BlackoutOpacity);
    }

    /// <summary>
    /// The strongest kind present decides, whether it is on top or below: opaque gives 1, otherwise
    /// translucent gives 0.75, otherwise 0. A transparent top over both other kinds therefore still
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(EAlphaChanel.Opaque, false, false, 1f)]
    [InlineData(EAlphaChanel.Translucent, true, false, 1f)]
    [InlineData(EAlphaChanel.Translucent, false, false, 0.75f)]
    [InlineData(EAlphaChanel.Transparent, true, true, 1f)]
    [InlineData(EAlphaChanel.Transparent, false, true, 0.75f)]
    [InlineData(EAlphaChanel.Transparent, false, false, 0f)]
    public void Blackout_opacity_table(EAlphaChanel top, bool anyOpaque, bool anyTranslucent, float alpha) =>
        Assert.Equal(alpha, BlackoutAlpha(top, anyOpaque, anyTranslucent));

    [Fact]
    public void Twenty_slots_then_minus_one_and_tickets_end_their_slot()
    {
        using var f = new WorldFixture();
        var v = f.View;
        var tickets = new int[20];
        for (int i = 0; i < 20; i++) v.ShowBlackout(60f, out tickets[i]);
        Assert.Equal(Enumerable.Range(0, 20), tickets);
        // All 20 slots are taken, so no ticket is given out and the result is -1. Ending a
        // blackout with that ticket is accepted and leaves it at -1.
        v.ShowBlackout(60f, out var none);
        Assert.Equal(-1, none);
        v.DisableBlackout(ref none, 0f);
        Assert.Equal(-1, none);

        int seven = tickets[7];
        // Ending a slot also resets the caller's ticket to -1. Slot 7 is then the only free one,
        // which is why the next blackout must receive 7.
        v.DisableBlackout(ref seven, 0f);
        Assert.Equal(-1, seven);
        v.ShowBlackout(60f, out var reused);
        Assert.Equal(7, reused);

        v.DisableAllBlackout();
        f.Step();
        Assert.False(v.BlackOut!.ActiveSelf);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("touch")]
    [InlineData("button")]
    public void The_press_any_key_wait_ends_on_a_key_a_touch_or_the_loader_button(string how)
    {
        using var f = new WorldFixture();
        var wait = f.View.LoaderWaitPressAnyKey();
        // A few frames without input show that the wait holds and the prompt is up before any
        // input is given.
        f.Step(3);
        Assert.True(f.View.ShowPressAnyKey);
        Assert.False(wait.IsCompleted);
        switch (how)
        {
            // A key goes down within a frame, after the frame's input poll.
            case "key": f.Sandbox.Engine.InputPolled += e => e.Input.SetKey(Key.Enter, true); break;
            // The touch count is a state that stays set, so it needs no hook into the frame as the
            // key does.
            case "touch": f.Sandbox.Input.TouchCount = 1; break;
            default: f.View.AnyKeyPressed(); break;
        }
        f.Sandbox.StepUntil(() => wait.IsCompleted, 5);
        Assert.False(f.View.ShowPressAnyKey);
        // Ending the wait removes the prompt only; the loader itself stays visible.
        Assert.True(f.View.WelcomeScreen!.ActiveSelf);
    }

    [Fact]
    public void The_audio_manager_gets_the_stored_volumes_and_every_change()
    {
        AudioRig? rig = null;
        bool initedBefore = true;
        using var f = new WorldFixture(view =>
        {
            rig = new AudioRig(init: false);
            // Read before the view starts the rig, so the later check proves that the boot did the
            // initialising.
            initedBefore = rig.Sfx.IsInited || rig.Music.IsInited;
            rig.Root.Transform.SetParent(view.Transform, false);
        });
        // Started by the view: both libraries bound to their sources, the stored volumes (full) on both mixers.
        Assert.False(initedBefore);
        Assert.True(rig!.Sfx.IsInited && rig.Music.IsInited);
        Assert.Same(rig.Manager, AudioManager.Instance);
        // Full volume is 0 decibels, since 20 * log10(1) = 0.
        Assert.Equal((0f, 0f), (AudioRig.Db(rig.MusicMixer), AudioRig.Db(rig.SfxMixer)));

        f.View.Settings!.MusicVolume.Set(0f);
        f.View.Settings.SfxVolume.Set(0.5f);
        // A volume of 0 has no finite logarithm, so the manager holds 0.0001 instead, and 20 *
        // log10(0.0001) = -80. Half volume comes to about -6.02.
        Assert.Equal(-80f, AudioRig.Db(rig.MusicMixer), 0.01f);
        Assert.Equal(20f * MathF.Log10(0.5f), AudioRig.Db(rig.SfxMixer), 0.01f);
        Assert.Equal((0.0001f, 0.5f), (rig.Manager.MusicVolume, rig.Manager.SfxVolume));
        Assert.Same(rig.Manager, f.World.GetService<AudioManager>());
        Assert.Same(rig.Manager, f.View.AudioManager);
    }

    [Fact]
    public void Messages_and_errors_reach_their_subscribers()
    {
        using var f = new WorldFixture();
        var logs = new List<(GameNotificationType, string)>();
        var errors = new List<(GameErrorType, GameErrorCode)>();
        f.View.GameLog += (t, m) => logs.Add((t, m));
        f.View.GameError += (t, c) => errors.Add((t, c));
        f.View.Log(GameNotificationType.Warning, "GoalsReached");
        // A status is turned into text before it reaches subscribers: a dictionary key followed by
        // its numeric code, here 4.
        f.View.Log(GameNotificationType.Error, EMessageStatus.TimeOut);
        // Each overload fills in the half it was not given: a type alone is sent with code None,
        // and a code alone with type DefaultError.
        f.View.Error(GameErrorType.OutdatedVersion);
        f.View.Error(GameErrorCode.Unknown);
        Assert.Equal(new[] { (GameNotificationType.Warning, "GoalsReached"), (GameNotificationType.Error, "Common/Dict/TimeOut. Code: 4") }, logs);
        Assert.Equal(new[] { (GameErrorType.OutdatedVersion, GameErrorCode.None), (GameErrorType.DefaultError, GameErrorCode.Unknown) }, errors);
    }
}
