/*
 * Pins down the reading rules of TextTable, which the game and the other content tests rely on:
 * which lines count as rows, how line ends are treated, which cells of a beat file are used and
 * how numbers are parsed. All input is written inline, so no content file is needed. Each theory
 * feeds small texts through one entry point and compares the outcome with values worked out by
 * hand.
 */
using System.Globalization;
using SkylineBeat;

namespace Game.Tests.Content;

public class TextTableTests
{
    /// <summary>
    /// Each entry holds the reason, the text and the expected first cells. The reason is printed on
    /// failure, so word it as the rule being tested.
    /// </summary>
    public static TheoryData<string, string, string[]> LfTables => new()
    {
        { "ends with its separator", "h,h\na,1\nb,2\n", ["a", "b"] },
        { "last line without separator is kept", "h,h\na,1\nb,2", ["a", "b"] },
        { "a blank piece after the last line is not a line", "h,h\na,1\nb,2\n  ", ["a", "b"] },
        { "header and final separator only", "h,h\n", [] },
        { "header without separator", "h,h", [] },
        { "empty text", "", [] },
        { "blank line skipped", "h,h\na,1\n\nb,2\n", ["a", "b"] },
        { "comma-only line skipped", "h,h\na,1\n,,,\nb,2\n", ["a", "b"] },
        { "cell 1 empty skipped", "h,h\na,\nb,2\n", ["b"] },
        { "cell 0 empty skipped", "h,h\n,1\nb,2\n", ["b"] },
        { "header is never read", "a,1\nb,2\n", ["b"] },
    };

    [Theory]
    [MemberData(nameof(LfTables))]
    public void Rows_follow_the_line_and_filter_rules(string because, string text, string[] keys)
    {
        var rows = TextTable.Rows(text, TextTable.LF).Select(r => r[0]).ToArray();
        Assert.True(keys.SequenceEqual(rows), because + ": got [" + string.Join(",", rows) + "]");
    }

    /// <summary>
    /// Rewrites a text as an editor with another line end would have saved it.
    /// </summary>
    private static string Saved(string lfText, string lineEnd) => lfText.Replace("\n", lineEnd);

    public static TheoryData<char, string, bool> Endings()
    {
        var data = new TheoryData<char, string, bool>();
        // Crosses two separators, three line ends and a final line end present or absent: 12
        // cases, among them files whose line end isn't the table's own separator.
        foreach (var table in new[] { TextTable.LF, TextTable.CR })
            foreach (var end in new[] { "\n", "\r\n", "\r" })
                foreach (var finalEnd in new[] { true, false })
                    data.Add(table, end, finalEnd);
        return data;
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_line_end_reads_the_same_rows_with_nothing_left_in_the_cells(char table, string lineEnd, bool finalEnd)
    {
        var lf = "SongName,Time,Pos,Type,Prefab,AvatarName\nsong,12.5,0,1,NumberDoor,+3|-2\n\nsong,20,1.4,0,AvatarDoor,StickNinja\n";
        // The last line end is cut while it is still one character, so the conversion to "\r\n"
        // can't leave half of it behind.
        if (!finalEnd) lf = lf[..^1];
        var rows = TextTable.Rows(Saved(lf, lineEnd), table).ToArray();

        // The input has a blank line between its two rows, and it must not become a row under any
        // line end.
        Assert.Equal(2, rows.Length);
        Assert.Equal(new[] { "song", "12.5", "0", "1", "NumberDoor", "+3|-2" }, rows[0]);
        Assert.Equal(new[] { "song", "20", "1.4", "0", "AvatarDoor", "StickNinja" }, rows[1]);
        Assert.DoesNotContain(rows.SelectMany(r => r), c => c.Contains('\r') || c.Contains('\n'));
    }

    [Theory]
    [InlineData("a,b,c\rd,e,f\r0,0.1,100\r1,0.2,250\r2,0.3,400\r", new[] { 100, 250, 400 })]
    [InlineData("a,b,c\rd,e,f\r0,0.1,100\r1,0.2,250\r2,0.3,400", new[] { 100, 250, 400 })]
    [InlineData("a,b,c\nd,e,f\n0,0.1,100\n1,0.2,250\n2,0.3,400\n", new[] { 100, 250, 400 })]
    [InlineData("a,b,c\rd,e,f\r", new int[0])]
    [InlineData("a,b,c\r\nd,e,f\r\n0,0.1,100\r\n1,0.2,250\r\n", new[] { 100, 250 })]
    [InlineData("a,b,c\r\nd,e,f\r\n0,0.1,100\r\n1,0.2,250", new[] { 100, 250 })]
    public void Beat_file_reads_cell_2_of_lines_2_to_n_minus_2(string text, int[] beats)
    {
        Assert.Equal(beats, TextTable.Beats(text));
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData("+3", 3)]
    [InlineData("-2", -2)]
    [InlineData(" 7 ", 7)]
    [InlineData("\n12", 12)]
    [InlineData("5\r", 5)]
    [InlineData("\t-1\r\n", -1)]
    public void ParseInt_allows_sign_and_surrounding_white_space(string cell, int expected)
    {
        Assert.Equal(expected, TextTable.ParseInt(cell));
    }

    [Theory]
    [InlineData("4.25", 4.25f)]
    [InlineData("-0.5\r", -0.5f)]
    [InlineData("+1.5", 1.5f)]
    [InlineData("\n3", 3f)]
    public void ParseFloat_uses_a_point_whatever_the_culture(string cell, float expected)
    {
        // Restored in the finally block, so a failed assertion doesn't leave German number rules
        // to later tests.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses the point to group digits, so a parser that follows the current culture
            // would read "4.25" as 425.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, TextTable.ParseFloat(cell));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1 2")]
    [InlineData("4.5")]
    public void ParseInt_rejects_what_is_not_an_integer(string cell)
    {
        // Both parsers must refuse the same cells, one by throwing and the other by returning
        // false.
        Assert.Throws<FormatException>(() => TextTable.ParseInt(cell));
        Assert.False(TextTable.TryParseInt(cell, out _));
    }

    [Theory]
    [InlineData("1,song,Title", true)]
    [InlineData("1,song", false)]
    [InlineData(",song,Title", false)]
    [InlineData("1,,Title", false)]
    public void Song_filter_needs_three_cells(string line, bool isRow)
    {
        Assert.Equal(isRow, TextTable.IsSongRow(line.Split(',')));
    }
}
