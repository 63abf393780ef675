/*
 * Runs the extras window in a real engine, built from its template, and checks its pages, pictures
 * and full-screen viewer. Run registers the game, loads a scene with the window and steps it at
 * thirty frames a second; a test then calls Show and uses the window's own methods. Thumbnails and
 * viewer share one picture cache, which lives only while the window is shown. The tests follow
 * that cache through LoadedCount and by comparing texture instances. A file that cannot be decoded
 * gives a placeholder and a logged error, not an exception.
 */
using Corvel.Localization;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;
using Larkmoor;
using Larkmoor.Common.View;
using Larkmoor.Scenes;
using Xunit;

namespace Game.Tests.View;

/// <summary>The extras window from its template: pages, the image cache, the full-screen viewer, broken files.</summary>
public class ExtraWindowTests
{
    private const float Dt = 1f / 30f;

    private sealed class Run : IDisposable
    {
        public readonly EngineRuntime Engine = new();
        /// <summary>
        /// Set by the scene builder during the constructor, so it is ready once that returns.
        /// </summary>
        public ExtraWindow Window = null!;

        public Run()
        {
            GameEntry.Register(Engine);
            Engine.Scenes.Register("Extras", _ =>
            {
                new SceneObject("Localization").Add(new LocalizationService());
                var canvas = Ui.RootCanvas("Canvas", 5);
                var root = ExtraWindowTemplate.Build(canvas.Transform);
                Window = root.GetComponent<ExtraWindow>()!;
            });
            // The task is not awaited; the two frames that follow finish the load and run the
            // builder.
            Engine.Scenes.LoadSceneAsync("Extras");
            Step(2);
        }

        public void Step(int frames) => Engine.StepFrames(frames, Dt);

        public void Show()
        {
            // Activation takes effect over the next frames, so tests read thumbnails only after
            // these steps.
            Window.SceneObject.SetActive(true);
            Step(2);
        }

        /// <summary>
        /// Includes inactive objects, since the thumbnails of pages not shown are inactive. Single
        /// fails if a wallpaper's object is missing or its name occurs twice.
        /// </summary>
        public RawImage Thumbnail(int n) =>
            Window.SceneObject.GetComponentsInChildren<RawImageBinder>(true).Single(b => b.Transform.Parent!.SceneObject.Name == "Wallpaper " + n).RawImage!;

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Every_wallpaper_of_the_pages_ships_as_a_full_size_picture_and_every_page_shows_its_thumbnails_from_the_start()
    {
        using var run = new Run();
        Assert.Equal(ExtraWindowTemplate.PageCount, run.Window.Pages.Length);
        for (int n = 1; n <= ExtraWindowTemplate.WallpaperCount; n++)
        {
            var path = run.Window.GetRawImagePath(n);
            // Backslashes are replaced so that the check also holds for Windows paths.
            Assert.EndsWith($"/Wallpapers/wallpaper{n}.png", path.Replace('\\', '/'));
            var picture = ExtraWindow.LoadWallpaper(path);
            // A failed load still returns a picture, so only its name tells a real wallpaper from
            // the placeholder.
            Assert.NotEqual(ExtraWindow.PlaceholderName, picture.Name);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
        // Nothing is locked: a page's thumbnails show their pictures as soon as the page is shown.
        using var log = new LogCapture();
        run.Show();
        for (int page = 0; page < ExtraWindowTemplate.PageCount; page++)
        {
            for (int slot = 0; slot < ExtraWindowTemplate.PerPage; slot++)
            {
                var thumbnail = run.Thumbnail(ExtraWindowTemplate.WallpaperOf(page, slot));
                Assert.True(thumbnail.Enabled && thumbnail.Texture is { Width: 1280 }, $"page {page} slot {slot}");
            }
            // Moves on only after the slots of the shown page were checked; the frame that follows
            // lets the next page fill its thumbnails.
            run.Window.NextHelp();
            run.Step(1);
        }
        Assert.Empty(log.Errors);
        // One cached picture for each wallpaper, once every page has been visited.
        Assert.Equal(ExtraWindowTemplate.WallpaperCount, run.Window.LoadedCount);
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(1, false, 0)]
    public void The_arrows_page_forwards_and_backwards_and_wrap_at_the_ends(int from, bool next, int to)
    {
        using var run = new Run();
        run.Show();
        var pages = run.Window.Pages;
        // The window goes by which page object is active, so the start page is chosen by switching
        // the objects directly.
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == from);
        if (next) run.Window.NextHelp();
        else run.Window.PrevHelp();
        Assert.Equal(to, run.Window.ActivePage);
        // Paging must switch the old page off as well as the new one on.
        Assert.Single(pages, p => p.ActiveSelf);
    }

    [Fact]
    public void Paging_with_no_page_shown_fails()
    {
        using var run = new Run();
        foreach (var page in run.Window.Pages) page.SetActive(false);
        // Without an active page there is no position to move from, so the call throws instead of
        // picking a page.
        Assert.Throws<InvalidOperationException>(run.Window.NextHelp);
    }

    [Fact]
    public void A_wallpaper_is_decoded_once_while_shown_and_again_after_the_window_was_hidden()
    {
        using var run = new Run();
        run.Show();
        var first = run.Window.GetRawImage(2);
        run.Window.ShowFullScreen(2);
        // The second call must reuse the cached picture; the viewer, the thumbnail and GetRawImage
        // all hold the same instance.
        run.Window.ShowFullScreen(2);
        var viewer = run.Window.FullScreenView!;
        Assert.Same(first, viewer.Texture);
        Assert.Same(first, run.Thumbnail(2).Texture);
        Assert.True(viewer.SceneObject.ActiveSelf);
        // 1280 by 720 is 16:9, so the viewer takes its shape from the picture.
        Assert.Equal(16f / 9f, viewer.GetComponent<AspectRatioFitter>()!.AspectRatio, 3);
        run.Step(1);
        Assert.True(run.Window.SceneObject.Transform.Find("Full Screen Veil")!.SceneObject.ActiveSelf, "the veil shows behind the viewer");

        run.Window.Hide(false);
        run.Step(2);
        Assert.False(viewer.SceneObject.ActiveSelf);
        Assert.Null(viewer.Texture);
        Assert.Equal(0, run.Window.LoadedCount);
        // The window owns the cached pictures, so a reference kept from before the hide points to
        // a destroyed object.
        Assert.False(first.IsAlive(), "the cached images are destroyed on hide");

        run.Show();
        var again = run.Window.GetRawImage(2);
        // The cache was emptied, so the same number now gives a newly decoded picture, again
        // shared with the thumbnail.
        Assert.NotSame(first, again);
        Assert.Same(again, run.Thumbnail(2).Texture);
        run.Window.CloseFullScreen();
        Assert.False(viewer.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Null stands for a file that does not exist; the other case is a file whose content is no
    /// image.
    /// </summary>
    [Theory]
    [InlineData("not a png")]
    [InlineData(null)]
    public void A_wallpaper_file_that_cannot_be_decoded_shows_a_placeholder_and_logs_why(string? content)
    {
        var folder = Directory.CreateTempSubdirectory("wallpapers");
        try
        {
            var path = Path.Combine(folder.FullName, "wallpaper9.png");
            if (content != null) File.WriteAllText(path, content);
            using var log = new LogCapture();
            var picture = ExtraWindow.LoadWallpaper(path);
            Assert.Equal(ExtraWindow.PlaceholderName, picture.Name);
            // The placeholder is wider than tall, like the wallpapers it replaces.
            Assert.True(picture.Width > picture.Height);
            Assert.Contains(log.Errors, e => e.Contains("wallpaper9.png"));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void A_missing_wallpaper_in_the_window_shows_the_placeholder_in_the_viewer()
    {
        using var run = new Run();
        run.Show();
        // Capturing starts after Show, so the single error counted below comes from the viewer
        // alone.
        using var log = new LogCapture();
        // No picture ships under 99; the viewer must open all the same and show the placeholder.
        run.Window.ShowFullScreen(99);
        Assert.Equal(ExtraWindow.PlaceholderName, run.Window.FullScreenView!.Texture!.Name);
        Assert.True(run.Window.FullScreenView.SceneObject.ActiveSelf);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Setting_the_desktop_background_changes_nothing()
    {
        using var run = new Run();
        run.Show();
        int loaded = run.Window.LoadedCount;
        run.Window.SetupDesctop(1);
        // The returned task is already complete, so a caller awaiting it does not wait.
        var set = ExtraWindow.Wallpaper.Set(run.Window, run.Window.GetRawImagePath(1), ExtraWindow.Wallpaper.Style.Tile);
        Assert.True(set.IsCompletedSuccessfully);
        // Neither call may load a picture, open the viewer or turn the page.
        Assert.Equal(loaded, run.Window.LoadedCount);
        Assert.False(run.Window.FullScreenView!.SceneObject.ActiveSelf);
        Assert.Equal(0, run.Window.ActivePage);
    }
}
