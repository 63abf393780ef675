/*
 * Fixed colours that the hotel's environment and scene kits draw with through their alias L; those
 * taken from Palette follow a change made there, while the hex ones change only here.
 */
using Engine;

namespace Larkmoor.Scenes.Hotel;

/// <summary>Colours of the hotel scenes: warm pastel walls and floors, wood-tone furniture, the UI palette's accents.</summary>
public static class HotelLook
{
    public static readonly Color Wood = Palette.Wood;
    public static readonly Color WoodDark = Color.Hex("#8A5A3A");
    public static readonly Color WoodLight = Color.Hex("#D2A172");
    public static readonly Color Honey = Color.Hex("#E2B07A");
    public static readonly Color Wall = Palette.Wall;
    public static readonly Color WallShade = Color.Hex("#E9C6AE");
    public static readonly Color Peach = Color.Hex("#FBE3CC");
    public static readonly Color Cream = Palette.Cream;
    public static readonly Color White = Color.Hex("#FFFDF8");
    public static readonly Color Teal = Palette.Teal;
    public static readonly Color TealLight = Color.Hex("#4FA3A5");
    public static readonly Color Sage = Color.Hex("#9DBF9E");
    public static readonly Color Coral = Palette.Coral;
    public static readonly Color Rose = Color.Hex("#F59AB5");
    public static readonly Color Gold = Palette.Gold;
    /// <summary>
    /// Lights a room door's sign while its state is Free, as Red does for Occupied, so the two must
    /// stay easy to tell apart.
    /// </summary>
    public static readonly Color Green = Palette.Green;
    public static readonly Color Leaf = Color.Hex("#4E9E3A");
    public static readonly Color Red = Palette.Red;
    /// <summary>
    /// Also a blend target: Color.Lerp(roof, Slate, 0.25f) moves an eave a quarter of the way here,
    /// so a change also shifts kerbs and dead leaves.
    /// </summary>
    public static readonly Color Slate = Palette.Slate;
    public static readonly Color Steel = Color.Hex("#8D99AE");
    /// <summary>
    /// Window glass sets its transparency through WithAlpha where it is drawn; fanlights use this
    /// colour unchanged.
    /// </summary>
    public static readonly Color Sky = Color.Hex("#9ED8EE");
    public static readonly Color Water = Color.Hex("#6EC6E8");
    public static readonly Color Lavender = Color.Hex("#B8A9E0");
    public static readonly Color Mint = Color.Hex("#A8E6CF");
    public static readonly Color Terracotta = Color.Hex("#C96F4A");
    public static readonly Color Lamp = Color.Hex("#FFE6A8");
}
