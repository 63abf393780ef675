using System.Text;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Desktop;

/// <summary>
/// The one shader of the scene pass (GLSL 3.30 core) and its cached locations. Lit surfaces take the sun as a
/// Lambert term softened by a wrapped (half-Lambert) share, so the far side falls to the ambient colour with no
/// hard edge; unlit ones show their albedo. Albedo is texture x vertex colour x material colour x tint. Two flat modes serve
/// outline silhouettes (shifted copies in one colour) and particles (soft discs).
/// Matrices arrive as the engine's row-vector System.Numerics matrices, so the shader multiplies vector * matrix.
/// </summary>
internal sealed class SceneShader
{
    /// <summary>How much of the sun term is the wrapped one.</summary>
    public const float WrapShare = 0.35f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;

        uniform mat4 uModel;        // row-vector: world = local * uModel
        uniform mat4 uNormalMatrix; // inverse transpose of uModel (upper 3x3 used)
        uniform mat4 uViewProj;
        uniform vec4 uTexST;        // xy scale, zw offset
        uniform vec3 uClipOffset;   // xy screen shift and z depth push, in clip units (outline copies)

        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColor;
        out vec3 vWorld;

        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * uModel;
            vWorld = world.xyz;
            vNormal = vertexNormal * mat3(uNormalMatrix);
            vUV = vertexTexCoord * uTexST.xy + uTexST.zw;
            vColor = vertexColor;
            gl_Position = world * uViewProj;
            gl_Position.xyz += uClipOffset * gl_Position.w;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        in vec3 vWorld;

        uniform sampler2D uTexture;
        uniform vec4 uColor;        // material colour x tint
        uniform int uLit;
        uniform float uUseAlpha;    // 0 writes opaque alpha, 1 the albedo's
        uniform vec3 uSunDir;       // the way the sunlight travels, unit length
        uniform vec3 uSunColor;     // colour x intensity
        uniform vec3 uAmbient;
        uniform float uWrapShare;
        uniform vec3 uCameraPos;
        uniform vec4 uFog;          // rgb colour, a density per unit (0 = none)
        uniform int uMode;          // 0 shaded, 1 flat uColor (outlines), 2 soft disc of uColor (particles)

        out vec4 finalColor;

        void main()
        {
            if (uMode == 1) { finalColor = vec4(uColor.rgb, 1.0); return; }
            if (uMode == 2)
            {
                float d = distance(vUV, vec2(0.5)) * 2.0;
                float a = uColor.a * (1.0 - smoothstep(0.55, 1.0, d));
                if (a <= 0.003) discard;
                finalColor = vec4(uColor.rgb, a);
                return;
            }
            vec4 albedo = texture(uTexture, vUV) * vColor * uColor;
            vec3 rgb = albedo.rgb;
            if (uLit != 0)
            {
                vec3 n = normalize(vNormal);
                float ndl = dot(n, -uSunDir);
                float lambert = max(ndl, 0.0);
                float wrapped = max((ndl + 0.5) / 1.5, 0.0);
                float sun = mix(lambert, wrapped, uWrapShare);
                rgb *= uAmbient + uSunColor * sun;
            }
            if (uFog.a > 0.0)
            {
                float keep = exp(-uFog.a * distance(vWorld, uCameraPos));
                rgb = mix(uFog.rgb, rgb, keep);
            }
            finalColor = vec4(rgb, mix(1.0, albedo.a, uUseAlpha));
        }
        """;

    private SceneShader(uint id) => Id = id;

    public uint Id { get; }

    public int Model, NormalMatrix, ViewProj, TexST, Texture, Color, Lit, UseAlpha;
    public int SunDir, SunColor, Ambient, Wrap, CameraPos, Fog, ClipOffset, Mode;
    public int AttribPosition, AttribNormal, AttribUV, AttribColor;

    /// <summary>Compiles and links the shader; null when the driver refuses it (the reason is logged).</summary>
    public static unsafe SceneShader? Load()
    {
        var vs = Utf8z(VertexSource);
        var fs = Utf8z(FragmentSource);
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("The scene shader did not compile or link; 3D objects are not drawn.");
            return null;
        }
        var s = new SceneShader(id)
        {
            Model = Uniform(id, "uModel"),
            NormalMatrix = Uniform(id, "uNormalMatrix"),
            ViewProj = Uniform(id, "uViewProj"),
            TexST = Uniform(id, "uTexST"),
            Texture = Uniform(id, "uTexture"),
            Color = Uniform(id, "uColor"),
            Lit = Uniform(id, "uLit"),
            UseAlpha = Uniform(id, "uUseAlpha"),
            SunDir = Uniform(id, "uSunDir"),
            SunColor = Uniform(id, "uSunColor"),
            Ambient = Uniform(id, "uAmbient"),
            Wrap = Uniform(id, "uWrapShare"),
            CameraPos = Uniform(id, "uCameraPos"),
            Fog = Uniform(id, "uFog"),
            ClipOffset = Uniform(id, "uClipOffset"),
            Mode = Uniform(id, "uMode"),
            AttribPosition = Attribute(id, "vertexPosition"),
            AttribNormal = Attribute(id, "vertexNormal"),
            AttribUV = Attribute(id, "vertexTexCoord"),
            AttribColor = Attribute(id, "vertexColor"),
        };
        if (s.AttribPosition < 0)
        {
            Log.Error("The scene shader has no position input; 3D objects are not drawn.");
            s.Unload();
            return null;
        }
        return s;
    }

    public void Unload() => Rlgl.UnloadShaderProgram(Id);

    private static unsafe int Uniform(uint id, string name)
    {
        fixed (byte* p = Utf8z(name)) return Rlgl.GetLocationUniform(id, (sbyte*)p);
    }

    private static unsafe int Attribute(uint id, string name)
    {
        fixed (byte* p = Utf8z(name)) return Rlgl.GetLocationAttrib(id, (sbyte*)p);
    }

    private static byte[] Utf8z(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
