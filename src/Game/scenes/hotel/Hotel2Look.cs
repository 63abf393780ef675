/*
 * Holds fixed colours as static fields, each parsed from a hex string by Color.Hex once when the
 * type initialises and then only read. Since that is a runtime call, the fields are readonly
 * rather than const and cannot serve as default arguments or case labels.
 */
using Engine;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// The city hotel's colours: brick, walnut and brushed brass with slate blue and mustard, beside the shared
/// palette's accents (<see cref="HotelLook"/>).
/// </summary>
public static class Hotel2Look
{
    public static readonly Color Walnut = Color.Hex("#6B4430");
    /// <summary>
    /// Lighter than Walnut in each channel (9A over 6B, 6B over 44, 4C over 30), so keep that order
    /// when retuning either.
    /// </summary>
    public static readonly Color WalnutLight = Color.Hex("#9A6B4C");
    public static readonly Color Oak = Color.Hex("#C9A27A");
    public static readonly Color Brick = Color.Hex("#C0694E");
    public static readonly Color BrickDark = Color.Hex("#94503C");
    public static readonly Color Mortar = Color.Hex("#E4D3C3");
    /// <summary>
    /// ResortLook has a Navy too, so keep the class qualifier where both are in reach.
    /// </summary>
    public static readonly Color Navy = Color.Hex("#2F4D6E");
    public static readonly Color NavyLight = Color.Hex("#5A7A9C");
    public static readonly Color SlateBlue = Color.Hex("#8FA6BD");
    public static readonly Color Mist = Color.Hex("#DDE5EC");
    public static readonly Color Mustard = Color.Hex("#E2A93B");
    public static readonly Color Brass = Color.Hex("#C9A45C");
    public static readonly Color Chrome = Color.Hex("#C8D0D8");
    public static readonly Color Graphite = Color.Hex("#4A4E5A");
    public static readonly Color Concrete = Color.Hex("#CFC9C0");
    public static readonly Color Terrazzo = Color.Hex("#EDE6DA");
    public static readonly Color Emerald = Color.Hex("#2E7D67");
    public static readonly Color Plum = Color.Hex("#8A4F72");
    public static readonly Color Blush = Color.Hex("#F2C4B8");
    public static readonly Color Velvet = Color.Hex("#B8405A");
    /// <summary>
    /// Only 7 or 8 steps per channel above Terrazzo, so the two barely separate side by side.
    /// </summary>
    public static readonly Color Linen = Color.Hex("#F4EDE2");
}
