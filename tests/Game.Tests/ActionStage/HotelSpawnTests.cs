/*
 * Checks how a hotel draws guest templates and brings guests in while its day runs. SpawningDay
 * builds a fixture with an exit and a row of templates, and the tests then bind the day, run it
 * and step frames of Dt, reading the result through Guests(). The two template tests call
 * GetGuestPrefab directly and need neither Bind nor Run. Draws come from the engine's shared Rng,
 * so a test that seeds it has to reset it afterwards.
 */
using System.Numerics;
using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;

namespace Game.Tests.ActionStage;

/// <summary>The guest spawner and its bag of templates.</summary>
public sealed class HotelSpawnTests
{
    /// <summary>
    /// Thirty frames make one second, so a count such as 30 * 7 in the tests reads as seven
    /// seconds.
    /// </summary>
    private const float Dt = 1f / 30f;

    internal static readonly Vector3 ExitPoint = new(-12, 0, 8);

    internal static Template GuestTemplate(string name) => new(name, parent =>
    {
        var o = new SceneObject(name, null, parent);
        o.Add(new Guest());
        o.Add(new Clickable());
        return o;
    });

    /// <summary>
    /// Templates are named by letter from their index, so templates: 3 gives TemplateA, TemplateB
    /// and TemplateC.
    /// </summary>
    internal static HotelFixture SpawningDay(int rooms, bool spawn = true, int templates = 3, Action<HotelFixture>? more = null) => new(build: x =>
    {
        more?.Invoke(x);
        x.Add("Exit", new Exit(), ExitPoint);
        x.Hotel.IsSpawnGuests = spawn;
        x.Hotel.GuestPrefabs = Enumerable.Range(0, templates).Select(i => GuestTemplate("Template" + (char)('A' + i))).ToArray();
    }, rooms: rooms);

    /// <summary>
    /// A destroyed guest can still be found while its removal is pending, so it is filtered out to
    /// make the count drop at once.
    /// </summary>
    private static Guest[] Guests() => SceneObject.FindObjectsOfType<Guest>().Where(g => !g.SceneObject.IsDestroyPending).ToArray();

    [Fact]
    public void Every_template_is_drawn_once_before_any_comes_again()
    {
        using var f = SpawningDay(1, templates: 4);
        for (int round = 0; round < 3; round++)
        {
            // The set folds repeats together, so four names from four draws prove that none came
            // twice. Three rounds also cover the refill after the fourth and eighth draw.
            var drawn = Enumerable.Range(0, 4).Select(_ => f.Hotel.GetGuestPrefab().Name).ToHashSet();
            Assert.Equal(4, drawn.Count);
        }
    }

    [Fact]
    public void The_same_seed_draws_the_same_templates()
    {
        string Draws(int seed)
        {
            using var f = SpawningDay(1, templates: 5);
            // Seeding comes after the fixture is built, so random draws made during the build
            // cannot shift the compared sequence.
            Rng.InitState(seed);
            return string.Join(",", Enumerable.Range(0, 10).Select(_ => f.Hotel.GetGuestPrefab().Name));
        }
        try
        {
            Assert.Equal(Draws(7), Draws(7));
            Assert.NotEqual(Draws(7), Draws(8));
        }
        finally
        {
            // The generator is static, and a seed left behind would carry over into other tests.
            Rng.Reset();
        }
    }

    [Fact]
    public void Guests_come_through_the_exit_after_two_seconds_until_every_room_has_one()
    {
        using var f = SpawningDay(rooms: 2);
        f.Bind();
        f.Run();

        f.Step(55, Dt); // 1.83 s: still none
        Assert.Empty(Guests());
        // Ten more frames reach 65, or 2.17 s, so the first guest has to appear between 1.83 s and
        // 2.17 s.
        f.StepUntil(() => Guests().Length == 1, 10, Dt);
        var first = Guests()[0];
        Assert.Equal("Guest 0", first.SceneObject.Name);
        Assert.Equal(ExitPoint, first.Transform.Position);

        f.StepUntil(() => Guests().Length == 2, 30 * 7, Dt);
        // Twenty further seconds with both rooms taken would reveal a third guest.
        f.Step(30 * 20, Dt);
        Assert.Equal(new[] { "Guest 0", "Guest 1" }, Guests().Select(g => g.SceneObject.Name).OrderBy(n => n));

        // one leaves: the next comes, numbered on
        f.Hotel.DestroyGuest(first);
        f.StepUntil(() => Guests().Any(g => g.SceneObject.Name == "Guest 2"), 30 * 7, Dt);
        Assert.Equal(2, Guests().Length);
    }

    [Fact]
    public void A_hotel_that_does_not_spawn_and_a_closed_day_bring_no_guests()
    {
        using (var f = SpawningDay(rooms: 2, spawn: false))
        {
            f.Bind();
            f.Run();
            f.Step(30 * 10, Dt);
            Assert.Empty(Guests());
        }
        using (var f = SpawningDay(rooms: 2))
        {
            f.Bind();
            f.Run();
            // The day closes before any frame is stepped, so the two-second wait for the first
            // guest never passes in an open day.
            f.Hotel.CloseMatch();
            f.Step(30 * 10, Dt);
            Assert.Empty(Guests());
        }
    }

    [Fact]
    public void A_spawned_guest_is_wired_to_the_taps_and_the_likes()
    {
        using var f = SpawningDay(rooms: 1, more: x =>
        {
            x.Add("Coffee", new CoffeeMachine());
            x.Add("Admin", new Admin());
        });
        f.Bind();
        f.Run();
        f.StepUntil(() => Guests().Length == 1, 90, Dt);
        var guest = Guests()[0];
        var likes = new List<(Component, int)>();
        // Subscribing after the spawn keeps anything raised while the guest was being created out
        // of the list.
        f.Hotel.LikesChanged += (c, d) => likes.Add((c, d));

        guest.Likes += 2;
        Assert.Equal(new[] { ((Component)guest, 2) }, likes);

        guest.Wish = EGuestWishes.WantSnack;
        f.Hotel.ItemOnClicked(SceneObject.FindObjectOfType<CoffeeMachine>()!.SceneObject); // admin selected, a miss
        guest.GetComponent<Clickable>()!.OnPointerClick(null!);                             // not the armed wish: a miss
        Assert.Equal(2, f.Hotel.MissSoundsPlayed);
    }
}
