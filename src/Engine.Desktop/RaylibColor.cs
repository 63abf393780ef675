namespace Engine.Desktop;

internal static class RaylibColor
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
