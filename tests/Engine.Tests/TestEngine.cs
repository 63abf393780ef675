using Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>A fresh engine with a manual clock for one test.</summary>
public sealed class TestEngine : IDisposable
{
    public const float Dt = 1f / 60f;

    public TestEngine() => Engine = new EngineRuntime();

    public EngineRuntime Engine { get; }

    public void Step(int frames = 1, float dt = Dt) => Engine.StepFrames(frames, dt);

    public void Dispose() => Engine.Dispose();
}
