using System.Numerics;
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Tests.ActionStage;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The game in one real window: it boots to the welcome desk, the meta stage loads the first hotel's scenes, the
/// day is set up as the stage hands it over, and the campaign bot plays day 1 to its end through the taps a
/// player makes; once, it overlooks a guest until most of its patience is gone. Mid-day frames with waiting guests
/// are captured, with each shown bubble's place and patience.
/// </summary>
public sealed class HotelBotDayRun : IDisposable
{
    public const int Width = 960, Height = 540;
    public const int MaxFrames = 5000;

    /// <summary>
    /// Twice the headless bot's step, a 15-frames-a-second player, so the window draws half as many frames; the bot
    /// still decides every quarter second of game time.
    /// </summary>
    public const float Step = 2f * HotelBot.Step;
    public const int FramesPerDecision = HotelBot.FramesPerDecision / 2;
    public static readonly EntityType Day1 = new(EEntity.Match, 1, 1);

    /// <summary>What a capture is after: a fresh wait (green), one half used (yellow), one nearly used (red).</summary>
    public enum Band { Calm, Restless, Angry }

    /// <summary>A shown bubble: its guest, the share of patience used, its rectangle (top-left origin) and the guest's x on screen.</summary>
    public sealed record Bubble(Guest Owner, float Anger, (float L, float T, float R, float B) Rect, float GuestX)
    {
        public string Guest => Owner.Name;
    }

    public sealed record Shot(Band Band, float DaySeconds, string Path, Task<bool> Written, List<Bubble> Bubbles);

    /// <summary>The share of patience used that each band stands for.</summary>
    public static bool InBand(float anger, Band band) => band switch
    {
        Band.Calm => anger < 0.15f,
        Band.Restless => anger is > 0.42f and < 0.58f,
        _ => anger is > 0.8f and < 0.97f,
    };

    public HotelBotDayRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        _dataBefore = DataFolder.Path;
        var data = Path.Combine(Folder, "data");
        Directory.CreateDirectory(data);
        // An earlier launch has seen the intro clip and made its switch to full screen: this one boots straight on
        // to the world and stays in its window.
        File.WriteAllText(Path.Combine(data, "store.json"), """
            { "format": 1, "entries": {
              "Corvel.Boot.IsVideoWasPlayed": { "type": "int", "value": 1 },
              "FIRST_LAUNCH_RESOLUTION_FIX": { "type": "int", "value": 1 } } }
            """);
        DataFolder.SetOverride(data);
        Engine = new EngineRuntime();
        var boot = Larkmoor.GameEntry.Register(Engine);
        Engine.AddSystem(FramePhase.BeforeRender, new Script(this));
        Log.AddSink(_sink = new ProblemSink(Problems));
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Larkmoor bot day", WindowedWidth = Width, WindowedHeight = Height, FixedDeltaTime = Step, Msaa4x = false,
        });
        Rng.InitState(7);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Result = host.Run(Engine, e => e.Scenes.LoadSceneAsync(boot), MaxFrames, Path.Combine(Folder, "final.png"));
        Seconds = clock.Elapsed.TotalSeconds;
    }

    public string Folder { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopRunResult Result { get; }
    public List<string> Problems { get; } = new();
    public List<Shot> Shots { get; } = new();
    public List<string> Notes { get; } = new();

    public string Stage { get; private set; } = "boot";
    public BotDayResult? Day { get; private set; }
    public int Taps { get; private set; }
    /// <summary>Frames of the boot to the desk, of the hotel's load and of the day.</summary>
    public (int Boot, int Load, int Day) Frames { get; private set; }
    public double Seconds { get; private set; }
    /// <summary>The loader's day facts and its frame while it waits for the key over the loaded hotel.</summary>
    public string[] LoaderFacts { get; private set; } = [];
    public (string Path, Task<bool> Written)? LoaderShot { get; private set; }
    /// <summary>Whether the meta stage's view was hidden and its music stopped once the day ran.</summary>
    public bool MetaHidden { get; private set; }

    private readonly string? _dataBefore;
    private readonly ProblemSink? _sink;

    public void Dispose()
    {
        if (_sink != null) Log.RemoveSink(_sink);
        Engine?.Dispose();
        if (_dataBefore != null) DataFolder.SetOverride(_dataBefore);
        Rng.Reset();
        TempFolder.RemoveShots(Folder);
    }

    private sealed class Script(HotelBotDayRun run) : IFrameSystem
    {
        private readonly Vector3[] _corners = new Vector3[4];
        private MetaStageView? _meta;
        private GameWorldViewBase? _view;
        private ScriptedMouse? _mouse;
        private IInputSource? _realInput;
        private int _keyFrame = -1;
        private Task? _load;
        private Hotel? _hotel;
        private HotelBot? _bot;
        private Guest? _overlooked;
        private bool _overlookedOnce;
        private int _frame, _dayFrame, _endFrame = -1, _bootFrames, _loadFrames;
        private float _dayStart;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            switch (run.Stage)
            {
                case "boot":
                    _meta = SceneObject.FindObjectOfType<MetaStageView>();
                    _view = SceneObject.FindObjectOfType<GameWorldViewBase>();
                    if (_meta?.CurrentWindow is not WelcomeWindow || _view is not { IsBooted: true } || _view.WelcomeScreen!.ActiveSelf) return;
                    // The world paces a player's frames at 30 per second; this run steps game time itself, as fast as it can draw.
                    engine.Time.VSyncCount = 0;
                    engine.Time.TargetFrameRate = -1;
                    // The hand-over the level map starts: the loader, the hotel's scenes, the key wait, the day's start.
                    _load = _meta.LoadMatch(((Larkmoor.GameWorld)_view.World!).Info!.Matches[1, 1]!);
                    _bootFrames = _frame;
                    run.Stage = "load";
                    return;
                case "load":
                    if (!_load!.IsCompleted)
                    {
                        if (_view!.ShowPressAnyKey)
                        {
                            // The bot does not read the first day's opening dialog: the stage view starts the day without it.
                            var stage = SceneObject.FindObjectOfType<Larkmoor.ActionStage.UI.ActionStageView>();
                            if (stage != null) stage.Intro_01 = stage.Intro_02 = default;
                            WaitingForKey(engine);
                        }
                        return;
                    }
                    _load.GetAwaiter().GetResult();
                    if (_realInput != null) engine.InputSource = _realInput;
                    _hotel = SceneObject.FindObjectOfType<Hotel>()!;
                    if (!_hotel.IsRunning) return;
                    run.MetaHidden = !_meta!.SceneObject.ActiveSelf && !_meta.BaseMusic.IsPlaying;
                    _bot = new HotelBot(_hotel, BotSkill.Full) { Overlook = g => ReferenceEquals(g, _overlooked) };
                    _dayStart = engine.Time.ScaledTime;
                    _loadFrames = _frame - _bootFrames;
                    run.Stage = "day";
                    return;
                case "day":
                    if (_hotel!.IsFinished)
                    {
                        if (_endFrame < 0)
                        {
                            _endFrame = _frame;
                            run.Taps = _bot!.Taps;
                            run.Frames = (_bootFrames, _loadFrames, _dayFrame);
                            run.Day = new BotDayResult(Day1, _hotel.GoalMoney, _hotel.Money, _hotel.Likes, _hotel.ServedGuests, _hotel.State,
                                engine.Time.ScaledTime - _dayStart);
                        }
                        else if (_frame - _endFrame > 30) Application.Quit();
                        return;
                    }
                    if (_dayFrame++ % FramesPerDecision == 0) _bot!.Decide();
                    Watch(engine.Time.ScaledTime - _dayStart);
                    return;
            }
        }

        // Captures the first mid-day frame of each band: a shown bubble, clear of the others, at that share of patience.
        // For the last band one guest with a shown bubble is overlooked until it gets there.
        private void Watch(float seconds)
        {
            if (seconds < 20f) return;
            var bubbles = Bubbles();
            Overlook(bubbles);
            if (run.Shots.Count == 3) return;
            foreach (Band band in Enum.GetValues<Band>())
            {
                if (run.Shots.Any(s => s.Band == band)) continue;
                if (!bubbles.Any(b => InBand(b.Anger, band) && Clear(b, bubbles))) continue;
                var path = Path.Combine(run.Folder, $"day-{band}.png");
                run.Shots.Add(new Shot(band, seconds, path, Screenshot.Capture(path), bubbles));
                return;
            }
        }

        // The loader waits for a key over the loaded hotel: its frame is taken, then a click goes on.
        private void WaitingForKey(EngineRuntime engine)
        {
            if (_keyFrame < 0)
            {
                _keyFrame = _frame;
                // The game's own day view takes the day when the hotel's scenes bring one; else a stand-in sets it up.
                if (_view!.ActionStage == null) _view.SetActionStage(new SceneObject("Day Starter").Add(new DayStarter()));
                var facts = _view.LoadingScreen!.Transform.Find("Day Facts");
                run.LoaderFacts = facts?.SceneObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray() ?? [];
                run.LoaderShot = (Path.Combine(run.Folder, "loader.png"), Screenshot.Capture(Path.Combine(run.Folder, "loader.png")));
                _realInput = engine.InputSource;
                _mouse = new ScriptedMouse(_realInput!) { Position = new Vector2(5, 5) };
                engine.InputSource = _mouse;
            }
            _mouse!.Down = _frame - _keyFrame is >= 3 and < 6;
        }

        private void Overlook(List<Bubble> bubbles)
        {
            if (_overlooked != null)
            {
                // The player looks at the guest, as a drag of the view would; its bubble then stands over it.
                if (SceneObject.FindObjectOfType<CameraMover>() is { } mover) mover.Target = _overlooked.Transform.Position.X;
                bool done = run.Shots.Any(s => s.Band == Band.Angry) || !_overlooked.IsAlive() || !_overlooked.IsWaitingForWishExecution;
                if (done || _overlooked.LikeTimer >= 0.97f * _overlooked.TotalPatience)
                {
                    run.Notes.Add($"{_overlooked.Name} served again at {_overlooked.LikeTimer:0.0} of {_overlooked.TotalPatience:0.0} s (done {done})");
                    _overlooked = null;
                }
                return;
            }
            if (_overlookedOnce) return;
            foreach (var b in bubbles)
            {
                if (b.Anger > 0.3f || b.Owner.IsQueued || b.Owner.Wish is EGuestWishes.WantCheckin or EGuestWishes.WantCheckout) continue;
                _overlooked = b.Owner;
                _overlookedOnce = true;
                run.Notes.Add($"{b.Guest} overlooked at {b.Anger:0.00} ({b.Owner.Wish})");
                return;
            }
        }

        private static bool Clear(Bubble b, List<Bubble> all) =>
            all.All(o => ReferenceEquals(o, b) || o.Rect.R < b.Rect.L || o.Rect.L > b.Rect.R || o.Rect.B < b.Rect.T || o.Rect.T > b.Rect.B);

        private List<Bubble> Bubbles()
        {
            var list = new List<Bubble>();
            foreach (var timer in SceneObject.FindObjectsOfType<WishTimer>())
            {
                if (!timer.IsTimerEnabled || timer.Guest == null) continue;
                ((RectTransform)timer.Transform).GetWorldCorners(_corners);
                (float L, float T, float R, float B) rect = (_corners[0].X, Height - _corners[1].Y, _corners[2].X, Height - _corners[0].Y);
                if (rect.L < 0 || rect.T < 0 || rect.R > Width || rect.B > Height) continue;
                float guestX = Camera.Main!.WorldToScreenPoint(timer.Guest.Transform.Position).X;
                list.Add(new Bubble(timer.Guest, timer.AngerAmount, rect, guestX));
            }
            return list;
        }
    }
}

/// <summary>Starts the handed-over day as the action stage does: set up, made ready and run.</summary>
public sealed class DayStarter : Component, ILMActionView
{
    public void StartMatch(EntityType match)
    {
        var hotel = SceneObject.FindObjectOfType<Hotel>()!;
        hotel.InitMatch(match);
        hotel.ReadyMatch();
        hotel.RunMatch();
    }
}

public sealed class HotelBotWindowTests(HotelBotDayRun run, ITestOutputHelper output) : IClassFixture<HotelBotDayRun>
{
    /// <summary>Pixels of a bubble's patience ring near a colour: the ring is centred 55.5 % up the bubble, 0.35 to 0.46 of its width out.</summary>
    private static int RingPixels(Png png, HotelBotDayRun.Bubble b, (byte, byte, byte) colour, int tolerance)
    {
        var r = b.Rect;
        float w = r.R - r.L, cx = (r.L + r.R) / 2f, cy = r.B - 0.555f * (r.B - r.T);
        int n = 0;
        for (int y = Math.Max(0, (int)r.T); y < Math.Min(png.Height, (int)r.B); y++)
            for (int x = Math.Max(0, (int)r.L); x < Math.Min(png.Width, (int)r.R); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / w;
                if (d >= 0.35f && d <= 0.46f && Colors.Near(png.At(x, y), colour, tolerance)) n++;
            }
        return n;
    }

    private static (byte, byte, byte) Rgb(Color c) => ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));

    [SkippableFact]
    public void The_bot_wins_the_first_day_in_the_window()
    {
        TestDisplay.Require();
        output.WriteLine($"{run.Day}; frames (boot, load, day) {run.Frames} in {run.Seconds:0.0} s");
        foreach (var note in run.Notes) output.WriteLine(note);
        foreach (var shot in run.Shots)
            output.WriteLine($"{shot.Band} at {shot.DaySeconds:0.0} s: " + string.Join(", ", shot.Bubbles.Select(b => $"{b.Guest} {b.Anger:0.00}")));
        Assert.Equal("day", run.Stage);
        var day = run.Day;
        Assert.NotNull(day);
        Assert.True(day.Won, day.ToString());
        Assert.True(day.Money >= day.Goal && day.Served > 0 && run.Taps > 0, day.ToString());
        Assert.True(run.MetaHidden, "the meta stage still showed or played its music during the day");
        Assert.Empty(run.Problems);
    }

    [SkippableFact]
    public void The_loader_over_the_loaded_hotel_shows_the_day_its_goal_and_the_popularity()
    {
        TestDisplay.Require();
        Assert.Equal(3, run.LoaderFacts.Length);
        Assert.Equal(new[] { "Day 1", "Goal 75" }, run.LoaderFacts[..2]);
        Assert.StartsWith("Popularity ", run.LoaderFacts[2]);
        Assert.True(run.LoaderShot!.Value.Written.Result);
        var png = Png.Load(run.LoaderShot.Value.Path);
        // Three chips in a row under the card, the middle one teal.
        int w = png.Width, h = png.Height;
        Assert.True(png.Count(w / 2 - 100, h - 150, w / 2 + 100, h - 100, Colors.Teal, 6) > 2000, "no teal goal chip under the card");
        Assert.True(png.Count(w / 2 - 370, h - 150, w / 2 - 150, h - 100, Colors.Cream, 6) > 2000, "no cream day chip");
    }

    [SkippableFact]
    public void Mid_day_the_waiting_guests_show_their_bubbles_with_rings_from_green_to_yellow_to_red()
    {
        TestDisplay.Require();
        Assert.Equal(new[] { HotelBotDayRun.Band.Calm, HotelBotDayRun.Band.Restless, HotelBotDayRun.Band.Angry }, run.Shots.Select(s => s.Band).Order());
        foreach (var shot in run.Shots)
        {
            Assert.True(shot.Written.Result, "capture " + shot.Band);
            var png = Png.Load(shot.Path);
            Assert.Equal((HotelBotDayRun.Width, HotelBotDayRun.Height), (png.Width, png.Height));
            foreach (var b in shot.Bubbles)
            {
                // The bubble's cream face, and its ring in the colour of the patience used.
                int face = png.Count((int)b.Rect.L, (int)b.Rect.T, (int)b.Rect.R, (int)b.Rect.B, Colors.Cream, 8);
                Assert.True(face > 100, $"{shot.Band}: {b.Guest}'s bubble shows {face} cream pixels");
            }
            var subject = shot.Bubbles.First(b => HotelBotDayRun.InBand(b.Anger, shot.Band));
            // It stands over its guest, not held at the screen's edge.
            Assert.InRange((subject.Rect.L + subject.Rect.R) / 2f, subject.GuestX - 60f, subject.GuestX + 60f);
            int expected = RingPixels(png, subject, Rgb(PatienceRingBinder.ColorAt(subject.Anger)), 30);
            output.WriteLine($"{shot.Band}: {subject.Guest}'s ring at {subject.Anger:0.00} shows {expected} pixels of its colour");
            Assert.True(expected > 250 * (1f - subject.Anger), $"{shot.Band}: {subject.Guest}'s ring at {subject.Anger:0.00} shows {expected} pixels of its colour");
            // The other ends of the scale are absent from that ring.
            foreach (var other in new[] { PatienceRingBinder.Calm, PatienceRingBinder.Restless, PatienceRingBinder.Angry })
            {
                if (Distance(other, PatienceRingBinder.ColorAt(subject.Anger)) < 0.3f) continue;
                Assert.True(RingPixels(png, subject, Rgb(other), 12) < 5, $"{shot.Band}: {subject.Guest}'s ring shows {other}");
            }
        }
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}

