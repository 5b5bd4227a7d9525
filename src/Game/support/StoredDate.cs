using System.Globalization;

namespace VexaGameLibs;

/// <summary>
/// A calendar day kept as text in the preferences store. Written as yyyy-MM-dd whatever the
/// language, so a change of language neither skips nor repeats a daily reset; read in that form
/// first, then in the current culture's short date form (what earlier versions wrote), else the default.
/// </summary>
internal static class StoredDate
{
    public const string Format = "yyyy-MM-dd";

    public static DateTime Read(string key, DateTime fallback)
    {
        var text = PlayerPrefs.GetString(key, "");
        return Parse(text, CultureInfo.CurrentCulture) ?? fallback;
    }

    public static void Write(string key, DateTime day) => PlayerPrefs.SetString(key, day.ToString(Format, CultureInfo.InvariantCulture));

    internal static DateTime? Parse(string text, CultureInfo culture)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        if (DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return day;
        if (DateTime.TryParseExact(text, culture.DateTimeFormat.ShortDatePattern, culture, DateTimeStyles.AllowWhiteSpaces, out day)) return day;
        if (DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out day)) return day;
        return null;
    }
}
