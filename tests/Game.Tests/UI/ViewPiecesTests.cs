/*
 * Runs three kinds of view component inside a fresh sandbox: a window content scaler, a bounds
 * extender and an entity view. The first two are added while their object is inactive and do their
 * work on activation, so the screen size or the mesh must be in place by then. The entity view is
 * driven by direct calls instead, and the checks read the renderers' materials.
 */
using System.Numerics;
using Corvel.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Larkmoor.Common.View;

namespace Game.Tests.UI;

public class ViewPiecesTests
{
    [Theory]
    [InlineData(1920, 1080, 10f)]
    [InlineData(1280, 720, 10f)]
    [InlineData(2340, 1080, 0f)]
    [InlineData(1024, 768, 0f)]
    public void Window_content_is_inset_only_on_exact_wide_screens(int width, int height, float inset)
    {
        using var sandbox = new GameSandbox();
        sandbox.Platform.ScreenWidth = width;
        sandbox.Platform.ScreenHeight = height;
        var window = UIObject.Create("Window");
        var o = UIObject.CreateStretched("Content", window.Transform);
        // Kept inactive until the scaler is on it. 1920x1080 and 1280x720 are both exactly 16:9
        // and get the inset; 2340x1080 is wider, 1024x768 narrower, and both get none.
        o.SetActive(false);
        o.Add(new UIWindowContentScaler());
        o.SetActive(true);
        var rt = o.RectTransform();
        Assert.Equal((inset, -inset), (rt.OffsetMin.X, rt.OffsetMax.X));
    }

    [Fact]
    public void Bounds_grow_by_the_amount_over_each_axis()
    {
        using var sandbox = new GameSandbox();
        var mesh = Mesh.CreateBox(new Vector3(2f, 1f, 1f));
        var before = mesh.Bounds.Size;
        var o = new SceneObject("Sofa");
        o.SetActive(false);
        o.Add(new MeshRenderer { Mesh = mesh });
        o.Add(new BoundsExtender());
        o.SetActive(true);
        // The one-argument vector fills all three axes, so a box of (2, 1, 1) must end at (2.4,
        // 1.4, 1.4).
        Assert.Equal(before + new Vector3(0.4f), mesh.Bounds.Size);
    }

    [Fact]
    public void An_entity_view_tints_and_queues_its_own_copies_of_shared_materials()
    {
        using var sandbox = new GameSandbox();
        var shared = new Material(ShaderKind.Lit, Color.White);
        var root = new SceneObject("Item");
        var view = root.Add(new EntityView());
        // ToArray runs the lazy query once. Without it each later pass over the parts would add
        // another renderer.
        var parts = new[] { new SceneObject("A", null, root.Transform), new SceneObject("B", null, root.Transform) }
            .Select(p => p.Add(new MeshRenderer { Mesh = Mesh.CreateBox(Vector3.One), Material = shared })).ToArray();
        var red = Color.Hex("#E5534B");
        view.SetLight(red);
        view.SetRenderQueue(3100);
        Assert.All(parts, p => Assert.Equal((red, 3100), (p.Material!.Color, p.Material.RenderQueue)));
        Assert.NotSame(parts[0].Material, parts[1].Material);
        Assert.Equal(Color.White, shared.Color);
        view.ResetRenderQueue();
        Assert.All(parts, p => Assert.Equal(Material.OpaqueQueue, p.Material!.RenderQueue));
    }
}
