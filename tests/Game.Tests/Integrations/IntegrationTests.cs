/*
 * Exercises the ad, attribution, crash-report, platform-login and authorization components in a
 * GameSandbox, mostly with small fakes in place of outside services. The usual path is to add a
 * component to a SceneObject, give it its fake, call it, and then play the service's part by
 * raising the callbacks the fake has kept. Calls that finish later return tasks, so a test steps
 * the sandbox until the task completes and only then reads its Result. The sandbox is created
 * before the components, and a LogCapture is opened just before the calls whose messages are
 * counted. Auth.SocialIntegration and Analytics.RaiseEvent are static, so their state is shared
 * beyond a single object.
 */
using Corvel.Boot.View;
using Corvel.GameWorld;
using Corvel.GameWorld.Core;
using Corvel.Integrations;
using CorvelGame.StageMeta.Integrations;
using Engine;
using Engine.Tasks;

namespace Game.Tests.Integrations;

public sealed class IntegrationTests
{
    /// <summary>A mediation service whose callbacks the test raises.</summary>
    private sealed class FakeAds : IAdsMediationService
    {
        /// <summary>
        /// Keyed by metadata name, so setting the same key twice leaves one entry; a count of this
        /// dictionary is a count of distinct keys.
        /// </summary>
        public readonly Dictionary<string, string> Meta = new();
        public int Loads, Shows;
        /// <summary>
        /// Set by the test on its own: neither Init nor Ready changes it, so a test that wants a
        /// show to go ahead must set it as well as raise Ready.
        /// </summary>
        public bool Available;
        public string? Key;

        public event System.Action? InitializationCompleted;
        public event System.Action? RewardedVideoReady;
        public event System.Action<bool>? RewardedVideoAvailabilityChanged;
        public event System.Action? RewardedVideoLoadFailed;
        public event System.Action? RewardedVideoOpened;
        public event System.Action? ImpressionRecorded;
        public event System.Action<string>? RewardedVideoRewarded;
        public event System.Action? RewardedVideoClosed;
        /// <summary>
        /// The empty accessors satisfy the interface while dropping the handler. These events
        /// cannot be raised from here; a test that needs one must first turn it into an ordinary
        /// event like those above.
        /// </summary>
        public event System.Action? RewardedVideoShowFailed { add { } remove { } }
        public event System.Action<string>? SingleNetworkRewarded { add { } remove { } }
        public event System.Action<string>? SingleNetworkClosed { add { } remove { } }
        public event System.Action<string>? SingleNetworkLoadFailed { add { } remove { } }
        public event System.Action? InterstitialReady { add { } remove { } }
        public event System.Action? InterstitialLoadFailed { add { } remove { } }
        public event System.Action? InterstitialClosed { add { } remove { } }
        public event System.Action? InterstitialShowFailed { add { } remove { } }

        /// <summary>
        /// Answers synchronously: completion and then availability are raised before Init returns,
        /// so handlers must be subscribed before this call, and a test can check the initialized
        /// state without stepping.
        /// </summary>
        public void Init(string appKey) { Key = appKey; InitializationCompleted?.Invoke(); RewardedVideoAvailabilityChanged?.Invoke(true); }
        public void ValidateIntegration() { }
        public void SetAdaptersDebug(bool enabled) { }
        public void SetMetaData(string key, string value) => Meta[key] = value;
        public void SetManualLoadRewardedVideo(bool manual) { }
        public void ShouldTrackNetworkState(bool track) { }
        public void LoadRewardedVideo() => Loads++;
        public bool IsRewardedVideoAvailable() => Available;
        public bool IsRewardedVideoPlacementCapped(string placement) => false;
        public void ShowRewardedVideo(string placement) => Shows++;
        public void LoadInterstitial() { }
        public bool IsInterstitialReady() => false;
        public void ShowInterstitial(string placement) { }
        public void LoadBanner() { }
        public void OnApplicationPause(bool paused) { }

        public void Ready() => RewardedVideoReady?.Invoke();
        public void LoadFailed() => RewardedVideoLoadFailed?.Invoke();
        public void Opened() => RewardedVideoOpened?.Invoke();
        public void Impression() => ImpressionRecorded?.Invoke();
        public void Rewarded(string placement) => RewardedVideoRewarded?.Invoke(placement);
        public void Closed() => RewardedVideoClosed?.Invoke();
    }

    /// <summary>
    /// The service is assigned in the object initializer, before the component is added and before
    /// Init, so the component works with the fake from its start. Only the child flag varies; the
    /// other two switches stay false.
    /// </summary>
    private static (MediationAds Ads, FakeAds Service) Ads(bool isChild = false)
    {
        var service = new FakeAds();
        var ads = new SceneObject("Ads").Add(new MediationAds { Service = service });
        ads.Init("key", isChild, false, false);
        return (ads, service);
    }

    [Theory]
    [InlineData(false, "false")]
    [InlineData(true, "true")]
    public void Start_up_sets_the_nine_child_directed_flags(bool isChild, string flag)
    {
        using var s = new GameSandbox();
        var (ads, service) = Ads(isChild);
        Assert.True(ads.IsInitialized);
        // Nine entries means nine different keys. The next check then requires the same flag text
        // in all of them, so one key left at the other value fails the test.
        Assert.Equal(9, service.Meta.Count);
        Assert.All(service.Meta.Values, v => Assert.Equal(flag, v));
        Assert.Contains("is_child_directed", service.Meta.Keys);
        // Holds for both rows: starting with isChild true changes the metadata sent to the service
        // but leaves this static flag false.
        Assert.False(IAdsExt.IsChild);
    }

    /// <summary>
    /// The first request counts towards the three. With 2 failures the requests are 1 + 2 = 3 and
    /// the third one succeeds; with 3 failures the third ends the attempts, so the count stays at 3
    /// and the status falls to Absent.
    /// </summary>
    [Theory]
    [InlineData(2, true, EAdStatus.HaveLoadedAd, 3)]
    [InlineData(3, false, EAdStatus.Absent, 3)]
    public void A_rewarded_video_is_loaded_up_to_three_times(int failures, bool readyAfter, EAdStatus status, int requests)
    {
        using var s = new GameSandbox();
        var (ads, service) = Ads();
        ads.LoadRewardVideo("p");
        Assert.Equal(EAdStatus.Loading, ads.AdStatus);
        // No frame is stepped between failures, so the next request has to be made inside the
        // failure callback itself; a retry that waited for a later frame would leave Loads too
        // low.
        for (int i = 0; i < failures; i++) service.LoadFailed();
        if (readyAfter) service.Ready();
        Assert.Equal(status, ads.AdStatus);
        Assert.Equal(requests, service.Loads);
    }

    /// <summary>
    /// A reward and a recorded impression each lead to Finished once the video closes, so an ad
    /// that was watched counts even without the reward callback. Opened and closed with neither
    /// gives Skipped.
    /// </summary>
    [Theory]
    [InlineData("rewarded then closed", AdsShowResult.Finished)]
    [InlineData("watched then closed", AdsShowResult.Finished)]
    [InlineData("closed early", AdsShowResult.Skipped)]
    [InlineData("nothing loaded", AdsShowResult.Unavailable)]
    public void A_show_answers_one_outcome(string story, AdsShowResult expected)
    {
        using var s = new GameSandbox();
        var (ads, service) = Ads();
        // Both halves are needed for a show: Ready moves the component's own status on, and
        // Available is what the service answers when asked. The unavailable story leaves both out
        // and matches no case in the switch below.
        if (story != "nothing loaded")
        {
            ads.LoadRewardVideo("p");
            service.Ready();
            service.Available = true;
        }
        var show = ads.ShowRewardVideo("bonus");
        // The show gets one frame before the service raises anything, so the callbacks arrive
        // while it is under way.
        s.Step();
        switch (story)
        {
            case "rewarded then closed": service.Opened(); service.Rewarded("bonus"); service.Closed(); break;
            case "watched then closed": service.Opened(); service.Impression(); service.Closed(); break;
            case "closed early": service.Opened(); service.Closed(); break;
        }
        s.StepUntil(() => show.IsCompleted, 10);
        Assert.Equal(expected, show.Result);
    }

    /// <summary>
    /// No Service is assigned here, so both components run on what they use by default. Init must
    /// still complete, and both kinds of show must end with Unavailable instead of leaving the
    /// caller waiting.
    /// </summary>
    [Fact]
    public void The_local_services_have_no_ads_send_nothing_and_start()
    {
        using var s = new GameSandbox();
        var obj = new SceneObject("Services");
        var ads = obj.Add(new MediationAds());
        var attribution = obj.Add(new AttributionIntegration());
        ads.Init("", false, false, false);
        Assert.True(ads.IsInitialized);
        Assert.False(ads.IsRewardVideoAvailable());
        Assert.Equal(EAdStatus.Absent, ads.AdStatus);
        var show = ads.ShowRewardVideo("p");
        var interstitial = ads.ShowInterstitialVideo("");
        // The two shows are waited for together; the condition needs both tasks complete before
        // either Result is read.
        s.StepUntil(() => show.IsCompleted && interstitial.IsCompleted, 10);
        Assert.Equal((AdsShowResult.Unavailable, AdsShowResult.Unavailable), (show.Result, interstitial.Result));

        Assert.Equal("", attribution.GetDeviceId());
        // The device id is read on both sides of Init because it becomes the machine's identifier
        // only through that call.
        attribution.Init("dev", "app");
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, attribution.GetDeviceId());
    }

    /// <summary>
    /// Reports a failed dependency check through a task that is already complete. CreateApp would
    /// still hand out an object, so a null App in the test shows that the component stopped at the
    /// check.
    /// </summary>
    private sealed class BrokenDependencies : ICrashReportService
    {
        public DependencyStatus Status = DependencyStatus.UnavailableMissing;
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Status);
        public bool ReportUncaughtExceptionsAsFatal { get; set; }
        public object DefaultApp { get; } = new();
        public object CreateApp(string projectId, string appId, string apiKey) => new();
    }

    [Fact]
    public void A_crash_reporter_with_missing_dependencies_stays_off_with_one_error()
    {
        using var s = new GameSandbox();
        var service = new BrokenDependencies();
        var crash = new SceneObject("Crash").Add(new CrashReportIntegration { Service = service });
        // Opened after the component is added and before Init, so the single error counted below
        // comes from the start-up itself.
        using var log = new LogCapture();
        var init = crash.Init();
        s.StepUntil(() => init.IsCompleted, 5);
        Assert.False(init.Result);
        Assert.False(crash.IsInited);
        Assert.Null(crash.App);
        Assert.False(service.ReportUncaughtExceptionsAsFatal);
        // Assert.Single returns the one error it found, so this line checks both that there is
        // exactly one and that it names the dependency status.
        Assert.Contains("UnavailableMissing", Assert.Single(log.Errors));
    }

    [Fact]
    public void Started_crash_reports_write_a_file_for_a_failure_nobody_handled()
    {
        using var s = new GameSandbox();
        var crash = new SceneObject("Crash").Add(new CrashReportIntegration());
        var init = crash.Init();
        s.StepUntil(() => init.IsCompleted, 5);
        Assert.True(crash.IsInited);
        using var log = new LogCapture();

        // A faulted task that nobody awaits stands for a lost background flow. The folder is read
        // straight afterwards without a step, so the report must already be on disk when Forget
        // returns.
        Task.FromException(new InvalidOperationException("lost flow")).Forget();

        var folder = Path.Combine(s.DataPath, LocalCrashReportService.FolderName);
        // Exactly one file may exist: a second report for the same failure would break this as
        // much as a missing one.
        var report = Assert.Single(Directory.GetFiles(folder));
        Assert.Contains("lost flow", File.ReadAllText(report));
    }

    /// <summary>
    /// Never answers by itself: the callback is parked in Pending until the test invokes it. A new
    /// request overwrites the previous callback, and Asks tells how many requests really reached
    /// the platform.
    /// </summary>
    private sealed class SlowPlatform : ISocialPlatform
    {
        public Action<bool>? Pending;
        public int Asks;
        public bool IsAuthenticated { get; set; }
        public string UserId => "u1";
        public string UserName => "Robin";
        public void Authenticate(Action<bool> callback) { Asks++; Pending = callback; }
    }

    /// <summary>
    /// Follows three logins: the first gets no answer and times out, the second is turned away
    /// while the first is running, and the third succeeds once the late answer has come in.
    /// </summary>
    [Fact]
    public void The_platform_login_keeps_the_name_ignores_repeats_and_gives_up_after_five_seconds()
    {
        using var s = new GameSandbox();
        var platform = new SlowPlatform();
        var social = new SceneObject("Social").Add(new SocialIntegration { Platform = platform });
        Assert.Equal("Player_123", social.PlatformUserName);
        using var log = new LogCapture();

        var first = social.PlatformLogin();
        var second = social.PlatformLogin();
        // The repeated call returns a finished task at once instead of joining the first, so its
        // caller does not wait for the platform.
        Assert.True(second.IsCompleted);
        Assert.Single(log.Entries, e => e is { Level: LogLevel.Warning, Message: "Ignoring repeated call to PlatformLogin()." });
        // Brackets the time limit: after 200 steps the login must still be waiting, and it must
        // then complete within the following wait, whose bound is 150.
        s.Step(200);
        Assert.False(first.IsCompleted);
        s.StepUntil(() => first.IsCompleted, 150);
        Assert.Contains("[SocialManager] - PlatformLogin: complete with status success - False", log.Infos);
        // Still one request after two calls, which shows that the repeat was stopped before it
        // reached the platform.
        Assert.Equal(1, platform.Asks);

        // The late answer frees the next login, which succeeds and keeps the name.
        platform.Pending!(true);
        platform.IsAuthenticated = false;
        var third = social.PlatformLogin();
        // The flag goes up before the callback, so the platform already reports a signed-in user
        // when the login hears its answer.
        platform.IsAuthenticated = true;
        platform.Pending!(true);
        s.StepUntil(() => third.IsCompleted, 5);
        Assert.Equal("Robin", social.PlatformUserName);
        // Reading Prefs after a restart shows that the name was stored and not merely held by the
        // component.
        s.Restart();
        Assert.Equal("Robin", Prefs.GetString(SocialIntegration.UserNameKey));
    }

    [Fact]
    public void A_second_auth_destroys_itself_and_the_first_stays_reachable()
    {
        using var s = new GameSandbox();
        var social = new SceneObject("Social").Add(new SocialIntegration());
        var first = new SceneObject("Auth").Add(new Auth { Social = social });
        using var log = new LogCapture();
        // The second Auth gets a different SocialIntegration, so the Same check below can tell
        // whether the static reference was overwritten.
        var second = new SceneObject("Auth 2").Add(new Auth { Social = new SceneObject("Other").Add(new SocialIntegration()) });
        // The step lets the destruction take effect before IsAlive is read.
        s.Step();
        Assert.False(second.IsAlive);
        Assert.Same(social, Auth.SocialIntegration);
        Assert.Equal(new[] { "[Auth] - Awake: Already initialized" }, log.Errors);
    }

    /// <summary>
    /// Raw joins kind and key with a colon, as in Fb and 42 giving Fb:42. A null or blank key gives
    /// a null Raw, while ToString still returns text that is not null.
    /// </summary>
    [Theory]
    [InlineData(EAuth.DeviceId, "  ", null)]
    [InlineData(EAuth.DeviceId, null, null)]
    [InlineData(EAuth.PlayService, "A1", "PlayService:A1")]
    [InlineData(EAuth.Fb, "42", "Fb:42")]
    public void Login_identities(EAuth kind, string? key, string? raw)
    {
        var id = new AuthId(kind, key);
        Assert.Equal(raw, id.Raw);
        Assert.Equal(raw ?? "", id.ToString());
    }

    /// <summary>
    /// Keeps the latest request instead of showing anything, so the test can press a button by
    /// invoking the request's callback.
    /// </summary>
    private sealed class Popup : IChoosePopup
    {
        public ChoosePopupRequest? Last;
        public void Open(ChoosePopupRequest request) => Last = request;
    }

    /// <summary>
    /// The first guest attempt opens the consent popup and leaves the answer pending. Once the
    /// policy is agreed to, a second attempt completes the same task with the device identity.
    /// </summary>
    [Fact]
    public void The_login_dialog_asks_for_consent_once_and_answers_the_first_identity()
    {
        using var s = new GameSandbox();
        var actions = new List<string>();
        Analytics.EventDelegate listener = (name, _, _, str1, _, _) => actions.Add(name + " " + str1);
        Analytics.RaiseEvent += listener;
        try
        {
            var approve = new Popup();
            var dialog = new SceneObject("Dialog").Add(new AuthorizationView { ApprovePrivacyPolicy = approve });
            var answer = dialog.ShowDialog();

            dialog.ContinueAsGuest();
            Assert.False(answer.IsCompleted);
            approve.Last!.OnRight!();
            dialog.AgreePrivacyPolicy = true;
            dialog.ContinueAsGuest();
            s.StepUntil(() => answer.IsCompleted, 5);

            Assert.Equal(new AuthId(EAuth.DeviceId, Analytics.DeviceId), answer.Result);
            // The whole list is compared, so the agreement must be reported just once although the
            // popup's answer and the property assignment both happen before the second attempt.
            Assert.Equal(new[] { "WindowOpen Authorization", "UIAction AgreePrivacyPolicyTrue" }, actions);
        }
        finally
        {
            // RaiseEvent is static; without this the listener would outlive the test and go on
            // collecting events raised by others, even after a failed assertion.
            Analytics.RaiseEvent -= listener;
        }
    }
}
