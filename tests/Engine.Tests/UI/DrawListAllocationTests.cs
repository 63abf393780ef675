/*
 * Measures that a busy UI settles into frames that allocate no managed memory. The test builds one
 * scaled canvas with clipped, faded, separately sorted, filled and clickable images plus texts,
 * then drives it through the local function Frame, which changes fills and labels, moves the
 * pointer and steps the fixture. The order matters: a long warm-up must come before the first
 * allocation reading, and the second reading before any assertion, since assertions and array
 * copies allocate themselves. The last checks prove that the measured scene really drew and
 * clicked something.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class DrawListAllocationTests
{
    [Fact]
    public void A_frame_with_200_images_and_50_texts_allocates_nothing_after_warm_up()
    {
        using var ui = new UIFixture(1920, 1080);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Width and height both give the ratio 1.5 (1920 / 1280 and 1080 / 720), so an even match
        // has no conflict to settle.
        scaler.MatchWidthOrHeight = 0.5f;

        var font = TextTests.LoadFont();
        var atlas = new Texture2D(64, 64);
        var panelSprite = new Sprite(atlas, new Rect(0, 0, 32, 32), new Vector4(8, 8, 8, 8));
        var iconSprite = new Sprite(atlas, new Rect(32, 32, 32, 32));

        var viewport = UIObject.Create("Viewport", ui.Root);
        UIFixture.Place(viewport, 0, 0, 640, 360);
        viewport.Add(new RectMask2D());
        viewport.Add(new CanvasGroup { Alpha = 0.8f });
        var popup = UIObject.Create("Popup", ui.Root);
        popup.Add(new Canvas { OverrideSorting = true, SortingOrder = 3 });

        var rings = new List<Image>();
        var buttons = 0;
        for (int i = 0; i < 200; i++)
        {
            // Of the 200 images 50 go under the mask and group, 50 under the popup canvas and 100
            // on the root, so batches differ in clip and in canvas.
            var parent = (i % 4) switch { 0 => viewport.Transform, 1 => popup.Transform, _ => ui.Root };
            var img = ui.AddImage($"Img{i}", (i % 20) * 60, (i / 20) * 60, 50, 50, parent);
            switch (i % 5)
            {
                case 0: img.Sprite = panelSprite; img.Type = ImageType.Sliced; break;
                case 1: img.Sprite = iconSprite; img.PreserveAspect = true; break;
                case 2: img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; rings.Add(img); break;
                case 3: img.Type = ImageType.Filled; img.FillMethod = FillMethod.Horizontal; rings.Add(img); break;
                default: img.SceneObject.Add(new Button()).OnClick.AddListener(() => buttons++); break;
            }
        }
        var texts = new List<Text>();
        for (int i = 0; i < 50; i++)
        {
            var o = UIObject.Create($"Text{i}", i % 2 == 0 ? ui.Root : viewport.Transform);
            UIFixture.Place(o, (i % 10) * 120, 700 + (i / 10) * 40, 110, 30);
            var text = o.Add(new Text { Font = font, FontSize = 18, Color = new Color(0.17f, 0.18f, 0.26f) });
            text.Value = "0000";
            texts.Add(text);
        }

        var buffer = new char[8];
        int frame = 0;
        void Frame()
        {
            frame++;
            // Each ring is offset by its index, so in one frame the rings show different fills; a
            // ring returns to the same amount after 100 frames.
            for (int i = 0; i < rings.Count; i++) rings[i].FillAmount = ((frame + i) % 100) / 100f;
            for (int i = 0; i < 10; i++)
            {
                (1000 + (frame * 7 + i) % 9000).TryFormat(buffer, out int n);
                // The number lies in 1000..9999, so it has four digits, fits the buffer of eight
                // and keeps the glyph count of a label constant.
                texts[i].SetText(buffer, n);
            }
            // The pointer hops over the grid, pressing and releasing at each stop.
            int stop = frame / 6;
            ui.Input.SetMousePosition(new Vector2((stop * 137) % 1900, (stop * 83) % 1000));
            // Held for the first three frames of a stop and up for the other three, so a press and
            // its release share a position and can count as a click.
            ui.Input.SetMouseButton(MouseButton.Left, frame % 6 < 3);
            ui.Step();
        }

        // Warm-up runs a whole fill cycle, so every buffer has grown to its steady size.
        for (int i = 0; i < 110; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var list = ui.DrawList;
        Assert.True(list.Vertices.Length > 600, $"only {list.Vertices.Length} vertices");
        // The 25 texts on the root give four glyphs each, 100 in all. The other 25 start at y 700
        // inside a viewport 360 high, where the mask hides them, so they are not counted on.
        Assert.True(list.Glyphs.Length >= 50 * 4 / 2, $"only {list.Glyphs.Length} glyphs");
        Assert.Contains(list.Batches.ToArray(), b => b.Clip != null);
        Assert.True(buttons > 0, "no button was clicked");
    }
}
