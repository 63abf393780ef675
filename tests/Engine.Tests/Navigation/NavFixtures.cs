using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Small floor plans shared by the navigation tests.</summary>
internal static class NavFixtures
{
    /// <summary>An L: a bar along x from 0 to 10 (z 0..2) and a bar up z from 8 to 10 (x), z 2..10.</summary>
    public static readonly NavRect[] LShape =
    [
        new(0, 0, 10, 2),
        new(8, 2, 10, 10),
    ];

    /// <summary>A corridor along x (z 0..2) with two rooms above it through 1-unit doorways and one below.</summary>
    public static readonly NavRect[] CorridorWithRooms =
    [
        new(0, 0, 20, 2),
        new(2, 2, 3, 3), new(0, 3, 5, 8),       // doorway x 2..3, room A
        new(15, 2, 16, 3), new(13, 3, 20, 8),   // doorway x 15..16, room B
        new(9, -1, 11, 0), new(7, -6, 13, -1),  // doorway x 9..11, room C below
    ];

    /// <summary>Two islands: a square at the origin and another 10 units away on x.</summary>
    public static readonly NavRect[] Islands =
    [
        new(0, 0, 4, 4),
        new(10, 0, 14, 4),
    ];

    public static NavMeshSurface Surface(NavRect[] plan, string name = "NavMesh") =>
        NavMeshBuilder.AddSurface(new SceneObject(name), plan);

    public static Vector3 P(float x, float z) => new(x, 0, z);
}
