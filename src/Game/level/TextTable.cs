using System.Globalization;

namespace SkylineBeat;

/// <summary>
/// Reader for the game's comma tables. A table is cut into lines on one separator (LF or CR, fixed per
/// table) and each line into cells on ","; nothing is trimmed or unquoted. Line 0 is a header and the
/// piece after the last separator is never read, so the data lines of N pieces are first..N-2.
/// Numbers tolerate the other line-end character left around them by a CR LF file.
/// </summary>
public static class TextTable
{
    public const char LF = '\n';
    public const char CR = '\r';

    private static readonly char[] Blank = [' ', '\t', '\r', '\n'];

    public static string[][] Grid(string text, char separator)
    {
        var lines = text.Split(separator);
        var grid = new string[lines.Length][];
        for (int i = 0; i < lines.Length; i++) grid[i] = lines[i].Split(',');
        return grid;
    }

    /// <summary>Lines <paramref name="firstDataLine"/> to N-2, in order; none for a table of too few pieces.</summary>
    public static IEnumerable<string[]> DataLines(string[][] grid, int firstDataLine)
    {
        for (int i = firstDataLine; i <= grid.Length - 2; i++) yield return grid[i];
    }

    /// <summary>The usual row filter: cells 0 and 1 both filled. Blank and comma-only lines fail it.</summary>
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
    public static int[] Beats(string text)
    {
        var beats = new List<int>();
        foreach (var cells in DataLines(Grid(text, CR), 2)) beats.Add(ParseInt(cells[2]));
        return beats.ToArray();
    }

    /// <exception cref="FormatException">the cell is not a decimal integer</exception>
    public static int ParseInt(string cell) =>
        int.Parse(cell.Trim(Blank), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <exception cref="FormatException">the cell is not a decimal number with "." as its point</exception>
    public static float ParseFloat(string cell) =>
        float.Parse(cell.Trim(Blank), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);

    public static bool TryParseInt(string cell, out int value) =>
        int.TryParse(cell.Trim(Blank), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
