using Engine;
using Game.Tests;
using Larkmoor.Gdi;
using Larkmoor.Scenes;

namespace Larkmoor.Tests.Scenes;

/// <summary>
/// One engine with a game world that serves the shipped design data, a fresh profile and the world view's sound
/// effects, the way a hotel's scenes run in the game. Made and disposed inside each test, so the engine's frame
/// context is gone again when the test ends.
/// </summary>
internal sealed class HotelSceneRun : IDisposable
{
    private TestWorld _world = null!;

    public HotelSceneRun(int hotel)
    {
        Db = DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath));
        Hotel = Db.Hotels[(byte)hotel]!;
        // A fresh profile that saves into the sandbox's own folder.
        Profile = new Larkmoor.MetaStage.Profile.PlayerProfile(Db, () => Sandbox.DataPath);
        Sandbox.PassFirstScene();
        Sandbox.Load("World", _ =>
        {
            _world = new SceneObject("World").Add(new TestWorld());
            _world.SetService(Db);
            _world.SetService(Profile);
            GameAudio.Build(new SceneObject("World View").Transform);
        });
    }

    public GameSandbox Sandbox { get; } = new(registerGame: true);
    public EngineRuntime Engine => Sandbox.Engine;
    public GDInfo Db { get; }
    public HotelInfo Hotel { get; }
    public Larkmoor.MetaStage.Profile.PlayerProfile Profile { get; }

    public void Dispose() => Sandbox.Dispose();

    /// <summary>Loads a scene through the world, as the game does, and runs two frames.</summary>
    public Scene Load(string name)
    {
        Assert.True(Engine.Scenes.IsRegistered(name), $"no scene is registered as '{name}'");
        var load = _world.LoadSceneAsync(name);
        Sandbox.StepUntil(() => load.IsCompleted, 100);
        Engine.StepFrames(2);
        return load.Result!;
    }

    /// <summary>Steps until the walk ends (it must, within the frames), calling <paramref name="watch"/> each frame.</summary>
    public void Walk(Task walk, Action? watch = null, int frames = 4000)
    {
        Sandbox.StepUntil(() =>
        {
            watch?.Invoke();
            return walk.IsCompleted;
        }, frames);
        walk.GetAwaiter().GetResult();
    }

    public static IEnumerable<T> All<T>(Scene scene) where T : class =>
        scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true));

    public static IEnumerable<Transform> Named(Scene scene, Func<string, bool> match) =>
        All<Transform>(scene).Where(t => match(t.SceneObject.Name));
}
