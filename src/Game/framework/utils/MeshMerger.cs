using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Corvel.Utils
{
    /// <summary>
    /// Merges the meshes of its object's children into one skinned mesh, drawn in one call with one material,
    /// at the start of its first frame. Each part's vertices stay bound to the part's own node, so a part that
    /// moves later is still drawn where its node is. The parts' own renderers are switched off.
    /// </summary>
    public class MeshMerger : Component
    {
        private MeshRenderer[] meshFilters = [];
        private Material? material;

        /// <summary>The parts; empty takes every mesh renderer with a mesh on active objects from this one down.</summary>
        public MeshRenderer[] MeshFilters { get => meshFilters; set => meshFilters = value ?? []; }

        /// <summary>The merged mesh's material; unset takes the first part's.</summary>
        public Material? Material { get => material; set => material = value; }

        /// <summary>The renderer the merge added, once it ran.</summary>
        public SkinnedMeshRenderer? Merged { get; private set; }

        protected override void Start()
        {
            if (meshFilters.Length == 0)
            {
                var found = new List<MeshRenderer>();
                SceneObject.GetComponentsInChildren(false, found);
                found.RemoveAll(static r => r.Mesh == null || r is SkinnedMeshRenderer);
                meshFilters = found.ToArray();
            }

            int vertexCount = 0, normalCount = 0, indexCount = 0, uvCount = 0;
            bool anyColors = false;
            foreach (var f in meshFilters)
            {
                var mesh = f.Mesh!;
                vertexCount += mesh.VertexCount;
                normalCount += mesh.Normals.Length;
                indexCount += mesh.Triangles.Length;
                uvCount += mesh.UV.Length;
                anyColors |= mesh.Colors != null;
                material ??= f.Material;
            }

            var vertices = new Vector3[vertexCount];
            var weights = new BoneWeight[vertexCount];
            var normals = new Vector3[normalCount];
            var triangles = new int[indexCount];
            var uv = new Vector2[uvCount];
            var colors = anyColors ? new Color[vertexCount] : null;
            var bones = new Transform[meshFilters.Length];
            var bindPoses = new Matrix4x4[meshFilters.Length];

            int v = 0, n = 0, t = 0, u = 0;
            for (int j = 0; j < meshFilters.Length; j++)
            {
                var f = meshFilters[j];
                var mesh = f.Mesh!;
                foreach (int index in mesh.Triangles) triangles[t++] = index + v;
                bones[j] = f.Transform;
                bindPoses[j] = Matrix4x4.Identity;
                var partColors = mesh.Colors;
                for (int i = 0; i < mesh.VertexCount; i++)
                {
                    if (colors != null) colors[v + i] = partColors != null && i < partColors.Length ? partColors[i] : Color.White;
                    vertices[v + i] = mesh.Vertices[i];
                    weights[v + i] = BoneWeight.Single(j);
                }
                v += mesh.VertexCount;
                mesh.Normals.CopyTo(normals, n);
                n += mesh.Normals.Length;
                mesh.UV.CopyTo(uv, u);
                u += mesh.UV.Length;
                f.Enabled = false;
            }

            var merged = new Mesh(SceneObject.Name)
            {
                Vertices = vertices,
                Normals = normals,
                UV = uv,
                Colors = colors,
                Triangles = triangles,
                BoneWeights = weights,
                BindPoses = bindPoses,
            };
            Merged = SceneObject.Add(new SkinnedMeshRenderer { Bones = bones, SharedMesh = merged });
            Merged.Material = material;
        }
    }
}
