/*
 * Checks the translation tables that ship with the game, using a sandbox that leaves the content
 * root alone. LocalizationService.FindLanguages lists the languages, and a Localizator per
 * language answers whether a key has a text. One class compares the tables with each other and
 * with fixed expectations; the other takes its keys from the shipped design data. Localizators are
 * disposed within each test, before the engine they were made under.
 */
using Corvel.Localization;
using Engine;
using Engine.Storage;

namespace Larkmoor.Tests.Localization;

/// <summary>The translation tables in content/: every language has every key, and each reads without a problem.</summary>
public class ShippedTranslationsTests
{
    /// <summary>
    /// Both sides are sorted before they are compared, so the order here is free, but a language
    /// added to or dropped from the content must be changed here too.
    /// </summary>
    private static readonly string[] ShippedCodes = ["En", "De", "Fr", "Es", "Ru"];

    [Fact]
    public void The_shipped_languages_are_found_with_their_flags_and_English_is_among_them()
    {
        using var t = new SandboxEngine(ownContent: false);
        var languages = LocalizationService.FindLanguages("tsv");
        Assert.Equal(ShippedCodes.Order(), languages.Select(l => l.Code).Order());
        Assert.All(languages, l => Assert.True(l.Flag.IsAlive(), $"{l.Code} has no flag"));
        // A table file that yields no language makes these two counts differ.
        Assert.Equal(languages.Count, PackagedFiles.List("/", "*.tsv").Count);
        Assert.Empty(t.Log.Problems);
    }

    [Fact]
    public void Every_key_of_any_shipped_language_has_a_text_in_every_shipped_language()
    {
        using var t = new SandboxEngine(ownContent: false);
        // ToList builds each Localizator once, before the log is checked. Left as a lazy query,
        // every pass would load new tables, and the finally block would dispose other instances
        // than the ones that were read.
        var tables = LocalizationService.FindLanguages("tsv").Select(l => new Localizator(l)).ToList();
        try
        {
            Assert.Empty(t.Log.Problems); // no incorrect, duplicate or blank lines
            // The union of all keys is the yardstick, so English gets no special place: a key
            // found only in German is reported for each of the other four languages. Keys that
            // differ only in case count as one.
            var allKeys = tables.SelectMany(x => x.Keys).ToHashSet(StringComparer.OrdinalIgnoreCase);
            // Gaps are gathered and not asserted one by one, so a single run names them all.
            var missing = new List<string>();
            foreach (var table in tables)
                foreach (var key in allKeys)
                    if (!table.TryGetString(key, out _)) missing.Add($"{table.Language.Code}: {key}");
            Assert.True(missing.Count == 0, "Keys without a text:\n" + string.Join("\n", missing));
        }
        finally
        {
            foreach (var table in tables) table.Dispose();
        }
    }

    [Fact]
    public void The_design_records_names_are_translated()
    {
        using var t = new SandboxEngine(ownContent: false);
        var en = LocalizationService.FindLanguages("tsv").Single(l => l.Code == "En");
        using var table = new Localizator(en);
        // Three hotels with two keys each and eighteen services with one make 24 keys. English is
        // enough here, because the test above demands the same keys of every language.
        var keys = new List<string>();
        for (int hotel = 1; hotel <= 3; hotel++)
        {
            keys.Add($"!GDInfo/World:2:{hotel}/Name");
            keys.Add($"!GDInfo/World:2:{hotel}/Description");
        }
        for (int service = 1; service <= 18; service++) keys.Add($"!GDInfo/World:4:{service}/Name");
        Assert.All(keys, k => Assert.True(table.TryGetString(k, out _), k));
    }

    [Theory]
    [InlineData("German", "De", "Stadthotel")]
    [InlineData("French", "Fr", "Hôtel de la Ville")]
    [InlineData("Spanish", "Es", "Hotel de la Ciudad")]
    [InlineData("Russian", "Ru", "Городской отель")]
    [InlineData("Japanese", "En", "City Hotel")]
    public void A_first_start_picks_the_device_language_from_the_shipped_tables(string device, string code, string hotel2)
    {
        // The store lies in a new temp folder and holds no earlier choice, so the device language
        // decides. Japanese has no table and ends up with English.
        using var t = new SandboxEngine(ownContent: false, systemLanguage: device);
        var service = new SceneObject("Localization").Add(new LocalizationService());
        Assert.Equal(code, service.CurrentLanguage.Code);
        Assert.True(service.TryGetString("!GDInfo/World:2:2/Name", out var name));
        Assert.Equal(hotel2, name);
    }
}

/// <summary>The names the design data asks the tables for are all there.</summary>
public class DesignDataTranslationTests
{
    [Fact]
    public void Every_hotel_and_service_of_the_shipped_design_data_has_its_name_in_English()
    {
        var db = Game.Tests.DesignDoc.Load(File.ReadAllText(Game.Tests.DesignDoc.ShippedPath));
        using var t = new SandboxEngine(ownContent: false);
        var english = LocalizationService.FindLanguages("tsv").Single(l => l.Code == "En");
        using var table = new Localizator(english);
        // The keys come from the records' own ids, so a hotel or service added to the design data
        // is covered without a change here.
        var missing = db.GetAll().OfType<Corvel.Gdi.TypeInfo>()
            .Where(r => r is Larkmoor.Gdi.HotelInfo or Larkmoor.Gdi.ServiceInfo)
            .Select(r => r.Id.LocalizeNameKey)
            .Where(key => !table.TryGetString(key, out _))
            .ToList();
        Assert.True(missing.Count == 0, "Names without a text:\n" + string.Join("\n", missing));
    }
}
