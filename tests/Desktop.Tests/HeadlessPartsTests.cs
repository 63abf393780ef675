/*
 * Covers the desktop helpers that can be checked without drawing a window: display detection, link
 * opening, language detection and the DPI sum. Most tests pass the environment, the platform or
 * the probe in as arguments, so one machine can check the rules of several systems. The X display
 * tests ask the real system instead, and skip where it cannot answer.
 */
using System.Globalization;
using Engine.Desktop;
using Xunit;

namespace Desktop.Tests;

public class DisplayCheckTests
{
    /// <summary>
    /// On Linux a set DISPLAY decides alone: if it does not answer, the result is false even with
    /// Wayland set. A null answer means it could not be asked and counts as yes. Empty variables
    /// count as unset, and other systems need neither.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true, false)]
    [InlineData("", "", true, true, false)]
    [InlineData(":1", null, true, true, true)]
    [InlineData(":1", null, false, true, false)]
    [InlineData(":1", "wayland-0", false, true, false)]
    [InlineData(":1", null, null, true, true)]
    [InlineData(null, "wayland-0", false, true, true)]
    [InlineData(null, null, false, false, true)]
    public void On_linux_a_set_display_must_answer_and_wayland_is_trusted(
        string? display, string? wayland, bool? x11Answers, bool linux, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var asked = new List<string>();
        bool? Probe(string name)
        {
            asked.Add(name);
            return x11Answers;
        }
        Assert.Equal(expected, DisplayCheck.HasDisplay(name => env.GetValueOrDefault(name), linux, Probe));
        // The probe must be asked once, with the display's name, and only on Linux with DISPLAY
        // set; Wayland alone is accepted without asking.
        Assert.Equal(linux && !string.IsNullOrEmpty(display) ? [display!] : Array.Empty<string>(), asked);
    }

    [SkippableTheory]
    [InlineData("notadisplay")]
    [InlineData("unused")]
    public void An_x_display_nobody_serves_does_not_answer(string display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X displays are checked on Linux.");
        // The "unused" row is swapped for FakeDisplay.Unused at run time; the other is used as
        // written.
        var answer = DisplayCheck.X11Answers(display == "unused" ? FakeDisplay.Unused : display);
        // Null means no answer could be obtained, which differs from the false this test is after.
        Skip.If(answer == null, "libX11 is not installed.");
        Assert.False(answer);
    }

    [SkippableFact]
    public void The_display_the_window_tests_use_answers()
    {
        TestDisplay.Require();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.If(string.IsNullOrEmpty(display), "No X display.");
        Assert.True(DisplayCheck.X11Answers(display));
    }
}

public class UrlOpenerTests
{
    /// <summary>
    /// Validate returns the link in normal form: outer spaces trimmed, scheme and host in lower
    /// case, a bare host given its slash, and a space in the path escaped.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("  https://example.org/a b  ", "https://example.org/a%20b")]
    [InlineData("HTTPS://Example.org/x?q=1&r=2", "https://example.org/x?q=1&r=2")]
    public void Web_links_pass_normalised(string url, string expected)
    {
        Assert.Equal(expected, UrlOpener.Validate(url));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("example.org")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("-https://example.org")]
    [InlineData("https://exa mple.org/; rm -rf ~")]
    public void Anything_but_a_web_link_is_refused(string? url)
    {
        Assert.Null(UrlOpener.Validate(url));
        // CreateStartInfo must refuse the same input itself on each system, so a caller need not
        // validate first.
        foreach (var os in Enum.GetValues<UrlOpener.Os>()) Assert.Null(UrlOpener.CreateStartInfo(url, os));
    }

    [Theory]
    [InlineData(UrlOpener.Os.Linux, "xdg-open")]
    [InlineData(UrlOpener.Os.MacOS, "open")]
    public void The_link_is_one_argument_of_the_opener_without_a_shell(UrlOpener.Os os, string program)
    {
        // The link holds characters a shell would interpret; they must arrive unchanged as a
        // single ArgumentList entry. Arguments stays empty because Process.Start rejects a start
        // info that fills both.
        var info = UrlOpener.CreateStartInfo("https://example.org/a?b=1;c=$(x)", os)!;
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        Assert.Equal(["https://example.org/a?b=1;c=$(x)"], info.ArgumentList);
    }

    [Fact]
    public void Windows_hands_the_link_to_the_default_browser()
    {
        var info = UrlOpener.CreateStartInfo("https://example.org/", UrlOpener.Os.Windows)!;
        // With shell execution Windows accepts a link as the file name and opens it with the
        // registered program.
        Assert.True(info.UseShellExecute);
        Assert.Equal("https://example.org/", info.FileName);
        Assert.Empty(info.ArgumentList);
        // An unknown system gives null even for a valid link.
        Assert.Null(UrlOpener.CreateStartInfo("https://example.org/", UrlOpener.Os.Other));
    }
}

public class SystemLanguageTests
{
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("fr-FR", "French")]
    [InlineData("de", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-CN", "Chinese (Simplified)")]
    public void The_ui_culture_gives_its_neutral_language(string culture, string expected)
    {
        // The lookup answers Japanese for any variable, so the expected language can only come
        // from the culture.
        Assert.Equal(expected, SystemLanguage.Detect(CultureInfo.GetCultureInfo(culture), _ => "ja_JP.UTF-8"));
    }

    /// <summary>
    /// The invariant culture stands for none set. LC_ALL, LC_MESSAGES and LANG are then tried in
    /// that order, passing over C and POSIX: in the second row LC_ALL is "C", so es_ES@euro gives
    /// Spanish before LANG's French is reached. Unknown or missing locales end in English.
    /// </summary>
    [Theory]
    [InlineData(null, null, "fr_FR.UTF-8", "French")]
    [InlineData("C", "es_ES@euro", "fr_FR.UTF-8", "Spanish")]
    [InlineData("it_IT", null, "fr_FR", "Italian")]
    [InlineData("POSIX", "C.UTF-8", null, "English")]
    [InlineData(null, null, "zz_QQ.UTF-8", "English")]
    [InlineData(null, null, null, "English")]
    public void Without_a_ui_culture_the_locale_variables_decide(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguage.Detect(CultureInfo.InvariantCulture, name => env.GetValueOrDefault(name)));
    }
}

public class ScreenDpiTests
{
    [Theory]
    [InlineData(1920, 508, 96f)]   // a 20-inch-wide monitor
    [InlineData(2560, 325, 200.07f)]
    [InlineData(1920, 0, 0f)]      // no physical size reported (virtual displays): unknown
    [InlineData(0, 300, 0f)]
    public void Dpi_is_pixels_per_inch_of_the_physical_width_or_unknown(int pixels, int millimetres, float dpi)
    {
        // Pixels x 25.4 / millimetres, compared to two decimals: 1920 x 25.4 / 508 = 96. A zero on
        // either side gives 0, meaning unknown, not a division error.
        Assert.Equal(dpi, DesktopPlatform.DpiOf(pixels, millimetres), 2);
    }
}
