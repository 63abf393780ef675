using System.Numerics;

namespace Engine.Physics;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>Makes a ray; the direction is normalised (a zero direction stays zero and hits nothing).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 1e-20f ? direction / len : Vector3.Zero;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin {Origin}, Direction {Direction}";
}

/// <summary>What a ray hit: the collider, the point and surface normal in world space, and the distance.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit; null on a default (empty) hit.</summary>
    public Collider Collider { get; internal set; }
    public Vector3 Point { get; internal set; }
    /// <summary>Unit world normal of the surface at the hit, facing the ray.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Distance from the ray origin in world units.</summary>
    public float Distance { get; internal set; }
    /// <summary>Index of the triangle hit on a mesh collider (first index / 3); -1 for other shapes.</summary>
    public int TriangleIndex { get; internal set; }

    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;

    public override readonly string ToString() => $"{Collider?.Name} at {Point} ({Distance})";
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsQuery.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
