/*
 * Checks how the world view shows messages: the notification banner with its queue, movement and
 * sound, and the error popup. Each test boots a world, changes the banner or popup in the
 * fixture's view callback where needed, logs messages through the view and steps the sandbox until
 * the banner has gone. Watch samples the banner at every input poll and gives the messages and
 * heights seen, while Sound takes the audio backend's place and counts the clicks started. Watch
 * must be attached before the messages are logged, since it records only from then on.
 */
using Corvel.Audio;
using Corvel.GameWorld.View;
using Engine;
using Engine.Audio;
using Engine.UI;
using Larkmoor.Tests.Audio;

namespace Game.Tests.View;

public sealed class NotificationTests
{
    /// <summary>
    /// The banner's "new message" sound as the world view template sets it up: an item of a small sound library
    /// under an audio manager below the view; the device side counts the one-shots it is asked to start.
    /// </summary>
    private sealed class Sound : IAudioBackend
    {
        /// <summary>
        /// Null until Attach has run.
        /// </summary>
        public AudioRig? Rig;
        public int Plays;

        /// <summary>
        /// Meant for the fixture's view callback. The rig is not initialised here but placed under
        /// the view, because a manager outside the view's tree is never started and its library
        /// stays unbound.
        /// </summary>
        public AudioItem Attach(GameWorldViewBase view)
        {
            Rig = new AudioRig(init: false);
            Rig.Root.Transform.SetParent(view.Transform, false);
            AudioSystem.Current.Backend = this;
            return new AudioItem(Rig.Sfx, AudioRig.Click);
        }

        public void Start(AudioVoice voice)
        {
            // Looped voices and other clips are ignored, so the count stands for banner clicks
            // alone.
            if (voice.IsOneShot && voice.Clip.Name == "click") Plays++;
        }

        public void Stop(AudioVoice voice) { }
        public void SetPaused(AudioVoice voice, bool paused) { }
        public void SetVolume(AudioVoice voice, float volume) { }
        public void SetPitch(AudioVoice voice, float pitch) { }
        public void SetLoop(AudioVoice voice, bool loop) { }
        public void Seek(AudioVoice voice, float seconds) { }
        public void Update() { }
        public void Dispose() { }
    }

    /// <summary>Every message that came on screen, with its type, in order; and the banner's heights seen.</summary>
    private static (List<string> Shown, List<float> Heights) Watch(WorldFixture f)
    {
        var shown = new List<string>();
        var heights = new List<float>();
        var queue = f.View.GameNotifications!;
        // The height is recorded at every poll, also while the banner is hidden, whereas a message
        // is noted only while one is showing.
        f.Sandbox.Engine.InputPolled += _ =>
        {
            heights.Add(queue.NotificationRect!.AnchoredPosition.Y);
            if (!queue.IsShowing) return;
            var entry = queue.Message + ":" + queue.GameNotificationType;
            // Only a repeat of the latest entry is dropped, since one banner is seen over many
            // polls. A message that returns after a different one is listed again, but two equal
            // ones in a row would read as one.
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
        // Four calls leave three waiting: a duplicate must match in both text and type, so the
        // second Info is dropped and the Warning with the same text is kept.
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
        // Waiting first for the banner to appear matters, because the next wait would otherwise
        // end at once on a banner not yet shown.
        f.Sandbox.StepUntil(() => queue.IsShowing, 5);
        f.Sandbox.StepUntil(() => !queue.IsShowing, 600);

        Assert.True(heights.Min() <= queue.ShowPosition + 0.1f);
        Assert.Equal(70f, heights[^1], 0.2f);
        // Takes the first sample at the lowest point. Up to there no sample may lie above the one
        // before it, apart from rounding; after it the banner stays and then rises.
        int bottom = heights.IndexOf(heights.Min());
        for (int i = 1; i <= bottom; i++) Assert.True(heights[i] <= heights[i - 1] + 1e-3f);
    }

    [Fact]
    public void With_the_last_only_exit_the_banner_changes_text_in_place_and_leaves_once()
    {
        var sound = new Sound();
        using var f = new WorldFixture(view =>
        {
            // With this set, the banner stays down between waiting messages and slides out only
            // after the last.
            view.GameNotifications!.UseBackAnimationJustOnLast = true;
            view.GameNotifications.AudioIn = sound.Attach(view);
        });
        var queue = f.View.GameNotifications!;
        var (shown, heights) = Watch(f);
        foreach (var key in new[] { "One", "Two", "Three" }) f.View.Log(GameNotificationType.Info, key);
        f.Sandbox.StepUntil(() => shown.Count == 3 && !queue.IsShowing, 1200);

        Assert.Equal(new[] { "One:0", "Two:0", "Three:0" }, shown);
        // The sound belongs to each message, not to the slide, so it plays three times although
        // the banner comes down once.
        Assert.Equal(3, sound.Plays);
        // Down once, up once: the banner starts rising a single time.
        int rises = 0;
        // Counts only the first step of a climb: a step up whose previous step was not up. For
        // heights 70, 0, 0, 35, 70 the step to 35 counts and the step to 70 does not, giving 1.
        for (int i = 1; i < heights.Count; i++)
            if (heights[i] > heights[i - 1] + 1e-3f && (i == 1 || heights[i - 1] <= heights[i - 2] + 1e-3f)) rises++;
        Assert.Equal(1, rises);
    }

    [Fact]
    public void A_message_that_breaks_the_banner_is_logged_and_the_next_one_still_shows()
    {
        var sound = new Sound();
        // A banner whose stay is set wrong breaks after its sound and its slide in.
        using var f = new WorldFixture(view => view.GameNotifications!.AudioIn = sound.Attach(view));
        var queue = f.View.GameNotifications!;
        // A stay that is not a number makes the wait throw an ArgumentOutOfRangeException, which
        // is looked for in the log below.
        queue.TimeShow = float.NaN;
        var (shown, _) = Watch(f);
        using var log = new LogCapture();
        f.View.Log(GameNotificationType.Info, "Broken");
        f.View.Log(GameNotificationType.Info, "Fine");
        // The stay may be repaired only after the failure is logged; setting it earlier could let
        // the first message through unbroken.
        f.Sandbox.StepUntil(() => log.Errors.Any(e => e.StartsWith("[UINotificationQueue] - ShowFlow")), 600);
        queue.TimeShow = 1f;
        f.Sandbox.StepUntil(() => shown.Contains("Fine:0") && !queue.IsShowing, 1200);

        Assert.Contains(log.Errors, e => e == "[UINotificationQueue] - ShowFlow: the message 'Broken' could not be shown, the queue goes on");
        Assert.Contains(log.Entries, e => e.Exception is ArgumentOutOfRangeException);
        Assert.Equal(new[] { "Broken:0", "Fine:0" }, shown);
        Assert.Equal(2, sound.Plays);
    }

    [Fact]
    public void A_sound_that_cannot_play_is_logged_and_the_message_still_shows()
    {
        // The library was never bound to a source: its manager is not below the view, so nobody started it.
        using var f = new WorldFixture(view => view.GameNotifications!.AudioIn = new AudioItem(new AudioRig(init: false).Sfx, AudioRig.Click));
        var queue = f.View.GameNotifications!;
        var (shown, _) = Watch(f);
        using var log = new LogCapture();
        f.View.Log(GameNotificationType.Info, "Quiet");
        f.Sandbox.StepUntil(() => shown.Count == 1 && !queue.IsShowing, 600);

        Assert.Equal(new[] { "Quiet:0" }, shown);
        Assert.Contains(log.Errors, e => e == AudioItem.AudioLibraryNotReadyMessage);
        // The audio failure is reported on its own and must not end the message's flow.
        Assert.DoesNotContain(log.Errors, e => e.StartsWith("[UINotificationQueue] - ShowFlow"));
    }

    [Fact]
    public void A_paused_game_holds_the_pause_after_a_banner_so_the_next_one_waits()
    {
        using var f = new WorldFixture();
        var queue = f.View.GameNotifications!;
        var (shown, _) = Watch(f);
        f.View.Log(GameNotificationType.Info, "First");
        f.View.Log(GameNotificationType.Info, "Second");
        // Waits until the first banner is showing within 0.2 of its hidden height of 70.
        f.Sandbox.StepUntil(() => shown.Count == 1 && queue.IsShowing && queue.NotificationRect!.AnchoredPosition.Y > 69.8f, 600);
        // Almost stops game time without setting it to zero. The 240 frames then add next to
        // nothing to the pause, so the second message must not come up yet.
        Time.TimeScale = 0.00001f;
        f.Step(240);
        Assert.Equal(new[] { "First:0" }, shown);
        // The time scale is static, so putting it back serves the second message and whatever runs
        // afterwards.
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
            // Starts switched off, so that finding it active later proves the error opened it.
            popupObj.SetActive(false);
        });
        var popup = f.View.ErrorPopup!;
        f.View.Error(GameErrorCode.Unknown);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal((GameErrorType.DefaultError, "520"), (popup.ErrorType, popup.Code));

        using var log = new LogCapture();
        popup.UpdateButton();
        // The address and the application id are joined as they are, so the address has to end
        // with its own slash.
        Assert.Equal(new[] { "https://store.invalid/app/larkmoor" }, f.Sandbox.Platform.OpenedUrls);
        Assert.False(popup.SceneObject.ActiveSelf);
        // Closing writes its trace at error level, which is why one entry is expected here
        // although nothing failed.
        Assert.Equal(new[] { "[ErrorPopupView]-[Close]" }, log.Errors);
        f.Step();
        Assert.False(f.View.BlackOut!.ActiveSelf);
    }
}
