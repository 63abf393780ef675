namespace Engine.Storage;

/// <summary>
/// The persistent data folder (store, save game, logs, crash reports). An override set in code wins, then the
/// environment variable <c>LARKMOOR_DATA_DIR</c>, then <c>$XDG_DATA_HOME/Larkmoor</c>, then
/// <c>~/.local/share/Larkmoor</c>.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "LARKMOOR_DATA_DIR";
    public const string FolderName = "Larkmoor";

    private static readonly object Gate = new();
    private static string? _override;
    private static string? _ensured;

    /// <summary>The folder's full path; the folder is created when it does not exist yet.</summary>
    public static string Path
    {
        get
        {
            var dir = Resolve();
            lock (Gate)
            {
                if (_ensured != dir || !Directory.Exists(dir))
                {
                    Directory.CreateDirectory(dir);
                    _ensured = dir;
                }
            }
            return dir;
        }
    }

    /// <summary>Points the folder somewhere else (tests, the App's --data-dir); null goes back to the default.</summary>
    public static void SetOverride(string? dir)
    {
        lock (Gate)
        {
            _override = string.IsNullOrEmpty(dir) ? null : System.IO.Path.GetFullPath(dir);
            _ensured = null;
        }
    }

    /// <summary>The full path of a file in the data folder.</summary>
    public static string Combine(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        return System.IO.Path.Combine(Path, fileName);
    }

    /// <summary>The path the folder would have now, without creating it.</summary>
    public static string Resolve()
    {
        var over = _override;
        if (over != null) return over;

        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);

        // Relative XDG paths are invalid by the XDG rules and ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, FolderName);

        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", FolderName);
    }
}
