/*
 * Pins down the text table behind localization: how lines are parsed, how lookups fall back, how
 * images load and how a language change is announced. Tests write small tab-separated files into a
 * SandboxEngine, wrap them in Language values and open a Localizator on them, with or without a
 * fallback language. A lookup tries the current table, then the fallback, then returns the key,
 * and its bool is true only for a hit in the current table. The file helpers are internal because
 * the service tests use them too. The last class fixes the equality and argument rules of
 * Language.
 */
using Corvel.Localization;
using Engine;

namespace Larkmoor.Tests.Localization;

public class LocalizatorTests
{
    /// <summary>
    /// Ends the last line with a newline, as editors do; this must not be read as one more, empty
    /// line, since blank lines are logged as incorrect.
    /// </summary>
    internal static string Table(params string[] lines) => string.Join("\n", lines) + "\n";

    /// <summary>
    /// The doubled backslash puts a backslash and an n into the file, not a line break. OnlyHere is
    /// missing from the German table and Empty has no text in either, which gives the lookup tests
    /// their fallback cases.
    /// </summary>
    internal static Language En(SandboxEngine t) => Write(t, "Localization/En.tsv", "English", "En",
        "Title\tHotel", "Greeting\tHello\\nthere", "OnlyHere\tEnglish only", "Empty\t", "Tabs\ta\tb");

    internal static Language De(SandboxEngine t) => Write(t, "Localization/De.tsv", "Deutsch", "De",
        "title\tHotel (de)", "Greeting\tHallo", "Empty\t", "DeOnly\tNur Deutsch");

    internal static Language Write(SandboxEngine t, string path, string name, string code, params string[] entries)
    {
        t.WriteContent(path, Table([$"LanguageName\t{name}", $"LanguageCode\t{code}", .. entries]));
        return new Language(name, code, path, null);
    }

    /// <summary>
    /// The bool tells whether the current language had the text, not whether the text is usable:
    /// OnlyHere gives false together with the English text, so a caller can show it and still know
    /// that the translation is missing.
    /// </summary>
    [Theory]
    [InlineData("Title", true, "Hotel (de)")]        // current language, key case ignored
    [InlineData("TITLE", true, "Hotel (de)")]
    [InlineData("OnlyHere", false, "English only")]  // missing: the fallback's text
    [InlineData("Empty", false, "Empty")]            // empty in both: the key
    [InlineData("Nowhere", false, "Nowhere")]        // missing everywhere: the key
    [InlineData("", false, "")]
    public void Lookups_give_the_current_text_else_the_fallback_else_the_key(string key, bool found, string value)
    {
        using var t = new SandboxEngine();
        var en = En(t);
        using var table = new Localizator(De(t), en);
        Assert.Equal(found, table.TryGetString(key, out var text));
        Assert.Equal(value, text);
    }

    /// <summary>
    /// The key exists in the German table, but an empty text counts as a miss, so an untranslated
    /// entry shows Goodbye instead of a blank.
    /// </summary>
    [Fact]
    public void An_empty_current_text_falls_through_to_the_fallback_text()
    {
        using var t = new SandboxEngine();
        var en = Write(t, "En.tsv", "English", "En", "Bye\tGoodbye");
        using var table = new Localizator(Write(t, "De.tsv", "Deutsch", "De", "Bye\t"), en);
        Assert.False(table.TryGetString("Bye", out var text));
        Assert.Equal("Goodbye", text);
    }

    [Fact]
    public void A_null_key_gives_null_and_false()
    {
        using var t = new SandboxEngine();
        using var table = new Localizator(En(t));
        Assert.False(table.TryGetString(null, out var text));
        Assert.Null(text);
    }

    /// <summary>
    /// The table keeps the padding in the code line, although language discovery trims it. Only the
    /// first tab separates, so later tabs, even one at the end, belong to the text, and a written
    /// backslash and n is not turned into a line break.
    /// </summary>
    [Fact]
    public void Header_lines_are_entries_and_translations_keep_tabs_and_escapes_as_written()
    {
        using var t = new SandboxEngine();
        t.WriteContent("Ru.tsv", Table("LanguageCode\t Ru ", "LanguageName\tРусский", "Tabs\ta\tb\t", "Line\tone\\ntwo"));
        using var table = new Localizator(new Language("Русский", "Ru", "Ru.tsv", null));
        Assert.True(table.TryGetString("languagecode", out var code));
        Assert.Equal(" Ru ", code);
        Assert.True(table.TryGetString("LanguageName", out var name));
        Assert.Equal("Русский", name);
        Assert.True(table.TryGetString("Tabs", out var tabs));
        Assert.Equal("a\tb\t", tabs);
        Assert.True(table.TryGetString("Line", out var line));
        Assert.Equal("one\\ntwo", line);
    }

    [Fact]
    public void Incorrect_and_duplicate_lines_are_logged_with_their_line_number_and_skipped()
    {
        using var t = new SandboxEngine();
        t.WriteContent("En.tsv", "LanguageName\tEnglish\r\nLanguageCode\tEn\r\nno tab here\r\n\tTab first\r\nKey\tfirst\r\nKEY\tsecond\r\n\r\nLast\tone\r\n");
        using var table = new Localizator(new Language("English", "En", "En.tsv", null));
        var errors = t.Log.Errors.ToList();
        Assert.Equal(4, errors.Count);
        Assert.Contains("[Localizator]-[SelectLanguage] Line 2 of En.tsv is incorrect, skipped:\nno tab here", errors[0]);
        Assert.Contains("Line 3 of En.tsv is incorrect, skipped:\n\tTab first", errors[1]);
        Assert.Contains("[Localizator]-[SelectLanguage] Line 5 of En.tsv has duplicate key KEY, skipped", errors[2]);
        Assert.Contains("Line 6 of En.tsv is incorrect, skipped:\n", errors[3]);
        Assert.True(table.TryGetString("key", out var first));
        // The file uses CRLF endings, so this also shows that no carriage return is left at the
        // end of a text.
        Assert.Equal("first", first);
        Assert.True(table.TryGetString("Last", out _));
    }

    [Fact]
    public void A_blank_key_is_reported_with_file_and_line_and_the_rest_of_the_table_still_loads()
    {
        using var t = new SandboxEngine();
        t.WriteContent("En.tsv", Table("LanguageName\tEnglish", "LanguageCode\tEn", "   \torphan text", "After\tstill here"));
        using var table = new Localizator(new Language("English", "En", "En.tsv", null));
        var error = Assert.Single(t.Log.Errors);
        Assert.Contains("Line 2 of En.tsv has a blank key, skipped", error);
        Assert.True(table.TryGetString("After", out var after));
        Assert.Equal("still here", after);
        // Two header entries plus After make three; the line with the blank key adds nothing.
        Assert.Equal(3, table.Count);
    }

    /// <summary>
    /// The key is trimmed and the translation is not. A line with no tab, or with the tab in first
    /// place, has no key and gives Pair.Empty; a tab with nothing after it is a valid entry with an
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("Key\tValue", "Key", "Value")]
    [InlineData("  Key  \t Value ", "Key", " Value ")]
    [InlineData("Key\t", "Key", "")]
    [InlineData("K\ta\tb", "K", "a\tb")]
    [InlineData("no tab", null, null)]
    [InlineData("\tvalue", null, null)]
    [InlineData("", null, null)]
    public void Lines_parse_into_a_trimmed_key_and_the_text_after_the_first_tab(string line, string? key, string? translation)
    {
        var pair = Localizator.ParseLine(line);
        Assert.Equal(key, pair.Key);
        Assert.Equal(translation, pair.Translation);
        Assert.Equal(key == null, pair == Localizator.Pair.Empty);
    }

    /// <summary>
    /// Spaces before the tab pass the check for a leading tab but trim to nothing, so the pair
    /// throws. Code that reads whole tables has to deal with this per line, or one bad line would
    /// cost the rest of the file.
    /// </summary>
    [Fact]
    public void A_pair_refuses_a_blank_key()
    {
        var e = Assert.Throws<ArgumentException>(() => Localizator.ParseLine("  \tvalue"));
        Assert.Equal("key", e.ParamName);
        Assert.StartsWith("Value cannot be null or empty.", e.Message);
    }

    [Fact]
    public void Changing_language_reloads_the_table_and_announces_old_and_new_once()
    {
        using var t = new SandboxEngine();
        var en = En(t);
        var de = De(t);
        using var table = new Localizator(en, en);
        var changes = new List<(string, string)>();
        // Subscribed first on purpose: the second handler must still be called, and the exception
        // must end up in the log instead of leaving SelectLanguage.
        table.LanguageChanged += (_, _) => throw new InvalidOperationException("a broken subscriber");
        table.LanguageChanged += (o, n) => changes.Add((o.Code, n.Code));

        table.SelectLanguage(de);
        // Choosing the current language again and choosing Language.None both change nothing, so
        // one event is expected from three calls.
        table.SelectLanguage(de);
        table.SelectLanguage(Language.None);
        Assert.Equal([("En", "De")], changes);
        Assert.Equal(de, table.Language);
        Assert.True(table.TryGetString("DeOnly", out _));
        Assert.False(table.TryGetString("OnlyHere", out var fallback));
        Assert.Equal("English only", fallback);
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Exception && e.Message == "a broken subscriber");
    }

    /// <summary>
    /// The file is rewritten between lookups, and the text returned shows when it was read. A hit
    /// in the German table does not touch the fallback file, so the first rewrite is seen; the
    /// second is not, because the fallback is kept after its first read.
    /// </summary>
    [Fact]
    public void The_fallback_table_is_read_on_the_first_miss_only_and_survives_language_changes()
    {
        using var t = new SandboxEngine();
        var en = En(t);
        var de = De(t);
        using var table = new Localizator(de, en);
        Assert.True(table.TryGetString("Title", out _));
        Write(t, en.Path, "English", "En", "OnlyHere\tread at the first miss");
        Assert.False(table.TryGetString("OnlyHere", out var first));
        Assert.Equal("read at the first miss", first);

        Write(t, en.Path, "English", "En", "OnlyHere\tnever read by the fallback");
        // This loads the rewritten English file as the current table, yet after the switch back
        // the fallback still gives the earlier text: the two are held separately.
        table.SelectLanguage(en);
        table.SelectLanguage(de);
        Assert.False(table.TryGetString("OnlyHere", out var again));
        Assert.Equal("read at the first miss", again);
    }

    /// <summary>
    /// Current and fallback are the same language here, so a second look has nothing to add and the
    /// lookup must end with the key.
    /// </summary>
    [Fact]
    public void With_the_fallback_as_current_language_a_miss_still_gives_the_key()
    {
        using var t = new SandboxEngine();
        var en = En(t);
        using var table = new Localizator(en, en);
        Assert.False(table.TryGetString("Missing", out var text));
        Assert.Equal("Missing", text);
    }

    [Fact]
    public void Image_entries_load_once_per_language_and_misses_are_remembered()
    {
        using var t = new SandboxEngine();
        t.WriteContent("Images/flag.png", TestImages.Png(2, 2));
        t.WriteContent("Images/broken.png", [1, 2, 3, 4]);
        // The leading slash in the first path is still resolved below the content folder, not from
        // the root of the disk.
        var en = Write(t, "En.tsv", "English", "En", "Flag\t/Images/flag.png", "Missing\tImages/none.png", "Broken\tImages/broken.png");
        using var table = new Localizator(en);

        Assert.True(table.TryGetTexture("flag", out var flag));
        Assert.Equal(2, flag!.Width);
        Assert.True(table.TryGetTexture("FLAG", out var again));
        // The same object for both spellings shows that the image is cached under a key that
        // ignores case.
        Assert.Same(flag, again);
        Assert.False(table.TryGetTexture("Missing", out var none));
        Assert.Null(none);
        Assert.False(table.TryGetTexture("NoSuchKey", out _));
        Assert.False(table.TryGetTexture("Broken", out _));
        // The repeat is deliberate: the log may hold only one exception for this file, so the
        // failure is remembered and the broken bytes are not decoded again.
        Assert.False(table.TryGetTexture("Broken", out _));
        Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("Images/broken.png"));
    }

    /// <summary>
    /// Covers leaving the folder directly, behind a leading slash, and after entering a subfolder:
    /// Images/../../secret.png goes one level down and two up, ending above the content folder.
    /// </summary>
    [Theory]
    [InlineData("../secret.png")]
    [InlineData("/../../etc/passwd")]
    [InlineData("Images/../../secret.png")]
    public void An_image_path_that_leaves_the_content_folder_is_refused_with_a_clear_error(string path)
    {
        using var t = new SandboxEngine();
        // A real image waits outside the content folder, so a null texture cannot be explained by
        // a missing file.
        File.WriteAllBytes(Path.Combine(t.Root, "secret.png"), TestImages.Png(1, 1));
        using var table = new Localizator(Write(t, "En.tsv", "English", "En", "Sneaky\t" + path));
        Assert.False(table.TryGetTexture("Sneaky", out var texture));
        Assert.Null(texture);
        var error = Assert.Single(t.Log.Errors);
        Assert.Contains($"[FileTools]-[LoadPackagedTexture] The path '{path}' points outside the packaged files; it is refused", error);
    }

    /// <summary>
    /// The table owns the textures it loaded: they die with it, so no caller may keep using one
    /// afterwards. There is no using here because the test looks at the table after disposing it
    /// itself.
    /// </summary>
    [Fact]
    public void Disposing_the_table_destroys_its_images_and_leaves_it_without_a_language()
    {
        using var t = new SandboxEngine();
        t.WriteContent("flag.png", TestImages.Png(1, 1));
        var table = new Localizator(Write(t, "En.tsv", "English", "En", "Flag\tflag.png"));
        table.TryGetTexture("Flag", out var flag);
        table.Dispose();
        t.Step();
        Assert.False(flag.IsAlive());
        Assert.Equal(Language.None, table.Language);
        Assert.Equal(0, table.Count);
    }

    /// <summary>
    /// Language.None means no language at all, so construction fails at once instead of yielding an
    /// empty table.
    /// </summary>
    [Fact]
    public void A_missing_language_is_refused()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new Localizator(Language.None));
        Assert.Equal("language", e.ParamName);
    }
}

public class LanguageTests
{
    /// <summary>
    /// The display name plays no part: English and Anglais are equal because code and path match
    /// without regard to case. Equal values must also share a hash code, or lookups in hashed
    /// collections would miss them.
    /// </summary>
    [Fact]
    public void Languages_are_equal_by_code_and_path_ignoring_case()
    {
        var a = new Language("English", "En", "Localization/En.tsv", null);
        var b = new Language("Anglais", "EN", "localization/en.TSV", null);
        var c = new Language("English", "En", "Other/En.tsv", null);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a != c);
        Assert.True(Language.None == default(Language));
        Assert.NotEqual(a, Language.None);
    }

    /// <summary>
    /// The arguments are checked in the order name, code, path, so with all three null the
    /// exception names the first.
    /// </summary>
    [Theory]
    [InlineData(null, "En", "p", "name")]
    [InlineData("English", null, "p", "code")]
    [InlineData("English", "En", null, "path")]
    [InlineData(null, null, null, "name")]
    public void A_language_needs_name_code_and_path(string? name, string? code, string? path, string param)
    {
        var e = Assert.Throws<ArgumentNullException>(() => new Language(name!, code!, path!, null));
        Assert.Equal(param, e.ParamName);
    }
}
