/*
 * Checks which renderers of a level-of-detail group reach a camera's render list. The group's
 * height as a share of the view picks one level; renderers outside that level are left out and
 * counted as hidden, while renderers in no group are untouched. Group builds the fixture the tests
 * share, and RenderList.Build makes the choice for the camera it is given.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class LODGroupTests
{
    // A group 2 units tall with levels at 0.5, 0.2 and 0.05 of the view's height; "Shared" is in levels 0 and 1,
    // "Loose" belongs to no group. A 60-degree perspective camera sees 2 / (1.1547 d) of its height at distance d;
    // an orthographic one 2 / (2 size) at any distance.
    public static TheoryData<string, bool, float, float, bool, string[]> Cases => new()
    {
        { "near", false, 2f, 1f, false, ["High", "Loose", "Shared"] },
        { "just above the first threshold", false, 3.4f, 1f, false, ["High", "Loose", "Shared"] },
        { "just below it", false, 3.5f, 1f, false, ["Loose", "Mid", "Shared"] },
        { "middle distance", false, 8f, 1f, false, ["Loose", "Mid", "Shared"] },
        { "far", false, 9f, 1f, false, ["Loose", "Low"] },
        { "beyond the last level", false, 40f, 1f, false, ["Loose"] },
        { "scale counts", false, 6f, 2f, false, ["High", "Loose", "Shared"] },
        { "reference point nearer the camera", false, 6f, 1f, true, ["High", "Loose", "Shared"] },
        { "without it", false, 6f, 1f, false, ["Loose", "Mid", "Shared"] },
        { "orthographic, small view", true, 1f, 1f, false, ["High", "Loose", "Shared"] },
        { "orthographic, wider", true, 2.5f, 1f, false, ["Loose", "Mid", "Shared"] },
        { "orthographic, wide", true, 10f, 1f, false, ["Loose", "Low"] },
        { "orthographic, too wide", true, 25f, 1f, false, ["Loose"] },
    };

    /// <summary>
    /// In perspective the share is 1.732 * scale / distance: 3.4 gives 0.509 and stays in level 0,
    /// 3.5 gives 0.495 and drops to level 1, and 40 gives 0.043, below the last threshold, so the
    /// whole group vanishes. A reference point 4 units nearer turns distance 6 into 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_drawn_level_follows_the_groups_height_on_screen(string _, bool orthographic, float distanceOrSize, float scale,
        bool nearReference, string[] drawn)
    {
        using var t = new TestEngine();
        var camera = new SceneObject("Camera").Add(new Camera { Orthographic = orthographic, FieldOfView = 60f, FarClip = 500f });
        // An orthographic view does not depend on distance, so there the camera stays put and the
        // size varies instead.
        camera.Transform.Position = new Vector3(0, 0, orthographic ? -20f : -distanceOrSize);
        if (orthographic) camera.OrthographicSize = distanceOrSize;
        var group = Group(scale);
        if (nearReference) group.LocalReferencePoint = new Vector3(0, 0, -4f);
        Renderer("Loose", null);

        var list = RenderList.Build(camera);

        var names = new List<string>();
        foreach (var item in list.Items) names.Add(item.Renderer.Name);
        // Sorted because the test is about which renderers are drawn, not in what order.
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(drawn, names);
        // There are five renderers in all, so any not drawn must have been hidden by the group and
        // not lost to some other culling.
        Assert.Equal(5 - drawn.Length, list.LodHiddenCount);
    }

    [Fact]
    public void A_disabled_group_draws_every_level_and_each_camera_chooses_for_itself()
    {
        using var t = new TestEngine();
        var near = new SceneObject("Near").Add(new Camera { FieldOfView = 60f, FarClip = 500f });
        near.Transform.Position = new Vector3(0, 0, -2f);
        var far = new SceneObject("Far").Add(new Camera { FieldOfView = 60f, FarClip = 500f });
        far.Transform.Position = new Vector3(0, 0, -9f);
        var group = Group(1f);

        // Distance 2 gives a share of 0.87 and distance 9 gives 0.19, so one group answers 0 and 2
        // in the same frame; a choice stored on the group would break this.
        Assert.Equal((0, 2), (group.SelectLevel(near), group.SelectLevel(far)));
        Assert.Equal(2, RenderList.Build(near).Count);
        Assert.Equal(1, RenderList.Build(far).Count);

        group.Enabled = false;
        Assert.Equal(4, RenderList.Build(far).Count);
        Assert.Equal(0, RenderList.Build(far).LodHiddenCount);
    }

    private static LODGroup Group(float scale)
    {
        var root = new SceneObject("Group");
        root.Transform.LocalScale = new Vector3(scale);
        // The size is what gets measured, not the meshes: their boxes are only 0.2 tall and would
        // select a much lower level.
        var group = root.Add(new LODGroup { Size = 2f });
        var high = Renderer("High", root);
        var mid = Renderer("Mid", root);
        var low = Renderer("Low", root);
        var shared = Renderer("Shared", root);
        // The null entry checks that an empty slot is skipped. The shared renderer must be drawn
        // once when either of its levels is chosen.
        group.SetLODs([new LOD(0.5f, high, shared), new LOD(0.2f, mid, null, shared), new LOD(0.05f, low)]);
        return group;
    }

    private static MeshRenderer Renderer(string name, SceneObject? parent)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o.Add(new MeshRenderer { Mesh = Mesh.CreateBox(new Vector3(0.2f)), Material = new Material() });
    }
}
