using System.Numerics;

namespace Engine.Rendering;

/// <summary>One level of detail: the renderers drawn while the group is at least this tall on screen.</summary>
public sealed class LOD
{
    public LOD(float screenRelativeTransitionHeight, params MeshRenderer?[] renderers)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers ?? [];
    }

    /// <summary>The smallest share of the view's height (0..1) at which this level is drawn.</summary>
    public float ScreenRelativeTransitionHeight { get; set; }

    /// <summary>The renderers of the level; empty slots are allowed.</summary>
    public MeshRenderer?[] Renderers { get; set; }
}

/// <summary>
/// Levels of detail of one object. For each camera the group measures its height on screen: <see cref="Size"/>
/// (times the largest axis of the object's scale) over the height the camera sees at
/// <see cref="LocalReferencePoint"/>: twice the orthographic size for an orthographic camera, else the view's
/// height at that distance. The first level whose transition height that share reaches is drawn, and the
/// renderers of every other level are left out; below the last level nothing of the group is drawn. Level 0 is
/// the most detailed. A renderer listed in several levels is drawn when any of them is chosen.
/// </summary>
[DisallowMultiple]
public sealed class LODGroup : Component
{
    private LOD[] _lods = [];
    private RenderRegistry? _registry;

    /// <summary>The object's size in local units (its largest extent), measured against the view's height.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>The point, in the object's own space, whose distance to the camera counts.</summary>
    public Vector3 LocalReferencePoint { get; set; }

    public int LODCount => _lods.Length;

    /// <summary>The levels, most detailed first; their transition heights should fall from level to level.</summary>
    public LOD[] GetLODs() => _lods;

    public void SetLODs(LOD[] lods) => _lods = lods ?? throw new ArgumentNullException(nameof(lods));

    /// <summary>The group's height on <paramref name="camera"/>'s screen as a share of the view's height.</summary>
    public float ScreenRelativeHeight(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var scale = Transform.LossyScale;
        float size = Size * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float viewHeight;
        if (camera.Orthographic) viewHeight = 2f * camera.OrthographicSize;
        else
        {
            float distance = Vector3.Distance(Transform.TransformPoint(LocalReferencePoint), camera.Transform.Position);
            viewHeight = 2f * distance * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        }
        return viewHeight > 1e-6f ? size / viewHeight : float.PositiveInfinity;
    }

    /// <summary>The level drawn for <paramref name="camera"/>, or -1 when the group is too small to draw at all.</summary>
    public int SelectLevel(Camera camera)
    {
        float height = ScreenRelativeHeight(camera);
        for (int i = 0; i < _lods.Length; i++)
            if (height >= _lods[i].ScreenRelativeTransitionHeight) return i;
        return -1;
    }

    /// <summary>Marks the group's renderers for one render-list build: those of the chosen level shown, the rest hidden.</summary>
    internal void Mark(Camera camera, int stamp)
    {
        int level = SelectLevel(camera);
        for (int i = 0; i < _lods.Length; i++)
        {
            var renderers = _lods[i].Renderers;
            for (int k = 0; k < renderers.Length; k++)
            {
                var r = renderers[k];
                if (r == null) continue;
                if (r.LodStamp != stamp)
                {
                    r.LodStamp = stamp;
                    r.LodShown = false;
                }
                if (i == level) r.LodShown = true;
            }
        }
    }

    protected override void OnEnable()
    {
        _registry = RenderRegistry.Of(EngineRuntime.Current);
        _registry.AddLodGroup(this);
    }

    protected override void OnDisable()
    {
        _registry?.RemoveLodGroup(this);
        _registry = null;
    }
}
