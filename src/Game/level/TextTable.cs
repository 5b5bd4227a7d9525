using System.Globalization;

namespace SkylineBeat;

/// <summary>
/// The comma-separated tables shipped with the game. Text is cut into lines at every line end (LF,
/// CR or CR LF: a table saved on another system reads the same rows, with nothing left over in its
/// cells), cells on ","; no quoting, no trimming. Line 0 is a header, and the text ends with a line
/// end, so the data lines are first..N-2 of the N pieces; a last line that lacks its line end is
/// kept, with a warning.
/// </summary>
public static class TextTable
{
    public const char LF = '\n';
    public const char CR = '\r';

    /// <param name="separator">The line end the table is saved with; the others read the same.</param>
    /// <param name="table">The table's name, for the warning about a missing final line end.</param>
    public static string[][] Grid(string text, char separator, string? table = null)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != LF && c != CR) continue;
            lines.Add(text[start..i]);
            if (c == CR && i + 1 < text.Length && text[i + 1] == LF) i++;
            start = i + 1;
        }
        var last = text[start..];
        lines.Add(last);
        if (!string.IsNullOrWhiteSpace(last))
        {
            // the piece after the final line end is never a line; this one is, so give it its end
            Skyline.Engine.Debug.LogWarning($"{(table is null ? "A table" : $"Table '{table}'")} does not end with a line end; its last line '{Visible(Shorten(last))}' is read all the same");
            lines.Add("");
        }
        var grid = new string[lines.Count][];
        for (int i = 0; i < lines.Count; i++) grid[i] = lines[i].Split(',');
        return grid;
    }

    private static string Shorten(string s) => s.Length > 60 ? s[..60] + "…" : s;

    /// <summary>Lines <paramref name="firstDataLine"/> to N-2, in order; none when the text has too few pieces.</summary>
    public static IEnumerable<string[]> DataLines(string[][] grid, int firstDataLine = 1)
    {
        for (int i = firstDataLine; i <= grid.Length - 2; i++) yield return grid[i];
    }

    /// <summary>The usual row filter: cells 0 and 1 both non-empty. Blank and comma-only lines fail it.</summary>
    public static bool IsRow(string[] cells) => cells.Length >= 2 && cells[0].Length > 0 && cells[1].Length > 0;

    /// <summary>The song table's filter: cell 0 filled, at least three cells, cell 1 filled.</summary>
    public static bool IsSongRow(string[] cells) => cells.Length >= 3 && cells[0].Length > 0 && cells[1].Length > 0;

    /// <summary>Data lines that pass <paramref name="filter"/> (the usual filter when none is given).</summary>
    public static IEnumerable<string[]> Rows(string text, char separator, int firstDataLine = 1, Func<string[], bool>? filter = null)
    {
        filter ??= IsRow;
        foreach (var cells in DataLines(Grid(text, separator), firstDataLine))
            if (filter(cells)) yield return cells;
    }

    /// <summary>Beats of a beat file in milliseconds: CR lines, two header lines, no filter, cell 2.</summary>
    public static int[] Beats(string text, string? name = null)
    {
        var beats = new List<int>();
        foreach (var cells in DataLines(Grid(text, CR, name), 2)) beats.Add(ParseInt(Cell(cells, 2)));
        return beats.ToArray();
    }

    private static readonly char[] Blank = { ' ', '\t', '\r', '\n' };

    /// <summary>A decimal integer with an optional sign; white space (CR and LF included) around it is allowed.</summary>
    public static int ParseInt(string cell) =>
        int.TryParse(cell.Trim(Blank), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"'{Visible(cell)}' is not a whole number");

    public static bool TryParseInt(string cell, out int value) =>
        int.TryParse(cell.Trim(Blank), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A decimal number with "." as the point; white space around it is allowed.</summary>
    public static float ParseFloat(string cell) =>
        float.TryParse(cell.Trim(Blank), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"'{Visible(cell)}' is not a number");

    /// <summary>A cell as a log line can show it.</summary>
    public static string Visible(string cell) => cell.Replace("\r", "\\r").Replace("\n", "\\n");

    /// <summary>Loads a table asset's text; null (logged) when it is missing.</summary>
    public static string? LoadText(string path)
    {
        var asset = Skyline.Engine.Resources.Load<Skyline.Engine.TextAsset>(path);
        if (asset == null) Skyline.Engine.Debug.LogError($"Table '{path}' is missing; it reads as empty");
        return asset.OrNull()?.text;
    }

    /// <summary>
    /// Reads each passing line with <paramref name="read"/>. A line that does not fit its table is
    /// logged with its number and skipped, so one bad line never loses the rest of the table.
    /// </summary>
    public static List<T> ReadRows<T>(string table, string[][] grid, int firstDataLine, Func<string[], bool> filter, Func<string[], T> read)
    {
        var rows = new List<T>();
        for (int i = firstDataLine; i <= grid.Length - 2; i++)
        {
            var cells = grid[i];
            if (!filter(cells)) continue;
            try { rows.Add(read(cells)); }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                Skyline.Engine.Debug.LogError($"Table '{table}' line {i}: {e.Message}; line skipped");
            }
        }
        return rows;
    }

    /// <summary>Cell <paramref name="i"/>, or a clear complaint when the line is short.</summary>
    public static string Cell(string[] cells, int i) =>
        i < cells.Length ? cells[i] : throw new FormatException($"needs at least {i + 1} cells, has {cells.Length}");
}
