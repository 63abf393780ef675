/*
 * Runs BootLogic in a sandboxed engine with probe steps and a test world. Each test calls Start
 * for a fresh BootFixture, opens a LogCapture where it checks the log, and lets LoadBoot build the
 * boot scene through a callback that adds steps and settings. It then advances frames by hand and
 * checks the journal the steps write, the captured log and the state of the world. The capture is
 * opened before LoadBoot so that errors from the very start of the boot are caught too.
 */
using Corvel.Boot;
using Corvel.GameWorld;
using Corvel.GameWorld.Core;
using Engine;

namespace Game.Tests.Boot;

public sealed class BootLogicTests
{
    /// <summary>
    /// Set by Start and null until then, so S and DataFolder may be used only after it. Each test
    /// disposes the same fixture through its own using variable.
    /// </summary>
    private BootFixture _f = null!;

    private GameSandbox S => _f.Sandbox;

    // Made inside each test: flows the boot leaves pending must belong to the engine's frame context.
    private BootFixture Start() => _f = new BootFixture();

    [Fact]
    public void Steps_run_in_scene_order_a_failing_one_is_skipped_then_the_world_boots_and_the_boot_scene_goes()
    {
        using var fixture = Start();
        using var log = new LogCapture();
        ProbeStep[] steps = null!;
        var boot = _f.LoadBoot((root, _) =>
        {
            // The array index is also the step number in the log: "a" is 0 and the failing "b" is
            // 1. "never" is disabled and must leave no trace in the journal.
            steps = new[]
            {
                _f.Step(root, "a", frames: 2),
                _f.Step(root, "b", fail: true),
                _f.Step(root, "never", enabled: false),
                _f.Step(root, "c", keep: true),
            };
            // Puts "d" one level deeper, inside a group, to show that nested steps are found too
            // and take their turn after those placed before them.
            var nested = new SceneObject("Group", null, root.Transform);
            new SceneObject("Step d", null, nested.Transform).Add(new ProbeStep { Journal = _f.Journal, Label = "d" });
        });
        // The first step already runs; the others wait inactive, and the disabled one stays as it is but never runs.
        Assert.True(steps[0].SceneObject.ActiveSelf);
        Assert.All(new[] { steps[1], steps[3] }, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.True(steps[2].SceneObject.ActiveSelf);

        // The wait may end while the boot scene is still unloading. The extra frame lets that
        // finish before the scene is looked up by name below.
        S.StepUntil(() => boot.IsUnloading || !boot.IsLoaded, 300);
        S.Step();

        // "b" is in the journal because it started before it threw. Its failure holds up neither
        // the later steps nor the world.
        Assert.Equal(new[] { "a", "b", "c", "d", "world boot" }, _f.Journal);
        Assert.True(steps[0].WasActiveWhileRunning);
        var skipped = Assert.Single(log.Errors, e => e.StartsWith("[BootLogic]-[Boot] Exception on boot step"));
        Assert.StartsWith("[BootLogic]-[Boot] Exception on boot step 1 (ProbeStep), step skipped:\n", skipped);
        Assert.Contains("step b broke", skipped);
        Assert.True(_f.World!.IsBooted);
        Assert.Equal(255u, _f.World.Stage);
        Assert.Equal(1f, _f.World.OverallProgress);
        Assert.Equal(DataFolder(), GameWorldBase.SaveDir);
        // The world's scene has to be the active one by now, since the boot scene that was loaded
        // first is gone.
        Assert.Same(_f.World.SceneObject.Scene, S.Engine.Scenes.ActiveScene);
        Assert.Null(S.Engine.Scenes.GetSceneByName(boot.Name));
    }

    private string DataFolder() => S.DataPath;

    [Fact]
    public void A_second_boot_logic_destroys_its_own_object_and_settings_come_from_siblings()
    {
        using var fixture = Start();
        BootLogic first = null!, second = null!;
        ProbeSetting early = null!, late = null!;
        _f.LoadBoot((root, logic) =>
        {
            first = logic;
            early = root.Add(new ProbeSetting { Tag2 = "early" });
            // Two settings of the same type on one object: the later replaces the earlier, and
            // being disabled does not exclude it.
            late = root.Add(new ProbeSetting { Tag2 = "late", Enabled = false });
            var other = new SceneObject("Other Boot");
            second = other.Add(new BootLogic());
            // This setting sits under the duplicate's object, so it must not displace the one the
            // first boot logic collected.
            new SceneObject("Child", null, other.Transform).Add(new ProbeSetting());
        });
        // One frame lets both boot logics start and the removal of the second take effect before
        // IsAlive is read.
        S.Step();

        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(late, first.Settings.GetSetting<ProbeSetting>());
        Assert.DoesNotContain(early, first.Settings.Settings);
    }

    /// <summary>
    /// "[1, 2]" is valid JSON but not an object, and it is reported with the same error as
    /// malformed text. The expected errors are only the beginnings of the lines, since the rest
    /// varies.
    /// </summary>
    public static TheoryData<string?, string?, string?> Configs => new()
    {
        // config path, file text, the error line expected (null: none)
        { null, null, null },
        { "boot.json", "{\"Splash\": []}", null },
        { "boot.json", "[1, 2]", "[BootLogic]-[Start] Config file boot.json parsing error:" },
        { "boot.json", "{ not json", "[BootLogic]-[Start] Config file boot.json parsing error:" },
        { "missing.json", null, "[BootLogic]-[LoadConfigFile] Boot config file " },
        { "../outside.json", null, "[BootLogic]-[LoadConfigFile] Boot config file ../outside.json is outside the content folder, refused" },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void The_configuration_is_optional_and_a_bad_one_is_logged_and_skipped(string? path, string? text, string? error)
    {
        using var fixture = Start();
        // The text is written to boot.json whatever path the row configures, so the rows without
        // text leave that file absent.
        if (text != null) _f.WriteContent("boot.json", text);
        // The file outside the content folder really exists, so the refusal in the last row is due
        // to its location and not to a missing file.
        File.WriteAllText(Path.Combine(_f.ContentPath, "..", "outside.json"), "{}");
        using var log = new LogCapture();
        BootLogic logic = null!;
        _f.LoadBoot((root, l) => { logic = l; _f.Step(root, "a"); }, config: path);
        // The world must boot for every row: a bad configuration costs one log line, not the boot.
        S.StepUntil(() => _f.World?.IsBooted == true, 300);

        var bootErrors = log.Errors.Where(e => e.StartsWith("[BootLogic]")).ToList();
        if (error == null) Assert.Empty(bootErrors);
        else Assert.StartsWith(error, Assert.Single(bootErrors));
        // BootConfigFile is among the settings only after a successful parse, which happens in a
        // single row.
        Assert.Equal(text == "{\"Splash\": []}", logic.Settings.GetSetting<BootConfigFile>() != null);
    }

    [Fact]
    public void A_world_scene_that_cannot_load_leaves_a_clear_line_and_the_boot_scene_in_place()
    {
        using var fixture = Start();
        using var log = new LogCapture();
        // The address names a scene that does not exist. The steps still run, and the failure
        // comes when the world is to be loaded.
        var boot = _f.LoadBoot((root, _) => _f.Step(root, "a"), worldAddress: "scn:0123456789abcdef0123456789abcdef/No Such World");
        S.Step(30);
        Assert.Contains(log.Errors, e => e.StartsWith("[BootLogic]-[BootClient] The world scene") && e.Contains("No Such World"));
        Assert.True(boot.IsLoaded);
    }

    [Fact]
    public void A_remote_host_boot_is_not_part_of_the_game()
    {
        using var fixture = Start();
        using var log = new LogCapture();
        var boot = _f.LoadBoot((root, logic) =>
        {
            // Set inside the callback so that the mode is in place before the boot begins.
            logic.StartMode = EWorkMode.RemoteHost;
            _f.Step(root, "a");
        });
        S.Step(10);
        // The boot stops with a logged exception before any step runs, so the journal stays empty
        // and the boot scene remains loaded.
        var failure = Assert.Single(log.Entries, e => e.Exception is NotImplementedException);
        Assert.Equal("Load and execute server boot steps", failure.Exception!.Message);
        Assert.Empty(_f.Journal);
        Assert.True(boot.IsLoaded);
    }

    [Fact]
    public void The_client_boot_drops_cancellations_from_the_log_and_reports_its_first_preload()
    {
        using var fixture = Start();
        // The analytics state is static and outlives a test, so without the reset an earlier boot
        // could affect what is reported here.
        Analytics.Boot.Reset();
        var events = new List<(string Name, double Value)>();
        // Kept in a variable because the finally block must remove this same delegate from the
        // static event. Left subscribed, it would go on collecting events from later tests.
        Analytics.EventDelegate listener = (name, v1, _, _, _, _) => events.Add((name, v1));
        Analytics.RaiseEvent += listener;
        try
        {
            using var log = new LogCapture();
            // The boot reports preload 0 by itself, and the step adds its own number, which gives
            // the pair 0 and 3 below.
            _f.LoadBoot((root, _) => _f.Step(root, "a").AnalyticPreloadStep = 3);
            S.StepUntil(() => _f.World?.IsBooted == true, 300);
            // Logged after the boot to show that the filter stays in force. The second exception
            // proves that only cancellations are dropped and the log still works.
            Log.Exception(new OperationCanceledException("cancelled"));
            Log.Exception(new InvalidOperationException("kept"));

            Assert.DoesNotContain(log.Entries, e => e.Exception is OperationCanceledException);
            Assert.Contains(log.Entries, e => e.Exception?.Message == "kept");
            Assert.Equal(new[] { ("Preload", 0.0), ("Preload", 3.0) }, events);
        }
        finally
        {
            Analytics.RaiseEvent -= listener;
        }
    }
}
