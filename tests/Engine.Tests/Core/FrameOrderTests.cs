/*
 * Pins the order in which one engine frame runs its steps. OneFrame runs a real frame with probes
 * in the input, renderer and phase slots, then turns the result into a flat list of step names,
 * and each row of Order is checked against such a list. A second test covers where systems added
 * by a game land within a phase.
 */
namespace Engine.Tests.Core;

public class FrameOrderTests
{
    // Which step of a frame runs before which. A system added to the engine gets its rows here.
    public static TheoryData<string, string> Order => new()
    {
        { "InputPoll", "Start" },
        { "Start", "FrameTaskRuntime" },
        { "FrameTaskRuntime", "CoroutineRunner" },
        { "CoroutineRunner", "ResourceLoadSystem" },
        { "ResourceLoadSystem", "EventSystem" },
        { "EventSystem", "Update" },
        { "Update", "TweenManager" },
        { "TweenManager", "AnimatorSystem" },
        { "TweenManager", "SequencerSystem" },
        { "SequencerSystem", "AnimatorSystem" },
        { "AnimatorSystem", "AnimationPlayerSystem" },
        { "AnimationPlayerSystem", "ParticleSimulation" },
        { "ParticleSimulation", "NavMeshAgentSystem" },
        { "NavMeshAgentSystem", "ContactSystem" },
        { "ContactSystem", "LateUpdate" },
        { "LateUpdate", "OnDestroy" },
        { "OnDestroy", "SkinningSystem" },
        { "SkinningSystem", "AudioSystem" },
        { "AudioSystem", "FitterSystem" },
        { "FitterSystem", "CanvasSystem" },
        { "CanvasSystem", "KeyValueStoreAutoSave" },
        { "KeyValueStoreAutoSave", "Render" },
    };

    [Theory]
    [MemberData(nameof(Order))]
    public void A_frame_runs_its_steps_in_order(string earlier, string later)
    {
        var frame = OneFrame();
        // Both names must occur exactly once. Without this, a missing earlier step would have
        // index -1 and pass the comparison below.
        Assert.Single(frame, earlier);
        Assert.Single(frame, later);
        Assert.True(frame.IndexOf(earlier) < frame.IndexOf(later), $"{earlier} should run before {later}: {string.Join(", ", frame)}");
    }

    [Fact]
    public void Systems_added_later_run_after_the_engines_own_in_their_phase_and_once_each()
    {
        using var t = new TestEngine();
        var steps = new List<string>();
        var first = new Probe(steps, "first");
        t.Engine.AddSystem(FramePhase.AfterUpdate, first);
        t.Engine.AddSystem(FramePhase.AfterUpdate, new Probe(steps, "second"));
        t.Engine.AddSystem(FramePhase.BeforeUpdate, first); // already present: stays where it is
        var after = t.Engine.Systems.Where(s => s.Phase == FramePhase.AfterUpdate).Select(s => s.System).ToList();
        // Second from last means the BeforeUpdate call neither moved the probe nor added it twice.
        Assert.Same(first, after[^2]);
        t.Step();
        Assert.Equal(["first", "second"], steps);

        t.Engine.RemoveSystem(first);
        t.Step();
        // The list carries on from the first frame, so the removed probe adds nothing and only one
        // more "second" appears.
        Assert.Equal(["first", "second", "second"], steps);
    }

    /// <summary>
    /// One frame as it runs: input poll, a component's lifecycle calls (it destroys itself in Update), each phase
    /// and the renderer. A phase's probe is added last, so it stands for the phase's systems in their order.
    /// </summary>
    private static List<string> OneFrame()
    {
        using var t = new TestEngine();
        var engine = t.Engine;
        var steps = new List<string>();
        engine.InputSource = new Probe(steps, "InputPoll");
        engine.Renderer = new Probe(steps, "Render");
        // Each probe writes its phase's name, marking when that phase ran.
        foreach (var phase in Enum.GetValues<FramePhase>()) engine.AddSystem(phase, new Probe(steps, phase.ToString()));
        new SceneObject("Steps").Add(new StepRecorder(steps));
        engine.Step(TestEngine.Dt);

        var frame = new List<string>();
        foreach (var step in steps)
        {
            // A phase name is replaced by the type names of the systems in that phase, in list
            // order, leaving out the probe. Other steps keep their own name, so a lifecycle step
            // such as "Update" must not share its name with a FramePhase member, or it would be
            // expanded too. Order between phases is observed; order inside a phase is read from
            // Engine.Systems.
            if (Enum.TryParse<FramePhase>(step, out var phase))
                frame.AddRange(engine.Systems.Where(s => s.Phase == phase && s.System is not Probe).Select(s => s.System.GetType().Name));
            else frame.Add(step);
        }
        return frame;
    }

    /// <summary>
    /// One class fills the three roles, so input, systems and renderer write into the same list and
    /// their order can be compared.
    /// </summary>
    private sealed class Probe(List<string> steps, string name) : IFrameSystem, IInputSource, IRenderer
    {
        public void Tick(EngineRuntime engine) => steps.Add(name);
        public void Poll(InputState state) => steps.Add(name);
        public void Render(EngineRuntime engine) => steps.Add(name);
    }

    private sealed class StepRecorder(List<string> steps) : Component
    {
        protected override void Start() => steps.Add("Start");

        protected override void Update()
        {
            steps.Add("Update");
            // Destruction is deferred, so LateUpdate still runs and OnDestroy falls in the same
            // frame, which lets a single step show the whole lifecycle.
            EngineObject.Destroy(SceneObject);
        }

        protected override void LateUpdate() => steps.Add("LateUpdate");
        protected override void OnDestroy() => steps.Add("OnDestroy");
    }
}
