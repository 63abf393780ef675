/*
 * Pins down how PackagedFiles maps paths given by callers onto one content folder: which spellings
 * are accepted, which are refused, how files are read and listed, and where the root is found.
 * Most tests create a StorageSandbox, whose Content folder then acts as PackagedFiles.Root, fill
 * it through WriteContent and compare results with paths built from the sandbox. The root is
 * static state, so the sandbox must exist before PackagedFiles is called and stay alive until the
 * test ends. WildcardMatch is tested on plain strings and needs no sandbox.
 */
using System.Text;
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Storage;

public class PackagedFilesTests
{
    private static readonly byte[] Picture = [1, 2, 3, 4];

    /// <summary>
    /// The caller owns the returned sandbox and must dispose it.
    /// </summary>
    private static StorageSandbox WithWallpaper()
    {
        var box = new StorageSandbox();
        box.WriteContent("Wallpapers/wallpaper1.png", Picture);
        // Placed outside Content on purpose: a path that escaped would reach a real file, so a
        // refusal cannot be mistaken for a file that is merely missing.
        File.WriteAllText(Path.Combine(box.Root, "secret.txt"), "outside");
        return box;
    }

    /// <summary>
    /// The rows cover climbing with either slash, drive letters, network and device prefixes, and
    /// embedded NUL characters. In "a/../../x" the first ".." returns to the root and the second
    /// climbs above it, which is what gets it refused. Refusal does not depend on the target
    /// existing: "../x" names nothing the sandbox writes.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..\\secret.txt")]
    [InlineData("../secret.txt")]
    [InlineData("a/../../x")]
    [InlineData("/../secret.txt")]
    [InlineData("Wallpapers/../../secret.txt")]
    [InlineData("Wallpapers\\..\\..\\..\\etc\\passwd")]
    [InlineData("./../x")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("c:/x")]
    [InlineData("C:x")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("//server/share/x")]
    [InlineData("\\\\?\\C:\\x")]
    [InlineData("a\0b")]
    [InlineData("Wallpapers/wallpaper1.png\0.txt")]
    public void Paths_that_leave_the_content_folder_are_refused_by_every_call(string path)
    {
        using var box = WithWallpaper();
        // The message quotes the path exactly as the caller gave it, not a normalized form.
        var message = $"Path '{path}' is outside the packaged content folder.";
        Assert.Equal(message, Assert.Throws<UnauthorizedAccessException>(() => PackagedFiles.Exists(path)).Message);
        Assert.Equal(message, Assert.Throws<UnauthorizedAccessException>(() => PackagedFiles.ReadAllBytes(path)).Message);
        Assert.Throws<UnauthorizedAccessException>(() => PackagedFiles.ReadAllText(path));
        Assert.Throws<UnauthorizedAccessException>(() => PackagedFiles.ReadLines(path));
        Assert.Throws<UnauthorizedAccessException>(() => PackagedFiles.Resolve(path));
        Assert.Throws<UnauthorizedAccessException>(() => PackagedFiles.List(path));
    }

    /// <summary>
    /// A ".." is accepted as long as the path stays at or below the root at every step:
    /// "a/b/../../Wallpapers" goes two down and two up. Neither a, b nor Sounds is written by
    /// WithWallpaper, so such segments are resolved from the text without needing folders on disk.
    /// </summary>
    [Theory]
    [InlineData("/Wallpapers/wallpaper1.png")]
    [InlineData("\\Wallpapers\\wallpaper1.png")]
    [InlineData("Wallpapers/wallpaper1.png")]
    [InlineData("Wallpapers//wallpaper1.png")]
    [InlineData("./Wallpapers/./wallpaper1.png")]
    [InlineData("Sounds/../Wallpapers/wallpaper1.png")]
    [InlineData("a/b/../../Wallpapers/wallpaper1.png")]
    public void Content_relative_paths_in_any_spelling_reach_the_file(string path)
    {
        using var box = WithWallpaper();
        Assert.True(PackagedFiles.Exists(path));
        Assert.Equal(Picture, PackagedFiles.ReadAllBytes(path));
        Assert.Equal(Path.Combine(box.Content, "Wallpapers", "wallpaper1.png"), PackagedFiles.Resolve(path));
        // This is the one canonical form: forward slashes, no leading slash, no dot segments. List
        // results and the missing-file message use it too.
        Assert.Equal("Wallpapers/wallpaper1.png", PackagedFiles.NormalizePath(path));
    }

    [Fact]
    public void A_rooted_unix_path_means_the_content_root_not_the_file_system()
    {
        using var box = WithWallpaper();
        Assert.Equal(Path.Combine(box.Content, "etc", "passwd"), PackagedFiles.Resolve("/etc/passwd"));
        Assert.False(PackagedFiles.Exists("/etc/passwd"));
        // On Unix this absolute path names an existing file, yet its leading slash means the
        // content root, so it is looked up below Content and not found.
        Assert.False(PackagedFiles.Exists(box.Root + "/secret.txt"));
    }

    [Fact]
    public void A_missing_file_throws_naming_the_content_relative_path()
    {
        using var box = WithWallpaper();
        Assert.False(PackagedFiles.Exists("/Wallpapers/none.png"));
        Assert.False(PackagedFiles.Exists("Wallpapers")); // a folder is not a file
        // Asked for with backslashes and a leading one, but the exception carries the normalized
        // path rather than the caller's spelling or a full disk path.
        var e = Assert.Throws<FileNotFoundException>(() => PackagedFiles.ReadAllBytes("\\Wallpapers\\none.png"));
        Assert.Equal("Wallpapers/none.png", e.FileName);
        Assert.Contains("'Wallpapers/none.png'", e.Message);
        Assert.Throws<FileNotFoundException>(() => PackagedFiles.ReadAllText("none.txt"));
        Assert.Throws<FileNotFoundException>(() => PackagedFiles.ReadLines("none.txt")); // at the call, not on enumeration
    }

    [Fact]
    public void Text_is_read_as_utf8_without_the_byte_order_mark_and_split_into_lines()
    {
        using var box = new StorageSandbox();
        var bom = Encoding.UTF8.GetPreamble();
        // Mixes "\r\n", "\n", an empty line and an unterminated last line. ReadAllText must keep
        // the line ends untouched and drop only the byte order mark, while ReadLines accepts both
        // endings, keeps the empty line and still returns "last".
        box.WriteContent("Localization/en.tsv", [.. bom, .. Encoding.UTF8.GetBytes("key\tvalue\r\nhello\tПривет\n\nlast")]);
        Assert.Equal("key\tvalue\r\nhello\tПривет\n\nlast", PackagedFiles.ReadAllText("Localization/en.tsv"));
        Assert.Equal(["key\tvalue", "hello\tПривет", "", "last"], PackagedFiles.ReadLines("/Localization/en.tsv").ToArray());
    }

    /// <summary>
    /// Names are picked to tell near misses apart: star and stars for '?', gem.png.sprite.json for
    /// patterns that must match up to the end, a.PNG for letter case, and Zeta.png for sort order.
    /// Another test counts these 11 files, so adding one means updating that number.
    /// </summary>
    private static StorageSandbox WithTree()
    {
        var box = new StorageSandbox();
        foreach (var f in new[] { "a.png", "b.txt", "Zeta.png", "Icons/coin.png", "Icons/star.png", "Icons/stars.png", "Icons/readme.txt",
                     "Icons/Sub/gem.png", "Icons/Sub/gem.png.sprite.json", "Sounds/bell.wav", "Sounds/a.PNG" })
            box.WriteContent(f, "x");
        return box;
    }

    [Theory]
    [InlineData("", "*.png", true, "Icons/Sub/gem.png|Icons/coin.png|Icons/star.png|Icons/stars.png|Zeta.png|a.png")]
    [InlineData("", "*.png", false, "Zeta.png|a.png")]
    [InlineData("/", "*", false, "Zeta.png|a.png|b.txt")]
    [InlineData("Icons", "*.png", false, "Icons/coin.png|Icons/star.png|Icons/stars.png")]
    [InlineData("\\Icons\\", "*", true, "Icons/Sub/gem.png|Icons/Sub/gem.png.sprite.json|Icons/coin.png|Icons/readme.txt|Icons/star.png|Icons/stars.png")]
    [InlineData("Icons", "star?.png", true, "Icons/stars.png")]
    [InlineData("Icons", "?tar*", true, "Icons/star.png|Icons/stars.png")]
    [InlineData("Icons", "*.png*", true, "Icons/Sub/gem.png|Icons/Sub/gem.png.sprite.json|Icons/coin.png|Icons/star.png|Icons/stars.png")]
    [InlineData("", "Icons/Sub/*", true, "Icons/Sub/gem.png|Icons/Sub/gem.png.sprite.json")]
    [InlineData("Sounds", "*.png", true, "")]
    [InlineData("Sounds", "*.PNG", true, "Sounds/a.PNG")]
    [InlineData("Icons/../Sounds", "bell.wav", true, "Sounds/bell.wav")]
    [InlineData("Missing", "*", true, "")]
    public void List_matches_file_names_with_wildcards_and_returns_sorted_content_paths(string folder, string pattern, bool recursive, string expected)
    {
        using var box = WithTree();
        Assert.Equal(expected, string.Join('|', PackagedFiles.List(folder, pattern, recursive)));
    }

    [Fact]
    public void List_defaults_to_everything_below_the_folder_and_refuses_wildcards_in_folders()
    {
        using var box = WithTree();
        Assert.Equal(11, PackagedFiles.List("").Count);
        Assert.Throws<ArgumentException>(() => PackagedFiles.List("Ic*ns", "*.png"));
        // The folder part of a pattern follows the same rules as the folder argument: no
        // wildcards, and no climbing out of the content root.
        Assert.Throws<ArgumentException>(() => PackagedFiles.List("", "*/coin.png"));
        Assert.Throws<UnauthorizedAccessException>(() => PackagedFiles.List("", "../*"));
    }

    /// <summary>
    /// The whole name has to match, with '*' taking zero or more characters and '?' exactly one.
    /// The harder rows need the matcher to go back: for "*.png" on "x.png.png", stopping at the
    /// first ".png" leaves text over, so the '*' must grow to cover "x.png".
    /// </summary>
    [Theory]
    [InlineData("*", "", true)]
    [InlineData("*", "anything.png", true)]
    [InlineData("?", "", false)]
    [InlineData("a?c", "abc", true)]
    [InlineData("a?c", "ac", false)]
    [InlineData("a*b", "ab", true)]
    [InlineData("a*b", "axxb", true)]
    [InlineData("a*b", "axxbc", false)]
    [InlineData("*.png", "x.png.bak", false)]
    [InlineData("*.png", "x.png.png", true)]
    [InlineData("*a*a", "aaa", true)]
    [InlineData("*a*b*", "bbbab", true)]
    [InlineData("*a*b", "bbba", false)]
    [InlineData("**?", "z", true)]
    [InlineData("exact", "Exact", false)]
    public void Wildcards_match_like_a_shell(string pattern, string name, bool matches) =>
        Assert.Equal(matches, PackagedFiles.WildcardMatch(pattern, name));

    [Fact]
    public void The_root_comes_from_the_override_then_the_environment_then_the_binaries()
    {
        using var box = new StorageSandbox();
        Assert.Equal(box.Content, PackagedFiles.Root);

        // Clears the override, which would otherwise win over the environment variable set next.
        PackagedFiles.SetRoot(null);
        var other = Path.Combine(box.Root, "other-content");
        // The trailing separator must be trimmed from the result. The folder is not created, so a
        // root named by the environment is taken without checking that it exists.
        Environment.SetEnvironmentVariable(PackagedFiles.EnvironmentVariable, other + Path.DirectorySeparatorChar);
        Assert.Equal(other, PackagedFiles.Root);

        // Without either, the content folder copied next to the test binaries (with the shipped fonts).
        Environment.SetEnvironmentVariable(PackagedFiles.EnvironmentVariable, null);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), PackagedFiles.Root);
        Assert.True(PackagedFiles.Exists("/fonts/DejaVuSans.ttf"));
    }

    [Fact]
    public void Without_content_beside_the_binaries_the_source_tree_content_folder_is_found()
    {
        using var box = new StorageSandbox();
        var repo = Path.Combine(box.Root, "repo");
        var bin = Path.Combine(repo, "src", "App", "bin", "Debug", "net10.0");
        Directory.CreateDirectory(bin);
        Directory.CreateDirectory(Path.Combine(repo, "content", "fonts"));
        // Searching upwards from bin meets src/content before repo/content, so this decoy shows
        // that the search goes on past a content folder lacking fonts.
        Directory.CreateDirectory(Path.Combine(repo, "src", "content")); // no fonts/: not the packaged folder
        Assert.Equal(Path.Combine(repo, "content"), PackagedFiles.FindDefaultRoot(bin));

        // A content folder directly beside the binaries wins over the source tree, even without a
        // fonts folder inside. The trailing separator in the next call must make no difference.
        Directory.CreateDirectory(Path.Combine(bin, "content"));
        Assert.Equal(Path.Combine(bin, "content"), PackagedFiles.FindDefaultRoot(bin + Path.DirectorySeparatorChar));
    }
}
