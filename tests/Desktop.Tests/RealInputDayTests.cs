using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Engine.Desktop;
using Larkmoor.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>The game executable running in its window, read through the report its automation scene writes.</summary>
internal sealed class LiveApp : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _out = new();

    public LiveApp(string dataDir, params string[] args)
    {
        DataDir = dataDir;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(AppProcess.DllPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        info.Environment["LARKMOOR_DATA_DIR"] = dataDir;
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string DataDir { get; }
    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the game to end by itself; false when it still runs after the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get { lock (_out) return _out.ToString(); }
    }

    /// <summary>The last report: its single-valued lines by key, its tap lines and its shown buttons by name.</summary>
    public (Dictionary<string, string> Values, List<int[]> Taps, Dictionary<string, (int X, int Y)> Buttons) Report()
    {
        var values = new Dictionary<string, string>();
        var taps = new List<int[]>();
        var buttons = new Dictionary<string, (int X, int Y)>();
        string text;
        try { text = File.ReadAllText(Path.Combine(DataDir, AutomationDayScene.ReportFile)); }
        catch (IOException) { return (values, taps, buttons); }
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int space = line.IndexOf(' ');
            if (space < 0) continue;
            var key = line[..space];
            var rest = line[(space + 1)..];
            if (key == "tap")
                taps.Add(rest.Split(' ').Skip(1).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray());
            else if (key == "button")
            {
                var parts = rest.Split(' ', 3);
                buttons[parts[2]] = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
            }
            else
                values[key] = rest;
        }
        return (values, taps, buttons);
    }

    private int _frame = -1;

    /// <summary>The frame count of the last report (written every few frames); the last one read while none can be.</summary>
    public int Frame()
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(DataDir, AutomationDayScene.ReportFile));
            int end = text.IndexOf('\n');
            if (text.StartsWith("frame ", StringComparison.Ordinal) && end > 6
                && int.TryParse(text.AsSpan(6, end - 6), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame))
                _frame = frame;
        }
        catch (IOException) { }
        return _frame;
    }

    /// <summary>Polls the report until the condition holds; false when the time runs out or the game ends.</summary>
    public bool WaitFor(Func<Dictionary<string, string>, bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !HasExited)
        {
            if (condition(Report().Values)) return true;
            Thread.Sleep(150);
        }
        return false;
    }

    /// <summary>Asks the game for a capture of its next frame and writes it as a PNG.</summary>
    public Png Shot(string name, string pngPath)
    {
        var raw = Path.Combine(DataDir, name + ".rgba");
        File.Delete(raw);
        File.WriteAllText(Path.Combine(DataDir, AutomationDayScene.ShotRequestFile), name);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!File.Exists(raw) && DateTime.UtcNow < until) Thread.Sleep(100);
        var bytes = File.ReadAllBytes(raw);
        int w = BinaryPrimitives.ReadInt32LittleEndian(bytes), h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        Screenshot.WritePng(pngPath, bytes[8..], w, h);
        return Png.Load(pngPath);
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}

/// <summary>
/// The first day played in the game's window with real input sent to the X display, reached as a new player reaches
/// it: the desk's start button, the main menu's play, the intro left by its skip button, a key on the loader, the
/// day's opening dialog tapped through; then clicks on the desk, the stations and the guests, a drag that pans the camera, Escape for the pause window and again to
/// leave it, until the day-end summary, whose map button brings the meta stage back. Then day 2's point on the map
/// opens the shop, a row is bought, Play starts day 2; the player leaves it through the pause window for the map, goes
/// back to the main menu and quits there, and the game ends by itself. Started again on its data folder, the map shows
/// the saved day and money. Whenever the map shows, its header and plates show the progress as it stands.
/// </summary>
public class RealInputDayTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose() => RealInput.ParkPointer();

    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan Day = TimeSpan.FromSeconds(600);

    private static bool Is(Dictionary<string, string> r, string key, string value) => r.TryGetValue(key, out var v) && v == value;

    private static float Number(Dictionary<string, string> r, string key, int field = 0) =>
        r.TryGetValue(key, out var v) ? float.Parse(v.Split(' ')[field], CultureInfo.InvariantCulture) : float.NaN;

    private static (int X, int Y) Point(Dictionary<string, string> r, string key)
    {
        var parts = r[key].Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Clicks the named button once the report shows it and the condition holds.</summary>
    private static bool ClickWhenShown(LiveApp app, RealInput input, string name, Func<Dictionary<string, string>, bool> condition)
    {
        var until = DateTime.UtcNow + Boot;
        while (DateTime.UtcNow < until && !app.HasExited)
        {
            var (values, _, buttons) = app.Report();
            if (condition(values) && buttons.TryGetValue(name, out var p))
            {
                input.Click(p.X, p.Y);
                return true;
            }
            Thread.Sleep(200);
        }
        return false;
    }

    /// <summary>Polls the report until the condition holds, acting on each report meanwhile.</summary>
    private static bool Until(LiveApp app, Func<Dictionary<string, string>, bool> condition, TimeSpan timeout,
        Action<Dictionary<string, string>, Dictionary<string, (int X, int Y)>> meanwhile)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !app.HasExited)
        {
            var (values, _, buttons) = app.Report();
            if (condition(values)) return true;
            meanwhile(values, buttons);
            Thread.Sleep(400);
        }
        return false;
    }

    /// <summary>
    /// A reported number once it holds still over a few fresh reports (the camera easing to a stop: a report
    /// read again before the game wrote the next does not count); NaN when none.
    /// </summary>
    private static float Settled(LiveApp app, string key)
    {
        float last = float.NaN;
        string? frame = null;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        int still = 0;
        while (DateTime.UtcNow < until && still < 3)
        {
            Thread.Sleep(100);
            var values = app.Report().Values;
            if (values.GetValueOrDefault("frame") == frame) continue;
            frame = values.GetValueOrDefault("frame");
            float now = Number(values, key);
            still = now == last ? still + 1 : 0;
            last = now;
        }
        return last;
    }

    private static void Press(RealInput input, Dictionary<string, (int X, int Y)> buttons, string name)
    {
        if (buttons.TryGetValue(name, out var p)) input.Click(p.X, p.Y);
    }

    /// <summary>The map's day, money, first hotel's popularity and stars, and music toggle, as shown and as they stand.</summary>
    private static void AssertMapShowsProgress(Dictionary<string, string> r, string when)
    {
        var shown = r.GetValueOrDefault("mapshown");
        var truth = r.GetValueOrDefault("maptruth");
        Assert.True(shown != null && truth != null, "no map header in the report " + when);
        Assert.True(shown == truth, $"the map {when} shows day, money, popularity, stars, music {shown}; they stand at {truth}");
    }

    [SkippableFact]
    public void The_first_day_is_played_with_real_mouse_and_keys_to_its_summary()
    {
        TestDisplay.Require();
        Skip.IfNot(RealInput.Available, RealInput.SkipReason);
        var folder = TempFolder.Make();
        var shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        using var app = new LiveApp(Path.Combine(folder, "data"), "--scene", AutomationDayScene.GameName, "--windowed", "1280x720", "--seed", "5");
        var input = RealInput.ForProcess(app.Pid, TimeSpan.FromSeconds(60));
        Assert.True(input != null, "no window appeared\n" + app.Output);
        input!.Frame = app.Frame;

        Assert.True(ClickWhenShown(app, input!, "Start Button", r => Is(r, "meta", "WelcomeWindow")), "no start button on the desk\n" + app.Output);
        Assert.True(ClickWhenShown(app, input!, "Play Button", r => Is(r, "meta", "MainMenuWindow")), "no play button in the main menu\n" + app.Output);
        // The new game's intro, left by its skip button; the loader then waits for a key once the hotel is loaded.
        Assert.True(Until(app, r => Is(r, "press", "1"), Boot, (_, buttons) => Press(input!, buttons, "Skip")), "the loader never asked for a key\n" + app.Output);
        input!.MoveTo(640, 360);
        input.Key("space");
        // The first day's opening dialog is tapped through, line by line.
        Assert.True(Until(app, r => Is(r, "state", "Run") && Is(r, "window", "Hud"), Boot, (_, buttons) => Press(input, buttons, "Dialog")),
            "the day never ran under the HUD\n" + app.Output);

        bool dragged = false, paused = false, back = false, rewardShot = false;
        float cameraBefore = float.NaN, cameraAfter = float.NaN, cameraBack = float.NaN;
        int taps = 0, lastMoney = 0, replays = 0, stalled = 0;
        string? stallReport = null;
        var until = DateTime.UtcNow + Day;
        Dictionary<string, string> r = new();
        while (DateTime.UtcNow < until && !app.HasExited)
        {
            var (values, pending, _) = app.Report();
            r = values;
            if (Is(r, "window", "DayEndSummaryWindow"))
            {
                // The outcome is read once the summary has taken the day's numbers: the report of the frame it opens in
                // may still tell the window's earlier showing.
                Thread.Sleep(1000);
                r = app.Report().Values;
                output.WriteLine($"day 1 earned {r.GetValueOrDefault("money")} of {r.GetValueOrDefault("goal")}, won {r.GetValueOrDefault("won")}");
                // A day lost on a slow machine (the clicks lag behind the guests) is replayed once, as a player would.
                if (!Is(r, "won", "0") || replays > 0) break;
                output.WriteLine("replayed");
                replays++;
                Thread.Sleep(3000);
                var replay = Point(app.Report().Values, "replay");
                input.Click(replay.X, replay.Y);
                // The day loads again: a key on the loader, then its opening dialog.
                Assert.True(Until(app, v => Is(v, "state", "Run") && Is(v, "window", "Hud"), Boot, (v, buttons) =>
                {
                    if (Is(v, "press", "1")) input.Key("space");
                    else Press(input, buttons, "Dialog");
                }), "the replayed day never ran under the HUD\n" + app.Output);
                until = DateTime.UtcNow + Day;
                continue;
            }
            if (!Is(r, "window", "Hud") || !Is(r, "state", "Run") && !Is(r, "state", "Closed"))
            {
                Thread.Sleep(100);
                continue;
            }
            // A day standing still under the HUD (a hint waiting for its tap) is captured once, with its report, for
            // the failure's message and the shots folder left behind.
            stalled = Number(r, "timescale") < 0.001f && Is(r, "state", "Run") ? stalled + 1 : 0;
            if (stalled == 40 && stallReport == null)
            {
                stallReport = string.Join("\n", r.Select(p => p.Key + " " + p.Value)) + "\n" + string.Join("\n", pending.Select(t => "tap " + string.Join(' ', t)));
                app.Shot("stall", Path.Combine(shots, "stall.png"));
                output.WriteLine("the day stands still: " + stallReport);
            }
            int served = (int)Number(r, "served");
            int money = (int)Number(r, "money");
            if (!rewardShot && money > lastMoney)
            {
                // A payment: its money label is rising now.
                app.Shot("reward", Path.Combine(shots, "reward.png"));
                rewardShot = true;
            }
            lastMoney = money;
            // The look around waits for a lull: no guest waits for a tap while the lobby is out of sight.
            bool lull = pending.Count == 0;
            if (!dragged && served >= 1 && lull)
            {
                // Over the back wall, above the items and the guests: the touch panel takes the drag.
                cameraBefore = Number(r, "camera");
                input.Drag(900, 130, 400, 130);
                cameraAfter = Settled(app, "camera");
                dragged = true;
                app.Shot("hud", Path.Combine(shots, "hud.png"));
                continue;
            }
            if (dragged && !paused)
            {
                input.Key("Escape");
                Assert.True(app.WaitFor(v => Is(v, "window", "PauseWindow"), TimeSpan.FromSeconds(30)), "Escape opened no pause window");
                Thread.Sleep(500);
                Assert.True(Number(app.Report().Values, "timescale") < 0.001f, "the pause window did not stop the game");
                app.Shot("pause", Path.Combine(shots, "pause.png"));
                input.Key("Escape");
                Assert.True(app.WaitFor(v => Is(v, "window", "Hud"), TimeSpan.FromSeconds(30)), "Escape did not close the pause window");
                paused = true;
                continue;
            }
            if (paused && !back)
            {
                // And back to the lobby, where the guests are served.
                input.Drag(400, 130, 900, 130);
                cameraBack = Settled(app, "camera");
                back = true;
                continue;
            }
            if (pending.Count > 0)
            {
                // The waiting guests a player sees at a glance are queued up in one go, each its station then itself;
                // each click ends once the game has drawn its release, so the next report already shows them queued.
                foreach (var wish in pending.Take(3))
                    foreach (var (x, y) in wish.Chunk(2).Select(p => (p[0], p[1])))
                    {
                        input.Click(x, y);
                        taps++;
                    }
                continue;
            }
            Thread.Sleep(100);
        }

        output.WriteLine($"taps {taps}, camera {cameraBefore} -> {cameraAfter} -> {cameraBack}, shots in {shots}");
        Assert.True(Is(r, "window", "DayEndSummaryWindow"), "the day never reached its summary\n" + string.Join("\n", r.Select(p => p.Key + " " + p.Value))
            + (stallReport != null ? "\nit stood still with " + stallReport + "\nsee " + shots : "") + "\n" + app.Output);
        Assert.True(Is(r, "won", "1"), $"day 1 was not won: {r.GetValueOrDefault("money")} of {r.GetValueOrDefault("goal")}");
        Assert.True(dragged && paused, $"dragged {dragged}, paused {paused}");
        // Dragging the world left moves the camera right, and back.
        Assert.True(cameraAfter - cameraBefore > 1f, $"the drag moved the camera from {cameraBefore} to {cameraAfter}");
        Assert.True(cameraAfter - cameraBack > 1f, $"the drag back moved the camera from {cameraAfter} to {cameraBack}");
        Assert.True(Number(r, "served") >= 3, "served " + r.GetValueOrDefault("served"));
        Thread.Sleep(3000);
        var summary = app.Shot("summary", Path.Combine(shots, "summary.png"));

        // The summary's map button leaves the day: the meta stage shows again.
        var map = Point(app.Report().Values, "map");
        input.Click(map.X, map.Y);
        Assert.True(app.WaitFor(v => v.TryGetValue("meta", out var m) && m != "hidden", TimeSpan.FromSeconds(60)), "the map button did not bring the meta stage back");

        var hud = Png.Load(Path.Combine(shots, "hud.png"));
        var pause = Png.Load(Path.Combine(shots, "pause.png"));
        // The HUD's cream panels top left, the pause window's cream card in the middle, the summary's card too.
        Assert.True(hud.Count(20, 10, 640, 110, Colors.Cream, 6) > 10000, "no HUD panels at the top");
        Assert.True(pause.Count(400, 200, 880, 600, Colors.Cream, 6) > 60000, "no pause card");
        Assert.True(summary.Count(320, 100, 960, 640, Colors.Cream, 6) > 80000, "no summary card");

        // The map offers day 2; its point opens the shop, where a row is bought and Play starts the day.
        Assert.True(app.WaitFor(v => Is(v, "meta", "GlobalMapWindow") && Is(v, "level", "2"), TimeSpan.FromSeconds(60)),
            "the map never showed day 2 as next\n" + app.Output);
        Thread.Sleep(1500);
        AssertMapShowsProgress(app.Report().Values, "after day 1");
        Assert.StartsWith("2 ", app.Report().Values["mapshown"]);
        var mapShot = app.Shot("map", Path.Combine(shots, "map.png"));
        Assert.True(ClickWhenShown(app, input, "Day 2", r => Is(r, "meta", "GlobalMapWindow")), "no day 2 point on the map");
        Assert.True(app.WaitFor(v => Is(v, "meta", "ShopWindow") && v.ContainsKey("buyable"), TimeSpan.FromSeconds(60)),
            "the day's point opened no shop with a row to buy\n" + app.Output);
        Thread.Sleep(1000);
        var before = app.Report().Values;
        float purse = Number(before, "purse"), price = Number(before, "buyable", 2);
        var row = Point(before, "buyable");
        input.Click(row.X, row.Y);
        Assert.True(app.WaitFor(v => Number(v, "purse") < purse, TimeSpan.FromSeconds(30)), $"clicking the row at {row} bought nothing");
        float paid = Number(app.Report().Values, "purse");
        Assert.Equal(purse - price, paid);
        Thread.Sleep(1000);
        var shopShot = app.Shot("shop", Path.Combine(shots, "shop.png"));
        Assert.True(ClickWhenShown(app, input, "Play Button", r => Is(r, "meta", "ShopWindow")), "no play button in the shop");
        Assert.True(Until(app, r => Is(r, "state", "Run") && Is(r, "window", "Hud"), Boot, (v, buttons) =>
        {
            if (Is(v, "press", "1")) input.Key("space");
            else Press(input, buttons, "Dialog");
        }), "day 2 never ran under the HUD\n" + app.Output);
        Assert.True(app.WaitFor(v => Number(v, "served") == 0 && Is(v, "state", "Run"), TimeSpan.FromSeconds(10)), "day 2 did not start afresh");
        Thread.Sleep(1500);
        var day2 = app.Shot("day2", Path.Combine(shots, "day2.png"));

        // The player leaves mid-day: the pause window's exit and its yes bring the map back, its back button the main
        // menu, whose quit asks once more; the yes ends the game by itself.
        input.Key("Escape");
        Assert.True(ClickWhenShown(app, input, "Exit Button", v => Is(v, "window", "PauseWindow")), "no exit button in the pause window\n" + app.Output);
        Assert.True(ClickWhenShown(app, input, "Yes Button", v => Is(v, "window", "ConfirmWindow")), "leaving the day asked nothing\n" + app.Output);
        Assert.True(app.WaitFor(v => Is(v, "meta", "GlobalMapWindow"), TimeSpan.FromSeconds(60)), "leaving day 2 did not bring the map back\n" + app.Output);
        Thread.Sleep(1000);
        AssertMapShowsProgress(app.Report().Values, "after leaving day 2");
        Assert.True(ClickWhenShown(app, input, "Back Button", v => Is(v, "meta", "GlobalMapWindow")), "no back button on the map");
        Assert.True(ClickWhenShown(app, input, "Quit Button", v => Is(v, "meta", "MainMenuWindow")), "the map's back button led to no main menu with a quit\n" + app.Output);
        Assert.True(app.WaitFor(v => Is(v, "meta", "ConfirmWindow"), TimeSpan.FromSeconds(30)), "quit asked for no confirmation\n" + app.Output);
        Thread.Sleep(1000);
        var quit = app.Shot("quit", Path.Combine(shots, "quit.png"));
        // The question's cream card over the lobby, dimmed: the desk's wood stands apart from the wall above it.
        Assert.True(quit.Count(320, 200, 960, 520, Colors.Cream, 6) > 80000, "no quit card");
        Assert.False(Colors.Near(quit.At(640, 60), quit.At(260, 550), 30), "no desk behind the quit question");
        Assert.True(ClickWhenShown(app, input, "Yes Button", v => Is(v, "meta", "ConfirmWindow")), "no yes button in the quit confirmation");
        var asked = Stopwatch.StartNew();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the game still runs 30 s after its quit was confirmed\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"the game quit with code {app.ExitCode}\n" + app.Output);
        output.WriteLine($"quit took {asked.ElapsedMilliseconds} ms");

        // Started again on the same folder, it shows the map with the saved progress.
        app.Dispose();
        using var again = new LiveApp(app.DataDir, "--scene", AutomationDayScene.GameName, "--windowed", "1280x720", "--seed", "5");
        var input2 = RealInput.ForProcess(again.Pid, TimeSpan.FromSeconds(60));
        Assert.True(input2 != null, "no window appeared on the restart\n" + again.Output);
        input2!.Frame = again.Frame;
        Assert.True(Until(again, v => Is(v, "meta", "GlobalMapWindow"), Boot, (_, buttons) =>
        {
            Press(input2!, buttons, "Start Button");
            Press(input2!, buttons, "Play Button");
        }), "the restarted game never reached the map\n" + again.Output);
        Thread.Sleep(1500);
        var saved = again.Report().Values;
        Assert.Equal("2", saved.GetValueOrDefault("level"));
        Assert.Equal(paid, Number(saved, "purse"));
        AssertMapShowsProgress(saved, "after the restart");
        var mapAgain = again.Shot("map2", Path.Combine(shots, "map2.png"));

        // The shop's cream card, day 2's HUD panels, and the map's top bar the same after the restart as before it.
        Assert.True(shopShot.Count(200, 100, 1080, 640, Colors.Cream, 6) > 40000, "no shop card");
        Assert.True(day2.Count(20, 10, 640, 110, Colors.Cream, 6) > 10000, "no HUD panels on day 2");
        int same = 0;
        for (int y = 0; y < 90; y += 3)
            for (int x = 0; x < 1280; x += 4)
                if (Colors.Near(mapShot.At(x, y), mapAgain.At(x, y), 8)) same++;
        Assert.True(same > 30 * 320 * 9 / 10, $"the map's bar changed over the restart ({same} of {30 * 320} samples alike)");
        output.WriteLine($"bought for {price}: purse {purse} -> {paid}, restored {saved.GetValueOrDefault("purse")}");
        // The game keeps writing its report until it ends.
        again.Dispose();
        TempFolder.RemoveShots(folder);
    }
}
