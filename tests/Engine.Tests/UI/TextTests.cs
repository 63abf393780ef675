/*
 * Checks when a text lays itself out, what it allocates, and which glyphs reach the draw list. The
 * tests add a label through AddText, change it, step the fixture and then read LayoutCount or the
 * list's batches. Setting a property marks the text dirty, and the layout has been redone once the
 * next step is over, so counts are compared only after stepping. The default font is static state
 * shared with other tests, and the test that changes it puts it back.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Reads the font from the test's output folder, so the file must be copied there by the build.
    /// </summary>
    internal static Font LoadFont() =>
        Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));

    /// <summary>
    /// The rect is in canvas units with its origin at the bottom left. A null font leaves the text
    /// to use the default one.
    /// </summary>
    private static Text AddText(UIFixture ui, Font? font, float x = 100, float y = 100, float w = 300, float h = 60)
    {
        var o = UIObject.Create("Label", ui.Root);
        UIFixture.Place(o, x, y, w, h);
        return o.Add(new Text { Font = font, FontSize = 20 });
    }

    [Fact]
    public void Text_from_a_reused_buffer_allocates_nothing_and_lays_out_only_on_change()
    {
        using var ui = new UIFixture();
        var text = AddText(ui, LoadFont());
        var buffer = new char[16];
        1000.TryFormat(buffer, out int n);
        text.SetText(buffer, n);
        // These frames do the first layout and grow the buffers, so the measured loops below see
        // only the steady state.
        ui.Step(3);
        int layouts = text.LayoutCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            1000.TryFormat(buffer, out n); // the same contents again
            text.SetText(buffer, n);
            ui.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // SetText compares contents, so rewriting the same digits causes no layout.
        Assert.Equal(layouts, text.LayoutCount);

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            (1001 + i).TryFormat(buffer, out n); // a new number of the same length every frame
            text.SetText(buffer, n);
            ui.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The numbers 1001 to 1050 differ from frame to frame, which makes exactly one layout per
        // step.
        Assert.Equal(layouts + 50, text.LayoutCount);
        // The string is read only after the measurement, so making it can't count as an allocation
        // of the loop.
        Assert.Equal("1050", text.Value);
    }

    [Fact]
    public void Layout_is_redone_for_new_contents_settings_or_rect_size_but_not_for_moves()
    {
        using var ui = new UIFixture();
        var text = AddText(ui, LoadFont());
        text.Value = "Hello";
        ui.Step();
        int count = text.LayoutCount;

        text.Value = "Hello";
        text.SetText("Hello".AsSpan());
        // A move changes where the glyphs are drawn but not how the lines break, so the layout
        // stays valid.
        text.RectTransform!.AnchoredPosition = new Vector2(300, 300);
        ui.Step();
        Assert.Equal(count, text.LayoutCount);
        Assert.False(text.IsDirty);

        text.FontSize = 30;
        Assert.True(text.IsDirty);
        ui.Step();
        Assert.Equal(++count, text.LayoutCount);

        text.RectTransform.SizeDelta = new Vector2(100, 60);
        ui.Step();
        Assert.Equal(++count, text.LayoutCount);

        var buffer = "Hello world".ToCharArray();
        // The length decides what is read: the first five of eleven characters are "Hello", the
        // value already set.
        text.SetText(buffer, 5); // the same five characters
        ui.Step();
        Assert.Equal(count, text.LayoutCount);
        text.SetText(buffer, 11);
        Assert.Equal("Hello world", text.Value);
        ui.Step();
        Assert.Equal(++count, text.LayoutCount);

        // The buffer is copied, not kept: changing it later changes nothing.
        buffer[0] = 'J';
        ui.Step();
        Assert.Equal(count, text.LayoutCount);
        Assert.Equal("Hello world", text.Value);
    }

    [Fact]
    public void Glyphs_are_placed_on_screen_from_the_layout_and_scaled_with_the_canvas()
    {
        using var ui = new UIFixture(1280, 720, scale: 2f);
        var font = LoadFont();
        var text = AddText(ui, font, x: 100, y: 100, w: 300, h: 60);
        text.Value = "Ab1";
        text.Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        ui.Step();

        var layout = text.Layout.Glyphs.ToArray();
        Assert.NotEmpty(layout);
        var list = ui.DrawList;
        var batch = Assert.Single(list.Batches.ToArray());
        Assert.Equal(UIBatchKind.Text, batch.Kind);
        Assert.Same(font, batch.Font);
        Assert.Equal(layout.Length, batch.GlyphCount);
        for (int i = 0; i < layout.Length; i++)
        {
            // The list keeps its glyphs in one run, and a batch points at its slice by start and
            // count.
            var g = list.Glyphs[batch.GlyphStart + i];
            // The rect's top-left is (100, 160) in canvas units, (200, 320) on screen; layout y grows downwards.
            var expected = new Vector2(200 + layout[i].X * 2, 320 - layout[i].Y * 2);
            Assert.True(Vector2.Distance(expected, g.Position) < 1e-3f, $"glyph {i}: {g.Position} vs {expected}");
            // Glyph sizes scale with the canvas too: a layout size of 20 is drawn at 40.
            Assert.Equal(layout[i].Size * 2, g.Size, 4);
            Assert.Equal(layout[i].Codepoint, g.Codepoint);
            Assert.Equal(layout[i].Color.A, g.Color.A, 4);
        }
        Assert.True(text.PreferredWidth > 0);
        Assert.True(text.PreferredHeight > 0);
    }

    [Fact]
    public void Text_uses_the_default_font_and_draws_nothing_without_one()
    {
        using var ui = new UIFixture();
        var saved = Font.Default;
        try
        {
            // The default is cleared before the label is made, so the text has no font from either
            // source.
            Font.Default = null;
            var text = AddText(ui, null);
            text.Value = "Hi";
            ui.Step();
            Assert.Empty(ui.DrawList.Batches.ToArray());
            Assert.Equal(0f, text.PreferredWidth);

            var font = LoadFont();
            Font.Default = font;
            // Only the default changed, not the text, yet the next step must pick up the font and
            // draw.
            ui.Step();
            Assert.Same(font, text.Font);
            Assert.Same(font, Assert.Single(ui.DrawList.Batches.ToArray()).Font);

            text.Value = "";
            ui.Step();
            // An empty string adds no batch at all, even with a font.
            Assert.Empty(ui.DrawList.Batches.ToArray());
        }
        finally { Font.Default = saved; }
    }
}
