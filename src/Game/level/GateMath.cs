using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

public enum GateSign { None, Plus, Minus }

/// <summary>
/// A number gate's texts and numbers: the "left|right" cell cut in two, the colour each half
/// takes from its sign, the half a pass goes through, and the number it adds.
/// </summary>
public static class GateMath
{
    /// <summary>The lights of a gain: 78, 130, 51 of 255, faint.</summary>
    public static readonly Color PlusLight = new(0.30588236f, 0.50980395f, 0.2f, 0.2f);
    public static readonly Color PlusText = new(0.28235295f, 0.6784314f, 0.14509805f, 1f);
    /// <summary>The lights of a loss: 191, 50, 52 of 255, stronger.</summary>
    public static readonly Color MinusLight = new(0.7490196f, 0.19607843f, 0.20392157f, 0.5f);
    public static readonly Color MinusText = new(0.8352941f, 0.22745098f, 0.22745098f, 1f);

    /// <summary>The left and right texts of a number gate's cell; a cell without "|" has an empty right half.</summary>
    public static (string left, string right) SplitTexts(string cell)
    {
        // the cell may end the table's line: a file with the other line ending leaves a '\r' on it
        var text = cell.Trim('\r', '\n');
        int bar = text.IndexOf('|');
        return bar < 0 ? (text, "") : (text[..bar], text[(bar + 1)..]);
    }

    /// <summary>"+" wins over "-" when a text holds both.</summary>
    public static GateSign SignOf(string text) =>
        text.Contains('+') ? GateSign.Plus : text.Contains('-') ? GateSign.Minus : GateSign.None;

    /// <summary>The lights' "_TintColor" for the sign; none keeps the asset's own.</summary>
    public static Color? LightColor(GateSign sign) => sign switch
    {
        GateSign.Plus => PlusLight,
        GateSign.Minus => MinusLight,
        _ => null,
    };

    /// <summary>The first text's colour for the sign; none keeps the asset's own.</summary>
    public static Color? TextColor(GateSign sign) => sign switch
    {
        GateSign.Plus => PlusText,
        GateSign.Minus => MinusText,
        _ => null,
    };

    /// <summary>The right half is passed when the model stands right of the middle; the middle itself counts as left.</summary>
    public static bool PassesRight(float modelWorldX) => modelWorldX > 0f;

    /// <summary>The half's number with every "+" taken out ("+3" 3, "-2" −2, "5" 5); false for a text that is no integer.</summary>
    public static bool TryReadNumber(string text, out int number)
    {
        // read on every pass mid-run: the pluses are left out in place, no string is made
        if (text.Length > 64) return int.TryParse(text.Replace("+", "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
        Span<char> kept = stackalloc char[text.Length];
        int n = 0;
        foreach (var ch in text) if (ch != '+') kept[n++] = ch;
        return int.TryParse(kept[..n].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>The avatar an avatar gate gives, without the line end a table of the other line ending leaves on it.</summary>
    public static string AvatarName(string cell) => cell.Trim(CellEnds);

    // read on every avatar pass: one set of characters, and a clean cell comes back as it is
    private static readonly char[] CellEnds = { '\r', '\n', ' ', '\t' };

    /// <summary>Where a gate of the table stands: its sideways place, on the ground, at its time's distance.</summary>
    public static Vector3 Place(float pos, float time, float playerSpeed) => new(pos, 0f, playerSpeed * time);

    /// <summary>Gates are named by their row's index in the song's list, so a skipped row leaves a gap.</summary>
    public static string GateName(int index) => "Door" + index.ToString(CultureInfo.InvariantCulture);
}
