using Engine.Rendering;
using PixelFormat = Raylib_cs.PixelFormat;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Desktop;

/// <summary>One uploaded draw of a mesh: its vertex array, vertex and index buffers.</summary>
internal struct GpuMeshPart
{
    public uint Vao;
    public uint Vbo;
    public uint Ibo;
    public int VertexCount;
    public int IndexCount;
}

/// <summary>What the scene renderer keeps in <see cref="Mesh.NativeHandle"/>: the uploaded parts and the version they hold.</summary>
internal sealed class GpuMesh
{
    public GpuMesh(GpuMeshCache cache, int generation, Mesh mesh)
    {
        Cache = cache;
        Generation = generation;
        Target = new WeakReference<Mesh>(mesh);
    }

    public GpuMeshCache Cache { get; }
    public int Generation { get; }
    public WeakReference<Mesh> Target { get; }
    public int Version;
    public GpuMeshPart[] Parts = [];
    public int PartCount;
    public int TriangleCount;
    /// <summary>The last upload was refused (bad indices); nothing is drawn until the mesh changes.</summary>
    public bool Refused;
}

/// <summary>
/// Uploads engine meshes once, again when their version changes, and frees them when the mesh is destroyed or
/// collected, or when the window goes. Handles of an earlier window (generation) are never trusted.
/// </summary>
internal sealed class GpuMeshCache
{
    private readonly List<GpuMesh> _live = new();
    private readonly MeshPacker _packer = new();
    private int _generation;

    public int ResidentCount => _live.Count;
    public int Uploads { get; private set; }

    /// <summary>Vertex attribute locations of the shader the vertex arrays are made for.</summary>
    public int AttribPosition = -1, AttribNormal = -1, AttribUV = -1, AttribColor = -1;

    /// <summary>The uploaded mesh, uploading it first if needed; null when it cannot be drawn.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (mesh.NativeHandle is GpuMesh h && h.Cache == this && h.Generation == _generation)
        {
            if (h.Version != mesh.Version) Upload(h, mesh);
            return h.Refused || h.PartCount == 0 ? null : h;
        }
        h = new GpuMesh(this, _generation, mesh);
        mesh.NativeHandle = h;
        _live.Add(h);
        Upload(h, mesh);
        return h.Refused || h.PartCount == 0 ? null : h;
    }

    /// <summary>Frees the meshes that were destroyed or collected since the last sweep.</summary>
    public void Sweep()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var h = _live[i];
            bool alive = h.Target.TryGetTarget(out var mesh) && mesh.IsAlive;
            if (alive) continue;
            Free(h);
            if (mesh != null && mesh.NativeHandle == h) mesh.NativeHandle = null;
            int last = _live.Count - 1;
            _live[i] = _live[last];
            _live.RemoveAt(last);
        }
    }

    /// <summary>Forgets every upload; frees the GPU objects too while the window (its GL context) is still there.</summary>
    public void ReleaseAll(bool contextAlive)
    {
        foreach (var h in _live)
        {
            if (contextAlive) Free(h);
            if (h.Target.TryGetTarget(out var mesh) && mesh.NativeHandle == h) mesh.NativeHandle = null;
        }
        _live.Clear();
        _generation++;
    }

    private unsafe void Upload(GpuMesh h, Mesh mesh)
    {
        Uploads++;
        h.Version = mesh.Version;
        if (!_packer.Pack(mesh, out var error))
        {
            Free(h);
            h.Refused = true;
            Log.Error(error!);
            return;
        }
        h.Refused = false;
        var parts = _packer.Parts;

        // Same sizes as before (a mesh edited in place): rewrite the buffers and keep the vertex arrays.
        if (h.PartCount == 1 && parts.Count == 1 && h.Parts[0].VertexCount == parts[0].VertexCount
            && h.Parts[0].IndexCount == parts[0].IndexCount)
        {
            ref var p = ref h.Parts[0];
            Rlgl.EnableVertexArray(p.Vao);
            fixed (PackedVertex* v = _packer.VertexArray)
                Rlgl.UpdateVertexBuffer(p.Vbo, v, p.VertexCount * PackedVertex.Size, 0);
            fixed (ushort* ix = _packer.IndexArray)
                Rlgl.UpdateVertexBufferElements(p.Ibo, ix, p.IndexCount * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            return;
        }

        // A mesh uploaded before is likely to change again, so its new buffers are made for updates.
        bool dynamic = h.PartCount > 0;
        Free(h);
        if (h.Parts.Length < parts.Count) h.Parts = new GpuMeshPart[parts.Count];
        for (int i = 0; i < parts.Count; i++) h.Parts[i] = CreatePart(parts[i], dynamic);
        h.PartCount = parts.Count;
        h.TriangleCount = _packer.IndexCount / 3;
    }

    private unsafe GpuMeshPart CreatePart(PackedPart part, bool dynamic)
    {
        var gpu = new GpuMeshPart { VertexCount = part.VertexCount, IndexCount = part.IndexCount };
        gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (PackedVertex* v = &_packer.VertexArray[part.VertexStart])
            gpu.Vbo = Rlgl.LoadVertexBuffer(v, part.VertexCount * PackedVertex.Size, dynamic);
        Attribute(AttribPosition, 3, Rlgl.FLOAT, false, 0);
        Attribute(AttribNormal, 3, Rlgl.FLOAT, false, PackedVertex.NormalOffset);
        Attribute(AttribUV, 2, Rlgl.FLOAT, false, PackedVertex.UVOffset);
        Attribute(AttribColor, 4, Rlgl.UNSIGNED_BYTE, true, PackedVertex.ColorOffset);
        fixed (ushort* ix = &_packer.IndexArray[part.IndexStart])
            gpu.Ibo = Rlgl.LoadVertexBufferElement(ix, part.IndexCount * sizeof(ushort), dynamic);
        // Unbind the array first: the element buffer binding belongs to it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return gpu;
    }

    private static void Attribute(int location, int components, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, PackedVertex.Size, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static void Free(GpuMesh h)
    {
        for (int i = 0; i < h.PartCount; i++)
        {
            ref var p = ref h.Parts[i];
            Rlgl.UnloadVertexArray(p.Vao);
            Rlgl.UnloadVertexBuffer(p.Vbo);
            Rlgl.UnloadVertexBuffer(p.Ibo);
            p = default;
        }
        h.PartCount = 0;
        h.TriangleCount = 0;
    }
}

/// <summary>What the scene renderer keeps in <see cref="Texture2D.NativeHandle"/>.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(GpuTextureCache cache, int generation, Texture2D texture)
    {
        Cache = cache;
        Generation = generation;
        Target = new WeakReference<Texture2D>(texture);
    }

    public GpuTextureCache Cache { get; }
    public int Generation { get; }
    public WeakReference<Texture2D> Target { get; }
    public uint Id;
    public int Version;
    public FilterMode Filter;
    public bool HasMipmaps;
}

/// <summary>
/// Uploads textures as RGBA8 with their rows flipped (engine rows start at the top, UV (0, 0) is the bottom-left),
/// again when their version changes; follows their filter mode; frees them like <see cref="GpuMeshCache"/>.
/// </summary>
internal sealed class GpuTextureCache
{
    private const int MinFilterTrilinear = 9987; // GL_LINEAR_MIPMAP_LINEAR
    private readonly List<GpuTexture> _live = new();
    private byte[] _flipped = [];
    private int _generation;

    public int ResidentCount => _live.Count;
    public int Uploads { get; private set; }

    /// <summary>The GL texture id, uploading or refreshing first if needed.</summary>
    public uint Get(Texture2D texture)
    {
        if (texture.NativeHandle is GpuTexture h && h.Cache == this && h.Generation == _generation)
        {
            if (h.Version != texture.Version) Update(h, texture);
            if (h.Filter != texture.FilterMode) ApplyFilter(h, texture);
            return h.Id;
        }
        h = new GpuTexture(this, _generation, texture);
        texture.NativeHandle = h;
        _live.Add(h);
        Create(h, texture);
        return h.Id;
    }

    public void Sweep()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var h = _live[i];
            bool alive = h.Target.TryGetTarget(out var texture) && texture.IsAlive;
            if (alive) continue;
            if (h.Id != 0) Rlgl.UnloadTexture(h.Id);
            if (texture != null && texture.NativeHandle == h) texture.NativeHandle = null;
            int last = _live.Count - 1;
            _live[i] = _live[last];
            _live.RemoveAt(last);
        }
    }

    public void ReleaseAll(bool contextAlive)
    {
        foreach (var h in _live)
        {
            if (contextAlive && h.Id != 0) Rlgl.UnloadTexture(h.Id);
            if (h.Target.TryGetTarget(out var texture) && texture.NativeHandle == h) texture.NativeHandle = null;
        }
        _live.Clear();
        _generation++;
    }

    private unsafe void Create(GpuTexture h, Texture2D texture)
    {
        Uploads++;
        h.Version = texture.Version;
        var rows = FlipRows(texture);
        fixed (byte* p = rows)
            h.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (h.Id == 0)
        {
            Log.Error($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded.");
            return;
        }
        Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_REPEAT);
        Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_REPEAT);
        ApplyFilter(h, texture);
    }

    private unsafe void Update(GpuTexture h, Texture2D texture)
    {
        if (h.Id == 0) { Create(h, texture); return; }
        Uploads++;
        h.Version = texture.Version;
        var rows = FlipRows(texture);
        fixed (byte* p = rows)
            Rlgl.UpdateTexture(h.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
        if (h.HasMipmaps) GenerateMipmaps(h, texture);
    }

    private static unsafe void ApplyFilter(GpuTexture h, Texture2D texture)
    {
        h.Filter = texture.FilterMode;
        if (h.Id == 0) return;
        switch (h.Filter)
        {
            case FilterMode.Point:
                Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
                Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
                break;
            case FilterMode.Trilinear:
                if (!h.HasMipmaps) GenerateMipmaps(h, texture);
                Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_MIN_FILTER, MinFilterTrilinear);
                Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                break;
            default:
                Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                break;
        }
    }

    private static unsafe void GenerateMipmaps(GpuTexture h, Texture2D texture)
    {
        int levels = 1;
        Rlgl.GenTextureMipmaps(h.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        h.HasMipmaps = true;
    }

    // GL's first row is v = 0, the bottom of the image.
    private byte[] FlipRows(Texture2D texture)
    {
        int stride = texture.Width * 4;
        int size = stride * texture.Height;
        if (_flipped.Length < size) _flipped = new byte[size];
        var src = texture.Pixels;
        for (int y = 0; y < texture.Height; y++)
            Buffer.BlockCopy(src, y * stride, _flipped, (texture.Height - 1 - y) * stride, stride);
        return _flipped;
    }
}
