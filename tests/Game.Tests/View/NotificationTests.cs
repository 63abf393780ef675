using Corvel.GameWorld.View;
using Engine;
using Engine.UI;

namespace Game.Tests.View;

public sealed class NotificationTests
{
    private sealed class Sound : IUISound
    {
        public int Plays;
        public int ThrowOnPlay = -1;
        public bool HasValue => true;
        public bool IsPlaying => false;

        public void PlayOneShot(Component? caller)
        {
            if (Plays++ == ThrowOnPlay) throw new InvalidOperationException("speaker broke");
        }

        public void PlayLooped(Component? caller) { }
        public void Stop(Component? caller) { }
    }

    /// <summary>Every message that came on screen, with its type, in order; and the banner's heights seen.</summary>
    private static (List<string> Shown, List<float> Heights) Watch(WorldFixture f)
    {
        var shown = new List<string>();
        var heights = new List<float>();
        var queue = f.View.GameNotifications!;
        f.Sandbox.Engine.InputPolled += _ =>
        {
            heights.Add(queue.NotificationRect!.AnchoredPosition.Y);
            if (!queue.IsShowing) return;
            var entry = queue.Message + ":" + queue.GameNotificationType;
            if (shown.Count == 0 || shown[^1] != entry) shown.Add(entry);
        };
        return (shown, heights);
    }

    [Fact]
    public void Waiting_duplicates_are_queued_once_and_messages_show_in_order()
    {
        using var f = new WorldFixture();
        var (shown, _) = Watch(f);
        using var log = new LogCapture();
        f.View.Log(GameNotificationType.Info, "GoalsReached");
        f.View.Log(GameNotificationType.Info, "GoalsReached");
        f.View.Log(GameNotificationType.Warning, "GoalsReached");
        f.View.Log(GameNotificationType.Info, "MatchIsClosed");
        Assert.Equal(3, f.View.GameNotifications!.WaitingCount);
        Assert.Equal(3, log.Entries.Count(e => e.Message.StartsWith("[UINotificationQueue] - AddInQ: ")));
        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Warning, Message: "[UINotificationQueue] - AddInQ: GoalsReached" });

        f.Step(2);
        // The message on screen has left the queue, so the same one may wait again.
        f.View.Log(GameNotificationType.Info, "GoalsReached");
        f.Sandbox.StepUntil(() => shown.Count == 4 && !f.View.GameNotifications.IsShowing, 1200);

        Assert.Equal(new[] { "GoalsReached:0", "GoalsReached:1", "MatchIsClosed:0", "GoalsReached:0" }, shown);
    }

    [Fact]
    public void The_banner_slides_down_from_above_stays_and_slides_back()
    {
        using var f = new WorldFixture();
        var queue = f.View.GameNotifications!;
        var (_, heights) = Watch(f);
        Assert.Equal(70f, queue.HidePosition);
        Assert.Equal(70f, queue.NotificationRect!.AnchoredPosition.Y);
        f.View.Log(GameNotificationType.Info, "Hello");
        f.Sandbox.StepUntil(() => queue.IsShowing, 5);
        f.Sandbox.StepUntil(() => !queue.IsShowing, 600);

        Assert.True(heights.Min() <= queue.ShowPosition + 0.1f);
        Assert.Equal(70f, heights[^1], 0.2f);
        int bottom = heights.IndexOf(heights.Min());
        for (int i = 1; i <= bottom; i++) Assert.True(heights[i] <= heights[i - 1] + 1e-3f);
    }

    [Fact]
    public void With_the_last_only_exit_the_banner_changes_text_in_place_and_leaves_once()
    {
        var sound = new Sound();
        using var f = new WorldFixture(view =>
        {
            view.GameNotifications!.UseBackAnimationJustOnLast = true;
            view.GameNotifications.AudioIn = sound;
        });
        var queue = f.View.GameNotifications!;
        var (shown, heights) = Watch(f);
        foreach (var key in new[] { "One", "Two", "Three" }) f.View.Log(GameNotificationType.Info, key);
        f.Sandbox.StepUntil(() => shown.Count == 3 && !queue.IsShowing, 1200);

        Assert.Equal(new[] { "One:0", "Two:0", "Three:0" }, shown);
        Assert.Equal(3, sound.Plays);
        // Down once, up once: the banner starts rising a single time.
        int rises = 0;
        for (int i = 1; i < heights.Count; i++)
            if (heights[i] > heights[i - 1] + 1e-3f && (i == 1 || heights[i - 1] <= heights[i - 2] + 1e-3f)) rises++;
        Assert.Equal(1, rises);
    }

    [Fact]
    public void A_message_that_breaks_the_banner_is_logged_and_the_next_one_still_shows()
    {
        var sound = new Sound { ThrowOnPlay = 0 };
        using var f = new WorldFixture(view => view.GameNotifications!.AudioIn = sound);
        var queue = f.View.GameNotifications!;
        var (shown, _) = Watch(f);
        using var log = new LogCapture();
        f.View.Log(GameNotificationType.Info, "Broken");
        f.View.Log(GameNotificationType.Info, "Fine");
        f.Sandbox.StepUntil(() => shown.Contains("Fine:0") && !queue.IsShowing, 1200);

        Assert.Contains(log.Errors, e => e == "[UINotificationQueue] - ShowFlow: the message 'Broken' could not be shown, the queue goes on");
        Assert.Contains(log.Entries, e => e.Exception?.Message == "speaker broke");
    }

    [Fact]
    public void A_paused_game_holds_the_pause_after_a_banner_so_the_next_one_waits()
    {
        using var f = new WorldFixture();
        var queue = f.View.GameNotifications!;
        var (shown, _) = Watch(f);
        f.View.Log(GameNotificationType.Info, "First");
        f.View.Log(GameNotificationType.Info, "Second");
        f.Sandbox.StepUntil(() => shown.Count == 1 && queue.IsShowing && queue.NotificationRect!.AnchoredPosition.Y > 69.8f, 600);
        Time.TimeScale = 0.00001f;
        f.Step(240);
        Assert.Equal(new[] { "First:0" }, shown);
        Time.TimeScale = 1f;
        f.Sandbox.StepUntil(() => shown.Count == 2, 120);
    }

    [Fact]
    public void The_error_popup_shows_its_code_sends_to_the_store_and_closes()
    {
        using var f = new WorldFixture(view =>
        {
            var popupObj = UIObject.Create("Popup", view.Transform);
            view.ErrorPopup = popupObj.Add(new ErrorPopupView { StorePageAddress = "https://store.invalid/app/", ApplicationId = "larkmoor" });
            popupObj.SetActive(false);
        });
        var popup = f.View.ErrorPopup!;
        f.View.Error(GameErrorCode.Unknown);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal((GameErrorType.DefaultError, "520"), (popup.ErrorType, popup.Code));

        using var log = new LogCapture();
        popup.UpdateButton();
        Assert.Equal(new[] { "https://store.invalid/app/larkmoor" }, f.Sandbox.Platform.OpenedUrls);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "[ErrorPopupView]-[Close]" }, log.Errors);
        f.Step();
        Assert.False(f.View.BlackOut!.ActiveSelf);
    }
}
