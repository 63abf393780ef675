/*
 * Guards the shortcuts of canvas drawing: keeping a list that has not changed, replaying graphics
 * that have not changed, and skipping the walk over a still canvas. Most tests follow one path:
 * build a settled scene, record the list and its counters, apply one change, step, and compare the
 * result with a list that was forced to be drawn afresh. EmitCount, Version and WalkCount show
 * whether work was done, while snapshots show whether the output is right; both are needed, since
 * a shortcut can skip work and draw stale data. CanvasWalkTests borrows the snapshot helpers of
 * DrawReuseTests but has its own scene and kinds of change.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// The canvas keeps its draw list while nothing changed, and a graphic that did not change replays its last
/// vertices and glyphs; whatever changed is drawn afresh, exactly as a full rebuild would draw it.
/// </summary>
public class DrawReuseTests
{
    /// <summary>
    /// Each value except Nothing has a case in Apply; Nothing falls through the switch and leaves
    /// the scene untouched.
    /// </summary>
    public enum Change { Nothing, Colour, Text, Position, Enabled, Alpha, Mask, Size }

    private sealed class Scene
    {
        public required UIFixture Ui;
        public required Image Before, Target, After;
        public required Text Label;
        public required CanvasGroup Group;
        public required RectMask2D Mask;
        /// <summary>
        /// Tests index the emit counts by this order: 0 is Before, 1 Target, 2 After and 3 Label.
        /// Reordering it would make them check the wrong graphics.
        /// </summary>
        public Graphic[] All => [Before, Target, After, Label];
    }

    // An image before and after the panel, and in the panel (a group and a mask over it) an image and a text.
    private static Scene Build()
    {
        var ui = new UIFixture();
        var before = ui.AddImage("Before", 10, 10, 40, 40);
        before.Color = new Color(0.9f, 0.2f, 0.2f);
        var panel = UIObject.Create("Panel", ui.Root);
        UIFixture.Place(panel, 100, 100, 300, 200);
        var group = panel.Add(new CanvasGroup { Alpha = 0.75f });
        var mask = panel.Add(new RectMask2D());
        // The mask starts disabled so that switching it on can serve as a change.
        mask.Enabled = false;
        var target = ui.AddImage("Target", 20, 20, 60, 30, panel.Transform);
        target.Color = new Color(0.2f, 0.6f, 0.9f);
        var labelObject = UIObject.Create("Label", panel.Transform);
        UIFixture.Place(labelObject, 20, 80, 200, 40);
        var label = labelObject.Add(new Text { Font = TextTests.LoadFont(), FontSize = 20, Value = "Lobby 12" });
        var after = ui.AddImage("After", 500, 10, 40, 40);
        after.Color = new Color(0.3f, 0.8f, 0.3f);
        // Counters and versions are read only after these two frames, so the first drawing of the
        // scene is not mistaken for a reaction to a change.
        ui.Step(2);
        return new Scene { Ui = ui, Before = before, Target = target, After = after, Label = label, Group = group, Mask = mask };
    }

    private static void Apply(Scene s, Change change)
    {
        switch (change)
        {
            case Change.Colour: s.Target.Color = new Color(1f, 1f, 0f); break;
            case Change.Text: s.Label.Value = "Suite 7, sea view"; break;
            case Change.Position: s.Target.RectTransform!.AnchoredPosition += new Vector2(15, -5); break;
            case Change.Enabled: s.Target.Enabled = false; break;
            case Change.Alpha: s.Group.Alpha = 0.25f; break;
            // The target also moves to x 250, where its width of 60 reaches 310 and pokes out of
            // the 300 wide panel, so the mask has something to cut.
            case Change.Mask: s.Mask.Enabled = true; s.Target.RectTransform!.AnchoredPosition = new Vector2(250, 20); break;
            case Change.Size: s.Target.RectTransform!.SizeDelta = new Vector2(90, 30); break;
        }
    }

    /// <summary>
    /// Holds copies, because the list is rewritten by later steps and a view of it could not serve
    /// as the earlier state. Records compare array members by reference, so use AssertSame to
    /// compare two snapshots.
    /// </summary>
    internal sealed record Snapshot(UIVertex[] Vertices, int[] Indices, UIGlyph[] Glyphs, UIBatch[] Batches);

    internal static Snapshot Take(UIDrawList list) =>
        new(list.Vertices.ToArray(), list.Indices.ToArray(), list.Glyphs.ToArray(), list.Batches.ToArray());

    internal static void AssertSame(Snapshot expected, Snapshot actual)
    {
        // Comparing the four arrays one by one checks contents and order, and a failure names the
        // part that differs.
        Assert.Equal(expected.Vertices, actual.Vertices);
        Assert.Equal(expected.Indices, actual.Indices);
        Assert.Equal(expected.Glyphs, actual.Glyphs);
        Assert.Equal(expected.Batches, actual.Batches);
    }

    [Theory]
    [InlineData(Change.Nothing)]
    [InlineData(Change.Colour)]
    [InlineData(Change.Text)]
    [InlineData(Change.Position)]
    [InlineData(Change.Enabled)]
    [InlineData(Change.Alpha)]
    [InlineData(Change.Mask)]
    [InlineData(Change.Size)]
    public void A_change_is_drawn_as_a_full_rebuild_draws_it_and_the_untouched_graphics_replay(Change change)
    {
        var s = Build();
        using var _ = s.Ui;
        var list = s.Ui.DrawList;
        var first = Take(list);
        int version = list.Version;
        // ToArray fixes the counts now; a lazy query would read the later values and compare them
        // with themselves.
        var emits = s.All.Select(g => g.EmitCount).ToArray();

        Apply(s, change);
        s.Ui.Step();
        var reused = Take(list);

        // The untouched images outside the panel are never emitted again.
        Assert.Equal(emits[0], s.Before.EmitCount);
        Assert.Equal(emits[2], s.After.EmitCount);
        // Without a change even the version must stand still and no graphic may emit, which is
        // stricter than an equal list.
        if (change == Change.Nothing)
        {
            Assert.Equal(version, list.Version);
            Assert.Equal(emits, s.All.Select(g => g.EmitCount));
            AssertSame(first, reused);
            return;
        }
        Assert.NotEqual(version, list.Version);
        // One differing part is enough, as a change need not touch them all: a new text alters
        // glyphs and may leave the image vertices equal.
        Assert.False(first.Vertices.AsSpan().SequenceEqual(reused.Vertices) && first.Glyphs.AsSpan().SequenceEqual(reused.Glyphs)
            && first.Batches.AsSpan().SequenceEqual(reused.Batches), "the change must show in the draw list");

        // Every graphic marked dirty: all drawn afresh, which must give the very same list.
        foreach (var g in s.All) g.SetDirty();
        s.Ui.Step();
        // The reused list was copied before the forced redraw, so the two results are independent
        // of each other.
        AssertSame(Take(list), reused);
    }

    // Changed graphics are written over their old place in the list when their output keeps its shape; the list
    // must be the one a build from scratch makes, whatever changed and wherever it sits.
    [Theory]
    [InlineData("first colour")]
    [InlineData("last moved")]
    [InlineData("first and last")]
    [InlineData("text same length")]
    [InlineData("text longer")]
    [InlineData("texture given")]
    [InlineData("hidden by colour")]
    [InlineData("moving for frames")]
    public void A_list_redrawn_in_place_matches_one_built_from_scratch(string change)
    {
        var s = Build();
        using var _ = s.Ui;
        var list = s.Ui.DrawList;
        int version = list.Version;
        // One case runs four frames, so that an in-place update is applied on top of earlier
        // in-place updates; the others need a single frame.
        for (int frame = 0; frame < (change == "moving for frames" ? 4 : 1); frame++)
        {
            switch (change)
            {
                case "first colour": s.Before.Color = new Color(0.1f, 0.1f, 0.1f); break;
                case "last moved": s.After.RectTransform!.AnchoredPosition += new Vector2(7, 3); break;
                case "first and last":
                    s.Before.Color = new Color(0.5f, 0.5f, 0.1f);
                    s.After.RectTransform!.SizeDelta = new Vector2(60, 20);
                    break;
                case "text same length": s.Label.Value = "Lobby 34"; break;
                case "text longer": s.Label.Value = "Lobby 12 and 14"; break;
                // The target had no sprite before, so this changes the texture it draws with while
                // it remains a plain quad.
                case "texture given": s.Target.Sprite = new Sprite(new Texture2D(8, 8), new Rect(0, 0, 8, 8), Vector4.Zero); break;
                // Only the alpha changes, to zero, so the target stops emitting and its former
                // place in the list must disappear.
                case "hidden by colour": s.Target.Color = new Color(0.2f, 0.6f, 0.9f, 0f); break;
                case "moving for frames":
                    s.Target.RectTransform!.AnchoredPosition += new Vector2(5, 0);
                    // The first frame shortens the label from "Lobby 12" to "Lobby 0"; the later
                    // frames swap one digit and keep the length.
                    s.Label.Value = "Lobby " + frame;
                    break;
            }
            s.Ui.Step();
        }
        var redrawn = Take(list);
        Assert.NotEqual(version, list.Version);

        // Drops what the canvas has built, so the next step has nothing to reuse and gives the
        // reference for the comparison.
        CanvasSystem.Of(s.Ui.Engine).ForgetBuilt();
        s.Ui.Step();
        Assert.NotEqual(version, list.Version);
        AssertSame(Take(list), redrawn);
    }

    /// <summary>
    /// The flags say whether Target and Label must emit. Group alpha lies over both, so both emit;
    /// the other changes belong to one graphic and leave its sibling alone.
    /// </summary>
    [Theory]
    [InlineData(Change.Colour, true, false)]
    [InlineData(Change.Text, false, true)]
    [InlineData(Change.Position, true, false)]
    [InlineData(Change.Alpha, true, true)]
    [InlineData(Change.Size, true, false)]
    public void Only_what_changed_is_emitted_again(Change change, bool targetEmits, bool labelEmits)
    {
        var s = Build();
        using var _ = s.Ui;
        int target = s.Target.EmitCount, label = s.Label.EmitCount;
        Apply(s, change);
        s.Ui.Step();
        // The count must rise by exactly one, so emitting twice in a frame fails as well as not
        // emitting.
        Assert.Equal(target + (targetEmits ? 1 : 0), s.Target.EmitCount);
        Assert.Equal(label + (labelEmits ? 1 : 0), s.Label.EmitCount);
    }

    [Fact]
    public void A_replayed_graphic_after_one_that_grew_keeps_its_own_vertices()
    {
        var s = Build();
        using var _ = s.Ui;
        var list = s.Ui.DrawList;
        // Finds a graphic by its vertex colour, so that colour must be unique in the scene. It
        // goes through the indices, so it measures what is really drawn and would notice indices
        // that point at another graphic's vertices.
        Rect BoxOf(Color colour)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (int i in list.Indices)
            {
                var v = list.Vertices[i];
                if (v.Color != colour) continue;
                x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
                x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        var green = new Color(0.3f, 0.8f, 0.3f);
        var afterBox = BoxOf(green);

        // The target becomes a nine-slice (more vertices) and the text longer: everything after shifts in the list.
        var atlas = new Texture2D(32, 32);
        // The border of 8 on each side of the 32 pixel sprite leaves a 16 pixel centre for the
        // nine-slice.
        s.Target.Sprite = new Sprite(atlas, new Rect(0, 0, 32, 32), new Vector4(8, 8, 8, 8));
        s.Target.Type = ImageType.Sliced;
        s.Label.Value = "Lobby 12 and 14";
        int afterEmits = s.After.EmitCount;
        s.Ui.Step();

        Assert.Equal(afterEmits, s.After.EmitCount);
        // The graphic was replayed, not emitted, yet must still cover its own box although its
        // vertices now sit further along in the list.
        Assert.Equal(afterBox, BoxOf(green));
        // Pins the box to the placed rectangle; two equal boxes alone could also come from a
        // colour that was not found at all.
        Assert.Equal(new Rect(500, 10, 40, 40), afterBox);
        // Spaces produce no glyph, so the expected text is written without them.
        Assert.Equal("Lobby12and14", string.Concat(list.Glyphs.ToArray().Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }

    [Fact]
    public void A_graphic_moving_frame_after_frame_is_drawn_where_it_is_and_replayed_once_it_stops()
    {
        var s = Build();
        using var _ = s.Ui;
        var list = s.Ui.DrawList;
        var rt = s.Target.RectTransform!;
        // Vertex colours include the group's alpha, so the search colour must include it too: 1 x
        // 0.75.
        var blue = s.Target.Color * new Color(1f, 1f, 1f, 0.75f); // under the panel's group
        float Left()
        {
            float x = float.MaxValue;
            foreach (var v in list.Vertices)
                if (v.Color == blue) x = MathF.Min(x, v.Position.X);
            return x;
        }
        for (int f = 1; f <= 5; f++)
        {
            rt.AnchoredPosition = new Vector2(20 + 10 * f, 20);
            s.Ui.Step();
            // Panel x 100 plus the target's own x, so 130 in the first frame and 170 in the fifth.
            Assert.Equal(100 + 20 + 10 * f, Left());
        }
        // One more frame after the last move lets the graphic settle; emits are counted from here
        // on.
        s.Ui.Step();
        int emits = s.Target.EmitCount;
        var still = Take(list);
        s.Ui.Step(3);
        Assert.Equal(emits, s.Target.EmitCount);
        AssertSame(still, Take(list));
        // Replaying must use the final position, 100 + 70, not one from an earlier frame.
        Assert.Equal(170, Left());
    }

    [Fact]
    public void A_still_canvas_keeps_its_list_and_allocates_nothing()
    {
        var s = Build();
        using var _ = s.Ui;
        var list = s.Ui.DrawList;
        int version = list.Version;
        // This array is made before the allocation reading, so it does not count towards the
        // measured bytes.
        var emits = s.All.Select(g => g.EmitCount).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Ui.Step(30);
        // Read before the other assertions, which may allocate. The counter covers the current
        // thread only.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version, list.Version);
        Assert.Equal(emits, s.All.Select(g => g.EmitCount));
    }
}

/// <summary>
/// A canvas whose objects did not change is not walked again; every kind of change walks it once and shows in
/// the draw list exactly as a full rebuild draws it.
/// </summary>
public class CanvasWalkTests
{
    /// <summary>
    /// Covers changes to a graphic, its transform, its ancestors, the hierarchy and the canvas. A
    /// new value needs a case in Apply and an InlineData row, or it goes untested.
    /// </summary>
    public enum Kind
    {
        Colour, Tint, Text, Glyphs, Position, ParentMoved, Size, Enabled, Active, Reparent, Order, Destroyed,
        Added, GroupAlpha, GroupOff, Mask, Scale,
    }

    private static DrawReuseTests.Snapshot Take(UIDrawList list) => DrawReuseTests.Take(list);

    private static void AssertSame(DrawReuseTests.Snapshot expected, DrawReuseTests.Snapshot actual) => DrawReuseTests.AssertSame(expected, actual);

    /// <summary>
    /// Owns its fixture, so disposing the scene disposes the UI. Unlike the scene above it has no
    /// image after the panel.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the fixture is ready when the
        /// images are added.
        /// </summary>
        public readonly UIFixture Ui = new();
        public readonly Image First, Target;
        public readonly Text Label;
        public readonly CanvasGroup Group;
        public readonly RectMask2D Mask;

        public Scene()
        {
            First = Ui.AddImage("First", 10, 10, 40, 40);
            First.Color = new Color(0.9f, 0.2f, 0.2f);
            var panel = UIObject.Create("Panel", Ui.Root);
            UIFixture.Place(panel, 100, 100, 300, 200);
            Group = panel.Add(new CanvasGroup { Alpha = 0.75f });
            Mask = panel.Add(new RectMask2D());
            Mask.Enabled = false;
            Target = Ui.AddImage("Target", 20, 20, 60, 30, panel.Transform);
            Target.Color = new Color(0.2f, 0.6f, 0.9f);
            var label = UIObject.Create("Label", panel.Transform);
            UIFixture.Place(label, 20, 80, 200, 40);
            Label = label.Add(new Text { Font = TextTests.LoadFont(), FontSize = 20, Value = "Lobby 12" });
            Ui.Step(2);
        }

        /// <summary>
        /// A running total, so tests remember it before they act and look at the difference.
        /// </summary>
        public int Walks => Ui.Engine.Canvases.WalkCount;

        public void Dispose() => Ui.Dispose();
    }

    private static void Apply(Scene s, Kind kind)
    {
        var target = s.Target.RectTransform!;
        switch (kind)
        {
            case Kind.Colour: s.Target.Color = new Color(1f, 1f, 0f); break;
            case Kind.Tint: s.Target.TintColor = new Color(0.5f, 0.5f, 0.5f); break;
            case Kind.Text: s.Label.SetText("Suite 7".AsSpan()); break;
            // The string stays "Lobby 12" and only the number of glyphs shown falls from seven to
            // three, so this reaches the canvas without a new text.
            case Kind.Glyphs: s.Label.MaxVisibleGlyphs = 3; break;
            case Kind.Position: target.AnchoredPosition += new Vector2(15, -5); break;
            // The target's own anchored position stays the same; it shifts only because its panel
            // does, so the canvas must also notice changes of ancestors.
            case Kind.ParentMoved: ((RectTransform)target.Parent!).AnchoredPosition = new Vector2(140, 90); break;
            case Kind.Size: target.SizeDelta = new Vector2(90, 30); break;
            case Kind.Enabled: s.Target.Enabled = false; break;
            case Kind.Active: s.Target.SceneObject.SetActive(false); break;
            // Leaving the panel also takes the target out from under the group's alpha of 0.75.
            case Kind.Reparent: target.SetParent(s.Ui.Root, false); break;
            // The same quads are drawn in another order, which the comparison notices because it
            // goes element by element.
            case Kind.Order: s.First.Transform.SetAsLastSibling(); break;
            case Kind.Destroyed: EngineObject.Destroy(s.Target.SceneObject); break;
            case Kind.Added: s.Ui.AddImage("Added", 600, 10, 20, 20).Color = new Color(0.1f, 0.1f, 0.1f); break;
            case Kind.GroupAlpha: s.Group.Alpha = 0.25f; break;
            case Kind.GroupOff: s.Group.Enabled = false; break;
            case Kind.Mask: s.Mask.Enabled = true; target.AnchoredPosition = new Vector2(250, 20); break;
            // The scaler sits on the canvas itself; no graphic or transform is touched directly.
            case Kind.Scale: s.Ui.Canvas.GetComponent<CanvasScaler>()!.ScaleFactor = 2f; break;
        }
    }

    [Theory]
    [InlineData(Kind.Colour)]
    [InlineData(Kind.Tint)]
    [InlineData(Kind.Text)]
    [InlineData(Kind.Glyphs)]
    [InlineData(Kind.Position)]
    [InlineData(Kind.ParentMoved)]
    [InlineData(Kind.Size)]
    [InlineData(Kind.Enabled)]
    [InlineData(Kind.Active)]
    [InlineData(Kind.Reparent)]
    [InlineData(Kind.Order)]
    [InlineData(Kind.Destroyed)]
    [InlineData(Kind.Added)]
    [InlineData(Kind.GroupAlpha)]
    [InlineData(Kind.GroupOff)]
    [InlineData(Kind.Mask)]
    [InlineData(Kind.Scale)]
    public void A_change_walks_the_canvas_once_and_shows_as_a_full_rebuild_shows_it(Kind kind)
    {
        using var s = new Scene();
        var list = s.Ui.DrawList;
        var before = Take(list);
        int walks = s.Walks;

        Apply(s, kind);
        s.Ui.Step();
        var after = Take(list);
        Assert.True(s.Walks > walks, "the change must walk the canvas");
        // The walk count alone would also rise for a walk that drew the old state again, so the
        // output must differ too.
        Assert.False(before.Vertices.AsSpan().SequenceEqual(after.Vertices) && before.Glyphs.AsSpan().SequenceEqual(after.Glyphs)
            && before.Batches.AsSpan().SequenceEqual(after.Batches), "the change must show in the draw list");

        // Settled again: no further walks while nothing changes.
        walks = s.Walks;
        s.Ui.Step(3);
        // Three quiet frames must add no walk, which fails if a change leaves the canvas marked as
        // changed.
        Assert.Equal(walks, s.Walks);
        AssertSame(after, Take(list));

        // A forced walk with every graphic drawn afresh gives the very same list.
        s.Ui.Engine.Canvases.Invalidate();
        // The graphics are collected from the root after the change, so the image of the Added
        // case is among them. Invalidating forces the walk; marking each one dirty keeps it from
        // replaying old output.
        foreach (var g in s.Ui.Root.SceneObject.GetComponentsInChildren<Graphic>()) g.SetDirty();
        s.Ui.Step();
        AssertSame(after, Take(list));
    }

    [Fact]
    public void A_still_canvas_is_not_walked_even_under_a_moving_pointer()
    {
        using var s = new Scene();
        int walks = s.Walks;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        s.Ui.Step(30);
        // Bytes are measured over the still frames alone; the pointer moves below are checked for
        // walks only.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // The pointer starts inside the first image, which spans 10..50, leaves it and ends over
        // the panel at (220, 125).
        for (int i = 0; i < 20; i++) s.Ui.MoveTo(30 + i * 10, 30 + i * 5);
        Assert.Equal(walks, s.Walks);
    }

    [Fact]
    public void A_new_screen_size_walks_the_canvas_and_moves_what_is_anchored_to_its_edge()
    {
        using var s = new Scene();
        var corner = UIObject.Create("Corner", s.Ui.Root).RectTransform();
        // Anchors and pivot at (1, 1) tie the image's top right corner to that of the canvas, so
        // its right edge equals the screen width.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(20, 20);
        var image = corner.SceneObject.Add(new Image { Color = new Color(0f, 0f, 1f) });
        s.Ui.Step();
        float Right()
        {
            float x = float.MinValue;
            foreach (var v in s.Ui.DrawList.Vertices)
                if (v.Color == image.Color) x = MathF.Max(x, v.Position.X);
            return x;
        }
        Assert.Equal(1280, Right());
        int walks = s.Walks;
        // Only the platform's size changes and no object is touched, so the canvas has to notice
        // this by itself.
        s.Ui.Platform.ScreenWidth = 1000;
        s.Ui.Step();
        Assert.True(s.Walks > walks);
        Assert.Equal(1000, Right());
    }

    // A 100 x 100 image centred at (700, 300), turned 45 degrees: a diamond reaching 70.7 px from its centre.
    [Theory]
    [InlineData(700, 300, true)]
    [InlineData(765, 300, true)]   // near the right corner of the diamond
    [InlineData(760, 360, false)]  // inside its screen bounds, outside the diamond
    [InlineData(780, 300, false)]
    public void Hit_tests_of_a_turned_image_follow_its_shape_before_and_after_it_moves(float x, float y, bool hit)
    {
        using var s = new Scene();
        var image = s.Ui.AddImage("Turned", 650, 250, 100, 100);
        var rt = image.RectTransform!;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle the position names the centre: 650 + 50 and 250 + 50.
        rt.AnchoredPosition = new Vector2(700, 300);
        // At 45 degrees a point is inside when its x and y distances from the centre add up to at
        // most 70.7: (765, 300) gives 65 and hits, (760, 360) gives 120 and misses.
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        s.Ui.Step();
        bool Hits(float px, float py)
        {
            var hits = new List<Engine.EventSystems.RaycastResult>();
            s.Ui.Events.RaycastAll(new Engine.EventSystems.PointerEventData { Position = new Vector2(px, py) }, hits);
            return hits.Exists(h => h.SceneObject == image.SceneObject);
        }
        Assert.Equal(hit, Hits(x, y));
        rt.AnchoredPosition = new Vector2(400, 500);
        // No step lies between the move and this test, so hit testing must follow the new
        // transform before the next frame is drawn. The point moves along with the centre, by -300
        // and +200.
        Assert.Equal(hit, Hits(x - 300, y + 200));
        Assert.False(Hits(700, 300), "the old place no longer hits");
    }

    [Fact]
    public void A_pointer_hit_sees_an_image_added_under_the_pointer_in_the_same_frame()
    {
        using var s = new Scene();
        var added = s.Ui.AddImage("Added", 700, 300, 50, 50);
        var hits = new List<Engine.EventSystems.RaycastResult>();
        // Raycast without a step after adding, so the hit cannot depend on the image having been
        // drawn. The point (720, 320) lies inside its 700..750 by 300..350 area.
        s.Ui.Events.RaycastAll(new Engine.EventSystems.PointerEventData { Position = new Vector2(720, 320) }, hits);
        Assert.Contains(hits, h => h.SceneObject == added.SceneObject);
    }
}
