using System.Numerics;
using Corvel.Gdi;
using Engine;
using Engine.UI;
using Larkmoor.ActionStage.Tutorial;
using Larkmoor.Gdi;
using static Larkmoor.Scenes.Ui;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// The first hotel's tutorials: day 1 teaches the check-in, serving a coffee and looking around; day 2 the
/// cleaner. Each step is a pointer with a short translated line over its target; the chains start themselves
/// when their day gets Ready.
/// </summary>
public static class Hotel1Tutorial
{
    public static readonly EntityType Day1 = new(EEntity.Match, 1, 1);
    public static readonly EntityType Day2 = new(EEntity.Match, 1, 2);

    /// <summary>The translation keys of the hints' lines.</summary>
    public static readonly string[] Keys =
        ["Tutorial_Checkin", "Tutorial_Coffee", "Tutorial_CoffeeServe", "Tutorial_Drag", "Tutorial_Cleaner"];

    public static void Build()
    {
        var canvas = RootCanvas("Tutorial", 40);
        var t = canvas.Transform;

        // Day 1: a guest asks to check in; the desk does it.
        var drag = Step(t, "Day1 Drag", "Tutorial_Drag", SequenceHint.ETarget.MaidButton, new Vector2(0, -40));
        drag.Add(new Sequence_WaitCameraMoveDelta { DeltaMeters = 3f });
        var serve = Step(t, "Day1 Serve Coffee", "Tutorial_CoffeeServe", SequenceHint.ETarget.FromWaiter, Vector2.Zero);
        var coffeeWish = new SceneObject("Day1 Coffee Wish", null, t);
        coffeeWish.SetActive(false);
        var waitCoffee = coffeeWish.Add(new Sequence_WaitGuestWish { WishToWait = EGuestWishes.WantCoffee });
        var coffee = Step(t, "Day1 Coffee", "Tutorial_Coffee", SequenceHint.ETarget.CoffeeMachine, Vector2.Zero);
        coffee.Add(new Sequence_WaitWishSelect { WishToWait = EGuestWishes.WantCoffee, Next = serve });
        waitCoffee.Next = coffee;
        serve.Add(new Sequence_WaitGuestWishEnds { GrabGuestFrom = waitCoffee, Next = drag });

        var checkinWish = new SceneObject("Day1 Checkin Wish", null, t);
        checkinWish.SetActive(false);
        var waitCheckin = checkinWish.Add(new Sequence_WaitGuestWish { WishToWait = EGuestWishes.WantCheckin });
        var checkin = Step(t, "Day1 Checkin", "Tutorial_Checkin", SequenceHint.ETarget.CheckinTable, Vector2.Zero);
        checkin.Add(new Sequence_WaitGuestWishEnds { GrabGuestFrom = waitCheckin, Next = coffeeWish });
        waitCheckin.Next = checkin;
        new SceneObject("Day1 Starter", null, t).Add(new SequenceStarter { Match = Day1, Sequence = checkinWish });

        // Day 2: a room gets dirty; the cleaner tidies it.
        var dirty = new SceneObject("Day2 Dirty Room", null, t);
        dirty.SetActive(false);
        var waitRoom = dirty.Add(new Sequence_WaitRoomCleanWish());
        var clean = Step(t, "Day2 Clean", "Tutorial_Cleaner", SequenceHint.ETarget.FromWaiter, Vector2.Zero);
        clean.Add(new Sequence_WaitRoomCleanWishEnds { GetRoomFrom = waitRoom });
        waitRoom.Next = clean;
        new SceneObject("Day2 Starter", null, t).Add(new SequenceStarter { Match = Day2, Sequence = dirty });
    }

    /// <summary>
    /// A step with a hint: a full-screen rectangle holding the pointer (a coral ring with a gold heart, bobbing
    /// above its target) and a rounded cream card with the line.
    /// </summary>
    private static SceneObject Step(Transform parent, string name, string key, SequenceHint.ETarget target, Vector2 offsetUI)
    {
        var step = UIObject.CreateStretched(name, parent);
        step.SetActive(false);
        var pointer = At("Pointer", step.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var ring = UIObject.CreateStretched("Ring", pointer.Transform);
        ring.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Coral, RaycastTarget = false });
        var dot = At("Dot", pointer.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        dot.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Gold, RaycastTarget = false });
        var card = At("Card", pointer.Transform, new Vector2(0.5f, 1f), new Vector2(0, 60), new Vector2(330, 64));
        Panel(card, Palette.Cream, Palette.Teal);
        LocalizedLabel(card.Transform, "Line", key, 22, Palette.Slate);
        step.Add(new SequenceHint
        {
            Hint = pointer.RectTransform(), TargetSource = target, OffsetWorld = new Vector3(0, 3.1f, 0), OffsetUI = offsetUI,
        });
        return step;
    }
}
