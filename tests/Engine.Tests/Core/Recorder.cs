/*
 * Records component lifecycle calls so that tests can compare their order. Each Recorder writes
 * one line per call into the CallLog it was given, and recorders sharing a log interleave their
 * lines in call order. The Awake, Start and Update hooks run after the line is written, so
 * whatever a hook triggers is logged behind it.
 */
namespace Engine.Tests.Core;

/// <summary>Collects lifecycle calls as "name.Event" lines.</summary>
public sealed class CallLog
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
    /// <summary>
    /// Keeps log order and cuts at the last dot, so "A.B.Start" gives "A.B".
    /// </summary>
    public IEnumerable<string> Of(string evt) => Lines.Where(l => l.EndsWith("." + evt)).Select(l => l[..l.LastIndexOf('.')]);
}

public class Recorder : Component
{
    public CallLog? Log { get; set; }
    public string Tag { get; set; } = "";
    public Action<Recorder>? OnUpdateAction { get; set; }
    public Action<Recorder>? OnAwakeAction { get; set; }
    public Action<Recorder>? OnStartAction { get; set; }

    /// <summary>
    /// An empty Tag falls back to the object's name, read anew for each line.
    /// </summary>
    private string Id => Tag.Length > 0 ? Tag : SceneObject.Name;

    protected override void Awake() { Log?.Add(Id + ".Awake"); OnAwakeAction?.Invoke(this); }
    protected override void OnEnable() => Log?.Add(Id + ".OnEnable");
    protected override void Start() { Log?.Add(Id + ".Start"); OnStartAction?.Invoke(this); }
    protected override void Update() { Log?.Add(Id + ".Update"); OnUpdateAction?.Invoke(this); }
    protected override void LateUpdate() => Log?.Add(Id + ".LateUpdate");
    protected override void OnDisable() => Log?.Add(Id + ".OnDisable");
    protected override void OnDestroy() => Log?.Add(Id + ".OnDestroy");
}

[ExecutionOrder(-100)]
public sealed class EarlyRecorder : Recorder;

[ExecutionOrder(100)]
public sealed class LateRecorder : Recorder;
