using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Desktop;
using Engine.Storage;
using Game.Tests.ActionStage;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;

namespace Larkmoor.Bench;

/// <summary>
/// A day in the window as the stage view runs it: the first hotel's scene, the day started through the stage
/// view (presentation, banners, run) and played by the bot with twelve guests, the HUD rebinding every frame and
/// a like flight started every half second besides the day's own rewards. Each frame is timed from one input poll
/// to the next, with the managed bytes the frame allocated; the same run with the HUD hidden is the baseline. The
/// day itself does not play the same in two processes, so the shown side also counts the HUD's own bytes apart:
/// there the HUD's and the floating rewards' updates are made by the bench at the start of each frame, instead of
/// by the engine, and their bytes counted alone. The sides run in turns in their own processes. Needs a display
/// (xvfb-run on a server).
/// </summary>
public sealed class HudDayBench : IBenchMode
{
    public string Name => "hud-day";
    public string Description => "a day in the window with 12 guests: HUD shown vs hidden, paired: [frames=300] [pairs=3]; needs a display";

    public int Run(string[] args)
    {
        if (BenchDisplay.Missing()) return 1;
        string frames = args.Length > 0 ? args[0] : "300";
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var shown = new List<(double Ms, double Bytes, double HudBytes)>();
        var hidden = new List<(double Ms, double Bytes, double HudBytes)>();
        for (int i = 0; i < pairs; i++)
        {
            if (RunChild("hidden", frames) is not { } h || RunChild("shown", frames) is not { } s) return 1;
            hidden.Add(h);
            shown.Add(s);
        }
        Console.WriteLine($"day 1:20 with 12 guests, {frames} frames once the hotel is full, {pairs} pairs; median (range):");
        Console.WriteLine($"  HUD hidden  {Stats.Of(hidden.Select(r => r.Ms))} ms/frame, {Stats.Of(hidden.Select(r => r.Bytes), "F1")} B/frame");
        Console.WriteLine($"  HUD shown   {Stats.Of(shown.Select(r => r.Ms))} ms/frame, {Stats.Of(shown.Select(r => r.Bytes), "F1")} B/frame");
        Console.WriteLine($"  HUD cost    {Stats.Of(shown.Zip(hidden, (s, h) => s.Ms - h.Ms))} ms/frame");
        Console.WriteLine($"  HUD's own update (HUD and floating rewards, counted apart) {Stats.Of(shown.Select(r => r.HudBytes), "F1")} B/frame");
        return 0;
    }

    private static (double, double, double)? RunChild(string side, string frames) =>
        BenchChild.Run("hud-day-run", "HUD_FRAME", [side, frames]) is [var ms, var bytes, var hud] ? (ms, bytes, hud) : null;
}

/// <summary>One side of the HUD day bench: prints the mean frame time, managed bytes per frame and the HUD's own bytes per frame.</summary>
public sealed class HudDayRunBench : IBenchMode
{
    private const int FlightEvery = 30;
    private const int MaxFrames = 20000;
    private const float FillSpeed = 8f;

    public string Name => "hud-day-run";
    public string Description => "(child of 'hud-day') [shown|hidden] [frames]";

    public int Run(string[] args)
    {
        bool hideHud = args[0] == "hidden";
        int frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        NativeHeap.KeepFromTrimming();
        using var data = new BenchDataFolder("larkmoor-bench-hud-");
        return Play(hideHud, frames);
    }

    private static int Play(bool hideHud, int frames)
    {
        using var logging = EngineLogging.Install(console: true, file: false, consoleLevel: LogLevel.Warning, consoleTraces: true);
        using var engine = new EngineRuntime();
        var setup = HotelDaySetup.Register(engine, presented: true);

        ActionStageView? view = null;
        FloatingItemManager? floating = null;
        HotelBot? bot = null;
        TimeScaleRequest? fill = null;
        Guest? payer = null;
        int frame = 0, timed = -1;
        long bytes = 0, hudBytes = 0;
        Action? hudUpdate = null;
        var clock = new Stopwatch();
        var total = TimeSpan.Zero;
        string? result = null;
        engine.InputPolled += e =>
        {
            frame++;
            if (timed >= 0)
            {
                total += clock.Elapsed;
                if (++timed == frames)
                {
                    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    result = FormattableString.Invariant($"HUD_FRAME {total.TotalMilliseconds / frames:F4} {bytes / (double)frames:F1} {hudBytes / (double)frames:F1}");
                    Application.Quit();
                    return;
                }
            }
            if (setup.PollHotel() && view == null)
            {
                floating = SceneObject.FindObjectOfType<FloatingItemManager>();
                view = HotelDaySetup.StartFullDay();
            }
            var hotel = view?.Hotel;
            if (hotel == null || !hotel.IsRunning) return;
            if (bot == null)
            {
                bot = new HotelBot(hotel, BotSkill.Full);
                // The guests arrive at eight times the speed; the timed frames run at the normal one.
                fill = e.TimeScales.Push(FillSpeed);
                if (view!.CurrentWindow is Hud hud)
                {
                    if (hideHud) hud.SceneObject.SetActive(false);
                    else hudUpdate = UpdateMadeByBench(hud) + UpdateMadeByBench(floating);
                }
            }
            if (hudUpdate != null)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                hudUpdate();
                if (timed >= 0) hudBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (frame % HotelBot.FramesPerDecision == 0) bot.Decide();
            if (frame % FlightEvery == 0 && floating != null)
            {
                if (!payer.IsAlive()) payer = SceneObject.FindObjectOfType<Guest>();
                if (payer != null) floating.HotelOnLikesChanged(payer, 1);
            }
            if (timed < 0 && HotelDaySetup.IsFull(hotel))
            {
                fill?.Dispose();
                timed = 0;
                bytes = GC.GetAllocatedBytesForCurrentThread();
            }
            if (timed >= 0) clock.Restart();
        };
        var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = 1280, WindowedHeight = 720, VSync = false, FixedDeltaTime = 1f / 60f });
        host.Run(engine, e =>
        {
            e.Time.TargetFrameRate = 0;
            setup.LoadWorld();
        }, MaxFrames);
        if (result == null)
        {
            Console.Error.WriteLine($"the day never filled up (frame {frame}, state {view?.Hotel?.State})");
            return 1;
        }
        Console.WriteLine(result);
        return 0;
    }

    /// <summary>Takes the component's update from the engine: the bench calls the answer once a frame instead.</summary>
    private static Action? UpdateMadeByBench(Component? component)
    {
        if (component == null) return null;
        var update = component.GetType().GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
        component.Enabled = false;
        return update.CreateDelegate<Action>(component);
    }
}
