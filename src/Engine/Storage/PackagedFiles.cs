namespace Engine.Storage;

/// <summary>
/// Read access to the packaged content folder. Paths are content-relative with '/' or '\' separators; a leading
/// separator means the content root ("/Wallpapers/wallpaper1.png"). A path that would leave the folder is refused
/// with <see cref="UnauthorizedAccessException"/>; a missing file throws <see cref="FileNotFoundException"/>.
/// </summary>
public static class PackagedFiles
{
    private static string _environmentVariable = "GAME_CONTENT_DIR";

    /// <summary>The environment variable that moves the content folder; the host names its own.</summary>
    public static string EnvironmentVariable
    {
        get => _environmentVariable;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _environmentVariable = value;
            _default = null;
        }
    }

    private static string? _override;
    private static string? _default;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Full path of the content folder: the override, else the <see cref="EnvironmentVariable"/>, else <c>content/</c> beside
    /// the binaries, else the first <c>content/</c> with a <c>fonts/</c> folder found walking up from them.
    /// </summary>
    public static string Root
    {
        get
        {
            var over = _override;
            if (over != null) return over;
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(env)) return Full(env);
            return _default ??= FindDefaultRoot();
        }
    }

    /// <summary>Uses another content folder (tests); null goes back to the default lookup.</summary>
    public static void SetRoot(string? dir)
    {
        _override = string.IsNullOrEmpty(dir) ? null : Full(dir);
        _default = null;
    }

    public static bool Exists(string path) => File.Exists(Resolve(path));

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(ResolveExisting(path));

    /// <summary>The file as text (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static string ReadAllText(string path) => File.ReadAllText(ResolveExisting(path));

    /// <summary>The file's lines, read as they are enumerated. The path is checked at the call.</summary>
    public static IEnumerable<string> ReadLines(string path) => File.ReadLines(ResolveExisting(path));

    /// <summary>
    /// Content-relative paths ('/' separators, ordinal order) of the files under <paramref name="folder"/> whose
    /// names match <paramref name="pattern"/> ('*' any run, '?' one character; case-sensitive). The pattern may
    /// start with folders ("icons/*.png"), but wildcards only go in its file-name part. A missing folder lists
    /// nothing.
    /// </summary>
    public static IReadOnlyList<string> List(string folder, string pattern = "*", bool recursive = true)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(pattern);
        NormalizePath(folder); // an escaping folder is refused before anything else is said about it
        var p = pattern.Replace('\\', '/');
        int slash = p.LastIndexOf('/');
        var namePattern = slash < 0 ? p : p[(slash + 1)..];
        var folderPart = slash < 0 ? folder : folder + "/" + p[..slash];
        if (folderPart.AsSpan().IndexOfAny('*', '?') >= 0)
            throw new ArgumentException("Wildcards ('*', '?') are allowed only in the file-name part of a listing.", nameof(pattern));
        if (namePattern.Contains('\0')) throw Outside(pattern);
        if (namePattern.Length == 0) namePattern = "*";

        var root = Root;
        var dir = Resolve(folderPart);
        var result = new List<string>();
        if (!Directory.Exists(dir)) return result;
        var options = new EnumerationOptions { RecurseSubdirectories = recursive, IgnoreInaccessible = true, MatchType = MatchType.Simple };
        foreach (var file in Directory.EnumerateFiles(dir, "*", options))
        {
            if (!WildcardMatch(namePattern, Path.GetFileName(file.AsSpan()))) continue;
            result.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>The full file-system path of a content-relative path (which need not exist).</summary>
    public static string Resolve(string path)
    {
        var rel = NormalizePath(path);
        var root = Root;
        if (rel.Length == 0) return root;
        var full = Path.GetFullPath(Path.Combine(root, rel));
        // Belt and braces: whatever the platform makes of the segments, the result must stay under the root.
        if (!full.StartsWith(root, PathComparison) || full.Length <= root.Length || full[root.Length] != Path.DirectorySeparatorChar)
            throw Outside(path);
        return full;
    }

    /// <summary>
    /// The canonical content-relative form of a path: '/' separators, no leading separator, no '.' segments,
    /// '..' resolved. "" is the content root. Throws <see cref="UnauthorizedAccessException"/> for a path that
    /// climbs out of the folder, a drive-rooted or network path, or a NUL character.
    /// </summary>
    public static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\0')) throw Outside(path);
        var p = path.Replace('\\', '/');
        if (p.Length >= 2 && p[1] == ':' && char.IsAsciiLetter(p[0])) throw Outside(path); // C:\..., C:x
        if (p.StartsWith("//", StringComparison.Ordinal)) throw Outside(path);             // \\server\share, \\?\C:\

        var parts = new List<string>();
        foreach (var seg in p.Split('/'))
        {
            if (seg.Length == 0 || seg == ".") continue;
            if (seg == "..")
            {
                if (parts.Count == 0) throw Outside(path);
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(seg);
        }
        return string.Join('/', parts);
    }

    private static string ResolveExisting(string path)
    {
        var full = Resolve(path);
        if (!File.Exists(full))
        {
            var rel = NormalizePath(path);
            throw new FileNotFoundException($"Packaged file '{rel}' was not found in the content folder '{Root}'.", rel);
        }
        return full;
    }

    private static UnauthorizedAccessException Outside(string path) =>
        new($"Path '{path}' is outside the packaged content folder.");

    private static string Full(string dir) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));

    private static string FindDefaultRoot() => FindDefaultRoot(AppContext.BaseDirectory);

    internal static string FindDefaultRoot(string baseDir)
    {
        var beside = Path.Combine(baseDir, "content");
        if (Directory.Exists(beside)) return Full(beside);
        // From the source tree (tests, dotnet run): the repository's content folder holds fonts/.
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return Full(candidate);
        }
        return Full(beside);
    }

    /// <summary>'*' matches any run (also empty), '?' exactly one character; ordinal.</summary>
    internal static bool WildcardMatch(ReadOnlySpan<char> pattern, ReadOnlySpan<char> name)
    {
        int p = 0, n = 0, star = -1, mark = 0;
        while (n < name.Length)
        {
            if (p < pattern.Length && pattern[p] == '*')
            {
                star = p++;
                mark = n;
            }
            else if (p < pattern.Length && (pattern[p] == '?' || pattern[p] == name[n]))
            {
                p++;
                n++;
            }
            else if (star >= 0)
            {
                p = star + 1;
                n = ++mark;
            }
            else return false;
        }
        while (p < pattern.Length && pattern[p] == '*') p++;
        return p == pattern.Length;
    }
}
