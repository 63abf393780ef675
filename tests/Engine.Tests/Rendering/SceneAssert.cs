using System.Numerics;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>Tolerant comparisons of vectors for the 3D tests.</summary>
internal static class SceneAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f, string? what = null)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"{what ?? "vector"}: expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f, string? what = null)
    {
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"{what ?? "value"}: expected {expected}, got {actual} (tolerance {tolerance})");
    }

    /// <summary>A world point given in the camera's own axes (x right, y up, z forward).</summary>
    public static Vector3 InFrontOf(Transform t, float right, float up, float forward) =>
        t.Position + t.Right * right + t.Up * up + t.Forward * forward;
}
