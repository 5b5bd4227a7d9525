namespace SkylineBeat;

/// <summary>
/// Sections and gems of a tracked song. Bars are cut on the downbeats; a section ends where the
/// sound of the four bars after a bar line differs most from the four before it (novelty), and
/// is named by its loudness against the rest of the song: the loudest are choruses, the quiet
/// ones breaks, the start and end intro and outro.
/// </summary>
public static class SongSections
{
    public const float IntroSeconds = SongAnalyzer.IntroSeconds, OutroSeconds = SongAnalyzer.OutroSeconds;
    /// <summary>No section is shorter than this many bars, except at the song's ends.</summary>
    public const int MinBars = 8;

    public static List<SongSection> Find(TrackedSong song, SpectralFrames frames)
    {
        float L = song.Length;
        var sections = new List<SongSection>();
        if (!(L > 0f)) return sections;
        // bar lines: every fourth beat from the first downbeat
        var bars = new List<float>();
        for (int i = song.DownbeatPhase; i < song.Beats.Length; i += 4) bars.Add(song.Beats[i]);
        if (bars.Count < 2 * MinBars) return Plain(L);
        int nb = bars.Count - 1;
        var feature = new float[nb][];
        var loud = new float[nb];
        for (int b = 0; b < nb; b++)
        {
            int f0 = Math.Clamp((int)((bars[b] - frames.Offset) * frames.FrameRate), 0, frames.Count - 1);
            int f1 = Math.Clamp((int)((bars[b + 1] - frames.Offset) * frames.FrameRate), f0 + 1, frames.Count);
            var v = new float[BeatTracker.Bands];
            double l = 0;
            for (int f = f0; f < f1; f++)
            {
                for (int k = 0; k < v.Length; k++) v[k] += frames.Bands[f * BeatTracker.Bands + k];
                l += Math.Pow(10, frames.Loudness[f] / 10);
            }
            for (int k = 0; k < v.Length; k++) v[k] /= f1 - f0;
            feature[b] = v;
            loud[b] = (float)(10 * Math.Log10(l / (f1 - f0) + 1e-10));
        }
        // novelty at each bar line: the change of the mean spectrum and loudness across it
        var novelty = new float[nb];
        const int span = 4;
        for (int b = span; b <= nb - span; b++)
        {
            double d = 0;
            for (int k = 0; k < BeatTracker.Bands; k++)
            {
                float before = 0f, after = 0f;
                for (int j = 1; j <= span; j++) { before += feature[b - j][k]; after += feature[b + j - 1][k]; }
                d += Math.Pow((after - before) / span, 2);
            }
            float lb = 0f, la = 0f;
            for (int j = 1; j <= span; j++) { lb += loud[b - j]; la += loud[b + j - 1]; }
            novelty[b] = (float)Math.Sqrt(d) + MathF.Abs(la - lb) / span * 0.1f;
        }
        // cuts: the strongest novelty peaks, each at least MinBars from the others and from the ends
        var cuts = new List<int>();
        var order = Enumerable.Range(span, Math.Max(0, nb - 2 * span + 1)).OrderByDescending(b => novelty[b]).ToList();
        float mean = novelty.Skip(span).Take(Math.Max(1, nb - 2 * span)).DefaultIfEmpty(0f).Average();
        foreach (var b in order)
        {
            if (novelty[b] <= mean * 1.3f) break;
            if (b < MinBars / 2 || nb - b < MinBars / 2) continue;
            if (cuts.Any(c => Math.Abs(c - b) < MinBars)) continue;
            cuts.Add(b);
        }
        cuts.Sort();
        var edges = new List<int> { 0 };
        edges.AddRange(cuts);
        edges.Add(nb);
        var segLoud = new List<float>();
        for (int s = 0; s + 1 < edges.Count; s++)
            segLoud.Add(Mean(loud, edges[s], edges[s + 1]));
        var sorted = segLoud.OrderBy(x => x).ToArray();
        float median = sorted[sorted.Length / 2], top = sorted[Math.Max(0, (sorted.Length * 2 - 1) / 3)];
        for (int s = 0; s + 1 < edges.Count; s++)
        {
            float t0 = s == 0 ? 0f : bars[edges[s]], t1 = s + 2 == edges.Count ? L : bars[edges[s + 1]];
            var kind = segLoud[s] >= top && segLoud[s] > median + 1f ? SongSectionKind.Chorus
                : segLoud[s] < median - 3f ? SongSectionKind.Break
                : SongSectionKind.Verse;
            if (sorted.Length > 2 && segLoud[s] >= sorted[^1]) kind = SongSectionKind.Chorus;
            sections.Add(new SongSection(t0, t1, kind));
        }
        return WithEnds(sections, L);
    }

    private static float Mean(float[] v, int from, int to)
    {
        double s = 0;
        for (int i = from; i < to; i++) s += v[i];
        return (float)(s / Math.Max(1, to - from));
    }

    private static List<SongSection> Plain(float L) => WithEnds(new List<SongSection> { new(0f, L, SongSectionKind.Verse) }, L);

    /// <summary>The first and last seconds become intro and outro; neighbours of one kind merge.</summary>
    private static List<SongSection> WithEnds(List<SongSection> sections, float L)
    {
        var cut = new List<SongSection>();
        float introEnd = MathF.Min(IntroSeconds, L / 2f), outroStart = MathF.Max(introEnd, L - OutroSeconds);
        cut.Add(new SongSection(0f, introEnd, SongSectionKind.Intro));
        foreach (var s in sections)
        {
            float a = MathF.Max(s.Start, introEnd), b = MathF.Min(s.End, outroStart);
            if (b > a) cut.Add(new SongSection(a, b, s.Kind));
        }
        if (L > outroStart) cut.Add(new SongSection(outroStart, L, SongSectionKind.Outro));
        var merged = new List<SongSection>();
        foreach (var s in cut)
        {
            if (merged.Count > 0 && merged[^1].Kind == s.Kind) merged[^1].End = s.End;
            else merged.Add(s);
        }
        return merged;
    }

    /// <summary>Least time between gems, by section: the busy parts get more.</summary>
    public static float GemGap(SongSectionKind kind) => kind switch
    {
        SongSectionKind.Chorus => 0.2f,
        SongSectionKind.Break or SongSectionKind.Intro or SongSectionKind.Outro => 0.6f,
        _ => 0.36f,
    };

    public const float FirstGem = 1.5f, LastGemBeforeEnd = 0.5f;
    /// <summary>How far an onset may lie from the grid's eighth notes and still carry a gem.</summary>
    public const float GridReach = 0.06f;

    /// <summary>
    /// The gems: strong onsets that fall near the beat grid's eighth notes, strongest first
    /// within each gap so a weak hit never pushes out a strong one just after it.
    /// </summary>
    public static int[] Gems(TrackedSong song)
    {
        var near = new List<Onset>();
        var beats = song.Beats;
        if (beats.Length < 2) return Array.Empty<int>();
        var strengths = song.Onsets.Select(o => o.Strength).OrderBy(x => x).ToArray();
        float strong = strengths.Length == 0 ? 0f : strengths[strengths.Length / 4];
        int j = 0;
        foreach (var o in song.Onsets)
        {
            if (o.Strength < strong || o.Time < FirstGem || o.Time > song.Length - LastGemBeforeEnd) continue;
            while (j + 1 < beats.Length && beats[j + 1] <= o.Time) j++;
            float b0 = beats[j], b1 = j + 1 < beats.Length ? beats[j + 1] : beats[j] + (beats[j] - beats[Math.Max(0, j - 1)]);
            float mid = 0.5f * (b0 + b1);
            float d = MathF.Min(MathF.Min(MathF.Abs(o.Time - b0), MathF.Abs(o.Time - b1)), MathF.Abs(o.Time - mid));
            if (d <= GridReach) near.Add(o);
        }
        // strongest first, each keeping its section's gap to those already taken
        var taken = new List<float>();
        foreach (var o in near.OrderByDescending(o => o.Strength))
        {
            float gap = GemGap(SectionAt(song.Sections, o.Time));
            int at = taken.BinarySearch(o.Time);
            if (at < 0) at = ~at;
            if (at > 0 && o.Time - taken[at - 1] < gap) continue;
            if (at < taken.Count && taken[at] - o.Time < gap) continue;
            taken.Insert(at, o.Time);
        }
        return taken.Select(t => (int)MathF.Round(t * 1000f)).Distinct().ToArray();
    }

    private static SongSectionKind SectionAt(List<SongSection> sections, float t) =>
        new SongAnalysis { Sections = sections }.SectionAt(t);

    /// <summary>1 easy, 2 normal, 3 hard, from how many onsets a second the song has.</summary>
    public static int Difficulty(float onsetRate) => onsetRate < 2.5f ? 1 : onsetRate < 4f ? 2 : 3;
}
