using Corvel.Gdi;
using Corvel.GameWorld.View;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Larkmoor.MetaStage.Profile;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The level map in one real window, opened from the meta stage three times over a profile moved on in between:
/// a new game (day 1), the middle of hotel 2 and near the end of hotel 3. Each showing is captured once the map
/// has scrolled to the day to play.
/// </summary>
public sealed class LevelMapRun : BootedWindowRun
{
    public const int MaxFrames = 2400;
    private const int Settle = 150;

    public static readonly string[] Shots = ["day1", "hotel2", "end"];

    public LevelMapRun() : base("Larkmoor level map test", MaxFrames)
    {
        foreach (var shot in Shots)
            if (Shot(PathOf(shot)) is { } picture) Pictures[shot] = picture;
    }

    public string PathOf(string shot) => Path.Combine(Folder, shot + ".png");
    internal Dictionary<string, Png> Pictures { get; } = new();
    /// <summary>Per shot: the window shown and the screen centre of the point to play next.</summary>
    public Dictionary<string, (string Window, Rect Next)> Seen { get; } = new();

    protected override IFrameSystem CreateScript() => new ScriptSystem(this);

    // Moves the profile on: every day of the hotels before `hotel` won, `passed` days of `hotel`, stars earned.
    private static void Progress(PlayerProfile profile, int hotel, int passed, byte grade)
    {
        for (int i = 0; i < hotel - 1; i++)
        {
            profile.Hotels[i].MatchesPassed = (byte)(i == 0 ? 20 : 30);
            profile.Hotels[i].StarGradeInternal = 3;
        }
        profile.Hotels[hotel - 1].MatchesPassed = (byte)passed;
        profile.Hotels[hotel - 1].StarGradeInternal = (byte)(grade + 1);
        profile.LatestMatchPlayed = new EntityType(EEntity.Match, (byte)hotel, (byte)passed);
        profile.Money = (uint)(1200 * hotel * hotel + 35 * passed);
        profile.Save();
    }

    private sealed class ScriptSystem(LevelMapRun run) : IFrameSystem
    {
        private int _frame, _at = -1, _shot;
        private MetaStageView? _view;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            if (_at < 0)
            {
                _view = SceneObject.FindObjectOfType<MetaStageView>();
                var world = SceneObject.FindObjectOfType<GameWorldViewBase>();
                if (_view?.CurrentWindow is not WelcomeWindow || world == null || world.LoadingScreen!.ActiveSelf || world.WelcomeScreen!.ActiveSelf) return;
                _at = _frame;
                Open();
                return;
            }
            int t = _frame - _at;
            if (t != Settle) return;
            var shot = Shots[_shot];
            var window = _view!.CurrentWindow;
            var next = window!.GetComponentsInChildren<GlobalMapMatchPoint>()
                .FirstOrDefault(p => p.MapPointState == GlobalMapWindow.EMapPointState.Next && !p.IsMatchForReplay);
            run.Seen[shot] = (window.GetType().Name, next != null ? RectTransformUtility.GetScreenRect((RectTransform)next.Transform) : default);
            run.Captures.Add(Screenshot.Capture(run.PathOf(shot)));
            _shot++;
            if (_shot == Shots.Length)
            {
                Application.Quit();
                return;
            }
            (window as GlobalMapWindow)?.Exit();
            var profile = _view.Game.ProfileCache;
            if (_shot == 1) Progress(profile, 2, 14, 1);
            else Progress(profile, 3, 27, 2);
            _at = _frame;
            Open();
        }

        private void Open() => _view!.OpenLevelMap();
    }
}

public class LevelMapWindowTests(LevelMapRun run) : IClassFixture<LevelMapRun>
{
    private static readonly (byte R, byte G, byte B) Coral = (0xFF, 0x7A, 0x59);

    [SkippableFact]
    public void The_map_opens_from_the_meta_stage_and_scrolls_the_day_to_play_into_the_middle()
    {
        TestDisplay.Require();
        Assert.True(run.Captures.Count == LevelMapRun.Shots.Length && run.Captures.All(c => c.Result), "a capture was not written");
        Assert.Empty(run.Problems);
        foreach (var shot in LevelMapRun.Shots)
        {
            var (window, next) = run.Seen[shot];
            Assert.Equal(nameof(GlobalMapWindow), window);
            Assert.True(next.Width > 0, $"{shot}: no day to play");
            // The point is on screen, and away from the edges unless the road ends there.
            Assert.InRange(next.Center.X, 40, 1240);
            var png = run.Pictures[shot];
            int x = (int)next.Center.X, y = png.Height - (int)next.Center.Y;
            Assert.True(png.Count(x - 20, y - 20, x + 20, y + 20, Coral, 12) > 300, $"{shot}: the day to play is not drawn coral");
        }
        // Mid-game the day to play stands near the middle; at the end the map rests against its right edge.
        Assert.InRange(run.Seen["hotel2"].Next.Center.X, 500, 780);
        Assert.InRange(run.Seen["end"].Next.Center.X, 780, 1240);
    }
}
