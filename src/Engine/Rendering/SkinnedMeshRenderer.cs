using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A mesh renderer whose vertices follow bones. <see cref="SharedMesh"/> holds the bind-pose mesh with its bone
/// weights and bind poses; each frame, before rendering and only when a bone, the renderer or the mesh changed,
/// the vertices are skinned on the CPU into <see cref="MeshRenderer.Mesh"/> (the renderer's own copy, in its
/// local space), which then draws as any mesh renderer: one draw with one material.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private Mesh? _sharedMesh;
    private Transform[] _bones = [];
    private int[] _boneVersions = [];
    private int _selfVersion = -1;
    private int _meshVersion = -1;
    private Matrix4x4[] _skin = [];

    /// <summary>The bind-pose mesh; vertices without weights stay where they are.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            if (_sharedMesh == value) return;
            _sharedMesh = value;
            Mesh = value?.Clone(value.Name + " (skinned)");
            _meshVersion = -1;
        }
    }

    /// <summary>The bone transforms, indexed by the mesh's bone weights and bind poses.</summary>
    public Transform[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            _boneVersions = new int[_bones.Length];
            _skin = new Matrix4x4[_bones.Length];
            _meshVersion = -1;
        }
    }

    /// <summary>Skins now if anything moved since the last time; true when it did.</summary>
    public bool UpdateSkin()
    {
        var shared = _sharedMesh;
        var output = Mesh;
        if (shared == null || output == null || !shared.IsAlive) return false;
        bool dirty = shared.Version != _meshVersion || Transform.Version != _selfVersion;
        for (int b = 0; b < _bones.Length; b++)
        {
            var bone = _bones[b];
            int v = bone is { IsAlive: true } ? bone.Version : -1;
            if (v != _boneVersions[b]) dirty = true;
        }
        if (!dirty) return false;

        var rootInverse = Transform.WorldToLocalMatrix;
        var binds = shared.BindPoses;
        for (int b = 0; b < _bones.Length; b++)
        {
            var bone = _bones[b];
            var bind = binds != null && b < binds.Length ? binds[b] : Matrix4x4.Identity;
            _skin[b] = bone is { IsAlive: true } ? bind * bone.LocalToWorldMatrix * rootInverse : bind;
            _boneVersions[b] = bone is { IsAlive: true } ? bone.Version : -1;
        }
        Skin(shared, output);
        _selfVersion = Transform.Version;
        _meshVersion = shared.Version;
        return true;
    }

    private void Skin(Mesh shared, Mesh output)
    {
        var src = shared.Vertices;
        var srcNormals = shared.Normals;
        var weights = shared.BoneWeights;
        var dst = output.Vertices;
        var dstNormals = output.Normals;
        if (dst.Length != src.Length) output.Vertices = dst = (Vector3[])src.Clone();
        if (dstNormals.Length != srcNormals.Length) output.Normals = dstNormals = (Vector3[])srcNormals.Clone();
        for (int i = 0; i < src.Length; i++)
        {
            if (weights == null || i >= weights.Length)
            {
                dst[i] = src[i];
                if (i < dstNormals.Length) dstNormals[i] = srcNormals[i];
                continue;
            }
            var w = weights[i];
            var m = Blend(w);
            dst[i] = Vector3.Transform(src[i], m);
            if (i < dstNormals.Length)
            {
                var n = Vector3.TransformNormal(srcNormals[i], m);
                float len = n.Length();
                dstNormals[i] = len > 1e-20f ? n / len : srcNormals[i];
            }
        }
        output.MarkChanged();
    }

    private Matrix4x4 Blend(in BoneWeight w)
    {
        var m = Part(w.BoneIndex0, w.Weight0);
        if (w.Weight1 != 0f) m += Part(w.BoneIndex1, w.Weight1);
        if (w.Weight2 != 0f) m += Part(w.BoneIndex2, w.Weight2);
        if (w.Weight3 != 0f) m += Part(w.BoneIndex3, w.Weight3);
        return m;
    }

    private Matrix4x4 Part(int bone, float weight) =>
        (uint)bone < (uint)_skin.Length ? _skin[bone] * weight : Matrix4x4.Identity * weight;

    protected override void OnEnable()
    {
        base.OnEnable();
        SkinningSystem.Of(EngineRuntime.Current).Add(this);
        UpdateSkin();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EngineRuntime.CurrentOrNull?.Skinning.Remove(this);
    }
}

/// <summary>Skins the enabled skinned renderers of one engine once per frame, before rendering.</summary>
internal sealed class SkinningSystem : IFrameSystem
{
    private readonly List<SkinnedMeshRenderer> _renderers = new();

    public static SkinningSystem Of(EngineRuntime engine) => engine.Skinning;

    public void Add(SkinnedMeshRenderer r)
    {
        if (!_renderers.Contains(r)) _renderers.Add(r);
    }

    public void Remove(SkinnedMeshRenderer r) => _renderers.Remove(r);

    public void Tick(EngineRuntime engine)
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            try { _renderers[i].UpdateSkin(); }
            catch (Exception e) { Log.Exception(e, _renderers[i]); }
        }
    }
}
