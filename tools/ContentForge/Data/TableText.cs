using System.Globalization;
using System.Text;

namespace ContentForge.Data;

/// <summary>
/// Writes the game's comma tables: header line(s), one line per row, every line ending with the
/// table's separator (the reader drops whatever follows the last one, so the final separator matters).
/// </summary>
public static class TableText
{
    public const char LF = '\n';
    public const char CR = '\r';

    public static string Build(char separator, IEnumerable<string> headers, IEnumerable<IEnumerable<object>> rows)
    {
        var sb = new StringBuilder();
        foreach (var h in headers) sb.Append(h).Append(separator);
        foreach (var row in rows)
        {
            string line = string.Join(",", row.Select(Cell));
            if (line.Contains(CR) || line.Contains(LF)) throw new ArgumentException("a cell holds a line break: " + line);
            sb.Append(line).Append(separator);
        }
        return sb.ToString();
    }

    public static string Cell(object value) => value switch
    {
        string s when s.Contains(',') => throw new ArgumentException("a cell holds a comma: " + s),
        string s => s,
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static void Write(string path, string text) => File.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Beat milliseconds of a beat file written by <see cref="BeatFile"/>: cell 2 of lines 2..N-2.</summary>
    public static List<int> ReadBeats(string text)
    {
        var lines = text.Split(CR);
        var beats = new List<int>();
        for (int i = 2; i <= lines.Length - 2; i++)
            beats.Add(int.Parse(lines[i].Split(',')[2].Trim(), CultureInfo.InvariantCulture));
        return beats;
    }

    public static string BeatFile(string key, double bpm, IReadOnlyList<int> beatsMs) =>
        Build(CR, [$"{key},{Cell(bpm)},{beatsMs.Count}", "Index,Seconds,Milliseconds"],
            beatsMs.Select((ms, i) => new object[] { i, (ms / 1000.0).ToString("0.000", CultureInfo.InvariantCulture), ms }));
}
