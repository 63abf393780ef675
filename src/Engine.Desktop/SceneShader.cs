using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The scene pass's shader (GLSL 3.30 core), built as a family of programs from one source: each material draws
/// with the program made for what it needs (lit or not, textured or not, fog or not), so the software rasteriser
/// never runs a branch the material leaves out. Lit surfaces take the sun as a Lambert term softened by a wrapped
/// (half-Lambert) share, so the far side falls to the ambient colour with no hard edge; unlit ones show their
/// albedo. Albedo is texture x vertex colour x material colour x tint (an untextured program leaves out the
/// texture, whose stand-in is plain white). Two flat programs serve outline silhouettes (shifted copies in one
/// colour) and particles (soft discs). Matrices arrive as the engine's row-vector System.Numerics matrices, so the
/// shader multiplies vector * matrix. Programs are compiled on first use; all share the attribute locations the
/// drawing library binds by name.
/// </summary>
internal sealed class SceneShader
{
    /// <summary>How much of the sun term is the wrapped one.</summary>
    public const float WrapShare = 0.35f;

    /// <summary>What a program draws: shaded surfaces, outline silhouettes or particles.</summary>
    public enum Mode { Shaded = 0, Outline = 1, Particle = 2 }

    // Shaded programs by their flags, then the outline and particle programs.
    private const int Lit = 1, Textured = 2, Fog = 4, ShadedCount = 8;
    private readonly ShaderProgram?[] _programs = new ShaderProgram?[ShadedCount + 2];
    private bool _failed;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;

        uniform mat4 uMvp;          // row-vector: clip = local * uMvp (model times view-projection)
        uniform mat4 uModel;        // world = local * uModel, for fog's distance only
        uniform mat4 uNormalMatrix; // inverse transpose of the model (upper 3x3 used)
        uniform vec4 uTexST;        // xy scale, zw offset
        uniform vec3 uClipOffset;   // xy screen shift and z depth push, in clip units (outline copies)

        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColor;
        out vec3 vWorld;

        void main()
        {
            vec4 local = vec4(vertexPosition, 1.0);
            // Programs without fog leave vWorld unused, and the compiler drops it with uModel.
            vWorld = (local * uModel).xyz;
            vNormal = vertexNormal * mat3(uNormalMatrix);
            vUV = vertexTexCoord * uTexST.xy + uTexST.zw;
            vColor = vertexColor;
            gl_Position = local * uMvp;
            gl_Position.xyz += uClipOffset * gl_Position.w;
        }
        """;

    // The program's MODE, LIT, TEXTURED and FOG are defined after the version line.
    private const string FragmentSource = """
        #version 330
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        in vec3 vWorld;

        uniform sampler2D uTexture;
        uniform vec4 uColor;        // material colour x tint
        uniform float uUseAlpha;    // 0 writes opaque alpha, 1 the albedo's
        uniform vec3 uSunDir;       // the way the sunlight travels, unit length
        uniform vec3 uSunColor;     // colour x intensity
        uniform vec3 uAmbient;
        uniform float uWrapShare;
        uniform vec3 uCameraPos;
        uniform vec4 uFog;          // rgb colour, a density per unit

        out vec4 finalColor;

        void main()
        {
        #if MODE == 1
            finalColor = vec4(uColor.rgb, 1.0);
        #elif MODE == 2
            float d = distance(vUV, vec2(0.5)) * 2.0;
            float a = uColor.a * (1.0 - smoothstep(0.55, 1.0, d));
            if (a <= 0.003) discard;
            finalColor = vec4(uColor.rgb, a);
        #else
        #if TEXTURED
            vec4 albedo = texture(uTexture, vUV) * vColor * uColor;
        #else
            vec4 albedo = vColor * uColor;
        #endif
            vec3 rgb = albedo.rgb;
        #if LIT
            vec3 n = normalize(vNormal);
            float ndl = dot(n, -uSunDir);
            float lambert = max(ndl, 0.0);
            float wrapped = max((ndl + 0.5) / 1.5, 0.0);
            float sun = mix(lambert, wrapped, uWrapShare);
            rgb *= uAmbient + uSunColor * sun;
        #endif
        #if FOG
            float keep = exp(-uFog.a * distance(vWorld, uCameraPos));
            rgb = mix(uFog.rgb, rgb, keep);
        #endif
            finalColor = vec4(rgb, mix(1.0, albedo.a, uUseAlpha));
        #endif
        }
        """;

    private SceneShader(ShaderProgram reference) => _programs[Lit | Textured] = reference;

    public int AttribPosition, AttribNormal, AttribUV, AttribColor;

    /// <summary>
    /// Compiles the lit, textured program (every attribute in use, so its locations stand for all); null when the
    /// driver refuses it (the reason is logged).
    /// </summary>
    public static SceneShader? Load()
    {
        var reference = ShaderProgram.Compile(Defines(Mode.Shaded, Lit | Textured));
        if (reference == null)
        {
            Log.Error("The scene shader did not compile or link; 3D objects are not drawn.");
            return null;
        }
        var s = new SceneShader(reference)
        {
            AttribPosition = Attribute(reference.Id, "vertexPosition"),
            AttribNormal = Attribute(reference.Id, "vertexNormal"),
            AttribUV = Attribute(reference.Id, "vertexTexCoord"),
            AttribColor = Attribute(reference.Id, "vertexColor"),
        };
        if (s.AttribPosition < 0)
        {
            Log.Error("The scene shader has no position input; 3D objects are not drawn.");
            s.Unload();
            return null;
        }
        return s;
    }

    /// <summary>The program for shaded surfaces with these needs; null when it cannot be compiled.</summary>
    public ShaderProgram? Shaded(bool lit, bool textured, bool fog) =>
        Get((lit ? Lit : 0) | (textured ? Textured : 0) | (fog ? Fog : 0), Mode.Shaded);

    /// <summary>The program for outline silhouettes or particles.</summary>
    public ShaderProgram? For(Mode mode) => mode == Mode.Shaded ? Shaded(true, true, false) : Get(ShadedCount + (int)mode - 1, mode);

    private ShaderProgram? Get(int slot, Mode mode)
    {
        var program = _programs[slot];
        if (program != null || _failed) return program;
        program = ShaderProgram.Compile(Defines(mode, mode == Mode.Shaded ? slot : 0));
        if (program == null)
        {
            // The reference program compiled, so this should not happen; log once and draw without it.
            _failed = true;
            Log.Error("A scene shader program did not compile or link; some 3D objects are not drawn.");
            return null;
        }
        _programs[slot] = program;
        return program;
    }

    private static string Defines(Mode mode, int flags) =>
        $"#define MODE {(int)mode}\n#define LIT {flags & Lit}\n#define TEXTURED {(flags & Textured) >> 1}\n#define FOG {(flags & Fog) >> 2}\n";

    /// <summary>Frees every program made.</summary>
    public void Unload()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            _programs[i]?.Unload();
            _programs[i] = null;
        }
    }

    internal static unsafe int Uniform(uint id, string name)
    {
        fixed (byte* p = Utf8z(name)) return Rlgl.GetLocationUniform(id, (sbyte*)p);
    }

    private static unsafe int Attribute(uint id, string name)
    {
        fixed (byte* p = Utf8z(name)) return Rlgl.GetLocationAttrib(id, (sbyte*)p);
    }

    internal static unsafe uint Link(string defines)
    {
        var vs = Utf8z(VertexSource);
        var fs = Utf8z(FragmentSource.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal));
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
    }

    /// <summary>The text as UTF-8 with a closing zero, as the library takes names and sources.</summary>
    internal static byte[] Utf8z(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}

/// <summary>
/// One linked program of the scene shader, its uniform locations and the values it was last given. GL keeps
/// uniforms per program, so each one remembers its own and a value already in place is not sent again; the
/// pass's and camera's values carry the stamp of the camera they were set for.
/// </summary>
internal sealed class ShaderProgram
{
    private ShaderProgram(uint id)
    {
        Id = id;
        Model = SceneShader.Uniform(id, "uModel");
        NormalMatrix = SceneShader.Uniform(id, "uNormalMatrix");
        Mvp = SceneShader.Uniform(id, "uMvp");
        TexST = SceneShader.Uniform(id, "uTexST");
        Texture = SceneShader.Uniform(id, "uTexture");
        Color = SceneShader.Uniform(id, "uColor");
        UseAlpha = SceneShader.Uniform(id, "uUseAlpha");
        SunDir = SceneShader.Uniform(id, "uSunDir");
        SunColor = SceneShader.Uniform(id, "uSunColor");
        Ambient = SceneShader.Uniform(id, "uAmbient");
        Wrap = SceneShader.Uniform(id, "uWrapShare");
        CameraPos = SceneShader.Uniform(id, "uCameraPos");
        Fog = SceneShader.Uniform(id, "uFog");
        ClipOffset = SceneShader.Uniform(id, "uClipOffset");
    }

    public uint Id { get; }

    /// <summary>Locations; -1 where the program has no use for the uniform (the compiler left it out).</summary>
    public readonly int Mvp, Model, NormalMatrix, TexST, Texture, Color, UseAlpha;
    public readonly int SunDir, SunColor, Ambient, Wrap, CameraPos, Fog, ClipOffset;

    /// <summary>The camera whose values (view, lights, fog) the program holds; 0 for none yet.</summary>
    public int CameraStamp;

    private bool _colorSet, _texSTSet, _useAlphaSet, _clipSet, _normalSet;
    private Vector4 _color, _texST;
    private float _useAlpha;
    private Vector3 _clip;
    private Matrix4x4 _normal;

    /// <summary>Links a program with these defines; null when the driver refuses it.</summary>
    public static ShaderProgram? Compile(string defines)
    {
        uint id = SceneShader.Link(defines);
        return id == 0 || id == Rlgl.GetShaderIdDefault() ? null : new ShaderProgram(id);
    }

    // The setters send to the bound program: bind this one first.

    public void SetColor(Vector4 value)
    {
        if (_colorSet && value == _color) return;
        SetVec4(Color, value);
        _color = value;
        _colorSet = true;
    }

    public void SetTexST(Vector4 value)
    {
        if (TexST < 0 || (_texSTSet && value == _texST)) return;
        SetVec4(TexST, value);
        _texST = value;
        _texSTSet = true;
    }

    public unsafe void SetUseAlpha(float value)
    {
        if (UseAlpha < 0 || (_useAlphaSet && value == _useAlpha)) return;
        Rlgl.SetUniform(UseAlpha, &value, (int)ShaderUniformDataType.Float, 1);
        _useAlpha = value;
        _useAlphaSet = true;
    }

    public unsafe void SetClipOffset(Vector3 value)
    {
        if (_clipSet && value == _clip) return;
        Rlgl.SetUniform(ClipOffset, &value, (int)ShaderUniformDataType.Vec3, 1);
        _clip = value;
        _clipSet = true;
    }

    /// <summary>False when the program does not take normals (unlit and flat programs).</summary>
    public bool WantsNormals => NormalMatrix >= 0;

    public void SetNormalMatrix(in Matrix4x4 value)
    {
        if (NormalMatrix < 0 || (_normalSet && value == _normal)) return;
        Rlgl.SetUniformMatrix(NormalMatrix, value);
        _normal = value;
        _normalSet = true;
    }

    private static unsafe void SetVec4(int location, Vector4 value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);

    public void Unload() => Rlgl.UnloadShaderProgram(Id);
}
