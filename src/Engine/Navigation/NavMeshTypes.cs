using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Navigation;

/// <summary>
/// A walkable floor rectangle on the XZ plane at height <see cref="Y"/>. Rectangles of one height that overlap or
/// touch join into one connected mesh; where they overlap, the later rectangle's area wins.
/// </summary>
public readonly record struct NavRect(float MinX, float MinZ, float MaxX, float MaxZ, float Y = 0f, int Area = NavMesh.WalkableArea)
{
    /// <summary>A rectangle from its centre and full size on x and z.</summary>
    public static NavRect FromCenter(float centerX, float centerZ, float sizeX, float sizeZ, float y = 0f, int area = NavMesh.WalkableArea) =>
        new(centerX - sizeX * 0.5f, centerZ - sizeZ * 0.5f, centerX + sizeX * 0.5f, centerZ + sizeZ * 0.5f, y, area);
}

/// <summary>The answer of a mesh query.</summary>
public struct NavMeshHit
{
    /// <summary>The point found on the mesh.</summary>
    public Vector3 Position;
    /// <summary>Distance from the query's source to <see cref="Position"/>.</summary>
    public float Distance;
    /// <summary>Area flag of the polygon the point lies on.</summary>
    public int Area;
    /// <summary>Whether anything was found.</summary>
    public bool Hit;
}

/// <summary>How far a computed path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the target.</summary>
    Complete = 0,
    /// <summary>The target is off the mesh or unreachable; the path ends at the nearest reachable point.</summary>
    Partial = 1,
    /// <summary>No path: no mesh under the source.</summary>
    Invalid = 2,
}

/// <summary>
/// A string-pulled path: its corners from the start point to the end point, on the mesh. Reused by the queries
/// that fill it, so one instance per caller keeps path finding free of allocations.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>Corners, the start point first and the end point last; empty when invalid.</summary>
    public ReadOnlySpan<Vector3> Corners => CollectionsMarshal.AsSpan(CornerList);

    public int CornerCount => CornerList.Count;

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            var c = Corners;
            float sum = 0f;
            for (int i = 1; i < c.Length; i++) sum += Vector3.Distance(c[i - 1], c[i]);
            return sum;
        }
    }

    /// <summary>Copies the corners into <paramref name="results"/> (as many as fit); returns the number copied.</summary>
    public int GetCornersNonAlloc(Span<Vector3> results)
    {
        var c = Corners;
        int n = Math.Min(c.Length, results.Length);
        c[..n].CopyTo(results);
        return n;
    }

    /// <summary>Empties the path (status invalid).</summary>
    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.Invalid;
    }
}
