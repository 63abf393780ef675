/*
 * Checks rays against colliders, both through Collider.Raycast and through the world queries of
 * PhysicsQuery. Fixture builds one named shape, and the Hits and Misses tables pair those names
 * with rays for the two table-driven tests. The other tests build boxes with BoxAt or a small
 * hierarchy and check order, layers, triggers, lifetime and changes made after an earlier query.
 * Each test creates its TestEngine before the colliders, because the static queries search the
 * scene of the current engine.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Xunit;
using static Engine.Tests.Rendering.SceneAssert;

namespace Engine.Tests.Physics;


public class RaycastTests
{
    /// <summary>Small scenes of one collider each, by name.</summary>
    private static Collider Fixture(string name)
    {
        // The name doubles as the object's name and the key of the case; an unknown key throws, so
        // a misspelt table row fails instead of testing nothing.
        var o = new SceneObject(name);
        var t = o.Transform;
        switch (name)
        {
            case "box": return o.Add(new BoxCollider());
            // The world box spans x 1 to 3, y 0 to 2 and z -1 to 1, so a ray down from y = 5
            // enters after 3.
            case "box-offset":
                t.Position = new Vector3(2, 0, 0);
                return o.Add(new BoxCollider { Center = new Vector3(0, 1, 0), Size = new Vector3(2, 2, 2) });
            // Half sizes become 1, 1.5 and 2: a ray at y = 1.4 still hits, and one at y = 1.6
            // passes above.
            case "box-scaled":
                t.LocalScale = new Vector3(2, 3, 4);
                return o.Add(new BoxCollider());
            case "sphere": return o.Add(new SphereCollider { Radius = 1f });
            // The default radius of 0.5 grows with the largest scale factor, 0.5 * 4 = 2. A ray
            // along z from -5 therefore enters after 3, although the z scale is just 2.
            case "sphere-scaled":
                t.LocalScale = new Vector3(1, 4, 2);
                return o.Add(new SphereCollider());
            // The centre offset is scaled before the position is added: (0, 0, 1) * 2 + (1, 0, 0)
            // = (1, 0, 2). With radius 0.5 * 2 = 1 the near point is at z = 1, which is 6 away
            // from z = -5.
            case "sphere-center":
                t.Position = new Vector3(1, 0, 0);
                t.LocalScale = new Vector3(2, 2, 2);
                return o.Add(new SphereCollider { Center = new Vector3(0, 0, 1) });
            // Height includes the round caps: 3 less two radii leaves a straight part from y = -1
            // to 1, with the tips at -1.5 and 1.5.
            case "capsule-y": return o.Add(new CapsuleCollider { Radius = 0.5f, Height = 3f });
            // Direction 0 lays the capsule along x, with its tips at x = -2 and 2.
            case "capsule-x": return o.Add(new CapsuleCollider { Radius = 0.5f, Height = 4f, Direction = 0 });
            // The scale along the axis stretches the height, 2 * 3 = 6, while the radius stays 0.5
            // because the scales across it are 1. The tips are at z = -3 and 3, and the straight
            // part ends at 2.5.
            case "capsule-z-scaled":
                t.LocalScale = new Vector3(1, 1, 3);
                return o.Add(new CapsuleCollider { Radius = 0.5f, Height = 2f, Direction = 2 });
            case "capsule-short":
                // Height below two radii: a sphere.
                return o.Add(new CapsuleCollider { Radius = 1f, Height = 0.5f });
            case "mesh-box": return o.Add(new MeshCollider { Mesh = Mesh.CreateBox(Vector3.One) });
            case "mesh-scaled":
                t.LocalScale = new Vector3(2, 2, 2);
                return o.Add(new MeshCollider { Mesh = Mesh.CreateBox(Vector3.One) });
            // A negative scale reverses the winding of the triangles; outer faces must still count
            // as front faces, with normals pointing outwards.
            case "mesh-mirrored":
                t.LocalScale = new Vector3(-2, 1, 1);
                return o.Add(new MeshCollider { Mesh = Mesh.CreateBox(Vector3.One) });
            // The plane lies at y = 0, faces up and ends at x = 2, so a ray from below or at x =
            // 2.1 misses.
            case "mesh-plane": return o.Add(new MeshCollider { Mesh = Mesh.CreatePlane(4, 4) });
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Columns are fixture, origin, direction, distance and normal; directions have unit length, so
    /// distances are world lengths. For "sphere" at height 0.6 with radius 1, the surface is at x =
    /// -0.8, giving 5 - 0.8 = 4.2. For "capsule-y" at y = 1.3 the ray is 0.3 above the cap centre,
    /// so x = -0.4, distance 4.6 and normal (-0.4, 0.3) / 0.5 = (-0.8, 0.6).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Hits => new()
    {
        { "box", new Vector3(0, 0, -5), Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "box", new Vector3(0, 5, 0), -Vector3.UnitY, 4.5f, Vector3.UnitY },
        { "box", new Vector3(-3, 0.2f, 0.3f), Vector3.UnitX, 2.5f, -Vector3.UnitX },
        { "box-offset", new Vector3(2, 5, 0), -Vector3.UnitY, 3f, Vector3.UnitY },
        { "box-offset", new Vector3(-5, 0.5f, 0), Vector3.UnitX, 6f, -Vector3.UnitX },
        { "box-scaled", new Vector3(0, 0, -10), Vector3.UnitZ, 8f, -Vector3.UnitZ },
        { "box-scaled", new Vector3(10, 1.4f, 0), -Vector3.UnitX, 9f, Vector3.UnitX },
        { "sphere", new Vector3(0, 0, -5), Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { "sphere", new Vector3(0, -3, 0), Vector3.UnitY, 2f, -Vector3.UnitY },
        { "sphere", new Vector3(-5, 0.6f, 0), Vector3.UnitX, 4.2f, new Vector3(-0.8f, 0.6f, 0) },
        { "sphere-scaled", new Vector3(0, 0, -5), Vector3.UnitZ, 3f, -Vector3.UnitZ },
        { "sphere-center", new Vector3(1, 0, -5), Vector3.UnitZ, 6f, -Vector3.UnitZ },
        { "capsule-y", new Vector3(-5, 0.7f, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { "capsule-y", new Vector3(0, 5, 0), -Vector3.UnitY, 3.5f, Vector3.UnitY },
        { "capsule-y", new Vector3(-5, 1.3f, 0), Vector3.UnitX, 4.6f, new Vector3(-0.8f, 0.6f, 0) },
        { "capsule-y", new Vector3(0, -5, 0.3f), Vector3.UnitY, 3.6f, new Vector3(0, -0.8f, 0.6f) },
        { "capsule-x", new Vector3(5, 0, 0), -Vector3.UnitX, 3f, Vector3.UnitX },
        { "capsule-x", new Vector3(1.4f, 0, -5), Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "capsule-z-scaled", new Vector3(0, 0, -10), Vector3.UnitZ, 7f, -Vector3.UnitZ },
        { "capsule-z-scaled", new Vector3(0, -4, 2.4f), Vector3.UnitY, 3.5f, -Vector3.UnitY },
        { "capsule-short", new Vector3(0, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "mesh-box", new Vector3(0, 0, -5), Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "mesh-box", new Vector3(0.3f, 4, -0.2f), -Vector3.UnitY, 3.5f, Vector3.UnitY },
        { "mesh-scaled", new Vector3(0, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "mesh-mirrored", new Vector3(0, 0, -5), Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "mesh-mirrored", new Vector3(-5, 0.2f, 0), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "mesh-plane", new Vector3(1, 3, 1), -Vector3.UnitY, 3f, Vector3.UnitY },
    };

    /// <summary>
    /// Runs each ray against the collider itself and then through the world query, which must
    /// agree, as the fixture is the one collider in the scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void Rays_hit_shapes_at_the_entry_point_with_its_normal(string fixture, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        using var t = new TestEngine();
        var c = Fixture(fixture);
        var ray = new Ray(origin, dir);
        Assert.True(c.Raycast(ray, 100f, out var hit), "collider raycast");
        Near(distance, hit.Distance, 2e-3f, "distance");
        Near(Vector3.Normalize(normal), hit.Normal, 2e-3f, "normal");
        Near(ray.GetPoint(distance), hit.Point, 3e-3f, "point");
        Assert.Same(c, hit.Collider);
        Assert.Same(c.Transform, hit.Transform);

        Assert.True(PhysicsQuery.Raycast(ray, out var world), "world raycast");
        Assert.Same(c, world.Collider);
        Near(distance, world.Distance, 2e-3f);
        // Cutting the length to 0.01 below the expected distance must turn the hit into a miss,
        // which shows that the maximum distance is honoured.
        Assert.False(c.Raycast(ray, distance - 0.01f, out _), "a shorter ray falls short");
    }

    /// <summary>
    /// Rays that pass beside a shape, point away from it or start inside it. "capsule-y" at y =
    /// 1.45, z = 0.3 is below the tip at 1.5 but misses the rounding: it is sqrt(0.45² + 0.3²) =
    /// 0.54 from the cap centre, more than the radius 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Misses => new()
    {
        { "box", new Vector3(0, 0.6f, -5), Vector3.UnitZ },
        { "box", new Vector3(0, 0, -5), -Vector3.UnitZ },
        { "box", Vector3.Zero, Vector3.UnitZ },
        { "box-scaled", new Vector3(0, 1.6f, -10), Vector3.UnitZ },
        { "sphere", new Vector3(-5, 1.01f, 0), Vector3.UnitX },
        { "sphere", new Vector3(0, 0, 3), Vector3.UnitZ },
        { "sphere", new Vector3(0.2f, 0, 0), Vector3.UnitZ },
        { "capsule-y", new Vector3(-5, 1.6f, 0), Vector3.UnitX },
        { "capsule-y", new Vector3(-5, 1.45f, 0.3f), Vector3.UnitX },
        { "capsule-y", new Vector3(0, 1.2f, 0), Vector3.UnitX },
        { "capsule-y", new Vector3(-5, 0, 0.51f), Vector3.UnitX },
        { "capsule-x", new Vector3(2.01f, 0, -5), Vector3.UnitZ },
        { "mesh-box", Vector3.Zero, Vector3.UnitZ },
        { "mesh-box", new Vector3(0, 0, 5), Vector3.UnitZ },
        { "mesh-plane", new Vector3(1, -3, 1), Vector3.UnitY },
        { "mesh-plane", new Vector3(2.1f, 3, 0), -Vector3.UnitY },
    };

    /// <summary>
    /// Starting inside counts as a miss for solid shapes as well as meshes, so a ray does not
    /// report the shape it starts in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Misses))]
    public void Rays_miss_beside_behind_and_from_inside(string fixture, Vector3 origin, Vector3 dir)
    {
        using var t = new TestEngine();
        var c = Fixture(fixture);
        Assert.False(c.Raycast(new Ray(origin, dir), 100f, out var hit), $"hit at {hit.Distance}");
        Assert.False(PhysicsQuery.Raycast(new Ray(origin, dir), out _));
    }

    [Fact]
    public void Turned_and_stretched_boxes_are_hit_on_their_turned_face()
    {
        using var t = new TestEngine();
        var o = new SceneObject("Box");
        // The scale makes the half sizes 1, 0.5 and 0.5 before the turn. At 45 degrees the ray
        // crosses the z faces at 0.5 * sqrt(2) = 0.707 from the centre, which gives the distance
        // 4.293 expected below.
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        o.Transform.EulerAngles = new Vector3(0, 45, 0);
        var box = o.Add(new BoxCollider());
        // Along world x through the centre, the ray meets one of the unit-wide faces (local z) first.
        Assert.True(box.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), 100f, out var hit));
        Near(5f - 0.5f * MathF.Sqrt(2f), hit.Distance, 1e-4f);
        // Takes whichever of the two z faces looks against the ray, so the check does not depend
        // on the sense of rotation.
        var face = Vector3.Dot(o.Transform.Forward, Vector3.UnitX) < 0 ? o.Transform.Forward : -o.Transform.Forward;
        Near(face, hit.Normal, 1e-4f);
        var b = box.Bounds;
        // Each half size adds its share along the world axis: 1 * 0.707 + 0.5 * 0.707 = 1.5 *
        // sqrt(0.5) in x and z, while y is untouched by the turn.
        Near(new Vector3(1.5f * MathF.Sqrt(0.5f), 0.5f, 1.5f * MathF.Sqrt(0.5f)), b.Extents, 1e-4f);
    }

    [Fact]
    public void Mesh_colliders_hit_back_faces_only_when_asked()
    {
        using var t = new TestEngine();
        var mc = (MeshCollider)Fixture("mesh-box");
        // Starts at the centre of the box, so the wall at z = 0.5 can be met from behind alone.
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.False(mc.Raycast(ray, 10f, out _));
        mc.HitBackFaces = true;
        Assert.True(mc.Raycast(ray, 10f, out var hit));
        Near(0.5f, hit.Distance, 1e-5f);
        // The wall's outward normal is +z; a back face hit reports it turned round.
        Near(-Vector3.UnitZ, hit.Normal, 1e-5f, "normal faces the ray");
        Assert.InRange(hit.TriangleIndex, 0, mc.Mesh!.TriangleCount - 1);
        var tri = mc.Mesh.Triangles;
        // TriangleIndex counts triangles, so times 3 it gives the first of three entries in
        // Triangles. All three corners must lie on the wall that was hit; the mesh's own
        // coordinates can be compared because the fixture has no transform.
        foreach (int k in new[] { 0, 1, 2 })
            Assert.Equal(0.5f, mc.Mesh.Vertices[tri[hit.TriangleIndex * 3 + k]].Z);
    }

    /// <summary>
    /// A unit box centred on the z axis, so a ray from the origin along z enters it at z - 0.5.
    /// </summary>
    private static BoxCollider BoxAt(string name, float z, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0, 0, z);
        return o.Add(new BoxCollider { IsTrigger = trigger });
    }

    [Fact]
    public void The_nearest_hit_wins_and_all_hits_come_nearest_first()
    {
        using var t = new TestEngine();
        // Added out of order, so that neither the nearest hit nor the sorted list can come from
        // creation order.
        BoxAt("Far", 8);
        BoxAt("Near", 2);
        BoxAt("Mid", 5);
        var side = BoxAt("Side", 3);
        // Moved off the ray: its z would place it second if the query ignored x.
        side.Transform.Position = new Vector3(5, 0, 3);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(PhysicsQuery.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        Near(1.5f, hit.Distance, 1e-5f);

        var all = PhysicsQuery.RaycastAll(ray);
        Assert.Equal(new[] { "Near", "Mid", "Far" }, all.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 1.5f, 4.5f, 7.5f }, all.Select(h => h.Distance));

        // The leftover entry must be gone after the query, which replaces the contents of the
        // caller's list and returns the number of hits. Far, at 7.5, lies beyond the limit of 6.
        var mine = new List<RaycastHit> { default };
        Assert.Equal(2, PhysicsQuery.RaycastAll(ray, mine, maxDistance: 6f));
        Assert.Equal(new[] { "Near", "Mid" }, mine.Select(h => h.Collider.Name));
        Assert.False(PhysicsQuery.Raycast(ray, out _, maxDistance: 1.4f));
    }

    [Fact]
    public void Layer_masks_skip_colliders_on_other_layers()
    {
        using var t = new TestEngine();
        BoxAt("Near", 2, layer: 3);
        BoxAt("Far", 6, layer: 1);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Near is on layer 3, the one bit left out, so the ray must go on to Far behind it.
        Assert.True(PhysicsQuery.Raycast(ray, out var hit, layerMask: ~(1 << 3)));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.True(PhysicsQuery.Raycast(ray, out hit, layerMask: 1 << 3));
        Assert.Equal("Near", hit.Collider.Name);
        // Neither box is on layer 0, so the mask lets nothing through.
        Assert.False(PhysicsQuery.Raycast(ray, out _, layerMask: 1 << 0));
        Assert.Equal(2, PhysicsQuery.RaycastAll(ray, layerMask: (1 << 1) | (1 << 3)).Count);
    }

    [Fact]
    public void Triggers_are_hit_as_the_query_or_the_global_flag_says()
    {
        using var t = new TestEngine();
        BoxAt("Trigger", 2, trigger: true);
        BoxAt("Solid", 6);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Names the first collider hit under the given trigger rule, with "none" for a miss.
        string First(QueryTriggerInteraction q) => PhysicsQuery.Raycast(ray, out var h, triggers: q) ? h.Collider.Name : "none";

        Assert.True(PhysicsQuery.QueriesHitTriggers);
        Assert.Equal("Trigger", First(QueryTriggerInteraction.UseGlobal));
        Assert.Equal("Solid", First(QueryTriggerInteraction.Ignore));
        // Changes what UseGlobal means; an explicit Collide or Ignore must win over the flag.
        PhysicsQuery.QueriesHitTriggers = false;
        Assert.Equal("Solid", First(QueryTriggerInteraction.UseGlobal));
        Assert.Equal("Trigger", First(QueryTriggerInteraction.Collide));
        // Called without a trigger rule, the query follows the flag, so Solid alone remains.
        Assert.Single(PhysicsQuery.RaycastAll(ray));

        // The flag belongs to the engine: a new one starts with the default.
        using var next = new TestEngine();
        Assert.True(PhysicsQuery.QueriesHitTriggers);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit()
    {
        using var t = new TestEngine();
        var near = BoxAt("Near", 2);
        var mid = BoxAt("Mid", 4);
        var far = BoxAt("Far", 6);
        BoxAt("Last", 8);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        string First() => PhysicsQuery.Raycast(ray, out var h) ? h.Collider.Name : "none";

        // Each step below removes the nearest remaining box, so the name found shows at once
        // whether the removal worked.
        near.Enabled = false;
        Assert.False(near.Raycast(ray, 100f, out _));
        Assert.Equal("Mid", First());
        mid.SceneObject.SetActive(false);
        Assert.Equal("Far", First());
        // Destroy is given a frame before the check, whereas disabling and deactivating must show
        // in the very next query.
        EngineObject.Destroy(far);
        t.Step();
        Assert.Equal("Last", First());
        Assert.Single(PhysicsWorld.Of(t.Engine).Colliders);

        // Bringing Near and Mid back must register them again; with Last that makes three
        // colliders, while Far stays gone.
        near.Enabled = true;
        mid.SceneObject.SetActive(true);
        Assert.Equal("Near", First());
        Assert.Equal(3, PhysicsWorld.Of(t.Engine).Colliders.Count);
    }
    // World boxes are kept between queries (and screen rays out early); a change of the shape or of a transform
    // above it must move what the ray finds.
    [Theory]
    [InlineData("box size")]
    [InlineData("box center")]
    [InlineData("sphere radius")]
    [InlineData("capsule height")]
    [InlineData("capsule direction")]
    [InlineData("parent moved")]
    [InlineData("parent scaled")]
    [InlineData("reparented")]
    public void Rays_follow_changes_made_after_an_earlier_query(string change)
    {
        using var t = new TestEngine();
        var parent = new SceneObject("Parent");
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(0, 4, 0);
        var o = new SceneObject("Shape", null, parent.Transform);
        Collider c = change switch
        {
            "sphere radius" => o.Add(new SphereCollider { Radius = 0.5f }),
            "capsule height" or "capsule direction" => o.Add(new CapsuleCollider { Radius = 0.5f, Height = 1f }),
            _ => o.Add(new BoxCollider()),
        };
        // Down the y axis at x = 1.5, beside every shape as built.
        var ray = new Ray(new Vector3(1.5f, 10, 0), -Vector3.UnitY);
        // This query is needed although it misses: it makes the world compute its boxes, so the
        // later one can fail if a change goes unnoticed.
        Assert.False(PhysicsQuery.Raycast(ray, out _));
        switch (change)
        {
            // The half width grows from 0.5 to 2, past the ray at x = 1.5.
            case "box size": ((BoxCollider)c).Size = new Vector3(4, 1, 1); break;
            case "box center": ((BoxCollider)c).Center = new Vector3(1.5f, 0, 0); break;
            case "sphere radius": ((SphereCollider)c).Radius = 2f; break;
            // Height and direction change with no query between them: the tips end at x = -3 and
            // 3. Height alone would stretch the capsule along y and still miss.
            case "capsule height": ((CapsuleCollider)c).Height = 6f; ((CapsuleCollider)c).Direction = 0; break;
            // The query in between takes in the new height first, so the last change is the
            // direction alone and must be noticed by itself.
            case "capsule direction": ((CapsuleCollider)c).Height = 6f; Assert.False(PhysicsQuery.Raycast(ray, out _)); ((CapsuleCollider)c).Direction = 0; break;
            case "parent moved": parent.Transform.Position = new Vector3(1.5f, 0, 0); break;
            // The parent's scale of 4 widens the child box to a half width of 2.
            case "parent scaled": parent.Transform.LocalScale = new Vector3(4, 1, 1); break;
            // The shape keeps its local position, so it lands on the new parent at (1.5, 4, 0),
            // below the ray's start at y = 10.
            case "reparented": other.Transform.Position = new Vector3(1.5f, 4, 0); o.Transform.SetParent(other.Transform, false); break;
        }
        // No engine step has run since the change, so the query itself must pick it up.
        Assert.True(PhysicsQuery.Raycast(ray, out var hit));
        Assert.Same(c, hit.Collider);
    }
}
