/*
 * Keeps the named base colours that the scene builders share, each parsed once from its hex
 * string. Builders that need a translucent shade copy a colour with another A, as in Palette.Slate
 * with { A = 0.3f }, which leaves the field unchanged.
 */
using Engine;

namespace Larkmoor.Scenes;

/// <summary>The game's colours (see the art notes): one place to change them.</summary>
public static class Palette
{
    public static readonly Color Cream = Color.Hex("#FFF6E8");
    public static readonly Color Teal = Color.Hex("#1F6F78");
    public static readonly Color Coral = Color.Hex("#FF7A59");
    public static readonly Color Gold = Color.Hex("#F2B134");
    public static readonly Color Green = Color.Hex("#6CC551");
    public static readonly Color Red = Color.Hex("#E5534B");
    public static readonly Color Slate = Color.Hex("#2B2D42");
    public static readonly Color Wood = Color.Hex("#B07A4F");
    public static readonly Color Wall = Color.Hex("#F4D9C6");
    public static readonly Color Floor = Color.Hex("#E8C9A0");
}
