/*
 * Tests when a MobView is initialised, what it shows of its mob and how it looks once the day has
 * ended. Two small subclasses replace Init, one counting calls and one throwing, and Character
 * puts agent, mob and view on the root of a figure. The tests then drive the hotel through Bind,
 * ReadyMatch, RunMatch or SetState and step frames before they look at the view, since it reacts
 * to state changes while frames run.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Larkmoor.ActionStage;
using Larkmoor.Scenes;

namespace Game.Tests.ActionStage;

/// <summary>The mob view's one-time initialisation at Ready, its end pose and the worker's carried item.</summary>
public sealed class MobViewTests
{
    private sealed class CountingView : MobView
    {
        public int Inits;

        public override void Init() => Inits++;
    }

    private sealed class FailingView : MobView
    {
        public override void Init() => throw new InvalidOperationException("view init failed");
    }

    /// <summary>A figure with its mob and its view on the figure's root, where its collider is.</summary>
    private static (T Mob, CountingView View) Character<T>(CharacterFigure figure, Vector3 at) where T : Mob, new()
    {
        // Mob and view share one object, so a rotation set on the mob's transform is also the
        // view's, which the end pose test uses.
        var o = figure.SceneObject;
        o.Transform.Position = at;
        o.Add(new NavMeshAgent());
        var mob = o.Add(new T());
        return (mob, o.Add(new CountingView()));
    }

    [Fact]
    public void A_view_made_before_the_day_is_ready_initialises_once_and_one_made_later_never()
    {
        CountingView early = null!;
        using var f = new HotelFixture(build: _ =>
        {
            HotelMobs.Floor(new NavRect(-10, 0, 10, 2));
            early = Character<Admin>(CharacterFigures.BuildAdministrator(null), new Vector3(0, 0, 1)).View;
        });
        f.Bind();
        f.Step(5);
        // Binding and stepping alone must not initialise the view; only the ReadyMatch call below
        // does.
        Assert.Equal(0, early.Inits);

        f.Hotel.ReadyMatch();
        f.Step(2);
        Assert.Equal(1, early.Inits);

        f.Hotel.RunMatch();
        // This view is created after Ready has passed, and that moment is not made up for: its
        // count stays 0 while the early one stays at 1.
        var late = Character<Guest>(CharacterFigures.BuildGuest(null, 2), new Vector3(2, 0, 1)).View;
        f.Step(5);
        Assert.Equal((1, 0), (early.Inits, late.Inits));
    }

    [Fact]
    public void A_failing_initialisation_is_logged_and_the_view_goes_on()
    {
        FailingView view = null!;
        using var f = new HotelFixture(build: _ => view = new SceneObject("View").Add(new FailingView()));
        f.Bind();
        using var log = new Larkmoor.Tests.LogRecorder();
        f.Hotel.ReadyMatch();
        f.Step(2);
        // Turned away by 40 degrees so that the front-facing check at the end cannot pass by
        // default. That check shows that the view still handles the Win state after its Init
        // threw.
        view.Transform.Rotation = MathUtil.FromEulerDegrees(0, 40, 0);
        f.Hotel.SetState(Hotel.EState.Win);
        f.Step();

        Assert.Contains(log.Entries, e => e.Exception is InvalidOperationException { Message: "view init failed" });
        Assert.True(view.IsActiveAndEnabled);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, view.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void A_workers_view_mirrors_the_carried_item_and_a_guests_stays_empty()
    {
        Admin admin = null!;
        MobView adminView = null!, guestView = null!;
        using var f = new HotelFixture(build: _ =>
        {
            HotelMobs.Floor(new NavRect(-10, 0, 10, 2));
            (admin, var v) = Character<Admin>(CharacterFigures.BuildAdministrator(null), new Vector3(0, 0, 1));
            adminView = v;
            guestView = Character<Guest>(CharacterFigures.BuildGuest(null, 1), new Vector3(3, 0, 1)).View;
        });
        f.Bind();
        admin.Item = new Worker.ItemData { Type = EItem.Coffee, Price = 5 };
        // The view takes over the item during a frame, so one has to be stepped after each
        // assignment, including the one that clears it.
        f.Step();
        Assert.Equal((EItem.Coffee, EItem.Empty), (adminView.Item, guestView.Item));
        admin.Item = default;
        f.Step();
        Assert.Equal(EItem.Empty, adminView.Item);
    }

    [Theory]
    [InlineData(Hotel.EState.Win)]
    [InlineData(Hotel.EState.Lose)]
    [InlineData(Hotel.EState.Outro)]
    public void Once_the_day_is_decided_every_view_faces_front_in_its_end_pose(Hotel.EState end)
    {
        Admin admin = null!;
        MobView view = null!;
        using var f = new HotelFixture(build: _ =>
        {
            HotelMobs.Floor(new NavRect(-10, 0, 10, 2));
            (admin, var v) = Character<Admin>(CharacterFigures.BuildAdministrator(null), new Vector3(0, 0, 1));
            view = v;
        });
        f.Bind();
        admin.Transform.Rotation = MathUtil.FromEulerDegrees(0, 70, 0);
        f.Run();
        f.Step();
        Assert.NotEqual(MobAnimationController.EState.End, view.Animator!.State);

        f.Hotel.SetState(end);
        // Assigned after the end state on purpose: an item still mirrored at this point would show
        // up as Snack, so Empty below proves that the end pose takes precedence over what the
        // worker carries.
        admin.Item = new Worker.ItemData { Type = EItem.Snack };
        f.Step();

        Assert.Equal(MobAnimationController.EState.End, view.Animator.State);
        // Above 0.99999 the view is within about half a degree of the identity rotation; the 70
        // degrees set earlier would give about 0.82.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, view.Transform.Rotation)) > 0.99999f);
        Assert.Equal(EItem.Empty, view.Item);
    }
}
