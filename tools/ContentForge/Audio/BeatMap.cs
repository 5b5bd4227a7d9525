namespace ContentForge.Audio;

/// <summary>Gem beats from the score's cues, placed on the timeline of the decoded MP3.</summary>
public static class BeatMap
{
    public const int MinGapMs = 200;

    /// <summary>Verses and the quiet parts get fewer gems than choruses.</summary>
    public static int SectionGapMs(SectionKind kind) => kind switch
    {
        SectionKind.Chorus => MinGapMs,
        SectionKind.Break => 600,
        _ => 360,
    };

    /// <summary>The runner needs a moment to get going before the first gem.</summary>
    public const int FirstBeatMs = 1500;

    public static List<int> Beats(Score score, int leadInFrames, double decodedSeconds)
    {
        var beats = new List<int>();
        int last = int.MinValue / 2;
        int endMs = (int)(decodedSeconds * 1000) - 500;
        foreach (var cue in score.Cues)
        {
            int ms = ToDecodedMs(cue.Time, leadInFrames);
            if (ms < FirstBeatMs || ms - last < SectionGapMs(cue.Section) || ms > endMs) continue;
            beats.Add(ms);
            last = ms;
        }
        return beats;
    }

    public static int ToDecodedMs(double scoreSeconds, int leadInFrames) =>
        (int)Math.Round((scoreSeconds * Dsp.Rate + leadInFrames) * 1000.0 / Dsp.Rate);

    /// <summary>
    /// How sharply the decoded audio rises at the given times, against the same times moved by an offset.
    /// A correct lead-in makes the on-beat figure clearly the larger.
    /// </summary>
    public static double OnsetStrength(float[] mono, int sampleRate, IEnumerable<int> beatsMs, int offsetMs = 0)
    {
        int win = sampleRate / 100; // 10 ms
        double total = 0; int count = 0;
        foreach (int ms in beatsMs)
        {
            int at = (int)((ms + offsetMs) / 1000.0 * sampleRate);
            if (at - win < 0 || at + win >= mono.Length) continue;
            double before = 0, after = 0;
            for (int i = 0; i < win; i++)
            {
                before += mono[at - win + i] * mono[at - win + i];
                after += mono[at + i] * mono[at + i];
            }
            total += Math.Log10((after + 1e-9) / (before + 1e-9));
            count++;
        }
        return count == 0 ? 0 : total / count;
    }
}
