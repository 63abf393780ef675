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

/// <summary>
/// What a GPU cache keeps in an asset's <c>NativeHandle</c>: the cache and the window (generation) it was made for,
/// and the asset itself, weakly, so a collected asset can be swept.
/// </summary>
internal abstract class GpuRecord<TAsset> where TAsset : EngineObject
{
    protected GpuRecord(object cache, int generation, TAsset asset)
    {
        Cache = cache;
        Generation = generation;
        Target = new WeakReference<TAsset>(asset);
    }

    public object Cache { get; }
    public int Generation { get; }
    public WeakReference<TAsset> Target { get; }
}

/// <summary>
/// The bookkeeping every GPU cache shares: one record per asset, kept in the asset's native handle and trusted only
/// when this cache made it for the current window; records of destroyed or collected assets are swept; everything is
/// forgotten when the window goes (and its GPU objects freed while the context is still there).
/// </summary>
internal abstract class GpuCache<TAsset, TRecord> where TAsset : EngineObject where TRecord : GpuRecord<TAsset>
{
    private readonly List<TRecord> _live = new();

    /// <summary>Records held now.</summary>
    public int ResidentCount => _live.Count;

    /// <summary>Bumped whenever everything is forgotten: records of an earlier window are never trusted.</summary>
    protected int Generation { get; private set; }

    protected List<TRecord> Live => _live;

    protected abstract object? GetHandle(TAsset asset);
    protected abstract void SetHandle(TAsset asset, object? handle);

    /// <summary>A new, empty record of the asset for the current window.</summary>
    protected abstract TRecord NewRecord(TAsset asset, int generation);

    /// <summary>Frees a record's GPU objects (only with <paramref name="gpu"/>, the context being alive) and empties it.</summary>
    protected abstract void Free(TRecord record, bool gpu);

    /// <summary>
    /// The asset's record for the current window, made (empty, <paramref name="created"/> set) when there is none;
    /// null for a destroyed asset, which is never loaded again.
    /// </summary>
    protected TRecord? Acquire(TAsset asset, out bool created)
    {
        created = false;
        if (!asset.IsAlive) return null;
        if (GetHandle(asset) is TRecord r && r.Cache == this && r.Generation == Generation) return r;
        r = NewRecord(asset, Generation);
        SetHandle(asset, r);
        _live.Add(r);
        created = true;
        return r;
    }

    /// <summary>Frees the records of assets destroyed or collected since the last sweep.</summary>
    public virtual void Sweep()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (_live[i].Target.TryGetTarget(out var asset) && asset.IsAlive) continue;
            Drop(i, gpu: true);
        }
    }

    /// <summary>Forgets every record; frees the GPU objects too while the window (its GL context) is still there.</summary>
    public virtual void ReleaseAll(bool gpu)
    {
        foreach (var r in _live)
        {
            Free(r, gpu);
            Detach(r);
        }
        _live.Clear();
        Generation++;
    }

    /// <summary>Frees and forgets the record at <paramref name="index"/> (the last one takes its place).</summary>
    protected void Drop(int index, bool gpu)
    {
        var r = _live[index];
        Free(r, gpu);
        Detach(r);
        int last = _live.Count - 1;
        _live[index] = _live[last];
        _live.RemoveAt(last);
    }

    private void Detach(TRecord r)
    {
        if (r.Target.TryGetTarget(out var asset) && GetHandle(asset) == r) SetHandle(asset, null);
    }
}

/// <summary>What the scene renderer keeps in <see cref="Mesh.NativeHandle"/>: the uploaded parts and the version they hold.</summary>
internal sealed class GpuMesh(GpuMeshCache cache, int generation, Mesh mesh) : GpuRecord<Mesh>(cache, generation, mesh)
{
    public int Version;
    public GpuMeshPart[] Parts = [];
    public int PartCount;
    public int TriangleCount;
    /// <summary>The last upload was refused (bad indices); nothing is drawn until the mesh changes.</summary>
    public bool Refused;
}

/// <summary>Uploads engine meshes once and again when their version changes; frees them as <see cref="GpuCache{TAsset, TRecord}"/> says.</summary>
internal sealed class GpuMeshCache : GpuCache<Mesh, GpuMesh>
{
    private readonly MeshPacker _packer = new();

    public int Uploads { get; private set; }

    /// <summary>Vertex attribute locations of the shader the vertex arrays are made for.</summary>
    public int AttribPosition = -1, AttribNormal = -1, AttribUV = -1, AttribColor = -1;

    /// <summary>The uploaded mesh, uploading it first if needed; null when it cannot be drawn.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        var h = Acquire(mesh, out bool created);
        if (h == null) return null;
        if (created || h.Version != mesh.Version) Upload(h, mesh);
        return h.Refused || h.PartCount == 0 ? null : h;
    }

    protected override object? GetHandle(Mesh asset) => asset.NativeHandle;
    protected override void SetHandle(Mesh asset, object? handle) => asset.NativeHandle = handle;
    protected override GpuMesh NewRecord(Mesh asset, int generation) => new(this, generation, asset);

    private unsafe void Upload(GpuMesh h, Mesh mesh)
    {
        Uploads++;
        h.Version = mesh.Version;
        if (!_packer.Pack(mesh, out var error))
        {
            Free(h, gpu: true);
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
        Free(h, gpu: true);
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

    protected override void Free(GpuMesh h, bool gpu)
    {
        for (int i = 0; i < h.PartCount; i++)
        {
            ref var p = ref h.Parts[i];
            if (gpu)
            {
                Rlgl.UnloadVertexArray(p.Vao);
                Rlgl.UnloadVertexBuffer(p.Vbo);
                Rlgl.UnloadVertexBuffer(p.Ibo);
            }
            p = default;
        }
        h.PartCount = 0;
        h.TriangleCount = 0;
    }
}


/// <summary>The passes that sample engine textures. Each holds its own claim on a shared upload and wraps it its own way.</summary>
internal enum TexturePass
{
    /// <summary>Materials: coordinates past the edge repeat, so a texture scale above one tiles.</summary>
    Scene,
    /// <summary>UI images: art stops at its edges, so bilinear sampling never pulls in the opposite side.</summary>
    Canvas,
}

/// <summary>What the texture cache keeps in <see cref="Texture2D.NativeHandle"/>: one GL texture for every pass.</summary>
internal sealed class GpuTexture(GpuTextureCache cache, int generation, Texture2D texture)
    : GpuRecord<Texture2D>(cache, generation, texture)
{
    public uint Id;
    public int Version;
    public FilterMode Filter;
    public bool HasMipmaps;
    /// <summary>The GL wrap mode set now; 0 before the first use.</summary>
    public int Wrap;
    /// <summary>One bit per <see cref="TexturePass"/> that has used the texture since it last let go.</summary>
    public int Passes;
}

/// <summary>
/// The one place engine textures go to the GPU, for the scene and canvas passes alike: uploaded once as RGBA8 with
/// their rows flipped (engine rows start at the top, UV (0, 0) is the bottom-left), again once when their version
/// changes; the filter mode followed and the wrap mode set for the pass asking, neither re-uploading. A texture is
/// freed when it is destroyed or collected, or when every pass that used it lets go.
/// </summary>
internal sealed class GpuTextureCache : GpuCache<Texture2D, GpuTexture>
{
    private const int MinFilterTrilinear = 9987; // GL_LINEAR_MIPMAP_LINEAR
    // Scratch rows for flipping are kept up to this size; a bigger buffer goes once a frame passes without uploads.
    private const int KeepScratchBytes = 1 << 20;
    private byte[] _flipped = [];
    private int _uploadsAtTrim;

    /// <summary>Uploads so far: first uploads and refreshes after a version change.</summary>
    public int Uploads { get; private set; }

    /// <summary>
    /// The GL texture id for <paramref name="pass"/>, uploading or refreshing first if needed; 0 when the texture is
    /// destroyed or could not be uploaded (the caller draws white).
    /// </summary>
    public uint Get(Texture2D texture, TexturePass pass)
    {
        var h = Acquire(texture, out bool created);
        if (h == null) return 0;
        if (created)
        {
            Create(h, texture);
        }
        else
        {
            if (h.Version != texture.Version) Update(h, texture);
            if (h.Filter != texture.FilterMode) ApplyFilter(h, texture);
        }
        h.Passes |= 1 << (int)pass;
        if (h.Id == 0) return 0;
        int wrap = pass == TexturePass.Scene ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        if (h.Wrap != wrap)
        {
            Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_WRAP_T, wrap);
            h.Wrap = wrap;
        }
        return h.Id;
    }

    /// <summary>Textures <paramref name="pass"/> holds now.</summary>
    public int CountFor(TexturePass pass)
    {
        int bit = 1 << (int)pass, n = 0;
        foreach (var h in Live)
            if ((h.Passes & bit) != 0) n++;
        return n;
    }

    /// <summary>
    /// Lets go of what <paramref name="pass"/> used; textures no pass holds any more are freed. Without the context
    /// (<paramref name="gpu"/> false) nothing uploaded is valid any more, so everything is forgotten.
    /// </summary>
    public void Release(TexturePass pass, bool gpu)
    {
        if (!gpu)
        {
            ReleaseAll(gpu: false);
            return;
        }
        int bit = 1 << (int)pass;
        var live = Live;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var h = live[i];
            h.Passes &= ~bit;
            if (h.Passes == 0) Drop(i, gpu: true);
        }
    }

    /// <summary>Also drops a large scratch buffer once a whole frame has passed without uploads.</summary>
    public override void Sweep()
    {
        base.Sweep();
        if (_flipped.Length > KeepScratchBytes && Uploads == _uploadsAtTrim) _flipped = [];
        _uploadsAtTrim = Uploads;
    }

    public override void ReleaseAll(bool gpu)
    {
        base.ReleaseAll(gpu);
        _flipped = [];
    }

    protected override object? GetHandle(Texture2D asset) => asset.NativeHandle;
    protected override void SetHandle(Texture2D asset, object? handle) => asset.NativeHandle = handle;
    protected override GpuTexture NewRecord(Texture2D asset, int generation) => new(this, generation, asset);

    protected override void Free(GpuTexture h, bool gpu)
    {
        if (gpu && h.Id != 0) Rlgl.UnloadTexture(h.Id);
        h.Id = 0;
    }

    private unsafe void Create(GpuTexture h, Texture2D texture)
    {
        Uploads++;
        h.Version = texture.Version;
        h.Wrap = 0;
        h.HasMipmaps = false;
        var rows = FlipRows(texture);
        fixed (byte* p = rows)
            h.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (h.Id == 0)
        {
            h.Filter = texture.FilterMode;
            Log.Warning($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded; it draws white.");
            return;
        }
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

    private static void ApplyFilter(GpuTexture h, Texture2D texture)
    {
        h.Filter = texture.FilterMode;
        if (h.Id == 0) return;
        int min = Rlgl.TEXTURE_FILTER_LINEAR, mag = Rlgl.TEXTURE_FILTER_LINEAR;
        if (h.Filter == FilterMode.Point)
        {
            min = mag = Rlgl.TEXTURE_FILTER_NEAREST;
        }
        else if (h.Filter == FilterMode.Trilinear)
        {
            if (!h.HasMipmaps) GenerateMipmaps(h, texture);
            // Without levels (the driver refused) a mipmapped filter would leave the texture incomplete.
            if (h.HasMipmaps) min = MinFilterTrilinear;
        }
        Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(h.Id, Rlgl.TEXTURE_MAG_FILTER, mag);
    }

    private static unsafe void GenerateMipmaps(GpuTexture h, Texture2D texture)
    {
        int levels = 1;
        Rlgl.GenTextureMipmaps(h.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        h.HasMipmaps = levels > 1;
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
