using Engine;
using Engine.Rendering;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// Gathers the plain lit renderers of a built scene into one mesh per group (vertex colours from their materials),
/// so a hotel row draws in a few hundred calls fewer. What moves, switches on and off, swaps materials or draws
/// otherwise stays as it was: the kept objects' subtrees, inactive subtrees, animated figures, fish, particles,
/// visual items, textured or transparent materials.
/// </summary>
public static class StaticMerge
{
    public const string MergedName = "Static";

    /// <summary>Merges under <paramref name="root"/>; returns how many renderers were folded in.</summary>
    public static int Run(Transform root, Func<Transform, bool> isGroup, IReadOnlySet<SceneObject> keep, Props props)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<Transform, (MeshBuilder Builder, List<MeshRenderer> Parts)>();
        Collect(root, null, isGroup, keep, groups);
        int merged = 0;
        foreach (var (group, (builder, parts)) in groups)
        {
            if (parts.Count < 2) continue;
            var toGroup = group.WorldToLocalMatrix;
            foreach (var r in parts)
                builder.AddMesh(r.Mesh!, r.Transform.LocalToWorldMatrix * toGroup, r.Material!.Color);
            var obj = new SceneObject(MergedName, null, group);
            obj.Add(new MeshRenderer { Mesh = builder.ToMesh(group.SceneObject.Name + " " + MergedName), Material = props.Mat(Color.White) });
            foreach (var r in parts) EngineObject.DestroyImmediate(r);
            merged += parts.Count;
        }
        return merged;
    }

    private static void Collect(Transform t, Transform? group, Func<Transform, bool> isGroup, IReadOnlySet<SceneObject> keep,
        Dictionary<Transform, (MeshBuilder, List<MeshRenderer>)> groups)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || keep.Contains(obj) || Moves(obj)) return;
        if (isGroup(t)) group = t;
        if (group != null && obj.GetComponent<MeshRenderer>() is { } r && Plain(r))
        {
            if (!groups.TryGetValue(group, out var g)) groups[group] = g = (new MeshBuilder(), new List<MeshRenderer>());
            g.Item2.Add(r);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), group, isGroup, keep, groups);
    }

    private static bool Moves(SceneObject obj) =>
        obj.GetComponent<CharacterFigure>() != null || obj.GetComponent<ActionStage.Fish>() != null
        || obj.GetComponent<ParticleSystem>() != null || obj.GetComponent<ActionStage.VisualItem>() != null;

    private static bool Plain(MeshRenderer r) =>
        r.Mesh != null && r.Material is { Shader: ShaderKind.Lit, MainTexture: null, IsTransparent: false } && r.ColorOverride == null;
}
