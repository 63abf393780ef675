/*
 * Tests the key-value store from its file format up to its use by an engine. Contents are written
 * through one store and read back through a new one on the same path, so the file is checked and
 * not the memory. The BeforeReplace hook runs when the temp file is written but has not yet
 * replaced the real one; tests use it to count saves, or throw from it to make a save fail. With
 * an engine attached, stepping frames triggers the saves, and failing ones are retried at growing
 * intervals. Prefs comes last, as the static front to an engine's store.
 */
using System.Text;
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Storage;

public class KeyValueStoreTests
{
    /// <summary>
    /// The values cover the edges of each type. JSON has no number literal for NaN or infinity, so
    /// those two test the store's own way of writing them, and 5 is stored both as int and as float
    /// to show that the type is kept beside the value.
    /// </summary>
    [Fact]
    public void Values_keep_value_and_type_through_save_and_load()
    {
        using var box = new StorageSandbox();
        var path = Path.Combine(box.Data, "store.json");
        var store = new KeyValueStore(path);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("five", 5);
        store.SetFloat("tenth", 0.1f);
        store.SetFloat("tiny", -3.4e-38f);
        store.SetFloat("big", float.MaxValue);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetFloat("fiveF", 5f);
        store.SetString("empty", "");
        store.SetString("tricky", "quote \" backslash \\ newline \n tab \t ключ 🏨");
        store.SetString("number-like", "42");
        store.SetString("ключ.with spaces", "unicode key");
        Assert.True(store.Save());

        var again = new KeyValueStore(path);
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(0.1f, again.GetFloat("tenth"));
        Assert.Equal(-3.4e-38f, again.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, again.GetFloat("big"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        // Read with a non-empty default, so that a lost key would show up as "default" and not
        // pass for the stored empty string.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t ключ 🏨", again.GetString("tricky"));
        Assert.Equal("unicode key", again.GetString("ключ.with spaces"));
        Assert.Equal(13, again.Count);

        // Types survive: an int is not a float, a float is not an int, a numeric string is not a number.
        Assert.Equal(-1f, again.GetFloat("five", -1f));
        Assert.Equal(5, again.GetInt("five"));
        Assert.Equal(-1, again.GetInt("fiveF", -1));
        Assert.Equal(-1, again.GetInt("number-like", -1));
        Assert.Equal("x", again.GetString("five", "x"));
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void Missing_keys_give_defaults_and_deletes_persist()
    {
        using var box = new StorageSandbox();
        var path = Path.Combine(box.Data, "store.json");
        var store = new KeyValueStore(path);
        Assert.Equal(7, store.GetInt("none", 7));
        Assert.Equal("", store.GetString("none"));
        Assert.False(store.HasKey("none"));

        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.SetFloat("c", 3f);
        store.Save();
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        store.Save();
        Assert.Equal(["b", "c"], new KeyValueStore(path).Keys);

        store.DeleteAll();
        Assert.True(store.IsDirty);
        store.Save();
        Assert.Equal(0, new KeyValueStore(path).Count);
    }

    /// <summary>
    /// A new value is compared with the stored one by type as well as by content, so code can set
    /// the same value on every frame without causing writes.
    /// </summary>
    [Fact]
    public void Setting_the_same_value_does_not_dirty_the_store()
    {
        using var box = new StorageSandbox();
        var store = new KeyValueStore(Path.Combine(box.Data, "store.json"));
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 1);
        Assert.False(store.IsDirty);
        store.SetFloat("a", 1f); // same number, other type: a change
        Assert.True(store.IsDirty);
    }

    /// <summary>
    /// A row counts as newer when its format is a whole number above 1, even if its entries look
    /// readable; the last row puts the format after the entries, so key order must not matter. The
    /// other rows fail for cut-off or non-JSON text, a wrong root, missing entries, a value that
    /// does not match its type, an unknown type, or a format that is text, 0 or fractional.
    /// </summary>
    [Theory]
    [InlineData("{ \"entries\": { \"a\": ", false)]
    [InlineData("", false)]
    [InlineData("[1, 2, 3]", false)]
    [InlineData("{ \"format\": 1 }", false)]
    [InlineData("{ \"entries\": { \"a\": { \"type\": \"int\", \"value\": \"seven\" } } }", false)]
    [InlineData("{ \"entries\": { \"a\": { \"type\": \"colour\", \"value\": 1 } } }", false)]
    [InlineData("\u0000\u0001garbage\u00ff", false)]
    [InlineData("{ \"format\": \"1\", \"entries\": {} }", false)]
    [InlineData("{ \"format\": 0, \"entries\": {} }", false)]
    [InlineData("{ \"format\": 1.5, \"entries\": {} }", false)]
    [InlineData("{ \"format\": 2, \"entries\": { \"coins\": { \"type\": \"int\", \"value\": 5 } } }", true)]
    [InlineData("{ \"format\": 2, \"values\": [ [\"coins\", \"int\", 5] ] }", true)] // a layout this version cannot read
    [InlineData("{ \"entries\": { \"coins\": { \"type\": \"int\", \"value\": 5 } }, \"format\": 2147483647 }", true)]
    public void A_corrupt_or_newer_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string contents, bool newer)
    {
        using var box = new StorageSandbox();
        using var log = new LogCapture();
        var path = Path.Combine(box.Data, "store.json");
        var original = Encoding.UTF8.GetBytes(contents);
        File.WriteAllBytes(path, original);

        var store = new KeyValueStore(path);

        Assert.Equal(0, store.Count);
        // Moved, not copied: the path is free for the next save while the old bytes stay under the
        // new name.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(box.Data, "store.json.corrupt-*"));
        // The time stamp goes down to whole seconds, which is why two files set aside in the same
        // second need separate names.
        Assert.Matches(@"store\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        var warning = Assert.Single(log.Of(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.Contains(aside, warning);
        // A newer version's file is never rewritten in this version's format: it stays aside as it was.
        Assert.Equal(newer, warning.Contains("newer version"));

        // The store works on, and a later save does not touch the set-aside copy.
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new KeyValueStore(path).GetInt("fresh"));
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// A missing format is accepted without a log entry, unlike one that is present but invalid.
    /// </summary>
    [Fact]
    public void A_file_without_a_format_number_still_loads()
    {
        using var box = new StorageSandbox();
        using var log = new LogCapture();
        var path = Path.Combine(box.Data, "store.json");
        File.WriteAllText(path, "{ \"entries\": { \"coins\": { \"type\": \"int\", \"value\": 5 } } }");
        Assert.Equal(5, new KeyValueStore(path).GetInt("coins"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Two keys are read three times each as the wrong type. Those six reads must leave two
    /// warnings, one for each key.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("string", "int")]
    public void Reading_a_key_as_another_type_gives_the_default_and_warns_once_per_key(string stored, string asked)
    {
        using var box = new StorageSandbox();
        using var log = new LogCapture();
        var store = new KeyValueStore(Path.Combine(box.Data, "store.json"));
        foreach (var key in new[] { "a", "b" })
        {
            switch (stored)
            {
                case "int": store.SetInt(key, 7); break;
                case "float": store.SetFloat(key, 7.5f); break;
                default: store.SetString(key, "seven"); break;
            }
        }
        object Read(string key) => asked switch
        {
            "int" => store.GetInt(key, -1),
            "float" => store.GetFloat(key, -1f),
            _ => store.GetString(key, "none"),
        };
        // int, float and string have no common type, so each arm is boxed as it is and the int -1
        // is not turned into a float. Read works the same way, and the comparison depends on it.
        object expected = asked switch { "int" => -1, "float" => -1f, _ => "none" };

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected, Read("a"));
            Assert.Equal(expected, Read("b"));
        }
        // Turns each warning into the key it names and sorts them, as their order is not at issue.
        // A warning that names neither key stays whole, so a failure shows its text.
        Assert.Equal(["a", "b"], log.Of(LogLevel.Warning).Select(w => w.Contains("'a'") ? "a" : w.Contains("'b'") ? "b" : w).Order());
        Assert.All(log.Of(LogLevel.Warning), w => Assert.Contains($"holds a {stored}, not a {asked}", w));

        // Right-typed reads and missing keys stay quiet.
        store.GetInt("missing");
        Assert.Equal(2, log.Entries.Count);
    }

    /// <summary>
    /// The second store meets the same path and very likely the same time stamp, so it has to find
    /// a free name and not overwrite the first copy. Sorting by contents makes the file names
    /// irrelevant.
    /// </summary>
    [Fact]
    public void Two_corrupt_files_in_the_same_second_are_both_kept()
    {
        using var box = new StorageSandbox();
        using var log = new LogCapture();
        var path = Path.Combine(box.Data, "store.json");
        File.WriteAllText(path, "bad one");
        _ = new KeyValueStore(path);
        File.WriteAllText(path, "bad two");
        _ = new KeyValueStore(path);
        var kept = Directory.GetFiles(box.Data, "store.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["bad one", "bad two"], kept);
    }

    [Fact]
    public void A_failure_before_the_rename_leaves_the_old_file_intact()
    {
        using var box = new StorageSandbox();
        using var log = new LogCapture();
        var path = Path.Combine(box.Data, "store.json");
        var store = new KeyValueStore(path);
        store.SetInt("coins", 100);
        store.Save();
        var before = File.ReadAllBytes(path);

        store.SetInt("coins", 250);
        bool checkedMidway = false;
        store.BeforeReplace = () =>
        {
            // At the point of the rename the new contents are complete in the temp file and the old file is untouched.
            Assert.Equal(before, File.ReadAllBytes(path));
            var copy = Path.Combine(box.Data, "temp-copy.json");
            // Loads a copy, because opening a store on an unreadable file moves that file aside,
            // which would disturb the temp file itself.
            File.Copy(store.TempPath, copy);
            Assert.Equal(250, new KeyValueStore(copy).GetInt("coins"));
            checkedMidway = true;
            throw new IOException("power cut");
        };
        Assert.False(store.Save());

        // Save turns an exception from the hook into a false result, so a failed assertion in
        // there might not reach the test. The flag proves that the hook got as far as its own
        // throw.
        Assert.True(checkedMidway);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(100, new KeyValueStore(path).GetInt("coins"));
        Assert.Contains(log.Of(LogLevel.Error), m => m.Contains("power cut") && m.Contains(path));
        Assert.True(store.IsDirty); // the change is still pending

        store.BeforeReplace = null;
        Assert.True(store.Save());
        Assert.Equal(250, new KeyValueStore(path).GetInt("coins"));
        Assert.False(File.Exists(store.TempPath));
    }

    /// <summary>
    /// Loading reads only the store's own path. Even the complete temp file with 999 is passed over
    /// without a log entry, and the leftover does not get in the way of the next save.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"entries\": { \"coins\": { \"type\": \"int\", \"value\": 9")] // cut off mid-write
    [InlineData("{ \"format\": 1, \"entries\": { \"coins\": { \"type\": \"int\", \"value\": 999 } } }")] // complete but never renamed
    public void A_stale_temp_file_from_a_crash_is_ignored_and_the_old_contents_load(string tempContents)
    {
        using var box = new StorageSandbox();
        using var log = new LogCapture();
        var path = Path.Combine(box.Data, "store.json");
        var store = new KeyValueStore(path);
        store.SetInt("coins", 100);
        store.Save();
        File.WriteAllText(store.TempPath, tempContents);

        var reloaded = new KeyValueStore(path);

        Assert.Equal(100, reloaded.GetInt("coins"));
        Assert.Empty(log.Entries);
        Assert.Empty(Directory.GetFiles(box.Data, "*.corrupt-*"));
        reloaded.SetInt("coins", 101);
        Assert.True(reloaded.Save());
        Assert.Equal(101, new KeyValueStore(path).GetInt("coins"));
    }

    [Fact]
    public void Attached_to_an_engine_it_saves_when_dirty_at_most_once_per_second()
    {
        using var box = new StorageSandbox();
        using var t = new TestEngine();
        var path = Path.Combine(box.Data, "store.json");
        var store = new KeyValueStore(path);
        t.Engine.Store = store;
        int saves = 0;
        // Runs for each save that gets as far as the replacement, so it counts actual writes.
        store.BeforeReplace = () => saves++;

        t.Step(30); // nothing to save
        Assert.Equal(0, saves);

        store.SetInt("a", 1);
        t.Step();
        Assert.Equal(1, saves);
        Assert.Equal(1, new KeyValueStore(path).GetInt("a"));

        // Changes every frame for two seconds: two or three saves, never one per frame.
        for (int i = 0; i < 120; i++)
        {
            store.SetInt("a", 2 + i);
            t.Step();
        }
        // The count includes the one save made before the loop, so the 120 frames themselves may
        // add one to three.
        Assert.InRange(saves, 2, 4);

        store.SetInt("a", 500);
        t.Step(61);
        Assert.False(store.IsDirty);
        Assert.Equal(500, new KeyValueStore(path).GetInt("a"));
    }

    /// <summary>
    /// After n failures in a row the wait is 2^n seconds, at most 60: 2, 4, 8, 16, 32, then 60 each
    /// time. That makes nine attempts within 300 s, the last at 242, and the range leaves some room
    /// around it. Together they may log only a single error.
    /// </summary>
    [Fact]
    public void A_save_that_keeps_failing_is_reported_once_and_retried_with_back_off()
    {
        using var box = new StorageSandbox();
        using var log = new LogCapture();
        using var t = new TestEngine();
        var path = Path.Combine(box.Data, "store.json");
        var store = new KeyValueStore(path);
        t.Engine.Store = store;
        int attempts = 0;
        store.BeforeReplace = () =>
        {
            // UnauthorizedAccessException is not an IOException, so Save has to handle both kinds.
            attempts++;
            throw new UnauthorizedAccessException("read-only folder");
        };

        // Changed every frame for five minutes of frames: attempts after 0, 2, 6, 14, 30, 62, 122, 182, 242 s...
        int frames = (int)(300 / TestEngine.Dt);
        for (int i = 0; i < frames; i++)
        {
            store.SetInt("a", i);
            t.Step();
        }
        Assert.InRange(attempts, 8, 11);
        Assert.Single(log.Of(LogLevel.Error), e => e.Contains("read-only folder") && e.Contains(path));
        Assert.Single(log.Entries);

        // Once the folder is writable again the next attempt succeeds, says so, and the pace returns to normal.
        store.BeforeReplace = null;
        // The longest wait is 60 s, so 61 s of frames must contain an attempt.
        t.Step((int)(61 / TestEngine.Dt));
        Assert.False(store.IsDirty);
        Assert.Equal(frames - 1, new KeyValueStore(path).GetInt("a"));
        Assert.Contains(log.Of(LogLevel.Info), m => m.Contains("again"));
        int saves = 0;
        store.BeforeReplace = () => saves++;
        store.SetInt("a", -1);
        // Two seconds of frames are enough at the normal pace of one save per second; a wait still
        // at 60 s would leave the count at 0.
        t.Step(120);
        Assert.Equal(1, saves);
    }

    /// <summary>
    /// The interval is 2^failures, capped at 60: 3 gives 8, and 6 would give 64. The int.MaxValue
    /// row checks that a huge count still ends at the cap and does not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(1, 2.0)]
    [InlineData(3, 8.0)]
    [InlineData(6, 60.0)]
    [InlineData(int.MaxValue, 60.0)]
    public void The_retry_interval_doubles_up_to_a_minute(int failures, double seconds) =>
        Assert.Equal(seconds, KeyValueStore.RetryInterval(failures));

    [Fact]
    public void Quitting_and_engine_disposal_save_pending_changes()
    {
        using var box = new StorageSandbox();
        var path = Path.Combine(box.Data, "store.json");
        // No using here: the test disposes the engine itself, as disposal is one of the two
        // triggers.
        var t = new TestEngine();
        var store = new KeyValueStore(path);
        t.Engine.Store = store;
        t.Step();

        // No frame runs between the change and the signal, so only the quit handler can have saved it.
        store.SetInt("quit", 2);
        Application.NotifyQuitting();
        Assert.Equal(2, new KeyValueStore(path).GetInt("quit"));

        store.SetString("last", "words");
        t.Dispose();
        Assert.Equal("words", new KeyValueStore(path).GetString("last"));
    }

    [Fact]
    public void Prefs_uses_store_json_in_the_data_folder_per_engine()
    {
        using var box = new StorageSandbox();
        using (var t = new TestEngine())
        {
            Prefs.SetInt("level", 3);
            Prefs.SetFloat("volume", 0.75f);
            Prefs.SetString("name", "Ada");
            Assert.Same(Prefs.Store, Prefs.Store);
            Assert.True(Prefs.Save());
            Assert.Equal(Path.Combine(box.Data, "store.json"), Prefs.Store.FilePath);
        }
        using (var t = new TestEngine())
        {
            Assert.Equal(3, Prefs.GetInt("level"));
            Assert.Equal(0.75f, Prefs.GetFloat("volume"));
            Assert.Equal("Ada", Prefs.GetString("name"));
            Assert.True(Prefs.HasKey("name"));
            Prefs.DeleteKey("name");
            Assert.False(Prefs.HasKey("name"));
            // No Save follows: disposing the engine writes the deletion, and the empty store below
            // proves it.
            Prefs.DeleteAll();
        }
        Assert.Equal(0, new KeyValueStore().Count);
        Assert.Equal(Path.Combine(box.Data, "store.json"), new KeyValueStore().FilePath);
    }
}
