/*
 * Boots the registered game once per language code and checks the words that are really drawn,
 * then measures the start-up texts against the widths of their lines. The first test stores the
 * language, loads the boot scene and gathers the drawn text of the polled frames until the world
 * has booted and the boot scene is gone. The error popup is then opened and read from a single
 * later frame. The second test needs no boot: it takes strings straight from the language tables
 * and measures them with one label.
 */
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.Localization;
using Engine;
using Engine.UI;
using Larkmoor;

namespace Game.Tests.Boot;

/// <summary>The start-up screens in the language the store names, from the splash to the world's loader.</summary>
public sealed class BootTextsTests
{
    /// <summary>
    /// Written without spaces, like the drawn text they are searched in. The colon in the last
    /// entry matters: "Tipp:" contains "Tip" but not "Tip:", so German passes.
    /// </summary>
    private static readonly string[] EnglishOnly = { "Ahoteltorun", "Gettingthehotelready", "Openingthehotel", "Tip:" };

    [Theory]
    [InlineData("En", "Ahoteltorun,onedayatatime", "Gettingthehotelready...", "Openingthehotel...", "Tip:", "Somethingwentwrong", "Close")]
    [InlineData("De", "EinHotelzuführen,TagfürTag", "DasHotelwirdvorbereitet...", "DasHotelöffnet...", "Tipp:", "Etwasistschiefgelaufen", "Schließen")]
    [InlineData("Fr", "Unhôtelàtenir,unjouràlafois", "Préparationdel'hôtel...", "Ouverturedel'hôtel...", "Astuce:", "Unproblèmeestsurvenu", "Fermer")]
    [InlineData("Es", "Unhotelquedirigir,díaadía", "Preparandoelhotel...", "Abriendoelhotel...", "Consejo:", "Algohasalidomal", "Cerrar")]
    [InlineData("Ru", "Отель,которымнужноуправлять,деньзаднём", "Готовимотель...", "Открываемотель...", "Совет:", "Что-топошлонетак", "Закрыть")]
    public void Every_start_up_screen_speaks_the_stored_language(string code, string subtitle, string gettingReady, string opening, string tip,
        string error, string close)
    {
        using var s = new GameSandbox(registerGame: true);
        using var log = new LogCapture();
        // Must be stored before the boot scene loads, because the splash already has to appear in
        // this language.
        Prefs.SetString(LocalizationService.SelectedLanguageCodeKey, code);
        s.Engine.Scenes.LoadSceneAsync(GameEntry.BootScene);

        // Spaces draw no glyph, so the texts are compared without them.
        var seen = new HashSet<string>();
        // Start-up texts come and go, so the text of each polled frame is kept; the set drops
        // repeats from frames that draw the same.
        s.Engine.InputPolled += _ => seen.Add(DrawListProbe.Text(UIDrawList.Of(s.Engine)));
        s.StepUntil(() => SceneObject.FindObjectOfType<GameWorldBase>() is { IsBooted: true }
                          && s.Engine.Scenes.GetSceneByName(GameEntry.BootScene) == null, 1500);
        // Sixty more frames collect what is still drawn after the boot scene has gone.
        s.Step(60);
        // The line break keeps a search from matching across the end of one frame's text and the
        // start of the next.
        var drawn = string.Join("\n", seen);

        Assert.Contains("Larkmoor", drawn);
        Assert.Contains(subtitle, drawn);
        Assert.Contains(gettingReady, drawn);
        Assert.Contains(opening, drawn);
        Assert.Contains(tip, drawn);
        if (code != "En") Assert.All(EnglishOnly, english => Assert.DoesNotContain(english, drawn));
        // Common/ starts the text keys, so finding it on screen would mean that a raw key was
        // drawn instead of its translation.
        Assert.DoesNotContain("Common/", drawn);

        // The error popup's title, code line and buttons.
        var view = SceneObject.FindObjectOfType<GameWorldViewBase>()!;
        // The 7 has to come back in the code line: Code7 in English, German and French, Código7 in
        // Spanish, Код7 in Russian. Five frames then give the popup time to be drawn.
        view.ErrorPopup!.ShowErrorPopup(GameErrorType.DefaultError, (GameErrorCode)7);
        s.Step(5);
        var popup = DrawListProbe.Text(UIDrawList.Of(s.Engine));
        Assert.Contains(error, popup);
        Assert.Contains(close, popup);
        Assert.Contains(code == "Ru" ? "Код7" : code == "Es" ? "Código7" : "Code7", popup);
        Assert.DoesNotContain("World/", popup);
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    // Each start-up text with its font size and the width of its line (the status shares its line with the percent).
    public static TheoryData<string, float, bool, float> Lines() => new()
    {
        { "Common/Subtitle", 26, false, 700 },
        { "Common/PressAnyKey", 24, true, 620 },
        { "Common/Tip1", 22, false, 1100 },
        { "Common/Tip2", 22, false, 1100 },
        { "Common/Tip3", 22, false, 1100 },
        { "Common/Tip4", 22, false, 1100 },
        { "Common/Tip5", 22, false, 1100 },
        { "Boot/GettingReady", 22, false, 540 },
        { "World/Opening", 22, false, 540 },
        { "World/Loading", 22, false, 540 },
        { "World/Error/Update", 24, true, 200 },
        { "World/Error/Close", 24, true, 200 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_start_up_text_fits_its_line_in_every_language(string key, float size, bool bold, float width)
    {
        using var s = new GameSandbox(registerGame: true);
        // One label serves all languages, so only its text changes between measurements. Size and
        // weight must match the real widget, or the measured width says nothing about the screen.
        var label = new SceneObject("Probe").Add(new Text
        {
            FontSize = size,
            Font = bold ? Larkmoor.Scenes.GameFonts.Bold : Larkmoor.Scenes.GameFonts.Regular,
        });
        foreach (var language in LocalizationService.FindLanguages("tsv"))
        {
            using var table = new Localizator(language);
            // A key missing from one language fails here by name, before its width is measured.
            Assert.True(table.TryGetString(key, out var text), $"{language.Code}: {key}");
            label.Value = text;
            // A text exactly as wide as its line still passes. The message gives the needed width,
            // the limit and the text, which is enough to shorten a translation.
            Assert.True(label.PreferredWidth <= width, $"{language.Code} {key} needs {label.PreferredWidth:0} of {width}: {text}");
        }
    }
}
