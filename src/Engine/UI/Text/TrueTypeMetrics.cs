/*
 * Turns the raw bytes of a font file into lookup tables for measuring text. Read guards ReadCore,
 * which finds the needed tables through the file's directory, copies the advances into an array
 * and then has ReadCmap fill the codepoint-to-glyph map. The byte array is not kept afterwards, so
 * lookups work from those copies alone. AdvanceEm joins the two tables and remembers its results,
 * which means that even a lookup writes to the instance.
 */
using System.Buffers.Binary;

namespace Skyline.Engine;

/// <summary>
/// Horizontal metrics read straight from a TrueType/OpenType file: character map, advances and
/// vertical metrics. Layout uses these (not rasterised glyphs), so text measures the same with or
/// without a window and at every drawn size.
/// </summary>
internal sealed class TrueTypeMetrics
{
    private readonly ushort[] _advances;
    private readonly Dictionary<int, int> _glyphOfCodepoint = new();
    private readonly Dictionary<int, float> _advanceCache = new();

    public int unitsPerEm { get; }
    public int ascender { get; }
    public int descender { get; }
    public int lineGap { get; }
    public int glyphCount => _advances.Length;

    private TrueTypeMetrics(int upem, int asc, int desc, int gap, ushort[] advances)
    {
        unitsPerEm = upem; ascender = asc; descender = desc; lineGap = gap; _advances = advances;
    }

    /// <summary>Null when the bytes are not a font we can read (collections are not supported).</summary>
    public static TrueTypeMetrics? Read(byte[] data)
    {
        // Every read goes through a bounds-checked Slice, so a truncated file or an offset past
        // the end throws here and becomes null instead of a half-filled object.
        try { return ReadCore(data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    private static TrueTypeMetrics? ReadCore(byte[] d)
    {
        var s = d.AsSpan();
        uint tag = U32(s, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */) return null;
        int numTables = U16(s, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            uint t = U32(s, rec);
            int off = (int)U32(s, rec + 8);
            switch (t)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x636D6170: cmap = off; break; // cmap
                case 0x6D617870: maxp = off; break; // maxp
            }
        }
        // An offset still at -1 means the directory had no such table; all five are needed.
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) return null;
        int upem = U16(s, head + 18);
        // These three are signed in the file: 0xFF38 must come out as -200, not 65336.
        int asc = (short)U16(s, hhea + 4), desc = (short)U16(s, hhea + 6), gap = (short)U16(s, hhea + 8);
        int numHMetrics = U16(s, hhea + 34);
        int numGlyphs = U16(s, maxp + 4);
        if (upem <= 0 || numHMetrics <= 0) return null;
        // Only the first numHMetrics glyphs store their own advance, in four-byte records; later
        // ones share the last. With 3 metrics and 5 glyphs, glyphs 3 and 4 repeat glyph 2. Filling
        // in ascending order makes that entry ready before it is copied.
        var adv = new ushort[Math.Max(numGlyphs, numHMetrics)];
        for (int g = 0; g < adv.Length; g++)
            adv[g] = g < numHMetrics ? U16(s, hmtx + g * 4) : adv[numHMetrics - 1];
        var m = new TrueTypeMetrics(upem, asc, desc, gap, adv);
        m.ReadCmap(s, cmap);
        return m;
    }

    private void ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int n = U16(s, cmap + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int sub = cmap + (int)U32(s, rec + 4);
            int format = U16(s, sub);
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            // Strictly greater, so the first subtable wins a tie. Only formats 12 and 4 score
            // above -1, which is why the code below may treat anything that is not 12 as 4.
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        // With no usable subtable the map stays empty and the font still loads; each character
        // then measures as glyph 0.
        if (best < 0) return;
        if (U16(s, best) == 12)
        {
            int groups = (int)U32(s, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int r = best + 16 + g * 12;
                int start = (int)U32(s, r), end = (int)U32(s, r + 4), glyph = (int)U32(s, r + 8);
                // whole planes of ideographs would make a huge table; keep what text realistically uses
                if (end - start > 0x30000) end = start + 0x30000;
                for (int c = start; c <= end; c++) _glyphOfCodepoint[c] = glyph + (c - start);
            }
            return;
        }
        int segX2 = U16(s, best + 6);
        // Four parallel arrays of segX2 bytes each, with two padding bytes after the first. For
        // segX2 = 8 (four segments) they start at best + 14, 24, 32 and 40.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(s, ends + i * 2), start = U16(s, starts + i * 2);
            short delta = (short)U16(s, deltas + i * 2);
            int rangeOff = U16(s, ranges + i * 2);
            // The closing segment starts at 0xFFFF and maps no real character.
            if (start == 0xFFFF) break;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -36 gives glyph 29.
                if (rangeOff == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of this segment's own range entry, not
                    // from the start of the array.
                    int at = ranges + i * 2 + rangeOff + (c - start) * 2;
                    glyph = U16(s, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyph 0 means missing, so it is left out and HasGlyph answers false.
                if (glyph != 0) _glyphOfCodepoint[c] = glyph;
            }
        }
    }

    public bool HasGlyph(int codepoint) => _glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>Advance of a character in em units (1 = the font size).</summary>
    public float AdvanceEm(int codepoint)
    {
        if (_advanceCache.TryGetValue(codepoint, out var a)) return a;
        // An unmapped character leaves g at 0 and so takes glyph 0's advance. An advance of 1024
        // at 2048 units per em gives 0.5.
        _glyphOfCodepoint.TryGetValue(codepoint, out var g);
        a = g < _advances.Length ? _advances[g] / (float)unitsPerEm : 0f;
        _advanceCache[codepoint] = a;
        return a;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
