/*
 * Checks how LocalizationService finds language tables, picks one, remembers the choice and hands
 * out texts, using real files written into a SandboxEngine's content folder. A test writes its
 * tables and any stored choice first and creates the service last, because the service has already
 * discovered and chosen by the time MakeService returns. Results are then read from the service,
 * the settings store and the log. Other tests call the static discovery and device-language
 * helpers directly, and the last class covers the static hook through which UI bindings reach the
 * service.
 */
using Corvel.Localization;
using Engine;
using static Larkmoor.Tests.Localization.LocalizatorTests;

namespace Larkmoor.Tests.Localization;

public class LocalizationServiceTests
{
    /// <summary>
    /// Adding the component is what starts it, and callers check IsInited without a step. Content,
    /// device language and stored code must therefore be in place before this call.
    /// </summary>
    internal static LocalizationService MakeService() => new SceneObject("Localization").Add(new LocalizationService());

    /// <summary>
    /// Every table holds the key Hello with a text that names its own code, so one lookup reveals
    /// which file was really loaded.
    /// </summary>
    private static void WriteLanguages(SandboxEngine t, params string[] codes)
    {
        foreach (var code in codes)
            Write(t, $"Localization/{code}.tsv", code + " name", code, "Hello\tHello in " + code);
    }

    [Theory]
    [InlineData("En,De,Ru", "ru", "German", "Ru")]      // the stored choice wins, whatever its case
    [InlineData("En,De,Ru", null, "German", "De")]      // nothing stored: the device language
    [InlineData("En,De,Ru", null, "Japanese", "En")]    // no file for the device language: English
    [InlineData("En,De,Ru", "Xx", "German", "En")]      // a stored code without a file: English, not the device
    [InlineData("En,De,Ru", null, "Klingon", "En")]     // an unknown device language counts as English
    [InlineData("De,Ru", null, "Russian", "Ru")]
    public void The_language_comes_from_the_store_else_the_device_else_English(string files, string? stored, string device, string chosen)
    {
        using var t = new SandboxEngine(systemLanguage: device);
        WriteLanguages(t, files.Split(','));
        // A null row writes nothing at all, which keeps a missing choice distinct from a stored
        // one that matches no file.
        if (stored != null) t.Store.SetString(LocalizationService.SelectedLanguageCodeKey, stored);
        var service = MakeService();
        Assert.True(service.IsInited);
        Assert.Equal(chosen, service.CurrentLanguage.Code);
        // The chosen code is written back even when it came from the device or from English, and
        // in the table's spelling: a stored ru becomes Ru. The literal key pins the name under
        // which players' choices are saved.
        Assert.Equal(chosen, t.Store.GetString("SelectedLanguageCode"));
        Assert.True(service.TryGetString("hello", out var text));
        Assert.Equal("Hello in " + chosen, text);
        // Falling back to another language is normal operation and must not log a problem.
        Assert.Empty(t.Log.Problems);
    }

    /// <summary>
    /// The device asks for Japanese, and neither that nor English has a file, so there is nothing
    /// to choose. The service still lists the two languages it found, so a later manual selection
    /// remains possible.
    /// </summary>
    [Fact]
    public void Without_English_or_a_matching_file_the_service_stays_without_a_table_and_gives_keys_back()
    {
        using var t = new SandboxEngine(systemLanguage: "Japanese");
        WriteLanguages(t, "De", "Ru");
        var service = MakeService();
        Assert.False(service.IsInited);
        Assert.Equal(2, service.Languages.Count);
        Assert.False(service.TryGetString("Hello", out var text));
        Assert.Equal("Hello", text);
        // A failed image lookup returns false but still supplies a texture, recognisable by its
        // red pixel, so a caller that ignores the result has something to draw.
        Assert.False(service.TryGetTexture("Flag", out var red));
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), red!.GetPixel(0, 0));
        // Nothing is stored after a failed start, so the next start makes its choice afresh.
        Assert.False(t.Store.HasKey("SelectedLanguageCode"));
        // The refusal of the missing language is logged as an exception and does not escape from
        // creating the service; the parameter name is the one Localizator uses when given
        // Language.None.
        var e = Assert.Single(t.Log.Entries, x => x.Level == LogLevel.Exception).Exception;
        Assert.Equal("language", Assert.IsType<ArgumentNullException>(e).ParamName);

        // Even without a loaded table the selection is saved, which is what a later start reads.
        service.SelectLanguage(service.Languages[1]);
        Assert.Equal("Ru", t.Store.GetString("SelectedLanguageCode"));
    }

    [Fact]
    public void Without_any_table_the_service_says_where_it_looked()
    {
        using var t = new SandboxEngine();
        var service = MakeService();
        Assert.False(service.IsInited);
        Assert.Empty(service.Languages);
        Assert.Contains(t.Log.Errors, m => m.Contains("[LocalizationService] There are no languages in " + t.Content + ", localization will be disabled"));
    }

    [Fact]
    public void Selecting_a_language_switches_stores_and_announces_it_and_the_same_one_only_stores()
    {
        using var t = new SandboxEngine();
        WriteLanguages(t, "En", "Fr");
        var service = MakeService();
        var changes = new List<string>();
        service.LanguageChanged += (o, n) => changes.Add(o.Code + ">" + n.Code);
        var fr = service.Languages.Single(l => l.Code == "Fr");

        service.SelectLanguage(fr);
        Assert.Equal("Fr", service.CurrentLanguage.Code);
        Assert.True(service.TryGetString("Hello", out var text));
        Assert.Equal("Hello in Fr", text);

        // Overwriting the stored value makes the second write visible: selecting the current
        // language again must restore Fr but raise no second change event.
        t.Store.SetString("SelectedLanguageCode", "something else");
        service.SelectLanguage(fr);
        Assert.Equal(["En>Fr"], changes);
        Assert.Equal("Fr", t.Store.GetString("SelectedLanguageCode"));
    }

    /// <summary>
    /// A table counts as a language when its name and code stand in the leading lines. De has its
    /// code on the third line and is found; Late has it on the fourth and is not. A table with an
    /// empty code and a file with another extension are left out too.
    /// </summary>
    [Fact]
    public void Discovery_reads_the_headers_of_every_table_below_the_root_and_skips_other_files()
    {
        using var t = new SandboxEngine();
        t.WriteContent("Flags/de.png", TestImages.Png(3, 2));
        // The code is padded with ordinary and no-break spaces; discovery must trim both to arrive
        // at En.
        t.WriteContent("A/En.tsv", Table("LanguageCode\t\u00A0 En \u00A0", "Comment\tx", "LanguageName\tEnglish"));
        t.WriteContent("B/Deep/De.tsv", Table("LanguageFlag\tFlags/de.png", "LanguageName\tDeutsch", "LanguageCode\tDe"));
        t.WriteContent("C/Late.tsv", Table("Comment\tx", "Other\ty", "LanguageName\tLate", "LanguageCode\tLt"));
        t.WriteContent("C/NoCode.tsv", Table("LanguageName\tNo code", "LanguageCode\t"));
        t.WriteContent("C/Notes.txt", Table("LanguageName\tText", "LanguageCode\tTx"));

        var found = LocalizationService.FindLanguages("tsv");
        Assert.Equal(["En", "De"], found.Select(l => l.Code));
        Assert.Equal("A/En.tsv", found[0].Path);
        Assert.Null(found[0].Flag);
        Assert.Equal(3, found[1].Flag!.Width);
        // Skipped files are passed over silently, so unrelated tables in the content folder do not
        // fill the log.
        Assert.Empty(t.Log.Problems);
    }

    [Fact]
    public void A_flag_outside_the_content_folder_is_refused_and_the_language_is_kept_without_it()
    {
        using var t = new SandboxEngine();
        // The image really exists at the target, so the null flag below comes from the refusal and
        // not from a missing file.
        File.WriteAllBytes(Path.Combine(t.Root, "outside.png"), TestImages.Png(1, 1));
        t.WriteContent("En.tsv", Table("LanguageName\tEnglish", "LanguageCode\tEn", "LanguageFlag\t../outside.png"));
        var en = Assert.Single(LocalizationService.FindLanguages("tsv"));
        Assert.Null(en.Flag);
        Assert.Contains(t.Log.Errors, m => m.Contains("'../outside.png' points outside the packaged files; it is refused"));
    }

    [Fact]
    public void A_blank_key_in_one_header_does_not_cost_the_other_languages()
    {
        using var t = new SandboxEngine();
        t.WriteContent("En.tsv", Table("LanguageName\tEnglish", "LanguageCode\tEn"));
        t.WriteContent("Xx.tsv", Table("LanguageName\tBroken", " \tblank", "LanguageCode\tXx"));
        var found = LocalizationService.FindLanguages("tsv");
        Assert.Equal(["En", "Xx"], found.Select(l => l.Code));
        Assert.Contains(t.Log.Errors, m => m.Contains("[LocalizationService]-[FindLanguages] Line 1 of Xx.tsv has a blank key, skipped"));
    }

    /// <summary>
    /// These are the codes a table must carry, in any letter case, to be picked for a device. Both
    /// Chinese variants share ZH, and Unknown as well as numbers outside the named values fall back
    /// to EN.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Afrikaans, "AF")]
    [InlineData(SystemLanguage.Belarusian, "BY")]
    [InlineData(SystemLanguage.English, "EN")]
    [InlineData(SystemLanguage.German, "DE")]
    [InlineData(SystemLanguage.Hebrew, "IW")]
    [InlineData(SystemLanguage.Indonesian, "IN")]
    [InlineData(SystemLanguage.Russian, "RU")]
    [InlineData(SystemLanguage.SerboCroatian, "SH")]
    [InlineData(SystemLanguage.Spanish, "ES")]
    [InlineData(SystemLanguage.Vietnamese, "VI")]
    [InlineData(SystemLanguage.ChineseSimplified, "ZH")]
    [InlineData(SystemLanguage.ChineseTraditional, "ZH")]
    [InlineData(SystemLanguage.Unknown, "EN")]
    [InlineData((SystemLanguage)43, "EN")]
    [InlineData((SystemLanguage)200, "EN")]
    public void Device_languages_map_to_their_codes(SystemLanguage language, string code) =>
        Assert.Equal(code, LocalizationService.SystemLanguageToISO(language));

    /// <summary>
    /// Names match whatever their case, and some need a mapping of their own, such as Serbian to
    /// SerboCroatian. The text 10 must give Unknown: a plain enum parse would accept digits as a
    /// numeric value.
    /// </summary>
    [Theory]
    [InlineData("German", SystemLanguage.German)]
    [InlineData("french", SystemLanguage.French)]
    [InlineData("Chinese (Simplified)", SystemLanguage.ChineseSimplified)]
    [InlineData("Chinese (Traditional)", SystemLanguage.ChineseTraditional)]
    [InlineData("Chinese", SystemLanguage.Chinese)]
    [InlineData("Norwegian Bokmål", SystemLanguage.Norwegian)]
    [InlineData("Serbian", SystemLanguage.SerboCroatian)]
    [InlineData("Klingon", SystemLanguage.Unknown)]
    [InlineData("10", SystemLanguage.Unknown)]
    [InlineData("Unknown", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Engine_language_names_are_read_as_device_languages(string name, SystemLanguage expected) =>
        Assert.Equal(expected, LocalizationService.ParseSystemLanguage(name));

    [Fact]
    public void Destroying_the_service_releases_the_flags()
    {
        using var t = new SandboxEngine();
        t.WriteContent("en.png", TestImages.Png(1, 1));
        t.WriteContent("En.tsv", Table("LanguageName\tEnglish", "LanguageCode\tEn", "LanguageFlag\ten.png"));
        var service = MakeService();
        // The reference is taken before the destruction, since the test needs the texture itself
        // to see whether it was released with the service.
        var flag = service.Languages[0].Flag;
        Assert.True(flag.IsAlive());
        EngineObject.Destroy(service.SceneObject);
        t.Step(2);
        Assert.False(flag.IsAlive());
    }
}

/// <summary>
/// Covers the static delegate that lets UI bindings translate without knowing the service: creating
/// the service fills it and destroying the service clears it, so no binding keeps calling into a
/// dead one.
/// </summary>
public class BinderLocalizerTests
{
    [Fact]
    public void The_service_gives_bound_texts_their_translation_and_takes_it_back_when_destroyed()
    {
        using var t = new SandboxEngine();
        LocalizatorTests.Write(t, "Localization/En.tsv", "English", "En", "Greeting\tWelcome!");
        var service = LocalizationServiceTests.MakeService();
        var localize = Corvel.UI.Bindings.ABinder.LocalizerFunc;
        Assert.NotNull(localize);
        Assert.Equal("Welcome!", localize("greeting"));
        // A key without a translation comes back unchanged, so the bound text shows the key.
        Assert.Equal("Unknown", localize("Unknown"));

        EngineObject.Destroy(service.SceneObject);
        t.Engine.Step(SandboxEngine.Dt);
        Assert.Null(Corvel.UI.Bindings.ABinder.LocalizerFunc);
    }
}
