using System.Globalization;

namespace SkylineBeat.Services;

/// <summary>
/// The country of the operating system's region, as two upper-case letters (or a UN M.49 area code
/// such as "419"), empty when the system names none. On Linux the locale variables decide, LC_ALL
/// before LANG, as the C library reads them; elsewhere (and when they name no country) the
/// runtime's current region.
/// </summary>
public static class OsRegion
{
    /// <summary>Reads the machine's environment and region.</summary>
    public static string CountryCode() => CountryCode(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), CurrentRegionName);

    /// <summary>The same rule over a given environment and region, for tests.</summary>
    public static string CountryCode(Func<string, string?> env, bool linux, Func<string?> region)
    {
        if (linux)
        {
            // an empty LC_ALL does not count; "C" or "POSIX" names no country and ends the search
            foreach (var name in new[] { "LC_ALL", "LANG" })
            {
                var value = env(name);
                if (string.IsNullOrEmpty(value)) continue;
                return FromLocale(value);
            }
        }
        return Clean(region());
    }

    /// <summary>"en_US.UTF-8" → "US"; "pt_BR@euro" → "BR"; "es-419" → "419"; "C", "de" → "".</summary>
    public static string FromLocale(string locale)
    {
        var cut = locale.IndexOfAny(['.', '@']);
        var name = cut >= 0 ? locale[..cut] : locale;
        var parts = name.Split('_', '-');
        for (int i = parts.Length - 1; i >= 1; i--)
        {
            var code = Clean(parts[i]);
            if (code.Length > 0) return code;
        }
        return "";
    }

    private static string Clean(string? code)
    {
        if (string.IsNullOrEmpty(code)) return "";
        bool letters = code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]);
        bool area = code.Length == 3 && char.IsAsciiDigit(code[0]) && char.IsAsciiDigit(code[1]) && char.IsAsciiDigit(code[2]);
        if (!letters && !area) return "";
        var upper = code.ToUpperInvariant();
        return upper == "IV" ? "" : upper; // the invariant culture's region is no country
    }

    private static string? CurrentRegionName()
    {
        try { return RegionInfo.CurrentRegion.TwoLetterISORegionName; }
        catch (ArgumentException) { return null; }
    }
}
