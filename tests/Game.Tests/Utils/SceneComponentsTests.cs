/*
 * Tests small scene components inside a sandbox engine: mesh merging, contact forwarding, steady
 * rotation and the copying of lighting between renderers. Each test builds its objects, adds the
 * component under test and reads the outcome from the neighbouring components or the log. The
 * merger, the forwarders and the rotation need frames to act, so those tests step the engine. The
 * lighting components act as soon as they are added, so what they copy from must be set up before
 * that.
 */
using System.Numerics;
using Corvel.Utils;
using Corvel.Utils.Engine;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Larkmoor.Tests.Utils;

public class MeshMergerTests
{
    /// <summary>
    /// Vertex i lies at x = i, so a vertex tells its own index in the position checks. The
    /// triangles overlap along the strip: four vertices give the indices 0, 1, 2, 1, 2, 3.
    /// </summary>
    private static Mesh Strip(int vertices, string name)
    {
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var uv = new Vector2[vertices];
        for (int i = 0; i < vertices; i++)
        {
            v[i] = new Vector3(i, 0, 0);
            n[i] = Vector3.UnitY;
            uv[i] = new Vector2(i, 0);
        }
        var tris = new List<int>();
        for (int i = 0; i + 2 < vertices; i++) tris.AddRange([i, i + 1, i + 2]);
        return new Mesh(name) { Vertices = v, Normals = n, UV = uv, Triangles = tris.ToArray() };
    }

    private static MeshRenderer Part(SceneObject parent, string name, int vertices, Vector3 at, Material? material = null)
    {
        var obj = new SceneObject(name);
        // Attached without keeping the world position; the offset set next is therefore in the
        // parent's space.
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = at;
        return obj.Add(new MeshRenderer { Mesh = Strip(vertices, name), Material = material });
    }

    [Fact]
    public void Child_meshes_merge_into_one_skinned_mesh_with_a_bone_per_part()
    {
        using var t = new SandboxEngine();
        var furniture = new SceneObject("Furniture");
        var wood = new Material(ShaderKind.Lit, Color.FromBytes(150, 100, 60), "Wood");
        var a = Part(furniture, "Table", 4, new Vector3(0, 0, 0), wood);
        var b = Part(furniture, "Chair", 6, new Vector3(5, 0, 0), new Material(name: "Other"));
        var c = Part(furniture, "Lamp", 8, new Vector3(0, 3, 0));
        var merger = furniture.Add(new MeshMerger());
        // Merged is read only after a frame, when the merger has done its work.
        t.Step();

        var skinned = merger.Merged!;
        var mesh = skinned.SharedMesh!;
        Assert.Equal("Furniture", mesh.Name);
        // The parts bring 4, 6 and 8 vertices, in the order in which they were added as children.
        Assert.Equal(18, mesh.VertexCount);
        Assert.Equal(18, mesh.Normals.Length);
        Assert.Equal(18, mesh.UV.Length);
        Assert.Equal(a.Mesh!.Triangles, mesh.Triangles[..6]);
        // The strips have 2, 4 and 6 triangles, so their indices fill 0 to 5, 6 to 17 and 18 to
        // 35. Each part's indices are shifted by the vertices before it: 4 for the chair, 10 for
        // the lamp.
        Assert.Equal(b.Mesh!.Triangles.Select(i => i + 4), mesh.Triangles[6..18]);
        Assert.Equal(c.Mesh!.Triangles.Select(i => i + 10), mesh.Triangles[18..]);
        Assert.Equal([a.Transform, b.Transform, c.Transform], skinned.Bones);
        // Vertices stay in their part's own space, so the bone's transform alone places them and
        // no bind pose has to undo anything.
        Assert.All(mesh.BindPoses!, m => Assert.Equal(Matrix4x4.Identity, m));
        // Vertex 4 is the chair's first, and it hangs entirely on bone 1, the chair's transform.
        Assert.Equal(BoneWeight.Single(1), mesh.BoneWeights![4]);
        Assert.Equal(new Vector3(0, 0, 0), mesh.Vertices[4]); // kept in the part's own space
        // With no material given, the merger takes the first part's; the chair's differs and the
        // lamp has none.
        Assert.Same(wood, skinned.Material);
        // The parts' own renderers are switched off, or each part would be drawn twice.
        Assert.False(a.Enabled || b.Enabled || c.Enabled);
        Assert.True(skinned.Enabled);
        Assert.Empty(t.Log.Problems);
    }

    [Fact]
    public void Each_merged_part_is_drawn_where_its_node_is_also_after_it_moves()
    {
        using var t = new SandboxEngine();
        var furniture = new SceneObject("Furniture");
        furniture.Transform.Position = new Vector3(0, 0, 10);
        Part(furniture, "Table", 3, Vector3.Zero);
        var chair = Part(furniture, "Chair", 3, new Vector3(5, 0, 0));
        var merger = furniture.Add(new MeshMerger());
        t.Step();
        var drawn = merger.Merged!.Mesh!;
        // The chair's vertices start at index 3, so this one is (1, 0, 0) plus the chair's offset
        // (5, 0, 0). The parent's z of 10 doesn't appear, since the result is in the merger's
        // space.
        Assert.Equal(new Vector3(6, 0, 0), drawn.Vertices[4]); // the chair's second vertex, in the merger's space

        chair.Transform.LocalPosition = new Vector3(5, 2, 0);
        t.Step();
        // Read from the same mesh object as before, so a part's movement has to be written into
        // it. The table's vertex below must not move along.
        Assert.Equal(new Vector3(6, 2, 0), drawn.Vertices[4]);
        Assert.Equal(new Vector3(1, 0, 0), drawn.Vertices[1]);
    }

    [Fact]
    public void A_given_list_of_parts_and_material_are_used_as_they_are()
    {
        using var t = new SandboxEngine();
        var room = new SceneObject("Room");
        var keep = Part(room, "Keep", 3, Vector3.Zero);
        var merge = Part(room, "Merge", 4, Vector3.Zero);
        var glass = new Material(ShaderKind.Transparent, name: "Glass");
        // With an explicit list, the children outside it are left alone and stay enabled.
        var merger = room.Add(new MeshMerger { MeshFilters = [merge], Material = glass });
        t.Step();
        Assert.Equal(4, merger.Merged!.SharedMesh!.VertexCount);
        Assert.Same(glass, merger.Merged.Material);
        Assert.True(keep.Enabled);
        Assert.False(merge.Enabled);
    }
}

public class ContactForwarderTests
{
    [Fact]
    public void Trigger_forwarders_pass_the_objects_first_collider_and_the_other_one()
    {
        using var t = new SandboxEngine();
        var room = new SceneObject("Room");
        var first = room.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(2) });
        // A second trigger on the same object makes each contact fire twice. The forwarder still
        // reports the BoxCollider both times, as it passes the object's first collider and not the
        // one touched.
        room.Add(new SphereCollider { IsTrigger = true });
        var enter = room.Add(new TriggerEnterEvent());
        var both = room.Add(new TriggerEvents());
        var heard = new List<string>();
        enter.Handler = (own, other) => heard.Add($"enter {own.GetType().Name} {other.Name}");
        both.Exit = (own, other) => heard.Add($"exit {own.GetType().Name} {other.Name}");
        var guest = new SceneObject("Guest");
        guest.Add(new CapsuleCollider());
        guest.Add(new Rigidbody());
        t.Step();
        // Moves the guest far out of both triggers, which gives the two exits.
        guest.Transform.Position = new Vector3(50, 0, 0);
        t.Step();
        Assert.Equal(["enter BoxCollider Guest", "enter BoxCollider Guest", "exit BoxCollider Guest", "exit BoxCollider Guest"], heard);
        Assert.NotNull(first);
        Assert.Empty(t.Log.Problems); // TriggerEvents.Enter unset: skipped
    }

    [Fact]
    public void The_collision_forwarder_passes_the_collision()
    {
        using var t = new SandboxEngine();
        var wall = new SceneObject("Wall");
        wall.Add(new BoxCollider());
        var forward = wall.Add(new CollisionEnterEvent());
        string? hit = null;
        // Collider is the other object's and ThisCollider the wall's own, hence "Ball Wall".
        forward.Handler = c => hit = c.Collider.Name + " " + c.ThisCollider.Name;
        var ball = new SceneObject("Ball");
        ball.Add(new SphereCollider());
        ball.Add(new Rigidbody());
        t.Step();
        Assert.Equal("Ball Wall", hit);
    }
}

public class ContinuousRotationTests
{
    [Fact]
    public void A_node_turns_by_its_speed_per_second_of_scaled_time()
    {
        using var t = new SandboxEngine();
        var fan = new SceneObject("Fan");
        fan.Add(new CPl_ContinuousRotation { Y = 90, Local = true });
        // Sixty frames make one second here, so 90 degrees per second is a quarter turn that takes
        // the forward direction from z to x.
        t.Step(60); // Start and the first Update share the first frame
        var forward = fan.Transform.Forward;
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);

        t.Engine.Time.TimeScale = 0f;
        // With time stopped, another sixty frames must not turn the fan; a further quarter turn
        // would have brought X to 0.
        t.Step(60);
        Assert.Equal(1f, fan.Transform.Forward.X, 3);
    }

    [Theory]
    [InlineData(true, 1f, 0f, 0f)]   // about its own tipped y axis: the upward forward swings round to the side
    [InlineData(false, 0f, 1f, 0f)]  // about the world's y axis: the upward forward stays where it is
    public void The_rotation_goes_about_the_nodes_own_axes_or_the_worlds(bool local, float x, float y, float z)
    {
        using var t = new SandboxEngine();
        var node = new SceneObject("Node");
        node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2); // forward points up
        node.Add(new CPl_ContinuousRotation { Y = 90, Local = local });
        t.Step(60);
        var forward = node.Transform.Forward;
        // Absolute values, because the test is about the axis and not about which side the node
        // swings to.
        Assert.Equal(x, MathF.Abs(forward.X), 3);
        Assert.Equal(y, MathF.Abs(forward.Y), 3);
        Assert.Equal(z, MathF.Abs(forward.Z), 3);
    }
}

public class StealLightmapTests
{
    [Fact]
    public void A_renderer_takes_the_lighting_of_the_chosen_renderer_at_creation_and_on_each_enable()
    {
        using var t = new SandboxEngine();
        var lit = new SceneObject("Lit").Add(new MeshRenderer { ReceiveShadows = false });
        lit.SetColorOverride(new Color(0.8f, 0.7f, 0.6f));
        var obj = new SceneObject("Copy");
        var copy = obj.Add(new MeshRenderer());
        // The source is set before the component is added, because the copy is made right then; no
        // frame is stepped before the checks.
        var steal = obj.Add(new StealLightmap { LightmappedObject = lit });
        Assert.False(copy.ReceiveShadows);
        Assert.Equal(new Color(0.8f, 0.7f, 0.6f), copy.ColorOverride);

        lit.SetColorOverride(Color.White);
        // Turning the component off and on is what makes it copy again. Changing the source alone
        // isn't shown to reach the copy.
        steal.Enabled = false;
        steal.Enabled = true;
        Assert.Equal(Color.White, copy.ColorOverride);
    }

    [Fact]
    public void Without_a_source_renderer_nothing_changes()
    {
        using var t = new SandboxEngine();
        var obj = new SceneObject("Copy");
        var copy = obj.Add(new MeshRenderer());
        obj.Add(new StealLightmap());
        Assert.True(copy.ReceiveShadows);
        Assert.Null(copy.ColorOverride);
    }
}

public class LightmappedLODTests
{
    private static MeshRenderer Renderer(SceneObject parent, string name, Color? tint = null, bool shadows = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var r = o.Add(new MeshRenderer { ReceiveShadows = shadows });
        r.SetColorOverride(tint);
        return r;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_renderer_of_a_lower_level_takes_the_lighting_of_level_0_at_the_same_position(bool developmentBuild)
    {
        using var t = new SandboxEngine();
        // The flag is static, so it is put back in the finally block even when an assertion fails.
        // Otherwise it would leak into other tests.
        bool was = Application.IsDevelopmentBuild;
        Application.IsDevelopmentBuild = developmentBuild;
        try
        {
            var root = new SceneObject("House");
            var group = root.Add(new LODGroup());
            var a = Renderer(root, "A", new Color(0.9f, 0.8f, 0.7f), shadows: false);
            var b = Renderer(root, "B", new Color(0.5f, 0.5f, 0.5f));
            var c = Renderer(root, "C");
            // D starts out white and without shadows, so the later check proves that both values
            // are overwritten by those of B.
            var d = Renderer(root, "D", Color.White, shadows: false);
            var e = Renderer(root, "E");
            var mid = Renderer(root, "Mid");
            // Level 2 lists three renderers where level 0 has two: the third has no source.
            group.SetLODs([new LOD(0.5f, a, b), new LOD(0.2f, mid), new LOD(0.05f, c, d, e)]);

            // Added to C alone, yet it serves the whole level that C belongs to: C takes from A
            // and D from B, paired by their position in the lists.
            c.SceneObject.Add(new LightmappedLOD());

            Assert.Equal((false, (Color?)new Color(0.9f, 0.8f, 0.7f)), (c.ReceiveShadows, c.ColorOverride));
            Assert.Equal((true, (Color?)new Color(0.5f, 0.5f, 0.5f)), (d.ReceiveShadows, d.ColorOverride));
            Assert.Equal((true, (Color?)null), (e.ReceiveShadows, e.ColorOverride));
            // The level in between is a lower one too, but it doesn't contain C and stays as it
            // was.
            Assert.Null(mid.ColorOverride);
            // E, the third in its level, has no partner in level 0. That is logged once, in
            // development builds only, under the name of the object that carries the component.
            Assert.Equal(developmentBuild ? 1 : 0, t.Log.Of(LogLevel.Info).Count(l => l == "Lightmapped LOD : Error setting lightmap settings on C"));
        }
        finally
        {
            Application.IsDevelopmentBuild = was;
        }
    }

    [Fact]
    public void A_renderer_in_no_level_is_reported_and_a_renderer_without_a_group_is_left_alone()
    {
        using var t = new SandboxEngine();
        var root = new SceneObject("House");
        var group = root.Add(new LODGroup());
        var a = Renderer(root, "A", Color.Black);
        var stray = Renderer(root, "Stray");
        // Stray sits under the group but is in none of its levels, so the component finds no index
        // for it and only logs.
        group.SetLODs([new LOD(0.5f, a)]);
        stray.SceneObject.Add(new LightmappedLOD());
        Assert.Contains("Lightmapped LOD : lod index not found on Stray", t.Log.Of(LogLevel.Info));
        Assert.Null(stray.ColorOverride);

        var alone = new SceneObject("Alone").Add(new MeshRenderer());
        alone.SceneObject.Add(new LightmappedLOD());
        Assert.Null(alone.ColorOverride);
    }

    [Fact]
    public void The_group_override_sets_the_groups_size_and_reference_point_when_called()
    {
        using var t = new SandboxEngine();
        var obj = new SceneObject("House");
        var group = obj.Add(new LODGroup { Size = 3f });
        var over = obj.Add(new LODGroupOverride { LodSize = 7.5f, LocalReference = new Vector3(0, 2, 0) });
        // Frames alone don't apply the override; the size stays 3 until OnStart is called by hand.
        t.Engine.StepFrames(2);
        Assert.Equal(3f, group.Size);
        over.OnStart();
        Assert.Equal((7.5f, new Vector3(0, 2, 0)), (group.Size, group.LocalReferencePoint));
        Assert.Equal(1f, new LODGroupOverride().LodSize);
    }
}
