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
            root.SourceTemplate = template;
            return root;
        }
        finally
        {
            _lifecycle.EndBuild();
        }
    }

    /// <summary>
    /// Copies an object that a template built: the template builds a new tree under <paramref name="parent"/>,
    /// which takes the original's local placement (position, rotation, scale; anchors, pivot, size and anchored
    /// position for rect transforms) and its active flag before any lifecycle call, so a copy of an inactive
    /// original gets no Awake until it is activated. Changes made to the original after it was built are not
    /// carried over; what the template sets is.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        var template = original.SourceTemplate
            ?? throw new InvalidOperationException($"'{original.Name}' was not built from a template, so it cannot be copied.");
        _lifecycle.BeginBuild();
        try
        {
            var root = template.Build(parent) ?? throw new InvalidOperationException($"Template '{template.Name}' built nothing.");
            if (root.Transform.Parent != parent) root.Transform.SetParent(parent, false);
            CopyPlacement(original.Transform, root.Transform);
            root.SetActive(original.ActiveSelf);
            root.SourceTemplate = template;
            return root;
        }
        finally
        {
            _lifecycle.EndBuild();
        }
    }

    private static void CopyPlacement(Transform from, Transform to)
    {
        if (from is UI.RectTransform rf && to is UI.RectTransform rt)
        {
            rt.AnchorMin = rf.AnchorMin;
            rt.AnchorMax = rf.AnchorMax;
            rt.Pivot = rf.Pivot;
            rt.SizeDelta = rf.SizeDelta;
            rt.AnchoredPosition = rf.AnchoredPosition;
            to.LocalPosition = to.LocalPosition with { Z = from.LocalPosition.Z };
        }
        else
        {
            to.LocalPosition = from.LocalPosition;
        }
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }
}
