using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// The player's language as the English name of a neutral culture ("English", "French", "Chinese (Simplified)").
/// Read from the UI culture, else from the LC_ALL / LC_MESSAGES / LANG variables; "English" when nothing is known.
/// </summary>
public static class SystemLanguage
{
    public const string Fallback = "English";

    public static string Detect() => Detect(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);

    internal static string Detect(CultureInfo uiCulture, Func<string, string?> getEnvironment)
    {
        var name = NeutralName(uiCulture);
        if (name != null) return name;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var culture = FromLocale(getEnvironment(variable));
            if (culture == null) continue;
            name = NeutralName(culture);
            if (name != null) return name;
        }
        return Fallback;
    }

    /// <summary>Parses a POSIX locale such as "fr_FR.UTF-8" or "pt_BR@euro"; null for C, POSIX or unknown ones.</summary>
    internal static CultureInfo? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var text = locale;
        int cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0) text = text[..cut];
        if (text.Length == 0 || text == "C" || text == "POSIX") return null;
        text = text.Replace('_', '-');
        try
        {
            return CultureInfo.GetCultureInfo(text, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    private static string? NeutralName(CultureInfo culture)
    {
        var c = culture;
        while (!c.Equals(CultureInfo.InvariantCulture))
        {
            if (c.IsNeutralCulture) return c.EnglishName;
            c = c.Parent;
        }
        return null;
    }
}
