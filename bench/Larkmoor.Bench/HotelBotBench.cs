using Engine;
using Engine.Storage;
using Game.Tests.ActionStage;
using Larkmoor.ActionStage;

namespace Larkmoor.Bench;

/// <summary>
/// One 90-second day of the first hotel, headless, played by the tap bot at 1/30 s with a fixed seed: simulated
/// seconds per wall second over the whole day, and managed bytes per frame over a window in the middle of it.
/// </summary>
public sealed class HotelBotBench : IBenchMode
{
    public string Name => "hotelday";
    public string Description => "one 90-second day of the first hotel played headless by the tap bot (12 guests): speed-up and bytes per frame; [days] plays it that many times, each in a fresh world, and reports medians";

    private const float DaySeconds = 90f;

    public int Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "larkmoor-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        DataFolder.SetOverride(data);
        int days = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1;
        try
        {
            var runs = new List<DayRun>();
            for (int i = 0; i < days; i++) runs.Add(Play());
            if (days > 1)
            {
                Console.WriteLine($"{days} days: simulated s per wall s {Stats.Of(runs.Select(r => r.SpeedUp), "F0")}, "
                    + $"ms per mid-day frame {Stats.Of(runs.Select(r => r.FrameMs), "F4")}, B per frame {Stats.Of(runs.Select(r => r.FrameBytes), "F1")}, "
                    + $"of it the game's step {Stats.Of(runs.Select(r => r.StepBytes), "F1")}");
                Console.WriteLine($"results: {string.Join(", ", runs.Select(r => r.Outcome).Distinct())}");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private readonly record struct DayRun(string Outcome, double SpeedUp, double FrameMs, double FrameBytes, double StepBytes);

    private static DayRun Play()
    {
        // Seeded before the scenes load: their figures draw from the shared generator as they start.
        Rng.InitState(20);
        using var engine = new EngineRuntime();
        var setup = HotelDaySetup.Register(engine);
        var db = setup.Db;
        var hotel = setup.LoadHeadless(HotelBot.Step);

        var day = HotelDaySetup.FullDay;
        hotel.InitMatch(day);
        hotel.ReadyMatch();
        hotel.RunMatch();
        hotel.DebugChangeTimer((int)(DaySeconds - hotel.MatchLength.TotalSeconds));
        var bot = new HotelBot(hotel, BotSkill.Full);

        int frames = 0;
        int limit = (int)((DaySeconds + db.Get<Larkmoor.Gdi.Matches.MatchInfo>(day)!.FinishMatchTime + 300) / HotelBot.Step);
        Measure.Result window = default;
        // The window's bytes count the bot's decisions too; the game's own step is counted apart.
        bool measuring = false;
        long stepBytes = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        void Frame()
        {
            if (frames % HotelBot.FramesPerDecision == 0) bot.Decide();
            long before = measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;
            engine.Step(HotelBot.Step);
            if (measuring) stepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
        }
        while (frames < limit && !hotel.IsFinished)
        {
            // A window of frames in the middle of the day, taken once the hotel is full.
            if (window.Iterations == 0 && HotelDaySetup.IsFull(hotel) && hotel.IsRunning)
            {
                measuring = true;
                window = Measure.Run(Frame, warmup: 0, iterations: 300);
                measuring = false;
            }
            else Frame();
        }
        wall.Stop();
        double simulated = frames * HotelBot.Step;
        string outcome = $"{hotel.State}, {hotel.SpawnedGuests} guests, money {hotel.Money} of {hotel.GoalMoney}, {simulated:0} s";
        Console.WriteLine($"day {day}: {outcome} simulated in {wall.Elapsed.TotalSeconds:0.00} s wall");
        double speedUp = simulated / wall.Elapsed.TotalSeconds;
        Console.WriteLine($"{"simulated seconds per wall second",-40} {speedUp,10:F0}");
        double stepPerFrame = window.Iterations > 0 ? stepBytes / (double)window.Iterations : 0;
        if (window.Iterations > 0)
        {
            Measure.Print("mid-day frame with the bot (1/30 s)", window);
            Console.WriteLine($"{"of it the game's step, bot left out",-40} {stepPerFrame,10:F1} B/frame ({stepBytes} bytes in all)");
        }
        return new DayRun(outcome, speedUp, window.MeanMs, window.BytesPerIteration, stepPerFrame);
    }
}
