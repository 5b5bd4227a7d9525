using System.Text;
using CsCheck;

namespace Game.Fuzz;

/// <summary>
/// Ways a stored file goes bad in the wild: cut off by a kill or a full disk, bits flipped by a
/// failing card, values of the wrong kind or size typed in by hand, saved by another editor with
/// another encoding or line ending, or replaced by something else entirely.
/// </summary>
public static class Damage
{
    public const string Truncated = "truncated", BitFlip = "bit-flip", WrongType = "wrong-type", HugeNumber = "huge-number",
        DeepNesting = "deep-nesting", Encoding16 = "utf-16", Bom = "bom", Latin1 = "latin-1", BadUtf8 = "bad-utf-8",
        Nul = "nul", LineEndings = "line-endings", Empty = "empty", Garbage = "garbage", Spliced = "spliced";

    /// <summary>Every way of damaging, in the order <see cref="Apply"/> takes them.</summary>
    public static readonly string[] Kinds = [Truncated, BitFlip, WrongType, HugeNumber, DeepNesting, Encoding16, Bom, Latin1,
        BadUtf8, Nul, LineEndings, Empty, Garbage, Spliced];

    /// <summary>A damage and a seed for it, the damages that hit real files most often drawn most.</summary>
    public static readonly Gen<(int kind, int seed)> Draw = Gen.Select(
        Gen.Frequency((3, Gen.Const(0)), (3, Gen.Const(1)), (2, Gen.Const(2)), (2, Gen.Const(3)), (1, Gen.Const(4)), (1, Gen.Const(5)),
            (1, Gen.Const(6)), (1, Gen.Const(7)), (1, Gen.Const(8)), (1, Gen.Const(9)), (2, Gen.Const(10)), (1, Gen.Const(11)),
            (1, Gen.Const(12)), (1, Gen.Const(13))),
        Gen.Int.NonNegative);

    /// <summary>The file <paramref name="bytes"/> damaged the <paramref name="kind"/>-th way; the same seed gives the same damage.</summary>
    public static byte[] Apply(int kind, int seed, byte[] bytes)
    {
        var rng = new System.Random(seed);
        var text = Encoding.UTF8.GetString(bytes);
        int n = bytes.Length;
        switch (Kinds[kind])
        {
            case Truncated: return bytes[..rng.Next(0, Math.Max(1, n))];
            case BitFlip:
                {
                    var copy = (byte[])bytes.Clone();
                    if (copy.Length == 0) return [(byte)(1 << rng.Next(8))];
                    for (int k = rng.Next(1, 9); k > 0; k--) copy[rng.Next(copy.Length)] ^= (byte)(1 << rng.Next(8));
                    return copy;
                }
            case WrongType: return Utf8(ReplaceValue(text, rng.Next(), WrongKinds));
            case HugeNumber: return Utf8(ReplaceNumber(text, rng.Next()));
            case DeepNesting: return Utf8(Nest(text, rng.Next(64, 20_000)));
            case Encoding16: return [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)];
            case Bom: return [.. Encoding.UTF8.GetPreamble(), .. bytes];
            case Latin1: return Encoding.Latin1.GetBytes(text + "é½ÿ");
            case BadUtf8: return Insert(bytes, rng.Next(0, n + 1), [0xC3, 0x28, 0xFF, 0xFE, 0xED, 0xA0, 0x80]);
            case Nul: return Insert(bytes, rng.Next(0, n + 1), [0, 0, 0]);
            case LineEndings: return Utf8(Endings(text, rng.Next(4)));
            case Empty: return [];
            case Garbage: { var g = new byte[rng.Next(1, 513)]; rng.NextBytes(g); return g; }
            default: return Splice(bytes, rng.Next(0, n + 1), rng.Next(0, n + 1));
        }
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Insert(byte[] bytes, int at, byte[] what) => [.. bytes[..at], .. what, .. bytes[at..]];

    /// <summary>A part of the file repeated elsewhere in it, as a write that lands twice.</summary>
    private static byte[] Splice(byte[] bytes, int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        return [.. bytes[..hi], .. bytes[lo..hi], .. bytes[hi..]];
    }

    private static readonly string[] WrongKinds = ["\"text\"", "12", "-7.5", "true", "null", "[]", "{}", "[1,\"a\",{}]", "{\"x\":[null]}", "\"\"", "1e5"];

    private static readonly string[] HugeNumbers = ["1e400", "-1e400", "99999999999999999999999", "2147483648", "-2147483649",
        "9223372036854775808", "1.7976931348623157e309", "0.0000000000000000000000000000000001", "-0", "4294967296", "1E+39"];

    /// <summary>The span of the <paramref name="seed"/>-th JSON value after a colon or in an array.</summary>
    private static string ReplaceValue(string text, int seed, string[] with)
    {
        var spots = ValueSpots(text, numbersOnly: false);
        if (spots.Count == 0) return with[seed % with.Length] + text;
        var (start, length) = spots[seed % spots.Count];
        return text[..start] + with[(seed / 7) % with.Length] + text[(start + length)..];
    }

    private static string ReplaceNumber(string text, int seed)
    {
        var spots = ValueSpots(text, numbersOnly: true);
        var huge = HugeNumbers[(seed / 5) % HugeNumbers.Length];
        if (spots.Count == 0)
        {
            // text tables: numbers sit between commas
            var cells = new List<(int, int)>();
            for (int i = 0; i < text.Length;)
            {
                if (char.IsAsciiDigit(text[i]) || text[i] == '-')
                {
                    int j = i + 1;
                    while (j < text.Length && (char.IsAsciiDigit(text[j]) || text[j] == '.')) j++;
                    cells.Add((i, j - i));
                    i = j;
                }
                else i++;
            }
            if (cells.Count == 0) return huge + text;
            spots = cells;
        }
        var (start, length) = spots[seed % spots.Count];
        return text[..start] + huge + text[(start + length)..];
    }

    private static List<(int start, int length)> ValueSpots(string text, bool numbersOnly)
    {
        var spots = new List<(int, int)>();
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString) { if (c == '\\') i++; else if (c == '"') inString = false; continue; }
            if (c == '"') { inString = true; continue; }
            if (c != ':' && c != '[' && c != ',') continue;
            int s = i + 1;
            while (s < text.Length && text[s] == ' ') s++;
            if (s >= text.Length) break;
            int e = ScalarEnd(text, s);
            if (e <= s) continue;
            bool number = char.IsAsciiDigit(text[s]) || text[s] == '-';
            if (!numbersOnly || number) spots.Add((s, e - s));
        }
        return spots;
    }

    private static int ScalarEnd(string text, int s)
    {
        if (text[s] == '"')
        {
            for (int i = s + 1; i < text.Length; i++)
            {
                if (text[i] == '\\') { i++; continue; }
                if (text[i] == '"') return i + 1;
            }
            return s;
        }
        int e = s;
        while (e < text.Length && !",]}\r\n ".Contains(text[e])) e++;
        return e;
    }

    /// <summary>The document buried inside <paramref name="depth"/> arrays, or nested arrays put in the place of a value.</summary>
    private static string Nest(string text, int depth)
    {
        var deep = new string('[', depth) + new string(']', depth);
        var spots = ValueSpots(text, numbersOnly: false);
        if (spots.Count == 0 || depth % 2 == 0) return new string('[', depth) + text + new string(']', depth);
        var (start, length) = spots[depth % spots.Count];
        return text[..start] + deep + text[(start + length)..];
    }

    private static string Endings(string text, int k) => k switch
    {
        0 => text.Replace("\r\n", "\n").Replace("\n", "\r\n"),
        1 => text.Replace("\r\n", "\n").Replace('\n', '\r'),
        2 => text.Replace("\r\n", "\n").Replace('\r', '\n'),
        _ => MixEndings(text),
    };

    private static string MixEndings(string text)
    {
        var sb = new StringBuilder(text.Length + 16);
        int k = 0;
        foreach (var c in text.Replace("\r\n", "\n").Replace('\r', '\n'))
            sb.Append(c == '\n' ? (k++ % 3) switch { 0 => "\n", 1 => "\r\n", _ => "\r" } : c.ToString());
        return sb.ToString();
    }
}
