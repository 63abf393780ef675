using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>A UI piece drawn once ahead of its first showing: nothing shows, and the showing builds nothing.</summary>
public class PrepareDrawTests
{
    private sealed class Waker : Component
    {
        public int Awakes, Enables, Disables;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    // A bubble: a root on the canvas whose face is hidden until shown; on the face a sprite, a radial ring, an icon
    // drawn clear while it has no sprite, and a part hidden inside the hidden face.
    private sealed class Piece
    {
        public Piece(UIFixture ui, string name, Sprite sprite)
        {
            Root = UIObject.Create(name, ui.Root);
            UIFixture.Place(Root, 100, 100, 80, 90);
            Face = UIObject.CreateStretched("Face", Root.Transform);
            Face.SetActive(false);
            Waker = Face.Add(new Waker());
            Back = Face.Add(new Image { Sprite = sprite, PreserveAspect = true });
            Ring = ui.AddImage("Ring", 4, 4, 72, 72, Face.Transform);
            Ring.Type = ImageType.Filled;
            Ring.FillMethod = FillMethod.Radial360;
            Icon = ui.AddImage("Icon", 16, 16, 48, 48, Face.Transform);
            Icon.Color = Color.Clear;
            Inner = UIObject.Create("Inner", Face.Transform);
            Inner.Add(new Image());
            Inner.SetActive(false);
        }

        public SceneObject Root { get; }
        public SceneObject Face { get; }
        public SceneObject Inner { get; }
        public Waker Waker { get; }
        public Image Back { get; }
        public Image Ring { get; }
        public Image Icon { get; }

        // What a binder does when the piece shows: the face on, the icon given its sprite, the ring part-emptied.
        public void Show(Sprite icon)
        {
            Face.SetActive(true);
            Icon.Sprite = icon;
            Icon.Color = Color.White;
            Ring.FillAmount = 0.6f;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_prepared_piece_shows_for_the_first_time_without_allocating(bool prepared)
    {
        using var ui = new UIFixture();
        var atlas = new Texture2D(64, 64);
        var back = new Sprite(atlas, new Rect(0, 0, 32, 32));
        var icon = new Sprite(atlas, new Rect(32, 32, 32, 32));
        // A piece shown and hidden before, as earlier guests' bubbles were: the canvas has room for one.
        var earlier = new Piece(ui, "Earlier", back);
        earlier.Show(icon);
        ui.Step(2);
        earlier.Face.SetActive(false);
        var piece = new Piece(ui, "Bubble", back);
        ui.Step(2);
        if (prepared) UIObject.PrepareDraw(piece.Root);
        ui.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        piece.Show(icon);
        ui.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (prepared) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0, "the fixture's first showing builds nothing even unprepared");
        Assert.True(piece.Icon.Depth >= 0 && piece.Ring.Depth >= 0, "the shown piece is not drawn");
    }

    [Fact]
    public void Preparing_wakes_the_hidden_parts_builds_every_mesh_and_puts_everything_back_as_it_was()
    {
        using var ui = new UIFixture();
        var atlas = new Texture2D(64, 64);
        var piece = new Piece(ui, "Bubble", new Sprite(atlas, new Rect(0, 0, 32, 32)));
        ui.Step(2);
        int vertices = ui.DrawList.VertexCount;
        Assert.Equal(0, piece.Waker.Awakes);

        UIObject.PrepareDraw(piece.Root);

        Assert.False(piece.Face.ActiveSelf);
        Assert.False(piece.Inner.ActiveSelf);
        Assert.True(piece.Ring.SceneObject.ActiveSelf);
        Assert.Equal((1, 1, 1), (piece.Waker.Awakes, piece.Waker.Enables, piece.Waker.Disables));
        Assert.Equal(Color.Clear, piece.Icon.Color);
        foreach (var image in new[] { piece.Back, piece.Ring, piece.Icon, piece.Inner.GetComponent<Image>()! })
            Assert.True(image.Mesh is { VertexCount: > 0 }, image.Name + " has no mesh");
        // Nothing of it is drawn on the next frame.
        ui.Step();
        Assert.Equal(vertices, ui.DrawList.VertexCount);
        Assert.Equal(-1, piece.Icon.Depth);
    }

    [Fact]
    public void A_piece_whose_root_is_hidden_is_left_alone()
    {
        using var ui = new UIFixture();
        var piece = new Piece(ui, "Bubble", new Sprite(new Texture2D(8, 8)));
        piece.Root.SetActive(false);

        UIObject.PrepareDraw(piece.Root);

        Assert.Equal(0, piece.Waker.Awakes);
        Assert.False(piece.Face.ActiveSelf);
        Assert.Null(piece.Back.Mesh);
    }
}
