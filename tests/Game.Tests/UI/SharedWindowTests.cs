/*
 * Tests the shared windows (settings, languages, help, reset confirmation), the window header and
 * the on-demand registration of window templates. SharedStage boots a world with a stage view, the
 * languages and a profile; a test opens a window through the view's openers, steps some frames so
 * that the opening takes effect, then acts on the window and checks settings, Prefs, profile or
 * the headless platform. The template tests need no stage and use a bare engine. Content root,
 * Prefs and the development flag are reached through static members, so a test that changes the
 * root or the flag puts it back.
 */
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.Localization;
using Corvel.UI;
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Tests.View;
using Larkmoor.Common.View;
using Larkmoor.MetaStage.Profile;
using Larkmoor.Scenes;
using static Corvel.UI.UIManager;

namespace Game.Tests.UI;

/// <summary>
/// A booted world whose view holds a stage view with the shipped shared windows, the game's languages and a
/// profile owner.
/// </summary>
public sealed class SharedStage : IDisposable
{
    [ServiceInterface(typeof(IMetaProfileOwner))]
    private sealed class ProfileOwner : Component, IMetaProfileOwner
    {
        public PlayerProfile ProfileCache { get; set; } = null!;
    }

    /// <summary>
    /// Null unless the stage made its own content folder. Dispose reads it to decide whether there
    /// is a root to reset and a folder to delete.
    /// </summary>
    private readonly string? _contentRoot;

    /// <summary>
    /// The order matters: content root first, then the world, the game's registrations, the stage
    /// objects with their openers, and last the profile service. linksJson has an effect only
    /// together with withLinksFile.
    /// </summary>
    public SharedStage(bool coreGameManager = false, string? linksJson = null, bool withLinksFile = false)
    {
        if (withLinksFile)
        {
            // A content folder of its own: the shipped languages plus the links file under test.
            _contentRoot = Path.Combine(Path.GetTempPath(), "larkmoor-links-" + Guid.NewGuid().ToString("N"));
            // Read before SetRoot below replaces the root, because the copies take their files
            // from here.
            var shipped = PackagedFiles.Root;
            CopyDir(Path.Combine(shipped, "Localization"), Path.Combine(_contentRoot, "Localization"));
            CopyDir(Path.Combine(shipped, "fonts"), Path.Combine(_contentRoot, "fonts"));
            // With null no links file is written, which gives the tests the case of a content
            // folder without GameLinks.json.
            if (linksJson != null) File.WriteAllText(Path.Combine(_contentRoot, "GameLinks.json"), linksJson);
            // Set before the world is built, so that whatever is loaded from here on reads the new
            // folder.
            PackagedFiles.SetRoot(_contentRoot);
        }
        World = new WorldFixture(
            configure: view => new SceneObject("Audio", null, view.Transform).Add(new Corvel.Audio.AudioManager()),
            makeView: () => new GameWorldViewCommon());
        // Has to come before the openers below, which ask for window templates while the stage
        // view is being put together.
        Larkmoor.GameEntry.Register(World.Sandbox.Engine);

        var root = UIObject.Create("Stage", World.View.Transform);
        root.Add(new Canvas());
        Languages = new SceneObject("Localization", null, root.Transform).Add(new LocalizationService());
        var desktop = UIObject.Create("Desktop", root.Transform);
        desktop.SetActive(false);
        var desktopWindow = desktop.Add(new SimpleOpenUIWindow());
        View = root.Add(new CommonStageView
        {
            Desktop = new DesktopOpener(desktopWindow),
            IsCoreGameManager = coreGameManager,
            ResetGameConfirmWindow = new ConfirmWindow.Opener(ConfirmWindowTemplate.Get(ConfirmWindowTemplate.Reset)),
            SettingsWindow = SharedWindowTemplates.SettingsOpener(),
            LanguageWindow = SharedWindowTemplates.LanguageOpener(),
            HelpWindow = SharedWindowTemplates.HelpOpener(),
        });
        var db = DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath));
        // The data path is passed as a function, so the profile asks the sandbox for it when
        // needed and does not keep a path from construction time.
        Profile = new PlayerProfile(db, () => World.Sandbox.DataPath);
        var owner = new SceneObject("Meta State", null, World.View.Transform).Add(new ProfileOwner { ProfileCache = Profile });
        World.World.SetService(owner);
        // Two frames pass before a test gets the stage, so no test starts on objects that have not
        // yet been through a frame.
        Step(2);
    }

    public WorldFixture World { get; }
    public GameSandbox Sandbox => World.Sandbox;
    public CommonStageView View { get; }
    public LocalizationService Languages { get; }
    public PlayerProfile Profile { get; }
    public GameSettings Settings => World.View.Settings!;
    public HeadlessPlatform Platform => Sandbox.Platform;
    public Corvel.Audio.AudioManager Audio => World.View.GetComponentInChildren<Corvel.Audio.AudioManager>()!;

    /// <summary>
    /// The instance can be had before the window is opened. The link tests depend on that: they set
    /// the link fields here and only then call OpenSettings, which shows the same instance.
    /// </summary>
    public GameSettingsWindow SettingsWindow => View.SettingsWindow.GetInstance()!;
    public LanguageWindow LanguageWindow => View.LanguageWindow.GetInstance()!;
    public HelpWindow HelpWindow => View.HelpWindow.GetInstance()!;

    public void Step(int frames = 1) => Sandbox.Step(frames);

    /// <summary>
    /// Opening is a request that needs frames to complete, hence the three steps before the window
    /// is handed back.
    /// </summary>
    public GameSettingsWindow OpenSettings()
    {
        View.SettingsWindow.Open(EOpenType.Open);
        Step(3);
        return SettingsWindow;
    }

    /// <summary>
    /// The world goes first, while its content folder still exists; then the root is reset and the
    /// folder deleted. An IOException from the delete is swallowed, so a file still in use leaves a
    /// temporary folder behind but does not fail the test.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        if (_contentRoot == null) return;
        PackagedFiles.SetRoot(null);
        try { Directory.Delete(_contentRoot, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Copies files at every depth by their path relative to the source, so from/a/b.txt lands in
    /// to/a/b.txt; empty folders are not carried over. File.Copy refuses to overwrite, which holds
    /// because the target folder has a fresh GUID in its name.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

public class SharedWindowTests
{
    /// <summary>
    /// The row's name is on the toggle's parent, not on the toggle itself. Single makes a missing
    /// row or a second one of the same name fail right here.
    /// </summary>
    private static Toggle SwitchOf(GameSettingsWindow window, string row) =>
        window.GetComponentsInChildren<Toggle>(true).Single(t => t.Transform.Parent!.Name == row);

    [Theory]
    [InlineData("Sound", "SfxVolume")]
    [InlineData("Music", "MusicVolume")]
    public void A_volume_switch_stores_zero_or_one_whatever_the_volume_was_and_the_audio_follows(string row, string key)
    {
        using var s = new SharedStage();
        // The settings are value records: reach them through the settings object each time.
        void SetVolume(float v) { if (key == "SfxVolume") s.Settings.SfxVolume.Set(v); else s.Settings.MusicVolume.Set(v); }
        float Volume() => key == "SfxVolume" ? s.Settings.SfxVolume.Get() : s.Settings.MusicVolume.Get();
        // A starting volume of 0.3 shows that the switch does not remember it: off stores 0, and
        // on again stores 1, not 0.3.
        SetVolume(0.3f);
        var window = s.OpenSettings();
        var toggle = SwitchOf(window, row);
        Assert.True(toggle.IsOn);

        toggle.IsOn = false;
        Assert.Equal(0f, Volume());
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0f, Prefs.GetFloat(key, -1f));
        float Heard() => key == "SfxVolume" ? s.Audio.SfxVolume : s.Audio.MusicVolume;
        // Silence is accepted as anything below 0.001, whereas full volume further down has to be
        // exactly 1.
        Assert.True(Heard() < 0.001f);

        toggle.IsOn = true;
        Assert.Equal(1f, Volume());
        Assert.Equal(1f, Prefs.GetFloat(key, -1f));
        Assert.Equal(1f, Heard());

        // A second showing reads the stored state back into the switch.
        SetVolume(0f);
        // The volume was changed behind the open window, so it is closed and opened again: the
        // switch has to pick up the stored value on showing.
        window.Close();
        s.Step(2);
        s.OpenSettings();
        Assert.False(SwitchOf(window, row).IsOn);
    }

    [Fact]
    public void The_sensitivity_slider_writes_the_setting()
    {
        using var s = new SharedStage();
        var window = s.OpenSettings();
        var slider = window.GetComponentInChildren<Slider>(true)!;
        // The slider starts from the setting's default, 0.5. The last argument is the number of
        // decimals compared, which absorbs float rounding.
        Assert.Equal(0.5f, slider.Value, 3);
        slider.Value = 0.8f;
        Assert.Equal(0.8f, s.Settings.ThirdPersonSensivity.Get(), 3);
        Assert.Equal(0.8f, Prefs.GetFloat("TPSensivity", -1f), 3);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Full_screen_is_asked_of_the_screen_and_read_back_after_four_frames(bool on, bool granted)
    {
        using var s = new SharedStage();
        // The screen starts in the opposite state, so that setting the toggle is a real change and
        // raises its handler.
        s.Platform.FullScreen = !on;
        var window = s.OpenSettings();
        var toggle = SwitchOf(window, "Full Screen");
        Assert.Equal(!on, toggle.IsOn);

        toggle.IsOn = on;
        Assert.Equal(on, s.Platform.FullScreen);
        // A refusal is played by putting the platform back by hand after the window has made its
        // request.
        if (!granted) s.Platform.FullScreen = !on;
        // One frame short of the settle time the toggle still shows what was asked, even if
        // refused; two frames later it shows what the screen really does. For on = true and
        // granted = false it reads true here and false at the end.
        s.Step(GameSettingsWindow.FullScreenSettleFrames - 1);
        Assert.Equal(on, toggle.IsOn);
        s.Step(2);
        Assert.Equal(granted ? on : !on, toggle.IsOn);
        Assert.Equal(granted ? on : !on, window.IsInFullScreen);
    }

    /// <summary>
    /// The current language trades places with the first one and the others stay put. For Fr,
    /// positions 0 and 3 of De,En,Es,Fr,Ru are exchanged, giving Fr,En,Es,De,Ru; moving it to the
    /// front would give Fr,De,En,Es,Ru instead.
    /// </summary>
    [Theory]
    [InlineData("De", "De,En,Es,Fr,Ru")]
    [InlineData("En", "En,De,Es,Fr,Ru")]
    [InlineData("Fr", "Fr,En,Es,De,Ru")]
    [InlineData("Ru", "Ru,En,Es,Fr,De")]
    public void The_language_list_puts_the_current_language_first_by_swapping(string current, string expected)
    {
        using var s = new SharedStage();
        // The tables are listed by file name: De, En, Es, Fr, Ru.
        Assert.Equal("De,En,Es,Fr,Ru", string.Join(",", s.Languages.Languages.Select(l => l.Code)));
        s.Languages.SelectLanguage(s.Languages.Languages.Single(l => l.Code == current));

        s.OpenSettings().OpenLanguage();
        s.Step(3);
        var rows = LanguageRows(s);
        Assert.Equal(expected, string.Join(",", rows.Select(r => r.LanguageCode)));
        Assert.Equal(new[] { current }, rows.Where(r => r.IsSelected).Select(r => r.LanguageCode));
    }

    /// <summary>
    /// The tests compare these rows as a sequence, so they rely on the children coming back in the
    /// order in which the list shows them.
    /// </summary>
    private static LanguageItem[] LanguageRows(SharedStage s) =>
        s.LanguageWindow.GetComponentsInChildren<LanguageItem>().ToArray();

    [Fact]
    public void Picking_a_row_switches_the_language_and_every_bound_text_leaving_one_row_selected()
    {
        using var s = new SharedStage();
        s.Languages.SelectLanguage(s.Languages.Languages.Single(l => l.Code == "En"));
        var settings = s.OpenSettings();
        // The parent's name is part of the filter because the window may hold other texts called
        // Title.
        var title = settings.GetComponentsInChildren<Text>(true).Single(t => t.Transform.Parent!.Name == "Title Band" && t.Name == "Title");
        Assert.Equal("Settings", title.Value);
        settings.OpenLanguage();
        s.Step(3);
        var rows = LanguageRows(s);
        var german = rows.Single(r => r.LanguageCode == "De");
        var toggle = german.GetComponent<Toggle>()!;

        // The player's click on the row's toggle.
        toggle.IsOn = true;
        Assert.Equal("De", s.Languages.CurrentLanguage.Code);
        Assert.Equal("De", Prefs.GetString(LocalizationService.SelectedLanguageCodeKey));
        Assert.Equal(new[] { "De" }, rows.Where(r => r.IsSelected).Select(r => r.LanguageCode));
        // The selected row is on and cannot be clicked, so the player cannot switch it off and
        // leave the list without a selection.
        Assert.All(rows, r => Assert.Equal(!r.IsSelected, r.GetComponent<Toggle>()!.Interactable));
        Assert.All(rows, r => Assert.Equal(r.IsSelected, r.GetComponent<Toggle>()!.IsOn));
        // Texts of the window behind switch at once, with the language row of the settings.
        Assert.Equal("Einstellungen", title.Value);
        Assert.Equal("Deutsch", s.SettingsWindow.LanguageName);

        // Picking the selected row again changes nothing.
        int changes = 0;
        // Subscribed only after the real pick, so the counter sees nothing but the two repeated
        // ones: one through the name plate, one through the property.
        s.Languages.LanguageChanged += (_, _) => changes++;
        german.NamePlateClicked();
        german.IsSelected = true;
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Opening_the_language_list_needs_a_language()
    {
        using var s = new SharedStage();
        var window = s.OpenSettings();
        // The test picks no language itself, so the list must open on whatever language the
        // service starts with. Back then leads to the settings window it was opened from, not to
        // the desktop.
        window.OpenLanguage();
        s.Step(2);
        Assert.True(s.View.LanguageWindow.IsOpened);
        s.View.Back();
        s.Step(2);
        Assert.True(s.View.SettingsWindow.IsOpened);
    }

    /// <summary>
    /// A links file that parses replaces the editor link altogether: the row with only
    /// CollectorsEditionLink hides the button although the editor link is a good https address. The
    /// editor link counts when the file is missing or cannot be parsed. Blank links and schemes
    /// other than https show no button and open nothing.
    /// </summary>
    public static TheoryData<string?, string, bool, string?> Links => new()
    {
        // links file, editor link, button shown, address opened
        { null, "https://example.org/rate", true, "https://example.org/rate" },
        { null, "", false, null },
        { null, "   ", false, null },
        { """{"RateUsLink":"https://example.org/store"}""", "https://example.org/rate", true, "https://example.org/store" },
        { """{"CollectorsEditionLink":"https://example.org/ce"}""", "https://example.org/rate", false, null },
        { """{"RateUsLink":"http://example.org/plain"}""", "", false, null },
        { """{"RateUsLink":"file:///etc/passwd"}""", "", false, null },
        { """{"RateUsLink":"javascript:alert(1)"}""", "", false, null },
        { """{"RateUsLink":"/usr/bin/xterm"}""", "", false, null },
        { "{ not json", "https://example.org/rate", true, "https://example.org/rate" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_button_shows_exactly_when_the_link_it_opens_is_an_https_address(string? file, string editor, bool shown, string? opened)
    {
        // Created before the stage, so an exception logged while the stage is still being built
        // would be captured too.
        using var log = new LogCapture();
        using var s = new SharedStage(linksJson: file, withLinksFile: true);
        s.SettingsWindow.RateUsLink = editor;
        var window = s.OpenSettings();
        var button = window.GetComponentsInChildren<Button>(true).Single(b => b.Name == "Rate Us Button");
        Assert.Equal(shown, window.RateUsPresent);
        Assert.Equal(shown, button.SceneObject.ActiveSelf);

        // Called even when the button is hidden, because the command has to apply the rule itself:
        // with a refused link nothing may reach the platform.
        window.OpenRateUs();
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, s.Platform.OpenedUrls.ToArray());
        // Broken JSON must leave an exception in the log, although the window carries on with the
        // editor link.
        if (file == "{ not json") Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Theory]
    [InlineData("https://example.org/terms", true)]
    [InlineData("ftp://example.org/terms", false)]
    [InlineData("", false)]
    public void The_page_links_follow_the_same_rule(string link, bool shown)
    {
        using var s = new SharedStage();
        // Set before opening, since the buttons are shown or hidden according to the links the
        // window has when it opens.
        s.SettingsWindow.TermsOfServiceLink = link;
        s.SettingsWindow.PrivacyPolicyLink = link;
        s.SettingsWindow.SupportLink = link;
        var window = s.OpenSettings();
        foreach (var name in new[] { "Terms Button", "Privacy Button", "Support Button" })
            Assert.Equal(shown, window.GetComponentsInChildren<Button>(true).Single(b => b.Name == name).SceneObject.ActiveSelf);
        window.OpenTermsOfService();
        window.OpenPrivacyPolicy();
        window.OpenSupport();
        // Each accepted link opens one address, so the three commands give 3, or 0 when the shared
        // link is refused.
        Assert.Equal(shown ? 3 : 0, s.Platform.OpenedUrls.Count);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Reset_is_hidden_in_the_core_stage_and_resets_the_profile_only_on_yes(bool core, bool shown)
    {
        using var s = new SharedStage(coreGameManager: core);
        var window = s.OpenSettings();
        Assert.Equal(shown, window.GetComponentsInChildren<Button>(true).Single(b => b.Name == "Reset Button").SceneObject.ActiveSelf);
        // The starting money of a new profile is the value a reset must return to. Adding 500
        // makes a reset visible and lets the cancelled attempt prove that nothing was touched.
        uint fresh = s.Profile.Money;

        s.Profile.Money = fresh + 500;
        // Only opens the confirmation; the profile changes when that window is answered with OK.
        // The call is made in the core stage as well, where only the button is hidden.
        window.ResetProfile();
        s.Step(3);
        var confirm = s.View.ResetGameConfirmWindow.GetInstance()!;
        Assert.True(confirm.IsOpened);
        confirm.Cancel();
        s.Step(3);
        Assert.Equal(fresh + 500, s.Profile.Money);
        Assert.True(s.View.SettingsWindow.IsOpened);

        window.ResetProfile();
        s.Step(3);
        // This is the instance fetched at the first request, so the opener has to show the same
        // window again for the second one.
        confirm.OK();
        s.Step(3);
        Assert.Equal(fresh, s.Profile.Money);
        // A reset is also saved: the profile's file must exist afterwards.
        Assert.True(File.Exists(s.Profile.SaveFileName));
    }

    /// <summary>
    /// Three pages, numbered 0 to 2: a step forward from 2 wraps to 0 and a step back from 0 wraps
    /// to 2. The other two cases are plain steps without a wrap.
    /// </summary>
    [Theory]
    [InlineData(0, +1, 1)]
    [InlineData(2, +1, 0)]
    [InlineData(0, -1, 2)]
    [InlineData(1, -1, 0)]
    public void Help_pages_step_with_wrapping(int start, int by, int expected)
    {
        using var s = new SharedStage();
        s.View.HelpWindow.Open(EOpenType.Open);
        s.Step(2);
        var help = s.HelpWindow;
        Assert.Equal(SharedWindowTemplates.HelpPageCount, help.Pages.Length);
        // Only the pages' active flags are set, so the window has to work out its current page
        // from them. Exactly one page is on before the step, and one must be on after it.
        for (int i = 0; i < help.Pages.Length; i++) help.Pages[i].SetActive(i == start);
        if (by > 0) help.NextHelp(); else help.PrevHelp();
        Assert.Equal(expected, help.CurrentPage);
        Assert.Single(help.Pages, p => p.ActiveSelf);
    }

    [Fact]
    public void Help_with_no_page_active_shows_an_end_page()
    {
        using var s = new SharedStage();
        s.View.HelpWindow.Open(EOpenType.Open);
        s.Step(2);
        var help = s.HelpWindow;
        foreach (var p in help.Pages) p.SetActive(false);
        help.PrevHelp();
        // With no page to start from, stepping back still has to land on a valid index, here the
        // last page.
        Assert.Equal(help.Pages.Length - 1, help.CurrentPage);
    }
}

/// <summary>
/// Covers the bar above the windows: the choice of art language, the bound texts, the buttons that
/// lead to the stage, and the cheat command.
/// </summary>
public class WindowHeaderTests
{
    /// <summary>
    /// Case is ignored, and a code without art of its own, such as pt, falls back to EN, as does
    /// null.
    /// </summary>
    [Theory]
    [InlineData("de", WindowHeaderViewModel.ECELocalisation.DE)]
    [InlineData("DE", WindowHeaderViewModel.ECELocalisation.DE)]
    [InlineData("Es", WindowHeaderViewModel.ECELocalisation.ES)]
    [InlineData("fr", WindowHeaderViewModel.ECELocalisation.FR)]
    [InlineData("JP", WindowHeaderViewModel.ECELocalisation.JP)]
    [InlineData("en", WindowHeaderViewModel.ECELocalisation.EN)]
    [InlineData("pt", WindowHeaderViewModel.ECELocalisation.EN)]
    [InlineData(null, WindowHeaderViewModel.ECELocalisation.EN)]
    public void The_header_art_language_follows_the_code_in_any_case(string? code, WindowHeaderViewModel.ECELocalisation expected) =>
        Assert.Equal(expected, WindowHeaderViewModel.ToCELocalisation(code));

    [Fact]
    public void The_header_shows_money_popularity_and_title_and_its_buttons_reach_the_stage()
    {
        using var s = new SharedStage();
        // The header is not one of the stage's openers, so it is instantiated by hand under the
        // stage view, where its buttons can find the stage.
        var bar = SceneObject.Instantiate(SharedWindowTemplates.Get(SharedWindowTemplates.Header), s.View.Transform);
        var header = bar.GetComponent<WindowHeaderViewModel>()!;
        s.Profile.Money = 1234;
        header.SetHeader("Common/Settings/Title");
        // Money and title are set first and the bindings refreshed after, since the texts below
        // are read without stepping a frame.
        header.RebindAll();
        var texts = bar.GetComponentsInChildren<Text>(true);
        // The value text lies two levels below the named object, so the filter looks at the
        // grandparent.
        Assert.Equal("1234", texts.Single(t => t.Transform.Parent!.Parent!.Name == "Money").Value);
        Assert.Equal(s.Profile.GetTotalPopularity().ToString(), texts.Single(t => t.Transform.Parent!.Parent!.Name == "Popularity").Value);
        // The header was given a translation key, and the text must show its translation.
        Assert.Equal("Settings", texts.Single(t => t.Transform.Parent!.Name == "Title").Value);
        Assert.Equal(Application.Version, header.AppVersion);
        Assert.True(header.IsInBattle);

        header.OpenSettings();
        s.Step(2);
        Assert.True(s.View.SettingsWindow.IsOpened);
        header.GoBack();
        s.Step(2);
        Assert.True(s.View.IsOnDesktop);

        // An empty title key hides the header part.
        header.SetHeader("");
        Assert.False(header.ShowWindowHeader);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cheat_command_exists_only_in_a_development_build(bool development)
    {
        // The flag is static and outlives the test, so the old value is kept and restored in the
        // finally block, even if an assertion fails. It is changed before the stage is built, so
        // that the header sees it from the start.
        bool was = Application.IsDevelopmentBuild;
        Application.IsDevelopmentBuild = development;
        try
        {
            using var s = new SharedStage();
            var bar = SceneObject.Instantiate(SharedWindowTemplates.Get(SharedWindowTemplates.Header), s.View.Transform);
            var header = bar.GetComponent<WindowHeaderViewModel>()!;
            header.RebindAll();
            var cheats = bar.GetComponentsInChildren<Button>(true).Single(b => b.Name == "Cheats Button");
            Assert.Equal(development, cheats.SceneObject.ActiveSelf);
            // Called in both cases: outside a development build the command must leave DevelopMode
            // off even when it is reached without its button.
            header.OpenCheats();
            Assert.Equal(development, s.Settings.DevelopMode.Get());
        }
        finally
        {
            Application.IsDevelopmentBuild = was;
        }
    }
}

/// <summary>Openers of windows whose templates an engine may lack until the first opener asks for them.</summary>
public sealed class TemplateOpenerTests
{
    [Fact]
    public void A_missing_template_is_registered_once_and_then_found()
    {
        // Never passed to GetOrRegister, which finds the running engine by itself and hands it to
        // the register step.
        using var engine = new EngineRuntime();
        int registered = 0;
        void Register(EngineRuntime e)
        {
            registered++;
            e.Templates.Register("Probe Window", parent => new SceneObject("Probe Window", null, parent));
        }
        var first = SharedWindowTemplates.GetOrRegister("Probe Window", Register);
        Assert.Same(first, SharedWindowTemplates.GetOrRegister("Probe Window", Register));
        Assert.Equal(1, registered);
        // A register step that leaves the template out is a fault, not a silent null.
        Assert.Throws<InvalidOperationException>(() => SharedWindowTemplates.GetOrRegister("Absent Window", _ => { }));
    }

    [Fact]
    public void The_shop_and_extras_openers_register_their_templates_on_a_bare_engine()
    {
        using var engine = new EngineRuntime();
        Assert.Null(engine.Templates.Get(ShopTemplate.Name));
        Assert.Null(engine.Templates.Get(ExtraWindowTemplate.Name));
        // The opener is thrown away because creating it is what registers the template; the checks
        // above show that both names were unknown until now.
        _ = ShopTemplate.Opener();
        _ = ExtraWindowTemplate.Opener();
        var shop = engine.Templates.Get(ShopTemplate.Name);
        var extras = engine.Templates.Get(ExtraWindowTemplate.Name);
        Assert.NotNull(shop);
        Assert.NotNull(extras);
        // A second opener keeps the templates the first registered.
        _ = ShopTemplate.Opener();
        _ = ExtraWindowTemplate.Opener();
        Assert.Same(shop, engine.Templates.Get(ShopTemplate.Name));
        Assert.Same(extras, engine.Templates.Get(ExtraWindowTemplate.Name));
    }
}
