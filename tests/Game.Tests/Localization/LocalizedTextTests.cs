/*
 * Builds small English and German tables in a sandbox engine and checks how LocalizedText,
 * LocalizedTextExt and LocalizedTexture form their key, show its value and follow the current
 * language. Tables writes the content, LocalizationServiceTests.MakeService then makes the
 * service, and Label puts a localized component beside a Text whose value the tests read. The
 * order matters: a text added with no service to find disables itself, so the service comes before
 * the label except where that case, or creation inside a scene, is under test.
 */
using Corvel.Localization;
using Engine;
using Engine.UI;
using static Larkmoor.Tests.Localization.LocalizatorTests;

namespace Larkmoor.Tests.Localization;

public class LocalizedTextTests
{
    /// <summary>
    /// Title, Shop/Title and Common/Title each have their own value, so the text on a label tells
    /// which full key was looked up. The German table has no Intro and no Picture row, and the
    /// tests on missing keys rest on that.
    /// </summary>
    private static void Tables(SandboxEngine t)
    {
        // The doubled backslash puts a backslash and an n into the table, two characters and not a
        // line break. The extended text test needs them in that form.
        Write(t, "En.tsv", "English", "En", "Title\tHotel", "Shop/Title\tShop", "Common/Title\tShared title",
            "Intro\tOne\\nTwo", "Picture\tpicture.png");
        Write(t, "De.tsv", "Deutsch", "De", "Title\tHotel (de)", "Shop/Title\tLaden", "Common/Title\tGemeinsam");
        t.WriteContent("picture.png", TestImages.Png(4, 4));
    }

    private static (LocalizedText text, Text label) Label<T>(string key, Transform? parent = null, Action<SceneObject>? before = null,
        LocalizedText.EKeyParentMode mode = LocalizedText.EKeyParentMode.Parent) where T : LocalizedText, new()
    {
        // The Text goes on first and the key is set in the initializer, because the localized
        // component looks up its key and fills the label during Add: tests read the label straight
        // afterwards, without stepping a frame.
        var obj = UIObject.Create("Label", parent);
        var label = obj.Add(new Text());
        before?.Invoke(obj);
        var text = obj.Add(new T { Key = key, KeyParentMode = mode });
        return (text, label);
    }

    [Theory]
    [InlineData("Shop", false, LocalizedText.EKeyParentMode.Parent, "Shop/Title")]
    [InlineData("Shop", true, LocalizedText.EKeyParentMode.Parent, "Common/Title")]
    [InlineData("", false, LocalizedText.EKeyParentMode.Parent, "Title")]
    [InlineData(null, false, LocalizedText.EKeyParentMode.Parent, "Title")]
    [InlineData("Shop", false, LocalizedText.EKeyParentMode.IgnoreParent, "Title")]
    [InlineData("Shop", false, LocalizedText.EKeyParentMode.Common, "Common/Title")]
    public void The_full_key_takes_the_prefix_the_mode_asks_for(string? root, bool common, LocalizedText.EKeyParentMode mode, string full)
    {
        using var t = new SandboxEngine();
        Tables(t);
        LocalizationServiceTests.MakeService();
        var outer = new SceneObject("Outer");
        outer.Add(new LocalizedRoot { Name = "Outer" });
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(outer.Transform, false);
        if (root != null) panel.Add(new LocalizedRoot { Name = root, CommonPart = common });
        // With a null root the label hangs under an object outside Outer, so it has no root above
        // it and keeps the bare key. An empty root name also gives "Title", but there the label is
        // still below Outer, which shows that a nearest root without a name adds nothing and does
        // not pass the search on.
        var (text, _) = Label<LocalizedText>("Title", (root != null ? panel : new SceneObject("Loose")).Transform, mode: mode);
        Assert.Equal(full, text.GetFullKey());
    }

    [Fact]
    public void Roots_do_not_chain_only_the_nearest_counts()
    {
        using var t = new SandboxEngine();
        Tables(t);
        LocalizationServiceTests.MakeService();
        var outer = new SceneObject("Outer");
        outer.Add(new LocalizedRoot { Name = "Outer" });
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(outer.Transform, false);
        inner.Add(new LocalizedRoot { Name = "Shop" });
        var (text, label) = Label<LocalizedText>("Title", inner.Transform);
        // Chained roots would give "Outer/Shop/Title", a key that is in neither table.
        Assert.Equal("Shop/Title", text.GetFullKey());
        Assert.Equal("Shop", label.Value);
    }

    [Fact]
    public void A_text_follows_every_language_change_while_it_is_enabled()
    {
        using var t = new SandboxEngine();
        Tables(t);
        var service = LocalizationServiceTests.MakeService();
        var (text, label) = Label<LocalizedText>("Title", mode: LocalizedText.EKeyParentMode.IgnoreParent);
        var (other, otherLabel) = Label<LocalizedText>("Title", mode: LocalizedText.EKeyParentMode.Common);
        Assert.Equal("Hotel", label.Value);
        Assert.Equal("Shared title", otherLabel.Value);

        // The German table has "Gemeinsam" for this key, so a text that still listened while
        // disabled would show that after the switch.
        other.Enabled = false;
        service.SelectLanguage(service.Languages.Single(l => l.Code == "De"));
        Assert.Equal("Hotel (de)", label.Value);
        Assert.Equal("Shared title", otherLabel.Value); // disabled during the change: keeps its old text

        other.Enabled = true;
        service.SelectLanguage(service.Languages.Single(l => l.Code == "En"));
        Assert.Equal("Hotel", label.Value);
        Assert.Equal("Shared title", otherLabel.Value);
    }

    [Fact]
    public void A_missing_key_shows_the_fallback_text_or_the_key()
    {
        using var t = new SandboxEngine();
        Tables(t);
        t.Store.SetString("SelectedLanguageCode", "de");
        LocalizationServiceTests.MakeService();
        // Intro is only in the English table, so its text comes from the fallback. Nowhere is in
        // neither table, which leaves the key itself to show. The plain component also leaves the
        // backslash and n as they are.
        var (_, fallback) = Label<LocalizedText>("Intro", mode: LocalizedText.EKeyParentMode.IgnoreParent);
        var (_, key) = Label<LocalizedText>("Nowhere", mode: LocalizedText.EKeyParentMode.IgnoreParent);
        Assert.Equal("One\\nTwo", fallback.Value);
        Assert.Equal("Nowhere", key.Value);
    }

    [Theory]
    [InlineData(true, "One\nTwo")]
    [InlineData(false, "One\\nTwo")]
    public void The_extended_text_turns_backslash_n_into_line_breaks_when_asked(bool process, string shown)
    {
        using var t = new SandboxEngine();
        Tables(t);
        LocalizationServiceTests.MakeService();
        var obj = UIObject.Create("Label");
        var label = obj.Add(new Text());
        // With processing on, the eight characters of the table value become seven, as the
        // backslash and n turn into one line break.
        obj.Add(new LocalizedTextExt { Key = "Intro", KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent, ProcessEscapeCharacters = process });
        Assert.Equal(shown, label.Value);
    }

    [Fact]
    public void A_text_without_a_key_or_without_a_service_reports_it_and_disables_itself()
    {
        using var t = new SandboxEngine();
        Tables(t);
        // This label has to come before MakeService to meet the missing service; the second one
        // has a service but an empty key. The error list is compared as a whole, so both the order
        // and the absence of further errors count.
        var (noService, _) = Label<LocalizedText>("Title");
        Assert.False(noService.Enabled);
        LocalizationServiceTests.MakeService();
        var (noKey, label) = Label<LocalizedText>("");
        Assert.False(noKey.Enabled);
        Assert.Equal("", label.Value);
        Assert.Equal(
            ["[LocalizedText]-Awake: LocalizationService is not found, component disabled", "[LocalizedText]-Awake: Key is not defined, component disabled"],
            t.Log.Errors);
    }

    [Fact]
    public void A_text_made_before_its_service_in_the_same_scene_still_shows_its_translation()
    {
        using var t = new SandboxEngine();
        Tables(t);
        Text? label = null;
        // The text is added before the service here, yet it must not take the path that disables
        // it. Its lookup therefore has to wait until the scene's objects are all made, and the
        // steps let the load and that lookup run.
        t.Engine.Scenes.Register("Menu", _ =>
        {
            var obj = UIObject.Create("Label");
            label = obj.Add(new Text());
            obj.Add(new LocalizedText { Key = "Title" });
            new SceneObject("Localization").Add(new LocalizationService());
        });
        t.Engine.Scenes.LoadSceneAsync("Menu");
        t.Step(3);
        Assert.Equal("Hotel", label!.Value);
        Assert.Empty(t.Log.Problems);
    }

    [Fact]
    public void The_lookup_hook_decides_which_service_a_text_uses()
    {
        using var t = new SandboxEngine();
        Tables(t);
        LocalizationServiceTests.MakeService();
        try
        {
            // A service does exist at this point, so only the hook's null can make the text
            // disable itself.
            LocalizedText.ServiceLookup = _ => null;
            var (text, _) = Label<LocalizedText>("Title");
            Assert.False(text.Enabled);
        }
        finally { LocalizedText.ServiceLookup = null; }
    }

    [Fact]
    public void A_destroyed_text_no_longer_listens_to_language_changes()
    {
        using var t = new SandboxEngine();
        Tables(t);
        var service = LocalizationServiceTests.MakeService();
        var (text, label) = Label<LocalizedText>("Title", mode: LocalizedText.EKeyParentMode.IgnoreParent);
        // Only the localized component is destroyed. The label lives on and keeps its English
        // text, and the step gives the destroy a frame to take effect before the language changes.
        EngineObject.Destroy(text);
        t.Step();
        service.SelectLanguage(service.Languages.Single(l => l.Code == "De"));
        Assert.Equal("Hotel", label.Value);
        Assert.Empty(t.Log.Problems);
    }

    [Fact]
    public void A_localized_texture_shows_its_image_and_warns_about_a_missing_one_leaving_the_image_alone()
    {
        using var t = new SandboxEngine();
        Tables(t);
        var service = LocalizationServiceTests.MakeService();
        var obj = UIObject.Create("Picture");
        var image = obj.Add(new RawImage());
        obj.Add(new LocalizedTexture { Key = "Picture", KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent });
        var shown = image.Texture;
        Assert.Equal(4, shown!.Width);

        // German has no Picture row, so the lookup fails. The very same texture object must stay
        // in place, and the failure is logged as one warning and not as an error.
        service.SelectLanguage(service.Languages.Single(l => l.Code == "De"));
        Assert.Same(shown, image.Texture);
        var warning = Assert.Single(t.Log.Of(LogLevel.Warning));
        Assert.StartsWith("[LocalizedText] - [Localize] Missed key error, locale De, missing key Picture on go Picture", warning);
    }
}
