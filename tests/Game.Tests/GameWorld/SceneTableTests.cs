/*
 * Checks which world a scene belongs to, how loads report progress and failure, and when the
 * loader counts as loading. Start prepares a sandbox with a TestWorld and three buildable rooms,
 * and Await steps that sandbox until a load task ends. Most tests then ask GetGameWorld about the
 * loaded scene: a load through the world leaves an entry, while one straight from the engine does
 * not. The last test leaves Start out, because it needs a world made in the very first scene.
 */
using Corvel.AssetRefs;
using Corvel.GameWorld;
using Engine;
using Engine.Tasks;

namespace Game.Tests.GameWorld;

/// <summary>The scene-to-world table, additive loading with progress, and the loader's stage.</summary>
public sealed class SceneTableTests
{
    /// <summary>
    /// An address is "scn:", 32 hex digits, a slash and the scene name, so Address + "Room1" loads
    /// the scene named Room1.
    /// </summary>
    private const string Address = "scn:0123456789abcdef0123456789abcdef/";

    /// <summary>
    /// Both fields are empty until Start has run, and Await steps the sandbox held here, so a test
    /// must call Start before it awaits anything.
    /// </summary>
    private GameSandbox _s = null!;
    private TestWorld _world = null!;

    // Made inside each test, so the engine's frame context is the one the test's flows run on.
    private GameSandbox Start()
    {
        _s = new GameSandbox();
        // This must come before the world is made. The hooks that run after the first scene clear
        // the scene table and the scene loader, and would wipe out a world created earlier.
        _s.PassFirstScene();
        TestWorld? world = null;
        _s.Load("World", _ => world = new SceneObject("World").Add(new TestWorld()));
        _world = world!;
        for (int i = 0; i < 3; i++) _s.Engine.Scenes.Register("Room" + i, BuildSteps);
        return _s;
    }

    // Three frames of building, so a load has progress to report.
    private static IEnumerable<float> BuildSteps(Scene scene)
    {
        // An iterator runs nothing until its first step, so the object appears with the first
        // frame of the build. The typed load test relies on this root having a Transform and no
        // TestWorld.
        new SceneObject("Thing");
        yield return 0.25f;
        yield return 0.5f;
        yield return 0.75f;
    }

    /// <summary>
    /// GetResult rethrows the task's own exception rather than an AggregateException, so failed
    /// loads surface with their real type.
    /// </summary>
    private T Await<T>(Task<T> task, int maxFrames = 200)
    {
        _s.StepUntil(() => task.IsCompleted, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Scenes_loaded_through_the_world_find_it_until_they_unload()
    {
        using var sandbox = Start();
        var a = Await(_world.LoadSceneAsync("Room0"))!;
        var b = Await(_world.LoadSceneAsync(Address + "Room1"))!;
        // This load bypasses the world, so the scene must get no entry in the table. It is not
        // awaited; the five steps below give it time to build.
        var direct = _s.Engine.Scenes.LoadSceneAsync("Room2")!.Scene;
        _s.Step(5);

        Assert.Equal("Room1", b.Name);
        Assert.Same(_world, GameWorldBase.GetGameWorld(_world.SceneObject.Scene));
        Assert.Same(_world, GameWorldBase.GetGameWorld(a));
        Assert.Same(_world, GameWorldBase.GetGameWorld(b));
        Assert.Null(GameWorldBase.GetGameWorld(direct));

        // One frame is enough for the entry to go, and only the entry of the unloaded scene goes.
        _s.Engine.Scenes.UnloadSceneAsync(a);
        _s.Step();
        Assert.Null(GameWorldBase.GetGameWorld(a));
        Assert.Same(_world, GameWorldBase.GetGameWorld(b));

        // The same scene loaded again gets a new entry of its own.
        var again = Await(_world.LoadSceneAsync("Room0"))!;
        Assert.NotEqual(a.Handle, again.Handle);
        Assert.Same(_world, GameWorldBase.GetGameWorld(again));
    }

    [Fact]
    public void Scene_addresses_and_missing_scenes()
    {
        using var sandbox = Start();
        // No frame is stepped here, so the bad address has to fail at once. A load that waited for
        // the engine would block this call for good.
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.LoadSceneAsync("scn:too-short").GetAwaiter().GetResult());
        using var log = new LogCapture();
        // A well-formed name that is not registered is a softer failure: null and a logged error,
        // with no exception.
        Assert.Null(Await(_world.LoadSceneAsync("Nowhere")));
        Assert.Contains(log.Errors, e => e.Contains("Nowhere"));
    }

    [Fact]
    public void A_reporter_hears_each_frame_of_the_load_but_not_the_finished_state_and_may_throw()
    {
        using var sandbox = Start();
        var reports = new List<float>();
        using var log = new LogCapture();
        var progress = new ActionProgress(p =>
        {
            reports.Add(p);
            // Throwing on the second report, in the middle of the load, shows that a broken
            // reporter neither stops the load nor silences later reports. The count of at least
            // three below depends on that.
            if (reports.Count == 2) throw new InvalidOperationException("reporter broke");
        });
        var scene = Await(_world.LoadSceneAsync("Room0", progress))!;

        Assert.True(scene.IsLoaded);
        Assert.NotEmpty(reports);
        Assert.All(reports, p => Assert.True(p < 1f));
        Assert.True(reports.Count >= 3, "a report per frame");
        Assert.Contains(log.Entries, e => e.Exception?.Message == "reporter broke");
    }

    [Fact]
    public void The_typed_load_answers_the_first_component_of_the_roots()
    {
        using var sandbox = Start();
        Assert.NotNull(Await(_world.LoadSceneAsync<Transform>("Room0")));
        // The scene does load, but none of its roots carries a TestWorld, so the answer is null.
        Assert.Null(Await(_world.LoadSceneAsync<TestWorld>("Room1")));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 0 and 255 are the resting stages, 1 and 254 the
    /// outermost loading ones. The same numbers are cast to the game and the menu enum, so both
    /// must keep these end values.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(254, true)]
    [InlineData(255, false)]
    public void Loading_is_the_stages_between_none_and_finish(int stage, bool loading)
    {
        using var sandbox = Start();
        _world.LoaderSetProgress((GameWorldBase.GameLoadingStageKind)stage, 0.5f);
        Assert.Equal(loading, _world.IsLoading);
        // A progress of 2 is out of range on purpose: OverallProgress must come back as 1, even at
        // the resting stages.
        _world.LoaderSetProgress((GameWorldBase.MenuLoadingStageKind)stage, 2f);
        Assert.Equal(loading, _world.IsLoading);
        Assert.Equal(1f, _world.OverallProgress);
    }

    [Fact]
    public void A_throwing_progress_subscriber_is_logged_and_the_others_still_hear()
    {
        using var sandbox = Start();
        using var log = new LogCapture();
        // A plain event call stops at the first exception and would leave after at 0. The count of
        // 1 on both sides shows that subscribers are called one by one.
        int before = 0, after = 0;
        _world.ProgressChanged += () => before++;
        _world.ProgressChanged += () => throw new InvalidOperationException("subscriber broke");
        _world.ProgressChanged += () => after++;

        _world.LoaderSetProgress(GameWorldBase.GameLoadingStageKind.LoadingMap, 0.3f);

        Assert.Equal((1, 1), (before, after));
        Assert.Contains(log.Entries, e => e.Exception?.Message == "subscriber broke");
    }

    [Fact]
    public void Scene_references_load_by_themselves_before_a_world_and_through_the_world_after()
    {
        using var sandbox = Start();
        // The world installed itself as the scene loader when it was made.
        Assert.NotNull(ScnResolver.SceneLoader);
        var through = Await(new AssetRef_Scene(Address + "Room0").LoadSceneAsync())!;
        Assert.Same(_world, GameWorldBase.GetGameWorld(through));

        // Init drops the loader that the world installed. The next reference still loads its
        // scene, but without the world, so no table entry is made.
        ScnResolver.Init();
        var alone = Await(new AssetRef_Scene(Address + "Room1").LoadSceneAsync())!;
        Assert.Equal("Room1", alone.Name);
        Assert.True(alone.IsLoaded);
        Assert.Null(GameWorldBase.GetGameWorld(alone));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AssetRef_Scene("scn:x").LoadSceneAsync().GetAwaiter().GetResult());
    }

    [Fact]
    public void The_first_scene_clears_the_table_and_the_scene_loader()
    {
        using var s = new GameSandbox();
        TestWorld? early = null;
        // PassFirstScene is left out here, so this scene is itself the first one and the clearing
        // hooks run after the world has woken.
        var scene = s.Load("Early World", _ => early = new SceneObject("World").Add(new TestWorld()));
        // The early world registered itself while its scene woke; the hooks after the first scene cleared it.
        Assert.Null(GameWorldBase.GetGameWorld(scene));
        Assert.Null(ScnResolver.SceneLoader);
        Assert.Equal(new[] { "http", "raw", "gdi" }, AssetRef.RegisteredPrefixes);
    }
}
