/*
 * Checks the per-renderer property block: how it stores values by name and kind, how it derives a
 * tint from them, and how that tint reaches the render list. The first tests use a block alone;
 * the last attaches one to a renderer and reads the tint from a freshly built list.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class MaterialPropertyBlockTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    [Theory]
    // "_BaseColor" set, "_Color" set, expected tint
    [InlineData(false, false, "white")]
    [InlineData(false, true, "blue")]
    [InlineData(true, false, "red")]
    [InlineData(true, true, "red")]
    public void The_tint_is_the_base_colour_then_the_colour_then_white(bool baseColor, bool color, string expected)
    {
        var block = new MaterialPropertyBlock();
        if (baseColor) block.SetColor("_BaseColor", Red);
        if (color) block.SetColor("_Color", Blue);
        // An unrelated value, so that the white case is a block without colours and not merely an
        // empty one.
        block.SetInt("_Slice", 3);
        Assert.Equal(expected switch { "red" => Red, "blue" => Blue, _ => Color.White }, block.Tint);
    }

    [Fact]
    public void Properties_keep_their_kind_and_name_and_clear_empties_the_block()
    {
        var block = new MaterialPropertyBlock();
        Assert.True(block.IsEmpty);
        int v0 = block.Version;
        // Stores 0 on purpose: HasInt must tell a stored 0 from a missing entry, which also reads
        // as 0.
        block.SetInt("_Slice", 0);
        block.SetFloat("_Glow", 0.5f);
        Assert.True(block.HasInt("_Slice"));
        Assert.False(block.HasFloat("_Slice"));
        Assert.Equal(0.5f, block.GetFloat("_Glow"));
        Assert.Equal(0, block.GetInt("_Missing"));
        // A missing colour reads as white, which leaves a tint unchanged when multiplied.
        Assert.Equal(Color.White, block.GetColor("_Missing"));
        Assert.True(block.Version > v0);
        block.Clear();
        Assert.True(block.IsEmpty);
        Assert.Throws<ArgumentException>(() => block.SetInt("", 1));
    }

    [Fact]
    public void A_renderers_block_tints_its_draws_over_the_colour_override_and_leaves_the_material_alone()
    {
        using var t = new TestEngine();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.Add(new Camera());
        var material = new Material(ShaderKind.Lit, new Color(0.5f, 0.5f, 0.5f));
        var renderer = new SceneObject("Guest").Add(new MeshRenderer { Mesh = Mesh.CreateBox(Vector3.One), Material = material });
        renderer.SetColorOverride(new Color(1f, 0.5f, 1f));
        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", new Color(0.5f, 1f, 1f));
        renderer.SetPropertyBlock(block);

        var item = RenderList.Build(camera).Items[0];
        // The tint is the block's colour times the override: (0.5 * 1, 1 * 0.5, 1 * 1). The
        // material's grey is not part of it, or the values would be halved again.
        Assert.Equal(new Color(0.5f, 0.5f, 1f), item.Tint);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), material.Color);

        renderer.SetPropertyBlock(null);
        Assert.False(renderer.HasPropertyBlock);
        // Removing the block must bring back the override, so attaching one may not overwrite it.
        Assert.Equal(new Color(1f, 0.5f, 1f), RenderList.Build(camera).Items[0].Tint);
    }
}
