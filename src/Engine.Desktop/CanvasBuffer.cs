using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>A canvas vertex as the GPU takes it: screen pixels, texture coordinates and a colour in bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct CanvasVertex
{
    public const int Size = 20, UVOffset = 8, ColorOffset = 16;

    public float X, Y, U, V;
    public byte R, G, B, A;
}

/// <summary>A run of the packed triangles drawn with one texture under one clip.</summary>
internal struct CanvasRun
{
    public int Start, Count;
    /// <summary>The texture as the renderer resolves it at draw time (an engine texture, a glyph sheet, or neither).</summary>
    public object? Texture;
    public Rect? Clip;
}

/// <summary>
/// One draw list's triangles kept on the GPU: a vertex buffer in a vertex array, drawn run by run with few calls.
/// Each packing is compared with what the buffer holds in blocks, and only blocks that differ are uploaded, so a
/// canvas where one text changes sends that text alone, and a still canvas sends nothing. Main thread, with the
/// window open; allocation-free once the buffer has reached its size.
/// </summary>
internal sealed class CanvasBuffer
{
    // Vertices compared and uploaded together.
    private const int Block = 96;

    private CanvasVertex[] _packed = new CanvasVertex[6 * 256];
    private CanvasVertex[] _mirror = [];
    private int _count, _mirrorCount;
    private CanvasRun[] _runs = new CanvasRun[16];
    private int _runCount;
    private uint _vao, _vbo;
    private int _capacity;

    /// <summary>What the packing was made from: the list, its version and the font atlases' epoch.</summary>
    public object? Source;
    public int SourceVersion, SourceEpoch;

    public int VertexCount => _count;
    public ReadOnlySpan<CanvasVertex> Vertices => _packed.AsSpan(0, _count);
    public ReadOnlySpan<CanvasRun> Runs => _runs.AsSpan(0, _runCount);

    /// <summary>Vertices sent to the GPU by the last <see cref="Upload"/>.</summary>
    public int LastUploaded { get; private set; }

    /// <summary>The buffer may not hold the packing: packed anew, or its content dropped.</summary>
    public bool NeedsUpload { get; private set; }

    /// <summary>Starts a new packing.</summary>
    public void Clear()
    {
        NeedsUpload = true;
        _count = 0;
        System.Array.Clear(_runs, 0, _runCount);
        _runCount = 0;
    }

    /// <summary>Room for one more quad (six vertices) in a run with this texture and clip.</summary>
    public void BeginQuad(object? texture, Rect? clip)
    {
        if (_runCount == 0 || !ReferenceEquals(_runs[_runCount - 1].Texture, texture) || _runs[_runCount - 1].Clip != clip)
        {
            if (_runCount == _runs.Length) System.Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new CanvasRun { Start = _count, Texture = texture, Clip = clip };
        }
        if (_count + 6 > _packed.Length) System.Array.Resize(ref _packed, _packed.Length * 2);
        _runs[_runCount - 1].Count += 6;
    }

    /// <summary>
    /// The quad (a, b, c, d) as the triangles (a, b, c) and (a, c, d), the split the drawing library's own quads
    /// take, so both draw the same pixels. Call after <see cref="BeginQuad"/>.
    /// </summary>
    public void Quad(in CanvasVertex a, in CanvasVertex b, in CanvasVertex c, in CanvasVertex d)
    {
        var p = _packed;
        int i = _count;
        p[i] = a; p[i + 1] = b; p[i + 2] = c;
        p[i + 3] = a; p[i + 4] = c; p[i + 5] = d;
        _count = i + 6;
    }

    /// <summary>
    /// Makes the vertex array and buffer if needed and brings the buffer up to the packing; false when the driver
    /// cannot (the packing is then drawn another way).
    /// </summary>
    public bool Sync(CanvasShader shader)
    {
        LastUploaded = 0;
        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return false;
        if (_vbo == 0 && !Grow(_count, shader)) return false;
        if (NeedsUpload) Upload(shader);
        return !NeedsUpload;
    }

    /// <summary>Sends the blocks that differ from what the buffer holds.</summary>
    private unsafe void Upload(CanvasShader shader)
    {
        if (_count > _capacity && !Grow(_count, shader)) return;
        if (_mirror.Length < _capacity) System.Array.Resize(ref _mirror, _capacity);
        var now = _packed.AsSpan(0, _count);
        var was = _mirror.AsSpan(0, _mirrorCount);
        Rlgl.EnableVertexBuffer(_vbo);
        int first = -1;
        for (int b = 0; b < _count; b += Block)
        {
            int n = Math.Min(Block, _count - b);
            bool same = b + n <= was.Length
                && MemoryMarshal.AsBytes(now.Slice(b, n)).SequenceEqual(MemoryMarshal.AsBytes(was.Slice(b, n)));
            if (!same && first < 0) first = b;
            if (same && first >= 0)
            {
                Send(first, b);
                first = -1;
            }
        }
        if (first >= 0) Send(first, _count);
        Rlgl.DisableVertexBuffer();
        _mirrorCount = _count;
        NeedsUpload = false;
    }

    private unsafe void Send(int from, int to)
    {
        fixed (CanvasVertex* v = &_packed[from])
            Rlgl.UpdateVertexBuffer(_vbo, v, (to - from) * CanvasVertex.Size, from * CanvasVertex.Size);
        _packed.AsSpan(from, to - from).CopyTo(_mirror.AsSpan(from));
        LastUploaded += to - from;
    }

    // A new vertex buffer of at least this many vertices in the array; the old one's content is dropped.
    private unsafe bool Grow(int vertices, CanvasShader shader)
    {
        int capacity = Math.Max(6 * 256, _capacity);
        while (capacity < vertices) capacity *= 2;
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * CanvasVertex.Size, true);
        _capacity = _vbo != 0 ? capacity : 0;
        _mirrorCount = 0;
        NeedsUpload = true;
        if (_vbo != 0)
        {
            Attribute(shader.AttribPosition, 2, Rlgl.FLOAT, false, 0);
            Attribute(shader.AttribUV, 2, Rlgl.FLOAT, false, CanvasVertex.UVOffset);
            Attribute(shader.AttribColor, 4, Rlgl.UNSIGNED_BYTE, true, CanvasVertex.ColorOffset);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return _vbo != 0;
    }

    private static void Attribute(int location, int components, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, CanvasVertex.Size, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Binds the vertex array for <see cref="DrawRun"/>.</summary>
    public void Bind() => Rlgl.EnableVertexArray(_vao);

    public void DrawRun(in CanvasRun run) => Rlgl.DrawVertexArray(run.Start, run.Count);

    /// <summary>Frees the GPU objects (with <paramref name="gpu"/>) and forgets the packing.</summary>
    public void Release(bool gpu)
    {
        if (gpu)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        }
        _vao = _vbo = 0;
        _capacity = _mirrorCount = 0;
        Clear();
        Source = null;
    }
}

/// <summary>
/// The canvas pass's shader: the texture times the vertex colour, at screen pixels through one matrix, the same
/// arithmetic as the drawing library's own 2D drawing.
/// </summary>
internal sealed class CanvasShader
{
    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Depth is neither tested nor written; halfway keeps every vertex well inside the clip volume.
            gl_Position = mvp * vec4(vertexPosition, -0.5, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private CanvasShader(uint id) => Id = id;

    public uint Id { get; }
    public int Mvp, Texture, AttribPosition, AttribUV, AttribColor;

    /// <summary>Compiles the shader; null when the driver refuses it.</summary>
    public static unsafe CanvasShader? Load()
    {
        uint id;
        fixed (byte* v = Utf8z(VertexSource))
        fixed (byte* f = Utf8z(FragmentSource))
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) return null;
        var s = new CanvasShader(id)
        {
            Mvp = Location(id, "mvp", uniform: true),
            Texture = Location(id, "texture0", uniform: true),
            AttribPosition = Location(id, "vertexPosition", uniform: false),
            AttribUV = Location(id, "vertexTexCoord", uniform: false),
            AttribColor = Location(id, "vertexColor", uniform: false),
        };
        if (s.AttribPosition < 0 || s.Mvp < 0)
        {
            s.Unload();
            return null;
        }
        return s;
    }

    public void Unload() => Rlgl.UnloadShaderProgram(Id);

    private static unsafe int Location(uint id, string name, bool uniform)
    {
        fixed (byte* p = Utf8z(name))
            return uniform ? Rlgl.GetLocationUniform(id, (sbyte*)p) : Rlgl.GetLocationAttrib(id, (sbyte*)p);
    }

    private static byte[] Utf8z(string text) => SceneShader.Utf8z(text);
}
