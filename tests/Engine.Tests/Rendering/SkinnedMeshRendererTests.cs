/*
 * Checks that a skinned renderer moves the vertices of a shared mesh with its bones and writes the
 * result, in its own space, to a separate Mesh. A vertex goes through its bone's bind pose, if
 * there is one, then the bone's world transform, and then into the renderer's space. Skinning
 * happens once when the component is added and again in a step or UpdateSkin call after something
 * has moved.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    /// <summary>
    /// Takes one weight entry per vertex, in vertex order. The triangles are empty because only
    /// positions and normals are checked.
    /// </summary>
    private static Mesh TwoPoints(params BoneWeight[] weights) => new("Bind")
    {
        Vertices = [new Vector3(1, 0, 0), new Vector3(0, 1, 0)],
        Normals = [Vector3.UnitX, Vector3.UnitY],
        Triangles = [],
        BoneWeights = weights,
    };

    [Fact]
    public void Vertices_follow_their_bones_into_the_renderers_space()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(10, 0, 0);
        var boneA = new SceneObject("A").Transform;
        var boneB = new SceneObject("B").Transform;
        var mesh = TwoPoints(BoneWeight.Single(0), BoneWeight.Single(1));
        var r = root.Add(new SkinnedMeshRenderer { Bones = [boneA, boneB], SharedMesh = mesh });
        Assert.Equal(new Vector3(-9, 0, 0), r.Mesh!.Vertices[0]); // bone A at the origin, the renderer at x 10

        boneB.Position = new Vector3(0, 0, 5);
        boneB.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        t.Step();
        var p = r.Mesh.Vertices[1];
        // Bone B turns (0, 1, 0) into (-1, 0, 0) and moves it to (-1, 0, 5). Taking away the
        // renderer's x of 10 gives (-11, 0, 5). The normal is only rotated, never shifted.
        Assert.Equal(-11f, p.X, 4);
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(5f, p.Z, 4);
        Assert.Equal(-1f, r.Mesh.Normals[1].X, 4);
        Assert.Equal(new Vector3(1, 0, 0), mesh.Vertices[0]); // the bind-pose mesh is left alone
    }

    [Fact]
    public void Weights_blend_the_bones()
    {
        using var t = new TestEngine();
        var boneA = new SceneObject("A").Transform;
        var boneB = new SceneObject("B").Transform;
        boneB.Position = new Vector3(0, 4, 0);
        var mesh = TwoPoints(new BoneWeight(0, 0.5f, 1, 0.5f), BoneWeight.Single(1));
        var r = new SceneObject("Root").Add(new SkinnedMeshRenderer { Bones = [boneA, boneB], SharedMesh = mesh });
        // Bone A leaves the point at (1, 0, 0) and bone B lifts it to (1, 4, 0), so equal weights
        // give (1, 2, 0).
        Assert.Equal(new Vector3(1, 2, 0), r.Mesh!.Vertices[0]);
        Assert.Equal(new Vector3(0, 5, 0), r.Mesh.Vertices[1]);
    }

    [Fact]
    public void A_bind_pose_keeps_a_vertex_at_rest_while_its_bone_is_where_it_was_bound()
    {
        using var t = new TestEngine();
        var bone = new SceneObject("Arm").Transform;
        bone.Position = new Vector3(0, 4, 0);
        var mesh = TwoPoints(BoneWeight.Single(0), BoneWeight.Single(0));
        // The bind pose is the inverse of the bone's position at binding. It takes (0, 1, 0) to
        // (0, -3, 0), and the bone at y 4 brings it back to y 1. With the bone at y 5 it ends at y
        // 2.
        mesh.BindPoses = [Matrix4x4.CreateTranslation(0, -4, 0)];
        var r = new SceneObject("Root").Add(new SkinnedMeshRenderer { Bones = [bone], SharedMesh = mesh });
        Assert.Equal(new Vector3(0, 1, 0), r.Mesh!.Vertices[1]);
        bone.Position = new Vector3(0, 5, 0);
        t.Step();
        Assert.Equal(new Vector3(0, 2, 0), r.Mesh.Vertices[1]);
    }

    [Fact]
    public void Nothing_is_skinned_again_until_something_moves_and_steady_frames_allocate_nothing()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Root");
        var bone = new SceneObject("Bone").Transform;
        var r = root.Add(new SkinnedMeshRenderer { Bones = [bone], SharedMesh = TwoPoints(BoneWeight.Single(0), BoneWeight.Single(0)) });
        t.Step(3);
        // UpdateSkin returns whether it skinned anything. False here means the steps before have
        // already brought the mesh up to date.
        Assert.False(r.UpdateSkin());
        int version = r.Mesh!.Version;
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version, r.Mesh.Version);
        bone.LocalPosition = Vector3.One;
        // Called directly, without a step, it notices the moved bone by itself and raises a new
        // mesh version.
        Assert.True(r.UpdateSkin());
        Assert.NotEqual(version, r.Mesh.Version);
    }
}
