using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A shape for ray queries, placed by its transform. Rays that start inside a shape do not hit it. Enabled
/// colliders on active objects are found by <see cref="PhysicsQuery.Raycast"/>; triggers only when the query asks.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextContactId;
    private PhysicsWorld? _world;
    internal int RegistryIndex = -1;
    /// <summary>Unique per collider in the process; contact pairs are keyed by it.</summary>
    internal readonly int ContactId = Interlocked.Increment(ref _nextContactId);

    /// <summary>A trigger volume: reported to ray queries only when they include triggers.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>
    /// Layers of the colliders this one makes contacts with (all by default). A pair forms only when each side's
    /// layer is in the other's mask, so a trigger can listen to movers of chosen layers only.
    /// </summary>
    public int ContactLayers { get; set; } = PhysicsQuery.AllLayers;

    private Bounds _bounds;
    private int _boundsVersion;
    private bool _boundsValid;

    /// <summary>World-space box around the shape; kept until the transform (or an ancestor) or the shape changes.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!CachesBounds) return ComputeBounds();
            int version = Transform.Version;
            if (!_boundsValid || _boundsVersion != version)
            {
                _bounds = ComputeBounds();
                _boundsVersion = version;
                _boundsValid = true;
            }
            return _bounds;
        }
    }

    /// <summary>The world box from the shape and the transform as they are now.</summary>
    protected abstract Bounds ComputeBounds();

    /// <summary>Whether the world box depends on nothing but the transform and the shape's own setters.</summary>
    private protected virtual bool CachesBounds => true;

    /// <summary>Called by a shape's setters: the kept world box no longer holds.</summary>
    private protected void ShapeChanged() => _boundsValid = false;

    /// <summary>The body this collider belongs to, kept while the hierarchy stays as it was.</summary>
    internal Rigidbody? Body
    {
        get
        {
            int stamp = HierarchyStamp.Value;
            if (!_bodyValid || _bodyStamp != stamp)
            {
                _body = SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true);
                _bodyStamp = stamp;
                _bodyValid = true;
            }
            return _body;
        }
    }

    private Rigidbody? _body;
    private int _bodyStamp;
    private bool _bodyValid;

    /// <summary>Casts a ray against this collider alone; false when it is disabled or inactive.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!IsActiveAndEnabled || ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        if (CachesBounds && !MayHit(ray, maxDistance)) return false;
        if (!RaycastShape(ray, maxDistance, out float distance, out var normal, out int triangle)) return false;
        hit = new RaycastHit
        {
            Collider = this,
            Point = ray.GetPoint(distance),
            Normal = normal,
            Distance = distance,
            TriangleIndex = triangle,
        };
        return true;
    }

    // A ray that misses the world box (a hair wider, for rounding) misses the shape inside it.
    private bool MayHit(in Ray ray, float maxDistance)
    {
        var b = Bounds;
        var pad = new Vector3(1e-4f * (1f + MaxAbs(b.Extents) + MaxAbs(b.Center)));
        return Engine.Rendering.Bounds.IntersectRay(ray.Origin, ray.Direction, b.Min - pad, b.Max + pad, out float t, out _) && t <= maxDistance;
    }

    /// <summary>The shape's own ray test: entry distance within the limit, unit world normal, triangle or -1.</summary>
    protected abstract bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle);

    protected override void OnEnable()
    {
        _world = PhysicsWorld.Of(EngineRuntime.Current);
        _world.Add(this);
    }

    protected override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
    }

    /// <summary>A local normal to world space under a world-to-local matrix, unit length.</summary>
    private protected static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4x4 worldToLocal)
    {
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal));
        float len = n.Length();
        return len > 1e-20f ? n / len : localNormal;
    }

    /// <summary>Largest absolute component.</summary>
    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Entry distance of a unit ray into a sphere; false when it misses or starts inside.</summary>
    private protected static bool RaySphere(in Ray ray, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = ray.Origin - center;
        float b = Vector3.Dot(m, ray.Direction);
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c < 0f) return false;
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in local space, turned and scaled with the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    protected override Bounds ComputeBounds() => new Bounds(Center, Vector3.Abs(Size)).Transformed(Transform.LocalToWorldMatrix);

    protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0f; normal = default; triangle = -1;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var w2l)) return false;
        // The direction keeps its local length, so the slab distances stay in world units.
        var o = Vector3.Transform(ray.Origin, w2l);
        var d = Vector3.TransformNormal(ray.Direction, w2l);
        var half = Vector3.Abs(Size) * 0.5f;
        if (!Bounds.IntersectRay(o, d, Center - half, Center + half, out float t, out int axis)) return false;
        if (axis < 0 || t > maxDistance) return false;
        var local = Vector3.Zero;
        local[axis] = d[axis] > 0f ? -1f : 1f;
        normal = NormalToWorld(local, w2l);
        distance = t;
        return true;
    }
}

/// <summary>A sphere around <see cref="Center"/>; its radius scales with the transform's largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
    public float WorldRadius => MathF.Abs(Radius) * MaxAbs(Transform.LossyScale);

    protected override Bounds ComputeBounds() => new(WorldCenter, new Vector3(2f * WorldRadius));

    protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        normal = default; triangle = -1;
        var c = WorldCenter;
        float r = WorldRadius;
        if (!RaySphere(ray, c, r, out distance) || distance > maxDistance) return false;
        var n = ray.GetPoint(distance) - c;
        normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }
}

/// <summary>
/// A capsule around <see cref="Center"/>: <see cref="Height"/> tall in total (ends included) along the local axis
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z). Its height scales with that axis, its radius with the larger
/// of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }

    /// <summary>The world end points of the capsule's core segment and its world radius.</summary>
    public void GetWorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        float axial = _direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z };
        float radial = _direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            1 => MathF.Max(scale.X, scale.Z),
            _ => MathF.Max(scale.X, scale.Y),
        };
        radius = MathF.Abs(Radius) * radial;
        float half = MathF.Max(MathF.Abs(Height) * axial * 0.5f - radius, 0f);
        var localAxis = _direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        var axis = t.TransformDirection(localAxis);
        var c = t.TransformPoint(Center);
        a = c - axis * half;
        b = c + axis * half;
    }

    protected override Bounds ComputeBounds()
    {
        GetWorldSegment(out var a, out var b, out float r);
        return Engine.Rendering.Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }

    protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0f; normal = default; triangle = -1;
        GetWorldSegment(out var a, out var b, out float r);
        var ab = b - a;
        float len = ab.Length();
        var o = ray.Origin;
        var dir = ray.Direction;

        // Starting inside: no hit, as with the other shapes.
        if (DistanceSquaredToSegment(o, a, ab, len) < r * r) return false;

        // The capsule is the union of the straight body and the two end spheres, so the first entry is the
        // nearest entry into any of them (the body's flat ends lie inside the spheres).
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        if (len > 1e-6f)
        {
            var axis = ab / len;
            var m = o - a;
            var dPerp = dir - Vector3.Dot(dir, axis) * axis;
            var mPerp = m - Vector3.Dot(m, axis) * axis;
            float qa = Vector3.Dot(dPerp, dPerp);
            if (qa > 1e-12f)
            {
                float qb = Vector3.Dot(mPerp, dPerp);
                float qc = Vector3.Dot(mPerp, mPerp) - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    float s = Vector3.Dot(m + dir * t, axis);
                    if (t >= 0f && s >= 0f && s <= len)
                    {
                        best = t;
                        var p = o + dir * t;
                        bestNormal = Vector3.Normalize(p - (a + axis * s));
                    }
                }
            }
        }
        if (RaySphere(ray, a, r, out float ta) && ta < best) { best = ta; bestNormal = Vector3.Normalize(ray.GetPoint(ta) - a); }
        if (RaySphere(ray, b, r, out float tb) && tb < best) { best = tb; bestNormal = Vector3.Normalize(ray.GetPoint(tb) - b); }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        distance = best;
        normal = bestNormal;
        return true;
    }

    private static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 ab, float len)
    {
        if (len <= 1e-6f) return Vector3.DistanceSquared(p, a);
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / (len * len), 0f, 1f);
        return Vector3.DistanceSquared(p, a + ab * s);
    }
}

/// <summary>
/// The triangles of a mesh, placed by the transform. Only front faces are hit (those seen clockwise by the
/// ray) unless <see cref="HitBackFaces"/> is set.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }

    public bool HitBackFaces { get; set; }

    // The mesh's own box can change under it; measured afresh each time.
    private protected override bool CachesBounds => false;

    protected override Bounds ComputeBounds() => Mesh == null
        ? new Bounds { Center = Transform.Position }
        : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0f; normal = default; triangle = -1;
        var mesh = Mesh;
        if (mesh == null || !mesh.IsAlive || mesh.TriangleCount == 0) return false;
        var l2w = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(l2w, out var w2l)) return false;
        var o = Vector3.Transform(ray.Origin, w2l);
        var d = Vector3.TransformNormal(ray.Direction, w2l);
        var mb = mesh.Bounds;
        if (!Bounds.IntersectRay(o, d, mb.Min, mb.Max, out float tBox, out _) || tBox > maxDistance) return false;

        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        // A mirroring transform turns the cross product of transformed edges inward; flip it back.
        float outward = l2w.GetDeterminant() < 0f ? -1f : 1f;
        float best = maxDistance;
        int bestTri = -1;
        Vector3 bestNormal = default;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = v[tris[i]]; var b = v[tris[i + 1]]; var c = v[tris[i + 2]];
            if (!RayTriangle(o, d, a, b, c, out float t) || t > best) continue;
            // Facing is judged in world space, where the ray is.
            var n = outward * Vector3.Cross(Vector3.TransformNormal(b - a, l2w), Vector3.TransformNormal(c - a, l2w));
            if (n.LengthSquared() < 1e-30f) continue;
            n = Vector3.Normalize(n);
            bool front = Vector3.Dot(n, ray.Direction) < 0f;
            if (!front && !HitBackFaces) continue;
            best = t;
            bestTri = i / 3;
            bestNormal = front ? n : -n;
        }
        if (bestTri < 0) return false;
        distance = best;
        normal = bestNormal;
        triangle = bestTri;
        return true;
    }

    /// <summary>Two-sided ray/triangle test (direction need not be unit; t is in multiples of it).</summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
