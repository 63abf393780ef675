namespace Engine.Rendering;

/// <summary>
/// The enabled cameras, mesh renderers and lights of one engine, kept up to date by their OnEnable/OnDisable.
/// The renderer walks these lists each frame; they never allocate in steady state.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<LODGroup> _lodGroups = new();
    private int _lodStamp;
    private readonly List<Outline> _outlines = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private bool _camerasUnsorted;

    public static RenderRegistry Of(EngineRuntime engine) => engine.RenderRegistry;

    public static RenderRegistry Current => Of(EngineRuntime.Current);

    /// <summary>Enabled cameras sorted by depth, then by creation.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (_camerasUnsorted) SortCameras();
            return _cameras;
        }
    }

    /// <summary>Enabled mesh renderers on active objects, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    internal List<MeshRenderer> RendererList => _renderers;

    /// <summary>Enabled lights on active objects, in enable order.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Enabled outline marks on active objects, in enable order.</summary>
    public IReadOnlyList<Outline> Outlines => _outlines;

    /// <summary>Enabled particle systems on active objects, in enable order.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;

    /// <summary>Used for renderers that have no material of their own.</summary>
    public Material DefaultMaterial { get; } = new(ShaderKind.Lit, Color.White, "Default");

    /// <summary>Reused by <see cref="RenderList.Build"/>.</summary>
    internal RenderList SharedList { get; } = new();

    internal Dictionary<(int Kind, float A, float B, float C, int Segments), Mesh> PrimitiveCache { get; } = new();

    /// <summary>
    /// The tagged camera drawn last (the highest depth: a loaded level's camera over the world's), else the first
    /// enabled camera.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            var cams = Cameras;
            for (int i = cams.Count - 1; i >= 0; i--)
                if (cams[i].SceneObject.Tag == "MainCamera") return cams[i];
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    /// <summary>
    /// The light that shades the scene: <see cref="RenderSettings.Sun"/> when it is enabled, else the brightest
    /// enabled directional light, else null.
    /// </summary>
    public Light? FindSun(RenderSettings settings)
    {
        var sun = settings.Sun;
        if (sun != null && sun.IsActiveAndEnabled) return sun;
        Light? best = null;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
        }
        return best;
    }

    internal void MarkCamerasUnsorted() => _camerasUnsorted = true;

    internal void AddCamera(Camera c)
    {
        if (_cameras.Contains(c)) return;
        _cameras.Add(c);
        _camerasUnsorted = true;
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    private void SortCameras()
    {
        // Insertion sort: few cameras, stable, and no allocation.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _cameras[j]))
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        _camerasUnsorted = false;
    }

    private static bool Before(Camera a, Camera b) =>
        a.Depth < b.Depth || (a.Depth == b.Depth && a.CreationIndex < b.CreationIndex);

    internal void AddRenderer(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.RegistryIndex = i;
        }
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    /// <summary>Enabled level-of-detail groups on active objects.</summary>
    public IReadOnlyList<LODGroup> LodGroups => _lodGroups;

    internal void AddLodGroup(LODGroup g)
    {
        if (!_lodGroups.Contains(g)) _lodGroups.Add(g);
    }

    internal void RemoveLodGroup(LODGroup g) => _lodGroups.Remove(g);

    /// <summary>Lets every group mark its renderers for <paramref name="camera"/>; returns the stamp the marks carry.</summary>
    internal int MarkLevels(Camera camera)
    {
        int stamp = ++_lodStamp;
        if (stamp == 0) stamp = ++_lodStamp; // renderers start at 0: never a live stamp
        for (int i = 0; i < _lodGroups.Count; i++) _lodGroups[i].Mark(camera, stamp);
        return stamp;
    }

    internal void AddLight(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void RemoveLight(Light l) => _lights.Remove(l);

    internal void AddOutline(Outline o)
    {
        if (!_outlines.Contains(o)) _outlines.Add(o);
    }

    internal void RemoveOutline(Outline o) => _outlines.Remove(o);

    internal void AddParticleSystem(ParticleSystem p)
    {
        if (!_particleSystems.Contains(p)) _particleSystems.Add(p);
    }

    internal void RemoveParticleSystem(ParticleSystem p) => _particleSystems.Remove(p);
}
