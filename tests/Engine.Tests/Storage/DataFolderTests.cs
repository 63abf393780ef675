/*
 * Checks which folder saved data goes to and when that folder comes into being. One test sets up
 * all the sources at once and takes them away in turn, so each assertion shows the next in line;
 * the other follows a folder from a mere path to its creation and re-creation. The override and
 * the environment variables belong to the whole process, so Env undoes its changes on disposal.
 */
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Storage;

public class DataFolderTests
{
    /// <summary>Sets environment variables for the test and puts the old values back.</summary>
    private sealed class Env : IDisposable
    {
        private readonly Dictionary<string, string?> _old = new();

        public Env Set(string name, string? value)
        {
            // Only the first Set of a name saves the old value; a second one, as for
            // XDG_DATA_HOME, would save the test's own. A null means the variable was unset, and
            // restoring null removes it again.
            if (!_old.ContainsKey(name)) _old[name] = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, value);
            return this;
        }

        public void Dispose()
        {
            foreach (var (k, v) in _old) Environment.SetEnvironmentVariable(k, v);
        }
    }

    [Fact]
    public void Override_beats_the_environment_which_beats_xdg_which_beats_home()
    {
        using var box = new StorageSandbox();
        using var env = new Env();
        var home = Path.Combine(box.Root, "home");
        var xdg = Path.Combine(box.Root, "xdg");
        var fromEnv = Path.Combine(box.Root, "env-data");
        env.Set("HOME", home).Set("XDG_DATA_HOME", xdg).Set(DataFolder.EnvironmentVariable, fromEnv);

        DataFolder.SetOverride(Path.Combine(box.Root, "over"));
        Assert.Equal(Path.Combine(box.Root, "over"), DataFolder.Path);

        DataFolder.SetOverride(null);
        Assert.Equal(fromEnv, DataFolder.Path);

        env.Set(DataFolder.EnvironmentVariable, null);
        Assert.Equal(Path.Combine(xdg, DataFolder.FolderName), DataFolder.Path);

        env.Set("XDG_DATA_HOME", "relative/is/ignored");
        Assert.Equal(Path.Combine(home, ".local", "share", DataFolder.FolderName), DataFolder.Path);

        env.Set("XDG_DATA_HOME", null);
        Assert.Equal(Path.Combine(home, ".local", "share", DataFolder.FolderName), DataFolder.Path);
    }

    [Fact]
    public void Path_creates_the_folder_and_combine_names_files_in_it()
    {
        using var box = new StorageSandbox();
        var dir = Path.Combine(box.Root, "not", "yet", "there");
        DataFolder.SetOverride(dir);
        // Resolve only names the folder; Combine and Path also create it.
        Assert.Equal(dir, DataFolder.Resolve());
        Assert.False(Directory.Exists(dir));
        Assert.Equal(Path.Combine(dir, "store.json"), DataFolder.Combine("store.json"));
        Assert.True(Directory.Exists(dir));

        // Removed behind its back (a test cleaning up, a user deleting it): made again.
        Directory.Delete(dir);
        Assert.Equal(dir, DataFolder.Path);
        Assert.True(Directory.Exists(dir));
    }
}
