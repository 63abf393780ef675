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
        Prefs.SetString(LocalizationService.SelectedLanguageCodeKey, code);
        s.Engine.Scenes.LoadSceneAsync(GameEntry.BootScene);

        // Spaces draw no glyph, so the texts are compared without them.
        var seen = new HashSet<string>();
        s.Engine.InputPolled += _ => seen.Add(DrawListProbe.Text(UIDrawList.Of(s.Engine)));
        s.StepUntil(() => SceneObject.FindObjectOfType<GameWorldBase>() is { IsBooted: true }
                          && s.Engine.Scenes.GetSceneByName(GameEntry.BootScene) == null, 1500);
        s.Step(60);
        var drawn = string.Join("\n", seen);

        Assert.Contains("Larkmoor", drawn);
        Assert.Contains(subtitle, drawn);
        Assert.Contains(gettingReady, drawn);
        Assert.Contains(opening, drawn);
        Assert.Contains(tip, drawn);
        if (code != "En") Assert.All(EnglishOnly, english => Assert.DoesNotContain(english, drawn));
        Assert.DoesNotContain("Common/", drawn);

        // The error popup's title, code line and buttons.
        var view = SceneObject.FindObjectOfType<GameWorldViewBase>()!;
        view.ErrorPopup!.ShowErrorPopup(GameErrorType.DefaultError, (GameErrorCode)7);
        s.Step(5);
        var popup = DrawListProbe.Text(UIDrawList.Of(s.Engine));
        Assert.Contains(error, popup);
        Assert.Contains(close, popup);
        Assert.Contains(code == "Ru" ? "Код7" : code == "Es" ? "Código7" : "Code7", popup);
        Assert.DoesNotContain("World/", popup);
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
