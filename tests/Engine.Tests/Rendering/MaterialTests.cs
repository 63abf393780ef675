/*
 * Checks how a material stores its colour, main texture and named properties, and what a copy
 * takes along. Reserved names lead to the same values as the typed properties, while other names
 * are stored by kind. The render queue follows the shader until it is set explicitly.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Reserved_names_address_colour_and_main_texture()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material(ShaderKind.Unlit, Color.Red);
        Assert.True(m.HasProperty("_Color"));
        // True even though no texture has been assigned yet: reserved names exist on any material.
        Assert.True(m.HasProperty("_MainTex"));
        Assert.Equal(Color.Red, m.GetColor("_Color"));
        m.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Blue, m.Color);
        m.SetTexture("_MainTex", tex);
        Assert.Same(tex, m.MainTexture);
        Assert.Same(tex, m.GetTexture("_MainTex"));
    }

    [Fact]
    public void Named_overrides_are_kept_by_kind_with_empty_defaults()
    {
        var m = new Material();
        Assert.False(m.HasProperty("_Glow"));
        // Reading a missing property does not throw; it gives a clear colour, 0 or null, depending
        // on the kind.
        Assert.Equal(Color.Clear, m.GetColor("_Glow"));
        Assert.Equal(0f, m.GetFloat("_Outline"));
        Assert.Null(m.GetTexture("_Mask"));
        m.SetColor("_Glow", Color.Yellow);
        m.SetFloat("_Outline", 0.25f);
        Assert.True(m.HasProperty("_Glow"));
        Assert.True(m.HasProperty("_Outline"));
        Assert.Equal(Color.Yellow, m.GetColor("_Glow"));
        Assert.Equal(0.25f, m.GetFloat("_Outline"));
        // The name is taken by a colour, yet the float lookup still gives its default, because the
        // kinds do not share entries.
        Assert.Equal(0f, m.GetFloat("_Glow"));
    }

    [Fact]
    public void Copies_are_independent_and_queues_follow_the_shader()
    {
        var source = new Material(ShaderKind.Transparent, Color.Green, "Glass")
        {
            MainTextureScale = new Vector2(2, 3),
            MainTextureOffset = new Vector2(0.5f, 0),
        };
        source.SetFloat("_Outline", 1f);
        Assert.Equal(3000, source.RenderQueue);
        Assert.True(source.IsTransparent);

        var copy = new Material(source);
        Assert.NotEqual(source.Id, copy.Id);
        Assert.Equal("Glass", copy.Name);
        Assert.Equal(ShaderKind.Transparent, copy.Shader);
        Assert.Equal(Color.Green, copy.Color);
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0), copy.MainTextureOffset);
        Assert.Equal(1f, copy.GetFloat("_Outline"));

        // Changed only after the copy was checked. If the two materials shared one property store,
        // this write would show up in the source.
        copy.SetFloat("_Outline", 2f);
        copy.Color = Color.Red;
        Assert.Equal(1f, source.GetFloat("_Outline"));
        Assert.Equal(Color.Green, source.Color);

        // The copy must not have frozen the queue at 3000; with no explicit value it is derived
        // again from the new shader.
        copy.Shader = ShaderKind.Lit;
        Assert.Equal(2000, copy.RenderQueue);
        copy.RenderQueue = 2600;
        // The shader is still Lit, so transparency is decided by the queue here.
        Assert.True(copy.IsTransparent);
    }
}
