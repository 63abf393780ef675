using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>Reads what the canvases drew in the last frame: the text, where a word sits, where a colour is.</summary>
public static class DrawListProbe
{
    /// <summary>Every glyph's character, in draw order (spaces draw nothing).</summary>
    public static string Text(UIDrawList list)
    {
        var sb = new StringBuilder();
        foreach (var g in list.Glyphs) sb.Append(char.ConvertFromUtf32(g.Codepoint));
        return sb.ToString();
    }

    /// <summary>The screen box of the first run of glyphs spelling <paramref name="word"/> (no spaces), or null.</summary>
    public static Rect? WordBounds(UIDrawList list, string word)
    {
        var text = Text(list);
        int at = text.IndexOf(word, StringComparison.Ordinal);
        if (at < 0) return null;
        var glyphs = list.Glyphs;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = at; i < at + word.Length; i++)
        {
            var g = glyphs[i];
            x0 = MathF.Min(x0, g.Position.X);
            y0 = MathF.Min(y0, g.Position.Y);
            x1 = MathF.Max(x1, g.Position.X + g.Size * 0.6f);
            y1 = MathF.Max(y1, g.Position.Y + g.Size * 0.7f);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The screen box of the visible vertices of one colour (within a tolerance), or null.</summary>
    public static Rect? ColourBounds(UIDrawList list, Color colour, Vector2 screen, float tolerance = 0.01f)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        foreach (var v in list.Vertices)
        {
            var c = v.Color;
            if (MathF.Abs(c.R - colour.R) > tolerance || MathF.Abs(c.G - colour.G) > tolerance
                || MathF.Abs(c.B - colour.B) > tolerance || c.A < 0.99f) continue;
            var p = v.Position;
            if (p.X < -1 || p.Y < -1 || p.X > screen.X + 1 || p.Y > screen.Y + 1) continue;
            any = true;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return any ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>Whether a geometry batch draws this texture.</summary>
    public static bool Draws(UIDrawList list, Texture2D texture)
    {
        foreach (var b in list.Batches)
            if (b.Kind == UIBatchKind.Geometry && b.Texture == texture && b.IndexCount > 0) return true;
        return false;
    }
}
