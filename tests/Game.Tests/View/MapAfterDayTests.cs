using Corvel.GameWorld;
using Engine;
using Engine.UI;
using Larkmoor.Common.View;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;
using Xunit;
using Booted = Game.Tests.View.MetaStageTests.Booted;
using ActionStandIn = Game.Tests.View.MetaStageTests.ActionStandIn;

namespace Game.Tests.View;

/// <summary>
/// The level map as it shows again after a day played through the meta stage: its header and hotel plates read
/// the profile and settings as they stand after the day's result, whichever way the day was reached.
/// </summary>
public class MapAfterDayTests
{
    public enum Route
    {
        /// <summary>A new game: the intro's end opens the map while the stage is hidden, then day 1 starts.</summary>
        Intro,
        /// <summary>The map opened from the main menu; its next day's point starts the day.</summary>
        MapPoint,
    }

    /// <summary>What the map shows: day, money, each hotel's popularity and lit stars, the music toggle.</summary>
    private sealed record Shown(string Day, string Money, string[] Popularity, bool[] Stars, bool Music);

    private static Shown Read(GlobalMapWindow map)
    {
        var root = map.Transform;
        string Label(string path) => root.Find(path)!.SceneObject.GetComponent<Text>()!.Value;
        var popularity = new string[3];
        var stars = new bool[6];
        for (int hotel = 1; hotel <= 3; hotel++)
        {
            var plate = root.Find("Scroll View/Viewport/Content/Hotel Plates/Hotel " + hotel + " Plate")!;
            popularity[hotel - 1] = plate.Find("Popularity/Value/Text")!.SceneObject.GetComponent<Text>()!.Value;
            for (int grade = 1; grade <= 2; grade++)
                stars[(hotel - 1) * 2 + grade - 1] = plate.Find("Star " + grade + "/Lit")!.SceneObject.ActiveSelf;
        }
        var music = root.Find("Window Header/Music Toggle")!.SceneObject.GetComponent<Toggle>()!;
        return new Shown(Label("Window Header/Day/Value/Text"), Label("Window Header/Money/Value/Text"), popularity, stars, music.IsOn);
    }

    /// <summary>What the map should show for the profile and settings as they are now.</summary>
    private static Shown Expected(Booted b, GlobalMapWindow map)
    {
        var p = b.Profile;
        var stars = new bool[6];
        for (int hotel = 1; hotel <= 3; hotel++)
            for (int grade = 1; grade <= 2; grade++)
                stars[(hotel - 1) * 2 + grade - 1] = p.Hotels[hotel - 1].StarGrade >= grade;
        string I(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new Shown(I(p.Level), I((int)p.Money), [I(map.GetPopularity(1)), I(map.GetPopularity(2)), I(map.GetPopularity(3))],
            stars, b.View.Settings!.MusicVolume.Get() > 0f);
    }

    private static void AssertShows(Shown expected, Shown shown)
    {
        Assert.Equal(expected.Day, shown.Day);
        Assert.Equal(expected.Money, shown.Money);
        Assert.Equal(expected.Popularity, shown.Popularity);
        Assert.Equal(expected.Stars, shown.Stars);
        Assert.Equal(expected.Music, shown.Music);
    }

    [Theory]
    [InlineData(Route.Intro)]
    [InlineData(Route.MapPoint)]
    public void After_a_won_day_the_map_shows_the_day_money_popularity_stars_and_music_as_they_stand(Route route)
    {
        using var b = new Booted();
        ActionStandIn.Started.Clear();
        // Music off, so that a toggle never bound (it starts on) shows the wrong state.
        b.View.Settings!.MusicVolume.Set(0f);
        if (route == Route.MapPoint) b.Profile.Hotels[0].MatchesPassed = 1;
        var stage = b.StageView;
        ((WelcomeWindow)stage.CurrentWindow!).OpenMainMenu();
        b.F.Step(3);
        ((MainMenuWindow)stage.CurrentWindow!).Play();
        b.F.Step(10);
        var day = b.Info.Matches[1, (byte)(route == Route.Intro ? 1 : 2)]!;
        if (route == Route.Intro)
        {
            // The intro has taken the stage; its end action opens the map and hands day 1 over.
            Assert.False(stage.SceneObject.ActiveSelf);
            new SceneObject("Intro End").Add(new CutSceneAction_PlayFirstMission()).Act();
        }
        else
        {
            var map = Assert.IsType<GlobalMapWindow>(stage.CurrentWindow);
            map.GetComponentsInChildren<GlobalMapMatchPoint>(true).Single(p => p.MatchGroup.SubCategory == 1 && p.MatchIndex == 1).PlayMatch();
        }
        b.F.Sandbox.StepUntil(() => b.World.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay && b.View.LoadingScreen!.ActiveSelf, 600);
        b.View.AnyKeyPressed();
        b.F.Sandbox.StepUntil(() => ActionStandIn.Started.Count > 0, 120);
        Assert.Equal([day.Id], ActionStandIn.Started);
        Assert.False(stage.SceneObject.ActiveSelf);

        // The day is won and left for the map, as the action stage does it.
        ILMMetaView meta = stage;
        meta.ApplyBattleResults(day.Id, 345);
        b.F.Step(2);
        meta.ActivateStage();
        b.F.Step(3);

        var shown = Assert.IsType<GlobalMapWindow>(stage.CurrentWindow);
        var expected = Expected(b, shown);
        Assert.Equal(route == Route.Intro ? "2" : "3", expected.Day);
        AssertShows(expected, Read(shown));

        // A later change is shown too: a star bought and the music turned on while the map is up.
        b.Profile.Hotels[0].StarGradeInternal = 2;
        b.Profile.Save();
        shown.MusicState = true;
        b.F.Step(2);
        AssertShows(Expected(b, shown), Read(shown));
    }
}
