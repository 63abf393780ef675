/*
 * Gives the boot tests a recording step and a fixture that owns a sandboxed engine, a temporary
 * content folder and a registered world scene. A test either passes one step to Run, which
 * activates and steps it to its end, or builds a whole boot scene with LoadBoot and Step. Probe
 * steps made by Step and the test world write to the same Journal, so their relative order can be
 * read from one list. The fixture sets the static root of PackagedFiles, so only one may be alive
 * at a time, and it must be disposed.
 */
using Corvel.AssetRefs;
using Corvel.Boot;
using Corvel.GameWorld;
using Engine;
using Engine.Storage;
using Engine.Tasks;

namespace Game.Tests.Boot;

/// <summary>A boot step that records its run, waits some frames and may fail.</summary>
public sealed class ProbeStep : BootStepBase
{
    public List<string>? Journal { get; set; }
    public string Label { get; set; } = "";
    public int Frames { get; set; } = 1;
    public bool Fail { get; set; }
    public bool Keep { get; set; }
    public bool WasActiveWhileRunning { get; private set; }

    public override bool DisableAfterExecution => !Keep;

    /// <summary>
    /// The active state and the label are recorded before the first wait, so a step that fails
    /// still appears in the journal. The failure comes after the wait and reaches the caller
    /// through the task.
    /// </summary>
    public override async Task Execute(BootSettings config, IProgress<float> stepProgress)
    {
        WasActiveWhileRunning = SceneObject.ActiveInHierarchy;
        Journal?.Add(Label);
        await FrameTask.DelayFrames(Frames);
        if (Fail) throw new InvalidOperationException("step " + Label + " broke");
    }
}

/// <summary>A setting component beside a boot logic.</summary>
public sealed class ProbeSetting : Component
{
    public string Tag2 { get; set; } = "";
}

/// <summary>Builds boot scenes and world scenes for the runner's tests, over a content folder of the test's own.</summary>
public sealed class BootFixture : IDisposable
{
    public const string WorldName = "Probe World";
    /// <summary>
    /// The part after the slash must be the name under which the constructor registers the scene.
    /// </summary>
    public const string WorldAddress = "scn:0123456789abcdef0123456789abcdef/" + WorldName;

    private readonly TempDir _content = new();

    public BootFixture()
    {
        // The property initialisers have already run here, so the sandbox exists before the root
        // points at the temporary folder.
        PackagedFiles.SetRoot(_content.Path);
        Sandbox.Engine.Scenes.Register(WorldName, _ =>
        {
            // An object without a world component comes first, so code looking for the world must
            // search past it.
            new SceneObject("Not a world");
            World = new SceneObject("World").Add(new TestWorld { Boot = async w => { Journal.Add("world boot"); await FrameTask.NextFrame(); } });
        });
    }

    public GameSandbox Sandbox { get; } = new();

    public List<string> Journal { get; } = new();

    /// <summary>
    /// Null until the world scene is loaded; another load replaces it.
    /// </summary>
    public TestWorld? World { get; private set; }

    public string ContentPath => _content.Path;

    public void WriteContent(string relative, string text) => WriteContent(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteContent(string relative, byte[] bytes)
    {
        // The relative path may name subfolders, as in clip/f0.png; they are created on the way,
        // and an existing file is overwritten.
        var path = Path.Combine(_content.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Runs a step outside a runner until it ends; answers the frames it took.</summary>
    public int Run(BootStepBase step, BootSettings? settings = null, IProgress<float>? progress = null, int maxFrames = 2000)
    {
        // The test helpers hand over steps on inactive objects, and no runner is present here to
        // switch them on.
        step.SceneObject.SetActive(true);
        var task = step.ExecuteInternal(settings ?? new BootSettings(), progress ?? new ActionProgress(_ => { }));
        int frames = Sandbox.StepUntil(() => task.IsCompleted, maxFrames);
        // Rethrows the step's own exception, not an AggregateException, so tests can assert its
        // exact type.
        task.GetAwaiter().GetResult();
        return frames;
    }

    /// <summary>Boot settings holding a configuration parsed from JSON.</summary>
    public static BootSettings Config(string json)
    {
        var settings = new BootSettings();
        // The JSON root must be an object; an array fails the cast.
        settings.AddSetting(new BootConfigFile((System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(json)!));
        return settings;
    }

    /// <summary>A boot scene: the boot logic, then steps (one child object each) in order.</summary>
    public Scene LoadBoot(Action<SceneObject, BootLogic> build, string? config = null, string worldAddress = WorldAddress)
    {
        // A new Guid in the name lets one test load several boot scenes without a name clash.
        return Sandbox.Load("Boot " + Guid.NewGuid().ToString("N"), _ =>
        {
            var root = new SceneObject("Boot");
            var logic = root.Add(new BootLogic { ConfigFilePath = config, WorldSceneRef = new AssetRef_Scene(worldAddress) });
            build(root, logic);
        });
    }

    public ProbeStep Step(SceneObject root, string label, int frames = 1, bool fail = false, bool keep = false, bool enabled = true)
    {
        var o = new SceneObject("Step " + label, null, root.Transform);
        return o.Add(new ProbeStep { Journal = Journal, Label = label, Frames = frames, Fail = fail, Keep = keep, Enabled = enabled });
    }

    public void Dispose()
    {
        // The engine goes first, while its content folder still exists; then the static root is
        // cleared, and the folder is removed last.
        Sandbox.Dispose();
        PackagedFiles.SetRoot(null);
        _content.Dispose();
    }
}
