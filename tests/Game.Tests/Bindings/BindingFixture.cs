using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Larkmoor.Tests.Bindings;

/// <summary>
/// A fresh engine with a manual clock for one binding test, running as a development build (so bind failures
/// are reported) and capturing the log.
/// </summary>
public sealed class BindingFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly bool _wasDevelopmentBuild;

    public BindingFixture()
    {
        _wasDevelopmentBuild = Application.IsDevelopmentBuild;
        Application.IsDevelopmentBuild = true;
        Engine = new EngineRuntime();
        Corvel.Boot.FrameworkStartup.Attach(Engine);
        Log = global::Engine.Log.AddSink(new LogCapture());
    }

    public EngineRuntime Engine { get; }

    public LogCapture Log { get; }

    public void Step(int frames = 1, float dt = Dt) => Engine.StepFrames(frames, dt);

    /// <summary>A source component on its own object.</summary>
    public T Source<T>(string name = "Source") where T : Component, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>A UI object (rect transform) for widgets and binders.</summary>
    public static SceneObject Ui(string name, Transform? parent = null) => UIObject.Create(name, parent);

    public void Dispose()
    {
        global::Engine.Log.RemoveSink(Log);
        ABinder.LocalizerFunc = null;
        Engine.Dispose();
        Application.IsDevelopmentBuild = _wasDevelopmentBuild;
    }
}

/// <summary>Log entries of a test.</summary>
public sealed class LogCapture : ILogSink
{
    public List<(LogLevel Level, string Message, object? Context)> Entries { get; } = new();

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Problems => Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message);

    public void Write(LogLevel level, string message, Exception? exception, object? context) =>
        Entries.Add((level, message, context));
}

/// <summary>A binder of any value type that records its binds; <see cref="Required"/> decides how a missing member is reported.</summary>
public sealed class Probe<T> : ABinder
{
    public bool Required { get; set; } = true;
    public bool ResolveSetter { get; set; }
    public bool SetterRequired { get; set; } = true;
    public Func<T>? Getter;
    public Action<T>? Setter;
    /// <summary>The init flag of every bind (not kept when <see cref="Record"/> is off, so binds allocate nothing).</summary>
    public List<bool> Binds { get; } = new();
    public bool Record { get; set; } = true;
    public T? Value { get; private set; }
    public Action<Probe<T>>? OnBind { get; set; }

    protected override void Awake()
    {
        Init(ref Getter, Required);
        if (ResolveSetter) Init(ref Setter, SetterRequired);
    }

    protected override void Bind(bool init)
    {
        if (Record) Binds.Add(init);
        OnBind?.Invoke(this);
        Value = Getter!();
    }
}
