using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A song analysis from what the game itself holds about a song: its beat file (tempo on the
/// first line, gem beats below), its length, its difficulty and its gates. The bar grid is the
/// phase that puts the most gems on bar lines; sections come from how densely the gems fall:
/// the busiest stretches are choruses, the emptiest breaks, the first and last seconds intro
/// and outro.
/// </summary>
public static class SongAnalyzer
{
    public const float IntroSeconds = 8f, OutroSeconds = 8f;

    public static SongAnalysis FromBeatFile(string key, string beatFileText, float length, int difficulty, IEnumerable<float>? gateTimes = null)
    {
        var beats = TextTable.Beats(beatFileText);
        float bpm = ReadBpm(beatFileText);
        if (!(bpm >= 40f && bpm <= 240f))
        {
            float guess = GuessBpm(beats);
            Debug.LogWarning($"Beat file of '{key}' gives no usable tempo; {guess:0.#} bpm from its beats");
            bpm = guess;
        }
        var song = new SongAnalysis
        {
            Key = key,
            Length = length,
            Bpm = bpm,
            BeatsMs = beats.Where(b => b >= 0 && b < length * 1000f).ToArray(),
            Difficulty = Math.Clamp(difficulty, 1, 3),
            GateTimes = (gateTimes ?? Array.Empty<float>()).OrderBy(g => g).ToArray(),
        };
        song.FirstBar = BarPhase(song.BeatsMs, song.BarSeconds);
        song.Sections = Sections(song);
        return song;
    }

    /// <summary>
    /// The analysis of a song of the song table from the content: its beat file, its audio's
    /// length (built in, or the storage server's copy), its difficulty badge and its gates. Null,
    /// with the reason logged, when a part is missing.
    /// </summary>
    public static SongAnalysis? FromContent(string key)
    {
        var songs = TextTable.LoadText("config/SongData");
        var beats = TextTable.LoadText("data/" + key);
        if (songs is null || beats is null) return null;
        string[]? row = null;
        foreach (var cells in TextTable.DataLines(TextTable.Grid(songs, TextTable.LF)))
            if (TextTable.IsSongRow(cells) && cells[1].Trim() == key) { row = cells; break; }
        if (row is null) { Debug.LogError($"Song '{TextTable.Visible(key)}' is not in the song table"); return null; }
        var clip = LevelAssets.SongClip(key);
        if (clip == null) { Debug.LogError($"Song '{key}' has no audio to measure"); return null; }
        int difficulty = row.Length > 9 && TextTable.TryParseInt(row[9], out var d) ? d : 1;
        var gates = new List<float>();
        var doors = TextTable.LoadText("config/DoorData");
        if (doors is not null)
            foreach (var cells in TextTable.DataLines(TextTable.Grid(doors, TextTable.LF)))
                if (TextTable.IsRow(cells) && cells[0].Trim() == key && float.TryParse(cells[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var g)) gates.Add(g);
        return FromBeatFile(key, beats, clip.length, difficulty, gates);
    }

    /// <summary>The tempo on the beat file's first line ("key,bpm,count"); 0 when it has none.</summary>
    public static float ReadBpm(string beatFileText)
    {
        int end = beatFileText.IndexOfAny(new[] { '\r', '\n' });
        var first = (end >= 0 ? beatFileText[..end] : beatFileText).Split(',');
        return first.Length > 1 && float.TryParse(first[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }

    /// <summary>A tempo from the commonest gap between beats, folded into 70 to 180 bpm.</summary>
    public static float GuessBpm(IReadOnlyList<int> beats)
    {
        var gaps = new List<int>();
        for (int i = 1; i < beats.Count; i++) if (beats[i] > beats[i - 1]) gaps.Add(beats[i] - beats[i - 1]);
        if (gaps.Count == 0) return 120f;
        gaps.Sort();
        float bpm = 60000f / gaps[gaps.Count / 4]; // the shorter gaps are the single beats
        while (bpm < 70f) bpm *= 2f;
        while (bpm > 180f) bpm /= 2f;
        return bpm;
    }

    /// <summary>Song time of the bar line that the most beats fall on (within 30 ms), earliest on a tie.</summary>
    public static float BarPhase(IReadOnlyList<int> beatsMs, float barSeconds)
    {
        if (beatsMs.Count == 0 || !(barSeconds > 0f)) return 0f;
        int best = 0; float phase = beatsMs[0] / 1000f;
        for (int c = 0; c < Math.Min(16, beatsMs.Count); c++)
        {
            float candidate = beatsMs[c] / 1000f;
            int on = 0;
            foreach (var b in beatsMs)
            {
                float k = (b / 1000f - candidate) / barSeconds;
                if (MathF.Abs(k - MathF.Round(k)) * barSeconds < 0.03f) on++;
            }
            if (on > best) { best = on; phase = candidate; }
        }
        return phase - MathF.Floor(phase / barSeconds) * barSeconds;
    }

    private static List<SongSection> Sections(SongAnalysis song)
    {
        float bar = song.BarSeconds, L = song.Length;
        var sections = new List<SongSection>();
        if (!(L > 0f)) return sections;
        int bars = Math.Max(1, (int)MathF.Ceiling((L - song.FirstBar) / bar));
        var density = new float[bars];
        foreach (var b in song.BeatsMs)
        {
            int i = (int)MathF.Floor((b / 1000f - song.FirstBar) / bar);
            if (i >= 0 && i < bars) density[i]++;
        }
        // four-bar phrases
        var phrase = new float[bars];
        for (int i = 0; i < bars; i++)
        {
            int p0 = i / 4 * 4, p1 = Math.Min(bars, p0 + 4);
            float sum = 0f;
            for (int j = p0; j < p1; j++) sum += density[j];
            phrase[i] = sum / (p1 - p0);
        }
        var sorted = phrase.OrderBy(x => x).ToArray();
        float low = sorted[sorted.Length / 4], high = sorted[sorted.Length * 3 / 4];
        SongSectionKind KindAt(int i, float t0, float t1)
        {
            if (t0 < IntroSeconds) return SongSectionKind.Intro;
            if (t1 > L - OutroSeconds) return SongSectionKind.Outro;
            if (high > low && phrase[i] >= high) return SongSectionKind.Chorus;
            if (high > low && phrase[i] <= low) return SongSectionKind.Break;
            return SongSectionKind.Verse;
        }
        for (int i = 0; i < bars; i++)
        {
            float t0 = i == 0 ? 0f : song.FirstBar + i * bar, t1 = i == bars - 1 ? L : song.FirstBar + (i + 1) * bar;
            var kind = KindAt(i, t0, t1);
            if (sections.Count > 0 && sections[^1].Kind == kind) sections[^1].End = t1;
            else sections.Add(new SongSection(t0, t1, kind));
        }
        return sections;
    }
}
