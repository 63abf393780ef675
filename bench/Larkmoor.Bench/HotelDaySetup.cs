using System.Diagnostics;
using System.Globalization;
using Corvel.Gdi;
using Corvel.GameWorld.View;
using Corvel.Localization;
using Engine;
using Engine.Storage;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;
using Larkmoor.Scenes;
using Larkmoor.Scenes.Hotel;

namespace Larkmoor.Bench;

/// <summary>
/// The set-up of the benches that play a day of the first hotel: the game's scenes registered on the engine, a
/// bench world holding the design data and a fresh profile (and, presented, the translations, the frame-rate meter
/// and the game's world view with its settings and started sounds, as the game's world provides them), and the
/// first hotel's scene loaded into it. Headless runs call <see cref="LoadHeadless"/>; window runs call <see cref="LoadWorld"/> in the host's
/// start and <see cref="PollHotel"/> every frame.
/// </summary>
public sealed class HotelDaySetup
{
    public const string WorldScene = "Bench world";

    /// <summary>The guests a full day holds in the benches.</summary>
    public const int Guests = 12;

    /// <summary>The fixed-upgrade day of index 19: it opens most rooms, so twelve guests fit in a day.</summary>
    public static readonly EntityType FullDay = new(EEntity.Match, 1, 20);

    private readonly EngineRuntime _engine;
    private SceneLoadOperation? _worldLoad;
    private Task<Scene?>? _hotelLoad;
    private int _polls, _loadedAt = -1;

    private HotelDaySetup(EngineRuntime engine, bool presented)
    {
        _engine = engine;
        GameEntry.Register(engine);
        Db = BenchWorld.LoadDesignData();
        Profile = new PlayerProfile(Db, () => DataFolder.Path);
        engine.Scenes.Register(WorldScene, _ =>
        {
            World = BenchWorld.Create(Db);
            World.SetService(Profile);
            var view = new SceneObject("World View");
            GameAudio.Build(view.Transform);
            if (!presented) return;
            World.SetService(new SceneObject("Localization").Add(new LocalizationService()));
            World.SetService(new SceneObject("Frame rate").Add(new FPSMeter { CountLong = 60 }));
            // The game's world view: it starts the sounds (silent without a device) and holds the settings.
            view.Add(new GameWorldViewCommon());
        });
    }

    public GDInfo Db { get; }
    public PlayerProfile Profile { get; }
    /// <summary>The bench world, once its scene has been built.</summary>
    public BenchWorld? World { get; private set; }

    /// <summary>Whether the hotel's scene has loaded and every component of it has started.</summary>
    public bool IsLoaded => _loadedAt >= 0 && _polls >= _loadedAt + 2;

    /// <summary>
    /// Registers the game and the bench world on the engine. Presented, the world is the game's as a HUD sees it
    /// (translations, frame rate, settings, started sounds); else the sounds are only built.
    /// </summary>
    public static HotelDaySetup Register(EngineRuntime engine, bool presented = false) => new(engine, presented);

    /// <summary>Starts loading the bench world.</summary>
    public SceneLoadOperation LoadWorld() => _worldLoad ??= _engine.Scenes.LoadSceneAsync(WorldScene)!;

    /// <summary>
    /// Called once a frame: starts the hotel's scene once the world stands; true from two frames after its load,
    /// as the meta stage hands a day over (every component has started).
    /// </summary>
    public bool PollHotel()
    {
        _polls++;
        if (_worldLoad is { IsDone: true } && _hotelLoad == null) _hotelLoad = World!.LoadSceneAsync(Hotel1ItemsScene.Name);
        if (_hotelLoad is { IsCompleted: true } && _loadedAt < 0) _loadedAt = _polls;
        return IsLoaded;
    }

    /// <summary>Loads the world and the hotel's scene in headless steps of <paramref name="step"/>.</summary>
    public Hotel LoadHeadless(float step)
    {
        LoadWorld();
        while (!PollHotel()) _engine.Step(step);
        return SceneObject.FindObjectOfType<Hotel>()!;
    }

    /// <summary>Starts <see cref="FullDay"/> through the scene's stage view, seeded alike in every run; the view, or null.</summary>
    public static ActionStageView? StartFullDay()
    {
        var view = SceneObject.FindObjectOfType<ActionStageView>();
        Rng.InitState(20);
        view?.StartMatch(FullDay);
        return view;
    }

    /// <summary>Whether the day holds its guests: <see cref="Guests"/>, or a guest in every room of a smaller hotel.</summary>
    public static bool IsFull(Hotel hotel) => hotel.SpawnedGuests >= Math.Min(Guests, hotel.Rooms.Count);
}

/// <summary>A throw-away data folder the store and the save game use while a bench runs; removed on dispose.</summary>
public sealed class BenchDataFolder : IDisposable
{
    public BenchDataFolder(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        DataFolder.SetOverride(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        DataFolder.SetOverride(null);
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs a mode of this bench in a child process (one window per process) and reads its result line.</summary>
public static class BenchChild
{
    /// <summary>
    /// Runs the mode with its arguments and answers the numbers of the first output line that starts with
    /// <paramref name="tag"/> and a space; null, with the child's output written to the error stream, when there
    /// is none. <paramref name="assembly"/> runs another build of the bench through the dotnet host.
    /// </summary>
    public static double[]? Run(string mode, string tag, IEnumerable<string> args,
        IEnumerable<(string Name, string Value)>? environment = null, string? assembly = null) =>
        RunTagged(mode, tag, args, environment, assembly)?[tag];

    /// <summary>
    /// Runs the mode and answers the numbers of every output line that starts with a word in capitals, by that
    /// word (the first line of each); null, with the child's output written to the error stream, when no line
    /// starts with <paramref name="tag"/>.
    /// </summary>
    public static Dictionary<string, double[]>? RunTagged(string mode, string tag, IEnumerable<string> args,
        IEnumerable<(string Name, string Value)>? environment = null, string? assembly = null)
    {
        var exe = Environment.ProcessPath!;
        // Under `dotnet Larkmoor.Bench.dll` the process is the dotnet host: pass the assembly first.
        bool host = Path.GetFileNameWithoutExtension(exe) == "dotnet";
        if (assembly != null && !host)
        {
            exe = "dotnet";
            host = true;
        }
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (host) psi.ArgumentList.Add(assembly ?? typeof(BenchChild).Assembly.Location);
        psi.ArgumentList.Add(mode);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var tagged = new Dictionary<string, double[]>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !parts[0].All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c == '_') || tagged.ContainsKey(parts[0])) continue;
            var numbers = new double[parts.Length - 1];
            bool all = true;
            for (int i = 1; i < parts.Length && all; i++)
                all = double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i - 1]);
            if (all) tagged[parts[0]] = numbers;
        }
        if (tagged.ContainsKey(tag)) return tagged;
        Console.Error.WriteLine($"{mode} gave no result (exit {p.ExitCode}):\n{output}\n{error.Result}");
        return null;
    }
}
