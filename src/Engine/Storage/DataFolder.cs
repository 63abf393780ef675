namespace Engine.Storage;

/// <summary>
/// The persistent data folder (store, save game, logs, crash reports). An override set in code wins, then the
/// <see cref="EnvironmentVariable"/>, then <c>$XDG_DATA_HOME/</c><see cref="FolderName"/>, then
/// <c>~/.local/share/</c><see cref="FolderName"/>. The host names the variable and the folder.
/// </summary>
public static class DataFolder
{
    private static readonly object Gate = new();
    private static string _environmentVariable = "GAME_DATA_DIR";
    private static string _folderName = "Game";

    /// <summary>The environment variable that moves the folder.</summary>
    public static string EnvironmentVariable
    {
        get => _environmentVariable;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            lock (Gate)
            {
                _environmentVariable = value;
                _ensured = null;
            }
        }
    }

    /// <summary>The folder's name under the user's data home: one plain name, no separators.</summary>
    public static string FolderName
    {
        get => _folderName;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (value is "." or ".." || value.IndexOfAny(['/', '\\', '\0']) >= 0)
                throw new ArgumentException($"'{value}' is not a plain folder name.", nameof(value));
            lock (Gate)
            {
                _folderName = value;
                _ensured = null;
            }
        }
    }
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

        var env = Environment.GetEnvironmentVariable(_environmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);

        // Relative XDG paths are invalid by the XDG rules and ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, _folderName);

        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", _folderName);
    }
}
