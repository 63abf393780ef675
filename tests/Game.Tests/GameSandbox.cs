using Corvel.GameWorld;
using Engine;
using Engine.Storage;

namespace Game.Tests;

/// <summary>
/// A fresh engine over a data folder of its own (store, saves, crash files), with the game's start-up hooks
/// attached. <see cref="Restart"/> makes a new engine over the same folder, as a second run of the game would.
/// </summary>
public sealed class GameSandbox : IDisposable
{
    private readonly TempDir _data = new();

    public GameSandbox(bool registerGame = false)
    {
        DataFolder.SetOverride(_data.Path);
        Start(registerGame);
    }

    public EngineRuntime Engine { get; private set; } = null!;

    public string DataPath => _data.Path;

    public HeadlessPlatform Platform => (HeadlessPlatform)Engine.Platform;

    public InputState Input => Engine.Input;

    private void Start(bool registerGame)
    {
        Engine = new EngineRuntime();
        Corvel.Boot.FrameworkStartup.Attach(Engine);
        if (registerGame) Larkmoor.GameEntry.Register(Engine);
    }

    /// <summary>Disposes the engine (which saves the store) and starts another over the same data folder.</summary>
    public void Restart(bool registerGame = false)
    {
        Engine.Dispose();
        Start(registerGame);
    }

    public void Step(int frames = 1, float dt = TestEngine.Dt) => Engine.StepFrames(frames, dt);

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 2000, float dt = TestEngine.Dt)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Engine.Step(dt);
        }
        Assert.Fail($"the condition did not hold within {maxFrames} frames");
        return -1;
    }

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it to the end.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Engine.Scenes.Register(name, build);
        var op = Engine.Scenes.LoadSceneAsync(name)!;
        StepUntil(() => op.IsDone, 100);
        return op.Scene;
    }

    /// <summary>Loads an empty scene first, as the boot scene would be, so the after-first-scene hooks have run.</summary>
    public void PassFirstScene() => Load("Empty First", _ => { });

    public void Dispose()
    {
        Engine.Dispose();
        DataFolder.SetOverride(TestSetup.DataDir);
        _data.Dispose();
    }
}

/// <summary>A world whose game part is given by the test.</summary>
public class TestWorld : GameWorldBase
{
    public Func<TestWorld, Task>? Boot { get; set; }

    public int BootCalls { get; private set; }

    protected override async Task OnBoot(EWorkMode workMode, BootSettings bootSettings)
    {
        BootCalls++;
        if (Boot != null) await Boot(this);
    }
}
