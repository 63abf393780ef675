using System.Numerics;

namespace Engine;

/// <summary>A named factory that builds a fresh object tree; the engine's counterpart of a prefab.</summary>
public sealed class Template : EngineObject
{
    private readonly Func<Transform?, SceneObject> _build;

    /// <summary>The factory receives the parent (or null) and returns the root it made.</summary>
    public Template(string name, Func<Transform?, SceneObject> build) : base(name)
    {
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    internal SceneObject Build(Transform? parent) => _build(parent);
}

/// <summary>Registry of templates by name, and instantiation with deferred lifecycle calls.</summary>
public sealed class Templates
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);
    private readonly Lifecycle _lifecycle;

    internal Templates(Lifecycle lifecycle) => _lifecycle = lifecycle;

    public Template Register(string name, Func<Transform?, SceneObject> build)
    {
        var t = new Template(name, build);
        _byName[name] = t;
        return t;
    }

    public Template Register(Template template)
    {
        _byName[template.Name] = template;
        return template;
    }

    public bool TryGet(string name, out Template template) => _byName.TryGetValue(name, out template!);

    public Template? Get(string name) => _byName.GetValueOrDefault(name);

    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>
    /// Builds the template under <paramref name="parent"/>. Every component of the new tree gets Awake and
    /// OnEnable only after the whole tree is built, in creation order.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template, parent, null, null);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, parent, position, rotation);

    private SceneObject Instantiate(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        _lifecycle.BeginBuild();
        try
        {
            var root = template.Build(parent) ?? throw new InvalidOperationException($"Template '{template.Name}' built nothing.");
            if (parent != null && root.Transform.Parent != parent) root.Transform.SetParent(parent, false);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            return root;
        }
        finally
        {
            _lifecycle.EndBuild();
        }
    }
}
