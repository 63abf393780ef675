/*
 * Holds a colour as four floats, with blending, arithmetic and conversion to and from bytes and
 * hexadecimal text. The arithmetic does not clamp, so results can leave 0..1; the range is
 * enforced only when a component is turned into a byte, which the hex output goes through. Parsing
 * runs the other way, from digits to bytes to floats.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An RGBA colour with components in 0..1 (sRGB, not premultiplied).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Same value as default(Color). Its RGB is black, so blending towards it darkens too: Red
    /// halfway to Clear is (0.5, 0, 0, 0.5). WithAlpha(0) as the target keeps the hue.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with RGB.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Rounds before clamping, so a byte that came in through FromBytes comes out unchanged, while
    /// 1.2 gives 306 and is held at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Six upper-case hexadecimal digits, RRGGBB.</summary>
    public string ToHex6() => $"{R8:X2}{G8:X2}{B8:X2}";

    /// <summary>Eight upper-case hexadecimal digits, RRGGBBAA.</summary>
    public string ToHex8() => $"{R8:X2}{G8:X2}{B8:X2}{A8:X2}";

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // A failed parse leaves White in the out value.
        color = White;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        uint v;
        switch (text.Length)
        {
            case 3:
                if (!uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out v)) return false;
                // Multiplying by 17 repeats the digit: 8 becomes 136, which is 0x88, so "#F80"
                // equals "#FF8800".
                color = FromBytes((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                return true;
            case 6:
                if (!uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out v)) return false;
                // Each cast keeps the low eight bits of the shifted value; alpha falls to its
                // default of 255.
                color = FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                if (!uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out v)) return false;
                color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Throws on text that TryParseHex refuses, null and empty included.
    /// </summary>
    public static Color Hex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"'{text}' is not a hexadecimal colour.");
}
