namespace Engine.Desktop;

/// <summary>Tells whether a graphical display is there, so nothing calls into the window without one.</summary>
public static class DisplayCheck
{
    public const string Message =
        "Larkmoor needs a graphical display to open its window. Run it from a desktop session, or under xvfb-run for automation.";

    /// <summary>On Linux a display is there when DISPLAY or WAYLAND_DISPLAY is set; other systems always have one.</summary>
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    internal static bool HasDisplay(Func<string, string?> getEnvironment, bool isLinux)
    {
        if (!isLinux) return true;
        return !string.IsNullOrEmpty(getEnvironment("DISPLAY")) || !string.IsNullOrEmpty(getEnvironment("WAYLAND_DISPLAY"));
    }
}
