using System.Numerics;

namespace Engine.Rendering;

/// <summary>One draw: a mesh with a material at a world matrix, tinted.</summary>
public struct RenderItem
{
    public Mesh Mesh;
    public Material Material;
    /// <summary>Local-to-world matrix (row vectors).</summary>
    public Matrix4x4 LocalToWorld;
    /// <summary>Multiplies the material colour: the renderer's colour override and property block tint, else white.</summary>
    public Color Tint;
    public MeshRenderer Renderer;
    /// <summary>Distance of the world bounds' centre in front of the camera.</summary>
    public float Depth;
}

/// <summary>
/// What one camera draws this frame, in order: opaque items first (grouped by queue, sorting order, material,
/// mesh), then transparent items (by queue, sorting order, renderer priority, then back to front). Building
/// reuses its arrays, so a steady scene allocates nothing.
/// </summary>
public sealed class RenderList
{
    private RenderItem[] _items = [];
    private RenderItem[] _staging = [];
    private SortEntry[] _opaque = [];
    private SortEntry[] _transparent = [];

    internal RenderList() { }

    /// <summary>The camera of the last build.</summary>
    public Camera? Camera { get; private set; }

    public int Count { get; private set; }
    public int OpaqueCount { get; private set; }
    public int TransparentCount => Count - OpaqueCount;

    /// <summary>Renderers left out of the last build because their bounds were outside the view.</summary>
    public int CulledCount { get; private set; }

    /// <summary>Renderers left out of the last build because their level-of-detail group drew another level.</summary>
    public int LodHiddenCount { get; private set; }

    /// <summary>Leave out renderers whose world bounds lie outside the camera's view (on by default).</summary>
    public bool FrustumCulling { get; set; } = true;

    public ReadOnlySpan<RenderItem> Items => new(_items, 0, Count);
    public ReadOnlySpan<RenderItem> Opaque => new(_items, 0, OpaqueCount);
    public ReadOnlySpan<RenderItem> Transparent => new(_items, OpaqueCount, Count - OpaqueCount);

    /// <summary>Fills the current engine's shared list for a camera and returns it (valid until the next build).</summary>
    public static RenderList Build(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var engine = EngineRuntime.Current;
        var registry = RenderRegistry.Of(engine);
        var list = registry.SharedList;
        list.Fill(camera, registry, engine.Time.FrameCount);
        return list;
    }

    private void Fill(Camera camera, RenderRegistry registry, int frame)
    {
        Camera = camera;
        Count = 0;
        OpaqueCount = 0;
        CulledCount = 0;
        LodHiddenCount = 0;
        int lodStamp = registry.MarkLevels(camera);
        var renderers = registry.RendererList;
        int n = renderers.Count;
        if (_staging.Length < n)
        {
            int size = Math.Max(n, _staging.Length * 2);
            _staging = new RenderItem[size];
            _items = new RenderItem[size];
            _opaque = new SortEntry[size];
            _transparent = new SortEntry[size];
        }

        var frustum = Frustum.FromMatrix(camera.CullingMatrix);
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        int mask = camera.CullingMask;
        var fallback = registry.DefaultMaterial;
        bool cull = FrustumCulling;
        int staged = 0, opaque = 0, transparent = 0;

        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || !mesh.IsAlive || mesh.TriangleCount == 0) continue;
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            if (r.LodStamp == lodStamp && !r.LodShown) { LodHiddenCount++; continue; }
            var bounds = r.Bounds;
            if (cull && !frustum.Intersects(bounds)) { CulledCount++; continue; }
            var material = r.Material;
            if (material == null || !material.IsAlive) material = fallback;
            float depth = Vector3.Dot(bounds.Center - camPos, forward);

            ref var item = ref _staging[staged];
            item.Mesh = mesh;
            item.Material = material;
            item.LocalToWorld = r.Transform.LocalToWorldMatrix;
            item.Tint = r.EffectiveTint;
            item.Renderer = r;
            item.Depth = depth;

            var entry = new SortEntry
            {
                Index = staged,
                Queue = material.RenderQueue,
                Order = r.SortingOrder,
                Priority = r.RendererPriority,
                MaterialId = material.Id,
                MeshId = mesh.Id,
                Depth = depth,
                Creation = r.CreationIndex,
            };
            if (material.IsTransparent) _transparent[transparent++] = entry;
            else _opaque[opaque++] = entry;
            staged++;
            r.MarkVisible(frame);
        }

        // The same items with the same keys as last frame sort the same: the last order is kept.
        // Opaque order ignores depth; transparent order is back to front, so any move sorts again.
        SortOrReuse(_opaque, opaque, ref _lastOpaque, ref _sortedOpaque, ref _lastOpaqueCount, false, OpaqueComparison);
        SortOrReuse(_transparent, transparent, ref _lastTransparent, ref _sortedTransparent, ref _lastTransparentCount, true, TransparentComparison);

        int k = 0;
        for (int i = 0; i < opaque; i++) _items[k++] = _staging[_opaque[i].Index];
        for (int i = 0; i < transparent; i++) _items[k++] = _staging[_transparent[i].Index];
        // Drop references the staging area no longer needs, so destroyed meshes can be collected.
        System.Array.Clear(_staging, 0, staged);
        if (Count > k) System.Array.Clear(_items, k, Count - k);
        Count = k;
        OpaqueCount = opaque;
    }

    private SortEntry[] _lastOpaque = [], _lastTransparent = [];
    private int _lastOpaqueCount = -1, _lastTransparentCount = -1;
    private SortEntry[] _sortedOpaque = [], _sortedTransparent = [];

    /// <summary>Sorts done by the last builds that could not keep the previous order (tests watch it).</summary>
    internal int Sorts { get; private set; }

    private void SortOrReuse(SortEntry[] entries, int count, ref SortEntry[] last, ref SortEntry[] sorted, ref int lastCount,
        bool byDepth, Comparison<SortEntry> comparison)
    {
        var now = entries.AsSpan(0, count);
        if (count == lastCount && SameKeys(now, last.AsSpan(0, count), byDepth))
        {
            sorted.AsSpan(0, count).CopyTo(now);
            return;
        }
        if (last.Length < entries.Length) last = new SortEntry[entries.Length];
        if (sorted.Length < entries.Length) sorted = new SortEntry[entries.Length];
        now.CopyTo(last);
        lastCount = count;
        now.Sort(comparison);
        now.CopyTo(sorted);
        Sorts++;
    }

    private static bool SameKeys(ReadOnlySpan<SortEntry> a, ReadOnlySpan<SortEntry> b, bool byDepth)
    {
        for (int i = 0; i < a.Length; i++)
        {
            ref readonly var x = ref a[i];
            ref readonly var y = ref b[i];
            if (x.Index != y.Index || x.Queue != y.Queue || x.Order != y.Order || x.Priority != y.Priority || x.MaterialId != y.MaterialId
                || x.MeshId != y.MeshId || x.Creation != y.Creation || (byDepth && !x.Depth.Equals(y.Depth))) return false;
        }
        return true;
    }

    /// <summary>Drops every reference to renderers, meshes and materials of the last build.</summary>
    public void Clear()
    {
        System.Array.Clear(_items, 0, Count);
        Count = 0;
        OpaqueCount = 0;
        Camera = null;
    }

    private struct SortEntry
    {
        public int Index;
        public int Queue;
        public int Order;
        public int Priority;
        public int MaterialId;
        public int MeshId;
        public float Depth;
        public long Creation;
    }

    private static readonly Comparison<SortEntry> OpaqueComparison = static (a, b) =>
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        if ((c = a.Order.CompareTo(b.Order)) != 0) return c;
        if ((c = a.MaterialId.CompareTo(b.MaterialId)) != 0) return c;
        if ((c = a.MeshId.CompareTo(b.MeshId)) != 0) return c;
        return a.Creation.CompareTo(b.Creation);
    };

    private static readonly Comparison<SortEntry> TransparentComparison = static (a, b) =>
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        if ((c = a.Order.CompareTo(b.Order)) != 0) return c;
        if ((c = a.Priority.CompareTo(b.Priority)) != 0) return c;
        if ((c = b.Depth.CompareTo(a.Depth)) != 0) return c;
        return a.Creation.CompareTo(b.Creation);
    };
}

/// <summary>The six planes of a view volume, taken from a view-projection matrix into OpenGL clip space.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _left = l; _right = r; _bottom = b; _top = t; _near = n; _far = f;
    }

    /// <summary>Planes (inside where dot(plane, (p, 1)) &gt;= 0) of a row-vector clip matrix.</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    /// <summary>False only when the box lies wholly outside one plane (conservative near corners).</summary>
    public bool Intersects(in Bounds b)
    {
        var c = b.Center; var e = b.Extents;
        return Inside(_left, c, e) && Inside(_right, c, e) && Inside(_bottom, c, e)
            && Inside(_top, c, e) && Inside(_near, c, e) && Inside(_far, c, e);
    }

    public bool Contains(Vector3 p) => Intersects(new Bounds { Center = p });

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 e)
    {
        float s = plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W;
        float r = MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z;
        return s + r >= 0f;
    }
}
