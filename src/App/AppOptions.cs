/*
 * Turns the raw arguments into one checked options object, or into a single message saying why
 * they were refused. TryParse walks the arguments once, splits flag from value and passes the pair
 * to Apply, which converts the text and stores it in a property; the first bad argument ends the
 * parse. Defaults that depend on other flags are filled in after the walk. Program.Main then reads
 * the result, and may shrink the window to the display with FitWithin and WithWindowed.
 */
using System.Globalization;

namespace Larkmoor.App;

/// <summary>The command line of the game: automation flags for data folder, screenshots, seed and window size.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// The usage text spells this number out by hand, so the two must change together.
    /// </summary>
    public const int DefaultFrames = 60;
    public const int MaxWindowSide = 16384;

    public const string Usage = """
        Usage: Larkmoor [options]

          --data-dir DIR      keep saves, settings and logs in DIR (sets LARKMOOR_DATA_DIR)
          --screenshot FILE   write a PNG of the frame after --frames frames, then exit
          --frames N          run N frames, then exit (default 60 with --screenshot)
          --seed N            seed the shared random generator
          --windowed WxH      open a window of W by H pixels (default 1280x720)
          --scene NAME        start at that registered scene instead of the boot scene; given again, each
                              further scene is loaded beside the first
          --help              show this text
        """;

    /// <summary>
    /// A full path once set; null makes Program.Main leave the environment variable as it was.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>The window size; null keeps the default.</summary>
    public (int Width, int Height)? Windowed { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Scenes to start at instead of the boot scene, first active; empty boots normally.</summary>
    public IReadOnlyList<string> Scenes => _scenes;

    private readonly List<string> _scenes = new();

    /// <summary>Parses the flags (as "--flag value" or "--flag=value"); on failure, says why.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = "";
        // Ordinal comparison makes flags case-sensitive.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // The first '=' splits, so "--data-dir=a=b" gives the value "a=b". "--seed=" gives an
            // empty value rather than null, so it does not take the next argument. "--=x" has its
            // '=' at index 2, stays whole and is refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            if (name is "--help" or "-h")
            {
                if (value != null) return Fail(out error, $"{name} takes no value.");
                // Parsing goes on, so a bad argument after --help still fails the whole command
                // line.
                options.Help = true;
                continue;
            }
            // A new flag needs its name here and a case in Apply.
            if (name is not ("--data-dir" or "--screenshot" or "--frames" or "--seed" or "--windowed" or "--scene"))
                return Fail(out error, $"unknown option '{arg}'.");
            if (!seen.Add(name) && name != "--scene") return Fail(out error, $"{name} is given more than once.");
            if (value == null)
            {
                if (i + 1 >= args.Count) return Fail(out error, $"{name} needs a value.");
                // A flag right after a flag is a missing value, not the value.
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail(out error, $"{name} needs a value, but '{args[i + 1]}' follows it (write {name}=VALUE if the value starts with --).");
                // Stepping past the value keeps the loop from reading it as a flag. A single dash
                // gets this far, so "--seed -5" works.
                value = args[++i];
            }
            if (!options.Apply(name, value, out error)) return false;
        }
        // Done after the loop so that the order of --frames and --screenshot does not matter; an
        // explicit frame count is kept.
        if (options.ScreenshotPath != null) options.Frames ??= DefaultFrames;
        return true;
    }

    private bool Apply(string name, string value, out string error)
    {
        error = "";
        switch (name)
        {
            case "--data-dir":
                if (!TryFullPath(value, out var dir)) return Fail(out error, $"--data-dir: '{value}' is not a usable folder path.");
                DataDir = dir;
                return true;
            case "--screenshot":
                // The separator test refuses "shots/", which names a folder.
                if (!TryFullPath(value, out var file) || Path.EndsInDirectorySeparator(value))
                    return Fail(out error, $"--screenshot: '{value}' is not a usable file path.");
                ScreenshotPath = file;
                return true;
            case "--frames":
                // NumberStyles.None takes digits alone: "+5", " 5" and "1,000" fail, as does a
                // number too large for an int.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    return Fail(out error, $"--frames: '{value}' is not a whole number of at least 1.");
                Frames = frames;
                return true;
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    return Fail(out error, $"--seed: '{value}' is not a whole number.");
                Seed = seed;
                return true;
            case "--windowed":
                if (!TryParseSize(value, out var size))
                    return Fail(out error, $"--windowed: '{value}' is not a size like 1280x720.");
                Windowed = size;
                return true;
            case "--scene":
                if (string.IsNullOrWhiteSpace(value) || value.Any(char.IsControl))
                    return Fail(out error, $"--scene: '{value}' is not a scene name.");
                // TryParse lets --scene repeat, so repeated names are caught here, by exact case.
                if (_scenes.Contains(value)) return Fail(out error, $"--scene: '{value}' is given more than once.");
                _scenes.Add(value);
                return true;
            default:
                return Fail(out error, $"unknown option '{name}'.");
        }
    }

    /// <summary>The same options with another window size.</summary>
    public AppOptions WithWindowed((int Width, int Height) size)
    {
        // The copy is shallow: both objects share one scene list, so a scene added to either would
        // show in both.
        var copy = (AppOptions)MemberwiseClone();
        copy.Windowed = size;
        return copy;
    }

    /// <summary>The size scaled down, keeping its shape, until it fits a screen of the given size (unchanged when it fits).</summary>
    public static (int Width, int Height) FitWithin((int Width, int Height) size, int screenWidth, int screenHeight)
    {
        // A screen side of zero or less must leave here, since Math.Clamp below throws when its
        // maximum is under 1.
        if (screenWidth <= 0 || screenHeight <= 0 || (size.Width <= screenWidth && size.Height <= screenHeight)) return size;
        // The smaller ratio fits both sides: 2560x1440 on 1920x1200 gives min(0.75, 0.833) = 0.75,
        // so 1920x1080.
        double k = Math.Min(screenWidth / (double)size.Width, screenHeight / (double)size.Height);
        // Rounding down can reach 0 for a very thin window, so each side is held to at least 1.
        return (Math.Clamp((int)Math.Floor(size.Width * k), 1, screenWidth), Math.Clamp((int)Math.Floor(size.Height * k), 1, screenHeight));
    }

    internal static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        int x = text.IndexOfAny(['x', 'X']);
        // Covers no separator (-1), no width (0) and no height. A second 'x' fails later, when
        // "720x2" is parsed as the height.
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < 1 || h < 1 || w > MaxWindowSide || h > MaxWindowSide) return false;
        size = (w, h);
        return true;
    }

    private static bool TryFullPath(string value, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0) return false;
        // Relative paths resolve against the current directory; nothing here checks that the path
        // exists.
        try
        {
            full = Path.GetFullPath(value);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns false so that a caller can set the message and leave in one statement.
    /// </summary>
    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
