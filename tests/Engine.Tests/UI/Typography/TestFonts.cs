/*
 * Loads each weight on first use and keeps it in a static field, so tests share one instance and
 * must not change its bytes.
 */
using Engine.UI;

namespace Engine.Tests.UI.Typography;

/// <summary>The shipped fonts, read once from the source tree.</summary>
internal static class TestFonts
{
    private static Font? _regular, _bold;

    public static Font Regular => _regular ??= Font.LoadFile(PathOf("DejaVuSans.ttf"));
    public static Font Bold => _bold ??= Font.LoadFile(PathOf("DejaVuSans-Bold.ttf"));

    public static string PathOf(string file)
    {
        // The tests run from a build folder, so climb towards the root until content/fonts turns
        // up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fonts", file);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"content/fonts/{file} not found above {AppContext.BaseDirectory}");
    }
}
