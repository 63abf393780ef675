/*
 * Checks how RenderList turns a camera and the engine's registered renderers into an ordered list
 * of items to draw, and how RenderRegistry follows renderers and lights. The helpers place a
 * camera at z -10 looking along +z and unit boxes in front of it. A test then calls
 * RenderList.Build and reads names, counts or item data. The list is kept between builds, so a
 * setting changed on a returned list, such as FrustumCulling, governs the next Build, and its
 * Sorts counter can be compared across builds. As with the particle tests, the TestEngine has to
 * exist before any scene object is made.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class RenderListTests
{
    /// <summary>
    /// The default mask of -1 has all bits set, so all layers are drawn. The far clip of 200 is
    /// what the culling test's distant box has to exceed.
    /// </summary>
    private static Camera MakeCamera(int mask = -1)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        return o.Add(new Camera { CullingMask = mask, FarClip = 200f });
    }

    /// <summary>
    /// A null material is allowed: the built item then carries the registry's default material.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, Vector3 position, Material? material, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        return o.Add(new MeshRenderer { Mesh = Mesh.CreateBox(Vector3.One), Material = material });
    }

    /// <summary>
    /// Copies the names into a list because a span cannot be passed to LINQ, which several tests
    /// use to sort them.
    /// </summary>
    private static List<string> Names(ReadOnlySpan<RenderItem> items)
    {
        var names = new List<string>();
        foreach (var item in items) names.Add(item.Renderer.Name);
        return names;
    }

    [Fact]
    public void Only_enabled_renderers_on_layers_the_camera_draws_are_listed()
    {
        using var t = new TestEngine();
        // Each layer is one bit of the mask, so this draws layers 0 and 5 and leaves out 3.
        var cam = MakeCamera(mask: (1 << 0) | (1 << 5));
        var mat = new Material();
        MakeRenderer("L0", Vector3.Zero, mat, 0);
        MakeRenderer("L3", Vector3.Zero, mat, 3);
        MakeRenderer("L5", Vector3.Zero, mat, 5);
        var off = MakeRenderer("Off", Vector3.Zero, mat);
        off.Enabled = false;
        var hidden = MakeRenderer("Hidden", Vector3.Zero, mat);
        hidden.SceneObject.SetActive(false);
        MakeRenderer("NoMesh", Vector3.Zero, mat).Mesh = null;

        var list = RenderList.Build(cam);
        // Names are sorted first because this test is about which renderers are listed, not their
        // order.
        Assert.Equal(new[] { "L0", "L5" }, Names(list.Items).OrderBy(n => n));

        off.Enabled = true;
        hidden.SceneObject.SetActive(true);
        cam.CullingMask = 1 << 3;
        Assert.Equal(new[] { "L3" }, Names(RenderList.Build(cam).Items));
        cam.CullingMask = -1;
        // With all layers on and both renderers back, only NoMesh stays out, since it has nothing
        // to draw.
        Assert.Equal(new[] { "Hidden", "L0", "L3", "L5", "Off" }, Names(RenderList.Build(cam).Items).OrderBy(n => n));
    }

    [Fact]
    public void Opaque_come_first_grouped_by_material_then_transparent_back_to_front()
    {
        using var t = new TestEngine();
        var cam = MakeCamera();
        var wood = new Material(ShaderKind.Lit, Color.Red);
        var wall = new Material(ShaderKind.Unlit, Color.Blue);
        var glass = new Material(ShaderKind.Transparent, Color.White.WithAlpha(0.5f));
        // Wood and wall are created alternately and the glass out of depth order, so the expected
        // grouping cannot come from creation order alone.
        MakeRenderer("GlassNear", new Vector3(0, 0, 0), glass);
        MakeRenderer("Wood1", new Vector3(1, 0, 3), wood);
        MakeRenderer("Wall1", new Vector3(-1, 0, 3), wall);
        MakeRenderer("GlassFar", new Vector3(0, 0, 20), glass);
        MakeRenderer("Wood2", new Vector3(2, 0, 8), wood);
        MakeRenderer("Wall2", new Vector3(-2, 0, 1), wall);
        MakeRenderer("GlassMid", new Vector3(0.5f, 0, 6), glass);

        var list = RenderList.Build(cam);
        Assert.Equal(7, list.Count);
        Assert.Equal(4, list.OpaqueCount);
        // Seen from z -10, the panes lie about 30, 16 and 10 units away. The farthest is drawn
        // first so that nearer glass blends over it.
        Assert.Equal(new[] { "GlassFar", "GlassMid", "GlassNear" }, Names(list.Transparent));
        var opaque = list.Opaque;
        // Same material next to each other, so the renderer switches state once per material.
        Assert.Same(opaque[0].Material, opaque[1].Material);
        Assert.Same(opaque[2].Material, opaque[3].Material);
        // Only the grouping is checked. Which of the two opaque materials leads is left open.
        Assert.NotSame(opaque[1].Material, opaque[2].Material);
        Assert.True(list.Transparent[0].Depth > list.Transparent[1].Depth);
    }

    [Fact]
    public void Queue_and_sorting_order_come_before_distance()
    {
        using var t = new TestEngine();
        var cam = MakeCamera();
        var glass = new Material(ShaderKind.Transparent);
        var overlay = new Material(ShaderKind.Transparent) { RenderQueue = 3100 };
        // The farthest item of all would come first by distance, but its queue of 3100 is above
        // the glass material's and puts it last.
        MakeRenderer("Overlay", new Vector3(0, 0, 30), overlay);
        MakeRenderer("Far", new Vector3(0, 0, 20), glass);
        MakeRenderer("NearButLate", new Vector3(0, 0, 1), glass).SortingOrder = 1;
        MakeRenderer("Near", new Vector3(0, 0, 2), glass);
        Assert.Equal(new[] { "Far", "Near", "NearButLate", "Overlay" }, Names(RenderList.Build(cam).Transparent));
    }

    [Fact]
    public void Items_carry_matrix_tint_and_the_default_material()
    {
        using var t = new TestEngine();
        var cam = MakeCamera();
        var r = MakeRenderer("Box", new Vector3(1, 2, 3), null);
        r.Transform.LocalScale = new Vector3(2, 2, 2);
        r.SetColorOverride(Color.Red);

        var item = RenderList.Build(cam).Items[0];
        // The renderer was made with a null material, and the item is given the registry's shared
        // one in its place.
        Assert.Same(RenderRegistry.Of(t.Engine).DefaultMaterial, item.Material);
        Assert.Same(r.Mesh, item.Mesh);
        Assert.Equal(r.Transform.LocalToWorldMatrix, item.LocalToWorld);
        Assert.Equal(Color.Red, item.Tint);
        Assert.True(r.IsVisible);

        // Passing null removes the override, and the tint returns to white, which leaves the
        // material's colour unchanged when multiplied.
        r.SetColorOverride(null);
        Assert.Equal(Color.White, RenderList.Build(cam).Items[0].Tint);
    }

    [Fact]
    public void Renderers_outside_the_view_are_culled_and_bounds_follow_the_transform()
    {
        using var t = new TestEngine();
        var cam = MakeCamera();
        var mat = new Material();
        // One box is in view and three fail in different ways: x 100 is far off to the side, z -20
        // is behind the camera at z -10, and z 500 is 510 units ahead, past the far clip of 200.
        MakeRenderer("Inside", new Vector3(0, 0, 5), mat);
        var side = MakeRenderer("FarRight", new Vector3(100, 0, 5), mat);
        MakeRenderer("Behind", new Vector3(0, 0, -20), mat);
        MakeRenderer("BeyondFar", new Vector3(0, 0, 500), mat);

        var list = RenderList.Build(cam);
        Assert.Equal(new[] { "Inside" }, Names(list.Items));
        Assert.Equal(3, list.CulledCount);
        Assert.False(side.IsVisible);

        side.Transform.Position = new Vector3(3, 0, 5);
        // The bounds are already right when read straight after the move, before another Build.
        Assert.Equal(new Vector3(3, 0, 5), side.Bounds.Center);
        Assert.Equal(2, RenderList.Build(cam).Count);

        // With culling off, the boxes behind the camera and beyond the far clip are listed as
        // well, which makes 4.
        list.FrustumCulling = false;
        Assert.Equal(4, RenderList.Build(cam).Count);
        list.FrustumCulling = true;
    }

    [Fact]
    public void A_culling_matrix_of_a_wider_view_keeps_what_lies_just_outside_the_picture()
    {
        using var t = new TestEngine();
        var cam = MakeCamera();
        // The boxes are 15 units ahead. From the centre of the view to its edge, along the axis
        // the angle measures, is 15 * tan 15°, about 4 units, at 30 degrees and 15 units at 90.
        // The box at x 8 is therefore only inside the wider view.
        cam.FieldOfView = 30f;
        MakeRenderer("Inside", new Vector3(0, 0, 5), null);
        MakeRenderer("Beside", new Vector3(8, 0, 5), null);
        Assert.Equal(new[] { "Inside" }, Names(RenderList.Build(cam).Items));

        // View comes before projection because System.Numerics matrices transform row vectors, so
        // the left factor applies first. Only the culling changes: the camera's own field of view
        // stays at 30.
        cam.CullingMatrix = cam.ViewMatrix * Camera.CreatePerspective(90f, cam.Aspect, cam.NearClip, cam.FarClip);
        Assert.Equal(new[] { "Inside", "Beside" }, Names(RenderList.Build(cam).Items));

        // After the reset the culling matrix equals the camera's view-projection again, so the box
        // beside the picture drops out.
        cam.ResetCullingMatrix();
        Assert.Equal(cam.ViewProjection, cam.CullingMatrix);
        Assert.Equal(new[] { "Inside" }, Names(RenderList.Build(cam).Items));
    }

    [Fact]
    public void Registry_tracks_renderers_and_lights_through_enable_disable_and_destroy()
    {
        using var t = new TestEngine();
        var reg = RenderRegistry.Of(t.Engine);
        var rs = new List<MeshRenderer>();
        for (int i = 0; i < 6; i++) rs.Add(MakeRenderer("R" + i, Vector3.Zero, null));
        // Three ways of leaving the registry are mixed: disabling the component, deactivating its
        // object and destroying the object. Removing from the start and the middle also checks
        // that the remaining entries survive, and sorting keeps the test independent of the
        // registry's order.
        rs[1].Enabled = false;
        rs[4].SceneObject.SetActive(false);
        EngineObject.DestroyImmediate(rs[0].SceneObject);
        Assert.Equal(new[] { "R2", "R3", "R5" }, reg.Renderers.Select(r => r.Name).OrderBy(n => n));
        rs[1].Enabled = true;
        rs[2].Enabled = false;
        Assert.Equal(new[] { "R1", "R3", "R5" }, reg.Renderers.Select(r => r.Name).OrderBy(n => n));

        var sunObj = new SceneObject("Sun");
        var sun = sunObj.Add(new Light { Type = LightType.Directional, Intensity = 0.8f });
        var lamp = new SceneObject("Lamp").Add(new Light { Type = LightType.Point });
        var brighter = new SceneObject("Brighter").Add(new Light { Intensity = 1.5f });
        var settings = RenderSettings.Of(t.Engine);
        Assert.Equal(3, reg.Lights.Count);
        // With no sun set, the light of intensity 1.5 is chosen over the 0.8 one. A sun named in
        // the settings wins in spite of being dimmer, but only while it is enabled.
        Assert.Same(brighter, reg.FindSun(settings));
        settings.Sun = sun;
        Assert.Same(sun, reg.FindSun(settings));
        sun.Enabled = false;
        Assert.Same(brighter, reg.FindSun(settings));
        Assert.Equal(2, reg.Lights.Count);
        Assert.Contains(lamp, reg.Lights);

        sunObj.Transform.EulerAngles = new Vector3(90, 0, 0);
        // The small tolerance absorbs the rounding of the rotation. Direction can be read although
        // the light is disabled at this point.
        Assert.True(Vector3.Distance(-Vector3.UnitY, sun.Direction) < 1e-5f, "a light pitched 90 degrees shines down");
    }

    [Fact]
    public void Building_for_a_thousand_renderers_allocates_nothing_after_warm_up()
    {
        using var t = new TestEngine();
        var cam = MakeCamera();
        var mats = new[]
        {
            new Material(ShaderKind.Lit, Color.Red),
            new Material(ShaderKind.Unlit, Color.Green),
            new Material(ShaderKind.Transparent, Color.White.WithAlpha(0.4f)),
        };
        var meshes = new[] { Mesh.CreateBox(Vector3.One), Mesh.CreateSphere(0.5f), Mesh.CreateCapsule(0.3f, 1.2f) };
        var renderers = new MeshRenderer[1000];
        for (int i = 0; i < renderers.Length; i++)
        {
            var o = new SceneObject("R" + i) { Layer = i % 4 };
            // Spreads the boxes over x -20 to 19, y -12 to 12 and z 0 to 6, which the camera at z
            // -40 sees in full, so frustum culling takes none away from the final count.
            o.Transform.Position = new Vector3(i % 40 - 20, (i / 40) % 25 - 12, i % 7);
            // The mesh changes with each renderer and the material after three, so the meshes and
            // materials occur in all nine pairings.
            renderers[i] = o.Add(new MeshRenderer { Mesh = meshes[i % 3], Material = mats[(i / 3) % 3], SortingOrder = i % 2 });
            if (i % 10 == 0) renderers[i].SetColorOverride(Color.Yellow);
        }
        cam.CullingMask = ~(1 << 3);
        cam.Transform.Position = new Vector3(0, 0, -40);

        void Frame(int n)
        {
            // Movement makes bounds and depths change between builds, as in a live scene.
            for (int i = 0; i < renderers.Length; i += 50) renderers[i].Transform.Position += new Vector3(0, 0, 0.01f * n);
            RenderList.Build(cam);
        }

        // The first frames let the list's storage grow to its working size, so only the steady
        // cost is measured afterwards.
        for (int i = 0; i < 3; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var list = RenderList.Build(cam);
        // Layers repeat 0 to 3 and the mask leaves out layer 3, so a quarter of the 1000 is
        // missing.
        Assert.Equal(750, list.Count);
        Assert.True(list.TransparentCount > 0 && list.OpaqueCount > 0);
    }
    [Fact]
    public void A_still_scene_keeps_its_order_and_what_moves_appears_or_changes_material_is_drawn_as_it_now_is()
    {
        using var t = new TestEngine();
        var cam = MakeCamera();
        var red = new Material(ShaderKind.Lit, Color.Red);
        var blue = new Material(ShaderKind.Lit, Color.Blue);
        var glass = new Material(ShaderKind.Transparent, Color.White.WithAlpha(0.5f));
        var a = MakeRenderer("A", new Vector3(-2, 0, 0), red);
        MakeRenderer("B", new Vector3(0, 0, 0), blue);
        MakeRenderer("C", new Vector3(2, 0, 0), red);
        var near = MakeRenderer("Near", new Vector3(0, 0, 2), glass);
        MakeRenderer("Far", new Vector3(0, 0, 6), glass);

        var list = RenderList.Build(cam);
        Assert.Equal(new[] { "A", "C", "B", "Far", "Near" }, Names(list.Items));
        // Sorts counts the sorts done so far. Comparing it before and after a build shows whether
        // the order was reused.
        int sorts = list.Sorts;
        RenderList.Build(cam);
        Assert.Equal(sorts, list.Sorts);

        // An opaque prop that moves keeps its place in the order and is drawn where it now is.
        a.Transform.Position = new Vector3(-3, 1, 0);
        list = RenderList.Build(cam);
        Assert.Equal(sorts, list.Sorts);
        Assert.Equal(new[] { "A", "C", "B", "Far", "Near" }, Names(list.Items));
        // Skipping the sort must not skip the item data: the matrix has to be fresh even though
        // the order is kept.
        Assert.Equal(new Vector3(-3, 1, 0), list.Items[0].LocalToWorld.Translation);

        // A transparent one passing another is sorted again, back to front.
        near.Transform.Position = new Vector3(0, 0, 9);
        Assert.Equal(new[] { "A", "C", "B", "Near", "Far" }, Names(RenderList.Build(cam).Items));

        // A changed material and a new renderer are sorted in.
        a.Material = blue;
        // A leaves the red group, where C stays, and joins B in the blue one. D, made next with
        // red, lands beside C and moves A to index 2.
        Assert.Equal(new[] { "C", "A", "B", "Near", "Far" }, Names(RenderList.Build(cam).Items));
        MakeRenderer("D", new Vector3(1, 0, 0), red);
        list = RenderList.Build(cam);
        Assert.Equal(new[] { "C", "D", "A", "B", "Near", "Far" }, Names(list.Items));
        Assert.Equal(blue, list.Items[2].Material);
    }
}
