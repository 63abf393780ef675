using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Opens web links in the system browser. Only absolute http and https URLs pass; the URL goes to the opener as one
/// argument of an argument list, never through a shell.
/// </summary>
public static class UrlOpener
{
    public enum Os { Linux, MacOS, Windows, Other }

    public static Os Current =>
        OperatingSystem.IsWindows() ? Os.Windows :
        OperatingSystem.IsMacOS() ? Os.MacOS :
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Os.Linux : Os.Other;

    /// <summary>The normalised URL when it is an absolute http(s) URL, else null.</summary>
    public static string? Validate(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>How the URL would be opened on the given system; null when the URL is refused or the system has no opener.</summary>
    public static ProcessStartInfo? CreateStartInfo(string? url, Os os)
    {
        var safe = Validate(url);
        if (safe == null) return null;
        switch (os)
        {
            case Os.Windows:
                // Shell execute hands an http(s) URL to the default browser; no command line is built.
                return new ProcessStartInfo(safe) { UseShellExecute = true };
            case Os.MacOS:
                return WithArgument("open", safe);
            case Os.Linux:
                return WithArgument("xdg-open", safe);
            default:
                return null;
        }
    }

    private static ProcessStartInfo WithArgument(string program, string url)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <summary>Opens the URL; a refused URL or a missing opener logs a warning and returns false.</summary>
    public static bool Open(string? url)
    {
        var info = CreateStartInfo(url, Current);
        if (info == null)
        {
            Log.Warning($"Refused to open '{url}': only http and https links are opened.");
            return false;
        }
        try
        {
            using var process = Process.Start(info);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Couldn't open a browser for '{info.ArgumentList.FirstOrDefault() ?? info.FileName}': {e.Message}");
            return false;
        }
    }
}
