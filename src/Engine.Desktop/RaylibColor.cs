using System.Numerics;

namespace Engine.Desktop;

/// <summary>Engine colours as the drawing library and the shaders take them.</summary>
internal static class RaylibColor
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The colour without its alpha, for shader uniforms that take RGB.</summary>
    public static Vector3 ToVector3(this Color c) => new(c.R, c.G, c.B);
}
