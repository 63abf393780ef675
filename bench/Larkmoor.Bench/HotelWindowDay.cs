using System.Diagnostics;
using Engine;
using Game.Tests.ActionStage;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;

namespace Larkmoor.Bench;

/// <summary>
/// The first hotel's day as the stage view starts it, driven from the engine's input poll: the world and the
/// hotel scene loaded (<see cref="HotelDaySetup"/>), the day started, the bot playing and the guests arriving at
/// eight times the speed until the hotel is full, then <see cref="Frames"/> frames at the normal speed with the
/// HUD shown. The same driver runs in the window and headless. It times every one of the first <see cref="FirstFrames"/> frames and the window
/// of frames once the hotel is full (wall clock from poll to poll, the process's CPU time, managed bytes).
/// </summary>
internal sealed class HotelWindowDay
{
    public const int FirstFrames = 300;
    public const int MaxFrames = 20000;
    private const float FillSpeed = 8f;

    private readonly HotelDaySetup _setup;
    private ActionStageView? _view;
    private HotelBot? _bot;
    private TimeScaleRequest? _fill;
    private readonly Stopwatch _frameClock = new();
    private TimeSpan _timedWall, _cpuAtStart, _threadCpuAtStart;
    private long _bytesAtStart, _botBytes;

    public HotelWindowDay(EngineRuntime engine, int frames)
    {
        Frames = frames;
        // Seeded before the scenes load: their figures draw from the shared generator as they start.
        Rng.InitState(20);
        _setup = HotelDaySetup.Register(engine, presented: true);
        engine.InputPolled += OnFrame;
    }

    /// <summary>Frames timed once the hotel is full.</summary>
    public int Frames { get; }
    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }
    /// <summary>Frames of the timed window run so far; -1 before it starts.</summary>
    public int Timed { get; private set; } = -1;
    /// <summary>True once the timed window is over.</summary>
    public bool Done { get; private set; }
    /// <summary>Wall milliseconds of each of the first frames, from one poll to the next.</summary>
    public double[] FirstFrameMs { get; } = new double[FirstFrames];
    public double FrameMs { get; private set; }
    /// <summary>CPU per timed frame: every thread of the process, and the main thread alone.</summary>
    public double CpuMs { get; private set; }
    public double ThreadCpuMs { get; private set; }
    /// <summary>Managed bytes per timed frame, the bot's decisions left out.</summary>
    public double BytesPerFrame { get; private set; }
    /// <summary>Managed bytes per timed frame of the bot's decisions.</summary>
    public double BotBytesPerFrame { get; private set; }
    public string State => $"frame {Frame}, hotel {_view?.Hotel?.State}, {_view?.Hotel?.SpawnedGuests} guests";

    /// <summary>Raised at the first timed frame's poll, before the frame runs.</summary>
    public event Action? TimedWindowStarting;
    /// <summary>Raised at the poll after the last timed frame, before the extra frame that ends the run.</summary>
    public event Action? TimedWindowEnded;

    /// <summary>Starts the world's load; call on the first frame (the window's) or before stepping headless.</summary>
    public void Start(EngineRuntime engine)
    {
        engine.Time.TargetFrameRate = 0;
        _setup.LoadWorld();
    }

    private void OnFrame(EngineRuntime e)
    {
        if (Done) return;
        if (Frame > 0 && Frame <= FirstFrames) FirstFrameMs[Frame - 1] = _frameClock.Elapsed.TotalMilliseconds;
        Frame++;
        if (Timed >= 0)
        {
            _timedWall += _frameClock.Elapsed;
            if (++Timed == Frames)
            {
                Finish();
                return;
            }
        }
        Drive(e);
        _frameClock.Restart();
    }

    private void Drive(EngineRuntime e)
    {
        if (_setup.PollHotel() && _view == null)
        {
            _view = HotelDaySetup.StartFullDay();
        }
        var hotel = _view?.Hotel;
        if (hotel == null || !hotel.IsRunning) return;
        if (_bot == null)
        {
            _bot = new HotelBot(hotel, BotSkill.Full);
            _fill = e.TimeScales.Push(FillSpeed);
        }
        if (Frame % HotelBot.FramesPerDecision == 0)
        {
            // The bot stands in for the player: what it allocates is not the game's frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _bot.Decide();
            if (Timed >= 0) _botBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        if (Timed < 0 && HotelDaySetup.IsFull(hotel))
        {
            _fill?.Dispose();
            Timed = 0;
            TimedWindowStarting?.Invoke();
            _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            _threadCpuAtStart = ThreadCpu.Now();
            _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private void Finish()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart - _botBytes;
        var threadCpu = ThreadCpu.Now() - _threadCpuAtStart;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
        FrameMs = _timedWall.TotalMilliseconds / Frames;
        CpuMs = cpu.TotalMilliseconds / Frames;
        ThreadCpuMs = threadCpu.TotalMilliseconds / Frames;
        BytesPerFrame = bytes / (double)Frames;
        BotBytesPerFrame = _botBytes / (double)Frames;
        Done = true;
        TimedWindowEnded?.Invoke();
        Application.Quit();
    }
}
