/*
 * Checks which outline an item shows as wish modes and the pointer act on it. The main test plays
 * a comma-separated list of steps on a coffee machine, then compares the visible colour, read
 * through Shown, and the stored mode separately. The two differ on purpose, since hovering changes
 * the colour but not the mode. The other tests cover how an item finds its mark and what happens
 * when it has none.
 */
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Mode = Larkmoor.ActionStage.Item.EOutlineMode;

namespace Game.Tests.ActionStage;

/// <summary>The item outline: the wish modes' colours, the yellow hover over any mode, and items without a mark.</summary>
public sealed class ItemOutlineTests
{
    /// <summary>
    /// Colours are compared for equality in Shown, so these parts must match the item's own values:
    /// 0.92156863 is 235/255 and 0.015686275 is 4/255.
    /// </summary>
    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    private static string Shown(Item item)
    {
        var o = item.Outliner!;
        // Visibility is tested first, because a hidden outline may still hold its last colour. A
        // colour that is neither yellow nor green is returned as text, so a failed assert shows
        // it.
        if (!o.IsShown) return "off";
        return o.Color == Yellow ? "yellow" : o.Color == Green ? "green" : o.Color.ToString();
    }

    // Steps: "new", "current", "none" (outline calls), "disable", "enter", "exit" (pointer).
    [Theory]
    [InlineData("new", "yellow", Mode.NewWish)]
    [InlineData("current", "green", Mode.CurrentWish)]
    [InlineData("current,none", "off", Mode.None)]
    [InlineData("current,disable", "off", Mode.None)]
    [InlineData("current,enter", "yellow", Mode.CurrentWish)]
    [InlineData("current,enter,exit", "green", Mode.CurrentWish)]
    [InlineData("enter", "yellow", Mode.None)]
    [InlineData("enter,exit", "off", Mode.None)]
    [InlineData("enter,current", "yellow", Mode.CurrentWish)]
    [InlineData("enter,current,disable", "yellow", Mode.None)]
    [InlineData("enter,current,disable,exit", "off", Mode.None)]
    [InlineData("new,enter,current,exit", "green", Mode.CurrentWish)]
    public void The_outline_shows_the_mode_colour_and_yellow_while_hovered(string steps, string shown, Mode mode)
    {
        CoffeeMachine item = null!;
        using var f = new HotelFixture(build: x => item = ItemKit.Outlined(x, "Coffee", new CoffeeMachine()));
        var pointer = new PointerEventData();
        // Steps run from left to right on one item. In "enter,current,disable,exit" the outline
        // stays yellow until the pointer leaves, and only then goes off because the mode is None
        // by that time.
        foreach (var step in steps.Split(','))
        {
            // A word without a case here does nothing, so a new kind of step needs its own case.
            switch (step)
            {
                case "new": item.EnableOutline(Mode.NewWish); break;
                case "current": item.EnableOutline(Mode.CurrentWish); break;
                case "none": item.EnableOutline(Mode.None); break;
                case "disable": item.DisableOutline(); break;
                case "enter": item.OnPointerEnter(pointer); break;
                case "exit": item.OnPointerExit(pointer); break;
            }
        }
        Assert.Equal(shown, Shown(item));
        Assert.Equal(mode, item.IsOutlined);
    }

    [Fact]
    public void An_item_starts_with_its_outline_off_found_on_an_inactive_child()
    {
        Room room = null!;
        Outline mark = null!;
        using var f = new HotelFixture(build: x =>
        {
            var o = new SceneObject("Room");
            var child = new SceneObject("Mark", null, o.Transform);
            mark = child.Add(new Outline());
            // The child is already inactive when the room is added, so the room finds the mark
            // only if its search includes inactive children.
            child.SetActive(false);
            room = o.Add(new Room());
        }, rooms: 0);
        Assert.Same(mark, room.Outliner);
        Assert.False(mark.Enabled);
        Assert.Equal(Mode.None, room.IsOutlined);
    }

    [Fact]
    public void Items_without_a_mark_and_decorations_ignore_every_outline_call()
    {
        WifiRouter bare = null!;
        Decor7 decor = null!;
        using var f = new HotelFixture(build: x =>
        {
            bare = x.Add("Router", new WifiRouter());
            // The router has no mark at all, while the vase has one on its child but still reports
            // no Outliner. Both ways of lacking an outline must ignore the calls.
            decor = ItemKit.Outlined(x, "Vase", new Decor7());
        });
        // The mark is fetched through the child object because the decoration's Outliner is null.
        var decorMark = decor.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Outline>()!;
        foreach (var item in new Item[] { bare, decor })
        {
            item.EnableOutline(Mode.CurrentWish);
            item.OnPointerEnter(new PointerEventData());
            Assert.Equal(Mode.None, item.IsOutlined);
            Assert.Null(item.Outliner);
        }
        // The null Outliner alone would not show that the existing mark was left alone, so its
        // visibility is checked as well.
        Assert.False(decorMark.IsShown);
    }
}
