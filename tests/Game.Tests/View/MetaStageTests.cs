/*
 * Boots a game world over the shipped design data and drives the meta stage through it: start-up,
 * the desk and main menu, loading, replaying and leaving a day, and the cutscenes and extras.
 * Booted does the set-up in its boot callback, and the tests then act on its stage view and read
 * back windows, loaded scenes, errors and progress. Nothing moves on by itself: a test starts an
 * action and then steps the sandbox until the awaited state is reached. The days started are kept
 * in a static list on ActionStandIn, so a test that checks them clears the list first.
 */
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.MetaStage;
using Larkmoor.MetaStage.Profile;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;
using Larkmoor.Scenes;
using MetaStage.Core;
using Xunit;

namespace Game.Tests.View;

/// <summary>The meta game state's start-up and the meta stage view in a booted world over the shipped design data.</summary>
public class MetaStageTests
{
    /// <summary>Stands in for a hotel's action stage view: it registers itself and records the days started.</summary>
    internal sealed class ActionStandIn : Component, ILMActionView
    {
        public static readonly List<EntityType> Started = new();

        /// <summary>
        /// The way to the view goes through the scene's own world, so the scene must already belong
        /// to a world when Awake runs; the null-forgiving operators make a missing one fail here.
        /// </summary>
        protected override void Awake() => GameWorldBase.GetGameWorld(SceneObject.Scene)!.GetService<GameWorldViewBase>()!.SetActionStage(this);

        protected override void OnDestroy()
        {
            // The world or its view may be gone by the time the object is destroyed, hence the
            // null-conditional lookup. The slot is emptied only while it still holds this
            // instance, so an action stage registered in the meantime would stay.
            var view = GameWorldBase.GetGameWorld(SceneObject.Scene)?.GetService<GameWorldViewBase>();
            if (view != null && ReferenceEquals(view.ActionStage, this)) view.SetActionStage(null);
        }

        public void StartMatch(EntityType match) => Started.Add(match);
    }

    /// <summary>
    /// Owns one booted world for the length of a test. Meta and Info are null until the boot
    /// callback has run; the constructor then steps a few frames, so a test begins with the desk
    /// already open.
    /// </summary>
    internal sealed class Booted : IDisposable
    {
        public readonly WorldFixture F;
        /// <summary>
        /// Each change is kept as a pair of stage and progress, in order, so a test can pick out
        /// one loading stage and check that its values never fall.
        /// </summary>
        public readonly List<(uint Stage, float Progress)> Progress = new();
        public readonly List<GameErrorCode> Errors = new();
        public LM_MetaStage Meta = null!;
        public GDInfo Info = null!;

        /// <summary>
        /// prepareData gets the save directory before the meta state starts, which is the moment to
        /// plant a save file. With hotelScenes false the hotel's scene names stay unregistered, so
        /// loading a day must fail.
        /// </summary>
        public Booted(Action<string>? prepareData = null, bool hotelScenes = true)
        {
            F = new WorldFixture(makeView: () => new GameWorldViewCommon(), onBoot: async w =>
            {
                var engine = EngineRuntime.Current;
                ConfirmWindowTemplate.RegisterAll(engine);
                SharedWindowTemplates.RegisterAll(engine);
                ExtraWindowTemplate.Register(engine);
                engine.Scenes.Register(MetaStageScene.Name, MetaStageScene.Build);
                // A bare object is enough where a test only asks whether the intro is loaded.
                // Tests that need the real cutscenes register them on the same scene list after
                // boot.
                engine.Scenes.Register(MetaStageView.IntroCutscene, _ => new SceneObject("Intro"));
                Info = DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath));
                if (hotelScenes) RegisterHotelScenes(engine, Info);
                // The design data goes in before Meta.Init. Info is also what the tests take their
                // days and hotels from, which lets them compare by reference.
                w.SetService<GDInfoBase>(Info);
                prepareData?.Invoke(GameWorldBase.SaveDir!);
                // Both handlers are attached before Meta.Init, otherwise the errors and the first
                // progress values of the start-up would be missed.
                w.GetService<GameWorldViewBase>()!.GameError += (_, code) => Errors.Add(code);
                w.ProgressChanged += () => Progress.Add((w.Stage, w.OverallProgress));
                Meta = new LM_MetaStage();
                await Meta.Init(w, new BootSettings());
            });
            F.Step(3);
        }

        public TestWorld World => F.World;
        public GameWorldViewCommon View => (GameWorldViewCommon)F.View;
        /// <summary>
        /// Throws when no MetaStageView has registered itself with the world view, so a failed
        /// start-up shows at the first use.
        /// </summary>
        public MetaStageView StageView => (MetaStageView)((GameWorldViewBase)View).MetaStage!;
        public PlayerProfile Profile => Meta.ProfileCache;
        /// <summary>
        /// A null name gives null, so an optional scene name from the design data can be passed
        /// straight in.
        /// </summary>
        public Scene? Loaded(string? name) => name == null ? null : F.Sandbox.Engine.Scenes.GetSceneByName(name);

        public void Dispose() => F.Dispose();
    }

    private static void RegisterHotelScenes(EngineRuntime engine, GDInfo info)
    {
        var hotel = info.Hotels[1]!;
        engine.Scenes.Register(hotel.ItemsScene!, _ => new SceneObject("Action Stage").Add(new ActionStandIn()));
        // Grades may share an environment scene. The set lets each name be registered once, and
        // the length check skips grades without one.
        var names = new HashSet<string>();
        for (int grade = 0; grade <= 2; grade++)
            if (hotel.GetEnvironmentScene(grade) is { Length: > 0 } env && names.Add(env))
                engine.Scenes.Register(env, _ => new SceneObject("Environment"));
    }

    public enum SaveOnDisk { None, Valid, Corrupt }

    /// <summary>
    /// With no save the profile starts from the design data's fresh values, with a valid one it
    /// holds the saved 4321, and with a corrupt one it falls back to the fresh values while one
    /// extra file is kept beside the new save.
    /// </summary>
    [Theory]
    [InlineData(SaveOnDisk.None)]
    [InlineData(SaveOnDisk.Valid)]
    [InlineData(SaveOnDisk.Corrupt)]
    public void Start_up_registers_the_state_and_its_profile_and_loads_the_meta_scene_behind_the_loader(SaveOnDisk save)
    {
        using var b = new Booted(dir =>
        {
            var path = Path.Join(dir, PlayerProfile.FileName);
            if (save == SaveOnDisk.Valid)
            {
                // The valid save is written by a real profile, so it has the form that the
                // start-up reads.
                var earlier = new PlayerProfile(DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath)), () => dir);
                earlier.Money = 4321;
                earlier.Save();
            }
            else if (save == SaveOnDisk.Corrupt) File.WriteAllText(path, "{ not a save");
        });

        var profile = b.World.GetService<PlayerProfile>();
        Assert.NotNull(profile);
        Assert.Same(profile, b.Meta.ProfileCache);
        // One object answers for the owner interface, its own class and the base class, so a
        // lookup by any of the three reaches the same state.
        Assert.Same(b.Meta, b.World.GetService<IMetaProfileOwner>());
        Assert.Same(b.Meta, b.World.GetService<LM_MetaStage>());
        Assert.Same(b.Meta, b.World.GetService<MetaStageBase>());
        Assert.Equal(profile.Money, b.Meta.Money);
        Assert.Equal(save == SaveOnDisk.Valid ? 4321u : DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath)).ProfileFreshData.Money, b.Meta.Money);
        Assert.True(File.Exists(Path.Join(GameWorldBase.SaveDir!, PlayerProfile.FileName)), "the profile is on disk after start-up");
        // Counts files named like the save plus a dot and a suffix, leaving out .tmp files. Only
        // the corrupt case may leave such a file, and exactly one.
        int kept = Directory.GetFiles(GameWorldBase.SaveDir!).Count(f => Path.GetFileName(f).StartsWith(PlayerProfile.FileName + ".", StringComparison.Ordinal)
                                                                         && !f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Equal(save == SaveOnDisk.Corrupt ? 1 : 0, kept);

        // The loader runs 0.2, 0.25, 0.28, then the scene's load from 0.3 up, never going back.
        var menu = b.Progress.Where(p => p.Stage == (uint)GameWorldBase.MenuLoadingStageKind.LoadMainMenu).Select(p => p.Progress).ToList();
        Assert.Equal([0.2f, 0.25f, 0.28f], menu.Take(3));
        Assert.All(menu.Skip(3), p => Assert.InRange(p, 0.3f, 1f));
        // Sorting leaves a list unchanged only if it never falls: 0.3, 0.5, 0.4 would sort to 0.3,
        // 0.4, 0.5 and fail. Repeated values pass.
        Assert.Equal(menu.Order(), menu);

        // The scene made the view, which registered itself and shows the welcome desk, the loader hidden.
        Assert.NotNull(b.Loaded(MetaStageScene.Name));
        Assert.IsType<WelcomeWindow>(b.StageView.CurrentWindow);
        Assert.Same(b.Meta, b.StageView.Meta);
        Assert.False(b.View.LoadingScreen!.ActiveSelf || b.View.WelcomeScreen!.ActiveSelf);
    }

    [Fact]
    public void Every_binder_of_the_desk_and_the_main_menu_finds_its_member()
    {
        // The capture has to open before the world boots, because the desk's binders already run
        // during boot.
        using var log = new LogCapture();
        using var b = new Booted();
        ((WelcomeWindow)b.StageView.CurrentWindow!).OpenMainMenu();
        b.F.Step(3);
        Assert.IsType<MainMenuWindow>(b.StageView.CurrentWindow);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Bind Init Fail"));
    }

    [Fact]
    public void The_desk_opens_the_main_menu_once_and_the_back_key_there_asks_to_quit_without_closing_it()
    {
        using var b = new Booted();
        var welcome = (WelcomeWindow)b.StageView.CurrentWindow!;
        welcome.OpenMainMenu();
        // The second call comes before any frame is stepped, while the first opening may still be
        // under way; the count below shows that it adds no second menu.
        welcome.OpenMainMenu();
        b.F.Step(3);
        var menu = Assert.IsType<MainMenuWindow>(b.StageView.CurrentWindow);
        Assert.Equal(1, b.StageView.Entries.Count(e => e.Window is MainMenuWindow));
        Assert.Same(b.StageView, menu.Meta);

        // False says the menu does not close. The request turns up as a confirm window on top, and
        // cancelling that returns to the very same menu instance.
        Assert.False(menu.TryGoBack());
        b.F.Step(3);
        Assert.IsType<ConfirmWindow>(b.StageView.CurrentWindow);
        Assert.True(menu.SceneObject.Scene.IsLoaded);
        ((ConfirmWindow)b.StageView.CurrentWindow!).Cancel();
        b.F.Step(3);
        Assert.Same(menu, b.StageView.CurrentWindow);
        Assert.False(Application.IsQuitRequested);
    }

    /// <summary>
    /// The number of passed days decides: 0 is a new game and loads the intro with the stage object
    /// switched off, while 1 keeps the stage active and loads no intro.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Play_shows_the_intro_on_a_new_game_and_the_map_once_a_day_is_passed(int passed, bool intro)
    {
        using var b = new Booted();
        // The profile counts hotels from 0 and the design data from 1, so this is the hotel found
        // at Info.Hotels[1].
        b.Profile.Hotels[0].MatchesPassed = (byte)passed;
        var welcome = (WelcomeWindow)b.StageView.CurrentWindow!;
        welcome.OpenMainMenu();
        b.F.Step(3);
        ((MainMenuWindow)b.StageView.CurrentWindow!).Play();
        b.F.Step(10);
        Assert.Equal(intro, b.Loaded(MetaStageView.IntroCutscene) != null);
        Assert.Equal(!intro, b.StageView.SceneObject.ActiveSelf);
        Assert.False(b.View.LoadingScreen!.ActiveSelf || b.View.WelcomeScreen!.ActiveSelf);
        Assert.Empty(b.Errors);
    }

    [Fact]
    public void A_day_is_handed_to_the_action_stage_after_the_key_wait_and_its_result_is_saved_on_return()
    {
        using var b = new Booted();
        ActionStandIn.Started.Clear();
        var day = b.Info.Matches[1, 1]!;
        var hotel = b.Info.Hotels[1]!;
        // The returned task spans the whole hand-over and stays open during the key wait, so it is
        // kept and polled while frames are stepped.
        var load = b.StageView.LoadMatch(day);
        b.F.Sandbox.StepUntil(() => b.World.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay, 300);
        Assert.True(b.View.LoadingScreen!.ActiveSelf);
        Assert.False(load.IsCompleted, "the day waits for a key");
        Assert.Empty(ActionStandIn.Started);
        Assert.NotNull(b.Loaded(hotel.ItemsScene));
        var env = hotel.GetEnvironmentScene(0);
        // The environment scene becomes the active one, although the items scene is loaded beside
        // it.
        Assert.Same(b.Loaded(env), b.F.Sandbox.Engine.Scenes.ActiveScene);

        b.View.AnyKeyPressed();
        b.F.Sandbox.StepUntil(() => load.IsCompleted, 60);
        // A faulted task also counts as completed, so the result is fetched to rethrow a failure
        // of the load.
        load.GetAwaiter().GetResult();
        Assert.Equal([day.Id], ActionStandIn.Started);
        Assert.False(b.StageView.SceneObject.ActiveSelf);
        Assert.False(b.View.LoadingScreen!.ActiveSelf);
        Assert.Same(day, b.StageView.LastLoadedMatch);

        // The day is won: its money is credited and saved; leaving brings the stage back and unloads the hotel.
        uint before = b.Profile.Money;
        ILMMetaView meta = b.StageView;
        meta.ApplyBattleResults(day.Id, 150);
        Assert.Equal(before + 150, b.Profile.Money);
        // A second profile reads the same directory, which proves the result reached the disk and
        // not just the profile in memory.
        var reread = new PlayerProfile(b.Info, () => GameWorldBase.SaveDir);
        reread.Load();
        Assert.Equal((before + 150, 1), (reread.Money, reread.MatchesPassed));
        // Set by hand so that the next call has something to clear; the flag is static and would
        // otherwise carry over to later days.
        CommonStageView.Static_IsLastMatchWin = true;
        meta.ActivateStage();
        Assert.False(CommonStageView.Static_IsLastMatchWin);
        // ActivateStage returns before the hotel is gone. The scenes may be checked only once the
        // Unloading task has finished.
        b.F.Sandbox.StepUntil(() => b.StageView.Unloading.IsCompleted, 60);
        Assert.True(b.StageView.SceneObject.ActiveSelf);
        Assert.Null(b.Loaded(hotel.ItemsScene));
        Assert.Null(b.Loaded(env));
        Assert.Same(b.Loaded(MetaStageScene.Name), b.F.Sandbox.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void A_replay_unloads_the_hotel_before_loading_it_again_and_starts_the_same_day()
    {
        using var b = new Booted();
        ActionStandIn.Started.Clear();
        var day = b.Info.Matches[1, 2]!;
        var first = b.StageView.LoadMatch(day);
        b.F.Sandbox.StepUntil(() => b.World.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay, 300);
        b.View.AnyKeyPressed();
        b.F.Sandbox.StepUntil(() => first.IsCompleted, 60);
        // The scene object of the first load is held, because a later lookup by name would return
        // the second load's scene.
        var items = b.Loaded(b.Info.Hotels[1]!.ItemsScene)!;

        b.StageView.LaunchMatch(false);
        b.F.Sandbox.StepUntil(() => b.World.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay, 300);
        Assert.False(items.IsLoaded, "the first load's scene is gone");
        // Exactly one loaded scene may carry the name; two would mean the replay was loaded on top
        // of the old hotel.
        Assert.Single(b.F.Sandbox.Engine.Scenes.LoadedScenes, s => s.Name == b.Info.Hotels[1]!.ItemsScene);
        b.View.AnyKeyPressed();
        b.F.Step(5);
        Assert.Equal([day.Id, day.Id], ActionStandIn.Started);
    }

    [Fact]
    public void A_day_whose_hotel_cannot_load_hides_the_loader_posts_an_error_and_brings_the_meta_stage_back()
    {
        using var b = new Booted(hotelScenes: false);
        using var log = new LogCapture();
        var load = b.StageView.LoadMatch(b.Info.Matches[1, 1]!);
        b.F.Sandbox.StepUntil(() => load.IsCompleted, 300);
        // The exception stays in the task that LoadMatch returned, while the player's side sees
        // one Unknown error, a hidden loader and the meta stage again.
        Assert.True(load.IsFaulted);
        Assert.False(b.View.LoadingScreen!.ActiveSelf);
        Assert.Equal([GameErrorCode.Unknown], b.Errors);
        Assert.True(b.StageView.SceneObject.ActiveSelf);
        Assert.Same(b.Loaded(MetaStageScene.Name), b.F.Sandbox.Engine.Scenes.ActiveScene);
    }

    /// <summary>
    /// The total over all hotels is compared for equality, so 79 and 81 passed days both bring the
    /// stage back without credits.
    /// </summary>
    [Theory]
    [InlineData(79, false)]
    [InlineData(80, true)]
    [InlineData(81, false)]
    public void The_credits_play_after_a_won_day_only_at_exactly_eighty_days(int passed, bool credits)
    {
        using var b = new Booted();
        bool requested = false;
        // The builder runs only when the scene is loaded, so the flag tells whether the credits
        // were asked for.
        b.F.Sandbox.Engine.Scenes.Register(MetaStageView.CreditsCutscene, _ => { requested = true; new SceneObject("Credits"); });
        var hotels = b.Profile.Hotels;
        // Spreads the total over three hotels, with at most 30 in each of the first two: 79
        // becomes 30, 30, 19 and 81 becomes 30, 30, 21.
        hotels[0].MatchesPassed = (byte)Math.Min(passed, 30);
        hotels[1].MatchesPassed = (byte)Math.Min(passed - hotels[0].MatchesPassed, 30);
        hotels[2].MatchesPassed = (byte)(passed - hotels[0].MatchesPassed - hotels[1].MatchesPassed);
        var after = b.StageView.AfterExitAsync();
        b.F.Sandbox.StepUntil(() => after.IsCompleted, 120);
        after.GetAwaiter().GetResult();
        Assert.Equal(credits, requested);
        Assert.Equal(!credits, b.StageView.SceneObject.ActiveSelf);
    }

    // ----- the real cutscenes and the extras from the main menu -----

    private static MainMenuWindow OpenMenu(Booted b)
    {
        ((WelcomeWindow)b.StageView.CurrentWindow!).OpenMainMenu();
        b.F.Step(3);
        return (MainMenuWindow)b.StageView.CurrentWindow!;
    }

    /// <summary>
    /// Starts a new game from the main menu and returns the running intro's manager. The profile
    /// must have no day passed, or Play would go to the map.
    /// </summary>
    private static CutsceneManager PlayIntro(Booted b)
    {
        // Has to come before Play, so that the intro is built from the real scene and not from the
        // bare object registered at boot.
        Larkmoor.Scenes.Cutscenes.CutsceneScenes.Register(b.F.Sandbox.Engine.Scenes);
        OpenMenu(b).Play();
        b.F.Sandbox.StepUntil(() => b.Loaded(MetaStageView.IntroCutscene) is { IsLoaded: true } && SceneObject.FindObjectOfType<CutsceneManager>() != null, 120);
        b.F.Step(3);
        Assert.False(b.StageView.SceneObject.ActiveSelf);
        Assert.False(b.View.LoadingScreen!.ActiveSelf);
        return SceneObject.FindObjectOfType<CutsceneManager>()!;
    }

    /// <summary>After the intro: the key wait of day 1, then day 1 of hotel 1 started exactly once, the intro gone.</summary>
    private static void AssertFirstDayStarts(Booted b)
    {
        // The caller must have cleared the list of started days before the intro, since an older
        // entry would fail the emptiness check.
        b.F.Sandbox.StepUntil(() => b.World.Stage == (uint)GameWorldBase.GameLoadingStageKind.StartPlay, 300);
        Assert.Empty(ActionStandIn.Started);
        b.View.AnyKeyPressed();
        b.F.Sandbox.StepUntil(() => ActionStandIn.Started.Count > 0, 120);
        // The extra frames give a second start of the day time to show up before the list is
        // compared.
        b.F.Step(10);
        Assert.Equal([b.Info.Matches[1, 1]!.Id], ActionStandIn.Started);
        Assert.Null(b.Loaded(MetaStageView.IntroCutscene));
        Assert.Empty(b.Errors);
    }

    [Fact]
    public void A_new_game_skipping_the_intro_goes_straight_to_day_one()
    {
        using var b = new Booted();
        ActionStandIn.Started.Clear();
        var intro = PlayIntro(b);
        // Shows that the intro is still running after more frames, so it is the button that ends
        // it.
        b.F.Step(30);
        Assert.False(intro.IsFinished);
        SceneObject.FindObjectsOfType<Engine.UI.Button>().Single(x => x.SceneObject.Name == "Skip").OnClick.Invoke();
        AssertFirstDayStarts(b);
    }

    [Fact]
    public void A_new_game_played_through_the_intro_reaches_day_one()
    {
        using var b = new Booted();
        ActionStandIn.Started.Clear();
        var intro = PlayIntro(b);
        // The frame limit stops an intro that never ends, and the assertion after the loop tells
        // the two exits apart. Dialogs are skipped only on every 20th frame, at 0, 20, 40 and so
        // on, so the frames between them still play.
        for (int i = 0; i < 4000 && !intro.IsFinished; i++)
        {
            b.F.Step(1);
            if (intro.InDialogLoop && i % 20 == 0) intro.SkipDialog();
        }
        Assert.True(intro.IsFinished);
        AssertFirstDayStarts(b);
    }

    [Fact]
    public void The_credits_from_the_main_menu_end_on_a_key_and_bring_the_menu_back()
    {
        using var b = new Booted();
        // Registered before the menu opens the credits, as their scene is not among those
        // registered at boot.
        Larkmoor.Scenes.Cutscenes.CutsceneScenes.Register(b.F.Sandbox.Engine.Scenes);
        var menu = OpenMenu(b);
        menu.OpenCredits();
        b.F.Sandbox.StepUntil(() => SceneObject.FindObjectOfType<CutsceneManager>() != null, 120);
        b.F.Step(20);
        Assert.False(b.StageView.SceneObject.ActiveSelf);
        Game.Tests.UI.WindowStage.Press(b.F.Sandbox, Engine.Key.Escape);
        b.F.Sandbox.StepUntil(() => b.Loaded(MetaStageView.CreditsCutscene) == null, 60);
        b.F.Step(3);
        Assert.True(b.StageView.SceneObject.ActiveSelf);
        Assert.Same(menu, b.StageView.CurrentWindow);
        Assert.Same(b.Loaded(MetaStageScene.Name), b.F.Sandbox.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void The_extras_open_from_the_main_menu_with_the_first_page_decoded_and_let_their_images_go_on_close()
    {
        using var log = new LogCapture();
        using var b = new Booted();
        var menu = OpenMenu(b);
        menu.OpenExtras();
        b.F.Step(3);
        var extras = Assert.IsType<ExtraWindow>(b.StageView.CurrentWindow);
        Assert.Same(b.StageView, extras.Manager);
        Assert.Equal(ExtraWindowTemplate.PerPage, extras.LoadedCount);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Bind Init Fail"));
        extras.Close();
        b.F.Step(3);
        Assert.Same(menu, b.StageView.CurrentWindow);
        // The closed window is still referenced here, so its count can be read and must have
        // dropped to 0.
        Assert.Equal(0, extras.LoadedCount);
    }
}
