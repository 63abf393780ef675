using Corvel.GameWorld.View;
using Engine;
using Engine.Desktop;
using Larkmoor.MetaStage.Profile;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The shop in one real window: the game boots to the welcome desk, the meta stage view opens the shop, and the
/// shop is captured for three profiles: early in hotel 1, with the star-up ready, and a grade of locked tiles.
/// </summary>
public sealed class ShopRun : BootedWindowRun
{
    public const int MaxFrames = 2400;
    private const int Settle = 15;

    public static readonly string[] Shots = ["early", "star-up", "locked", "new-hotel"];

    public ShopRun() : base("Larkmoor shop test", MaxFrames)
    {
        foreach (var shot in Shots)
            if (Shot(PathOf(shot)) is { } picture) Pictures[shot] = picture;
    }

    public string PathOf(string shot) => Path.Combine(Folder, "shop-" + shot + ".png");
    internal Dictionary<string, Png> Pictures { get; } = new();
    public List<string> Windows { get; } = new();

    protected override IFrameSystem CreateScript() => new ScriptSystem(this);

    // Early: 260 coins at level 1. Star-up: every grade-0 item of hotel 1 bought at level 10 with coins to spare.
    // Locked: grade 1 reached at level 11 with few coins: money and level locks side by side.
    // New hotel: hotel 1 complete at level 21, hotel 2 not yet taken over.
    private static void Prepare(PlayerProfile p, string shot)
    {
        var hotel = p.Hotels[0];
        switch (shot)
        {
            case "early":
                p.Money = 260;
                break;
            case "star-up":
                for (int i = 0; i < 7; i++) hotel.Upgrades[i] = 1;
                hotel.MatchesPassed = 9;
                p.Money = 900;
                break;
            case "locked":
                for (int i = 0; i < 8; i++) hotel.Upgrades[i] = 1;
                hotel.StarGradeInternal = 2;
                hotel.MatchesPassed = 10;
                p.Money = 400;
                break;
            case "new-hotel":
                for (int i = 0; i < hotel.Upgrades.Length; i++) hotel.Upgrades[i] = 1;
                hotel.StarGradeInternal = 3;
                hotel.MatchesPassed = 20;
                p.Money = 1200;
                break;
        }
    }

    private sealed class ScriptSystem(ShopRun run) : IFrameSystem
    {
        private int _frame, _at = -1;
        private MetaStageView? _view;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            if (_at < 0)
            {
                _view = BootedWindow.WelcomeDesk();
                if (_view == null) return;
                _at = _frame;
                return;
            }
            int t = _frame - _at;
            for (int i = 0; i < Shots.Length; i++)
            {
                int start = Settle + i * 30;
                if (t == start)
                {
                    var profile = _view!.Game.ProfileCache;
                    profile.SetupFreshProfile(false);
                    Prepare(profile, Shots[i]);
                    if (i == 0) _view.OpenShop(null, default);
                    else if (_view.CurrentWindow is ShopWindow shop) shop.Show(false);
                }
                else if (t == start + 20)
                {
                    run.Windows.Add(_view!.CurrentWindow?.GetType().Name ?? "");
                    run.Captures.Add(Screenshot.Capture(run.PathOf(Shots[i])));
                }
            }
            if (t == Settle + Shots.Length * 30 + 5) Application.Quit();
        }
    }
}

public class ShopWindowTests(ShopRun run) : IClassFixture<ShopRun>
{
    private static readonly (byte, byte, byte) Coral = (0xFF, 0x7A, 0x59);
    private static readonly (byte, byte, byte) Gold = (0xF2, 0xB1, 0x34);

    [SkippableFact]
    public void The_shop_shows_its_tiles_star_up_and_locks_as_the_profile_stands()
    {
        TestDisplay.Require();
        Assert.True(run.Captures.Count == ShopRun.Shots.Length && run.Captures.All(c => c.Result), "a capture was not written");
        Assert.All(run.Windows, w => Assert.Equal(nameof(ShopWindow), w));
        Assert.Empty(run.Problems);

        // Early: one tile is buyable (coral buy button in the tiles' area); the play button is coral.
        var early = run.Pictures["early"];
        Assert.True(early.Count(420, 130, 1260, 620, Coral, 12) > 3000, "no buyable tile early in hotel 1");
        Assert.True(early.Count(1000, 610, 1270, 710, Coral, 12) > 10000, "no play button");
        // With the star-up ready its gold button lights up on the hotel card, and the play button is greyed.
        var ready = run.Pictures["star-up"];
        Assert.True(ready.Count(60, 560, 360, 660, Gold, 12) > 8000, "no gold star-up button on the hotel card");
        Assert.True(ready.Count(1000, 610, 1270, 710, Coral, 12) < early.Count(1000, 610, 1270, 710, Coral, 12) / 2, "the play button is not locked");
        // Locked: the grade's tiles show their reasons, not buy buttons.
        var locked = run.Pictures["locked"];
        Assert.True(locked.Count(420, 130, 1260, 620, Coral, 12) < early.Count(420, 130, 1260, 620, Coral, 12), "locked tiles show buy buttons");
        // Hotel 1 complete: the card offers the next hotel with a coral button where the star-up was.
        var next = run.Pictures["new-hotel"];
        Assert.True(next.Count(60, 560, 360, 660, Coral, 12) > 8000, "no coral take-over button on the hotel card");
    }
}
