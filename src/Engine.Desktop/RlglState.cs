using BlendMode = Raylib_cs.BlendMode;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Desktop;

/// <summary>The drawing library's state between passes, which each pass hands back as it found it.</summary>
internal static class RlglState
{
    /// <summary>rlgl's face names: GL's front faces are counter-clockwise, its back faces clockwise.</summary>
    public const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Puts back the defaults the library's own drawing expects: nothing bound, no scissor or depth test, depth
    /// writes and alpha blending on, back faces culled, the viewport over the whole window. Call with the batch flushed.
    /// </summary>
    public static void RestoreDefaults()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }
}
