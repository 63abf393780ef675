using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>
/// Real input for a window on the X display: pointer moves, clicks, drags and key presses sent through xdotool,
/// so they reach the game the way a player's do (through the X server, not the engine's input).
/// </summary>
internal sealed class RealInput
{
    public const string SkipReason = "Real input needs an X display and xdotool (test.sh installs it).";

    private readonly string _window;

    private RealInput(string window) => _window = window;

    /// <summary>Whether xdotool can be run on this display.</summary>
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Run(out _, "version") == 0;

    /// <summary>Waits for a visible window of the process and returns its input; null when none appears in time.</summary>
    public static RealInput? ForProcess(int pid, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Run(out var output, "search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)) == 0)
            {
                var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                if (id != null) return new RealInput(id.Trim());
            }
            Thread.Sleep(250);
        }
        return null;
    }

    /// <summary>
    /// Leaves the display's pointer in its top-left corner: the pointer outlives the test, and a later window
    /// opened under it would show whatever it hovers.
    /// </summary>
    public static void ParkPointer()
    {
        if (Available) Run(out _, "mousemove", "0", "0");
    }

    /// <summary>Puts the pointer at a point of the window (pixels from its top-left).</summary>
    public void MoveTo(int x, int y) => Do("mousemove", "--window", _window, I(x), I(y));

    /// <summary>The game reads the buttons once a frame: a press is held a few frames so no frame misses it.</summary>
    public const int HoldMillis = 250;

    /// <summary>Frames of the game's own count a held press or a release lasts when <see cref="Frame"/> is set.</summary>
    public const int HoldFrames = 4;

    /// <summary>
    /// The game's frame count as it last reported it. When set, a press or a release lasts until the game has
    /// drawn <see cref="HoldFrames"/> more frames (as short as the game allows, and longer on a slow machine)
    /// instead of <see cref="HoldMillis"/>.
    /// </summary>
    public Func<int>? Frame { get; set; }

    private void Hold()
    {
        if (Frame == null)
        {
            Thread.Sleep(HoldMillis);
            return;
        }
        int until = Frame() + HoldFrames;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (Frame() < until && DateTime.UtcNow < deadline) Thread.Sleep(10);
    }

    /// <summary>
    /// Moves and presses in one go (the game reads the pointer's place with the press), holds, releases, and
    /// lets a frame see the release before any next press.
    /// </summary>
    public void Click(int x, int y)
    {
        Do("mousemove", "--window", _window, I(x), I(y), "mousedown", "1");
        Hold();
        Do("mouseup", "1");
        Hold();
    }

    /// <summary>Presses at the start, moves in steps to the end, releases there.</summary>
    public void Drag(int x0, int y0, int x1, int y1, int steps = 12, int stepMillis = 40)
    {
        MoveTo(x0, y0);
        Hold();
        Do("mousedown", "1");
        Hold();
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(stepMillis);
            MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        }
        Thread.Sleep(stepMillis * 3);
        Do("mouseup", "1");
    }

    /// <summary>A key press and release (X key names: "space", "Escape").</summary>
    public void Key(string name)
    {
        Do("keydown", name);
        Hold();
        Do("keyup", name);
        Hold();
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Do(params string[] args)
    {
        if (Run(out var output, args) != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {output}");
    }

    private static int Run(out string output, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return -1;
            }
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output = e.Message;
            return -1;
        }
    }
}
