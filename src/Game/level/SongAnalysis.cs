using Skyline.Engine;

namespace SkylineBeat;

public enum SongSectionKind { Intro, Verse, Chorus, Break, Outro }

/// <summary>A stretch of a song with one character: intro, verse, chorus, break or outro.</summary>
public sealed class SongSection
{
    public float Start;
    public float End;
    public SongSectionKind Kind;

    public SongSection() { }
    public SongSection(float start, float end, SongSectionKind kind) { Start = start; End = end; Kind = kind; }
}

/// <summary>
/// What the level generator knows about a song: its length, tempo and bar grid, its sections,
/// the gem beats of its beat file, how hard it is and when its gates come. The content forge
/// fills it from the music it composed; an imported song fills it from its own analysis.
/// </summary>
public sealed class SongAnalysis
{
    public string Key = "";
    /// <summary>Seconds of audio, as the song source will report it.</summary>
    public float Length;
    public float Bpm = 120f;
    /// <summary>Song time of a bar line; the others follow every four beats.</summary>
    public float FirstBar;
    public List<SongSection> Sections = new();
    /// <summary>The beat file's beats, milliseconds, increasing: one gem each.</summary>
    public int[] BeatsMs = Array.Empty<int>();
    /// <summary>1 easy, 2 normal, 3 hard (the song table's badge).</summary>
    public int Difficulty = 1;
    /// <summary>Song times of the song's gates; the character must be running then.</summary>
    public float[] GateTimes = Array.Empty<float>();

    public float BeatSeconds => Bpm is > 0f and < 1000f ? 60f / Bpm : 0.5f;

    /// <summary>
    /// A copy fit to plan from: beats in order, each once, inside the song; gates in order. What
    /// had to be mended is logged.
    /// </summary>
    public SongAnalysis Checked()
    {
        float length = Length > 0f && float.IsFinite(Length) ? Length : 0f;
        if (length == 0f) Debug.LogError($"Song '{Key}' has no length ({Length}); its level is a bare start");
        var beats = BeatsMs.Where(b => b >= 0 && b < length * 1000f).Distinct().OrderBy(b => b).ToArray();
        if (beats.Length != BeatsMs.Length || !beats.SequenceEqual(BeatsMs))
            Debug.LogWarning($"Song '{Key}': its beats were out of order, repeated or outside the song; {beats.Length} of {BeatsMs.Length} are kept, in order");
        if (!(Bpm is > 0f and < 1000f)) Debug.LogWarning($"Song '{Key}': tempo {Bpm} is no tempo; 120 is used");
        return new SongAnalysis
        {
            Key = Key, Length = length, Bpm = Bpm is > 0f and < 1000f ? Bpm : 120f, FirstBar = float.IsFinite(FirstBar) ? FirstBar : 0f,
            Sections = Sections.Select(x => new SongSection(x.Start, x.End, x.Kind)).ToList(),
            BeatsMs = beats, Difficulty = Math.Clamp(Difficulty, 1, 3),
            GateTimes = GateTimes.Where(float.IsFinite).OrderBy(g => g).ToArray(),
        };
    }
    public float BarSeconds => 4f * BeatSeconds;

    /// <summary>The section that holds <paramref name="t"/>; the last one past the end, Verse when there are none.</summary>
    public SongSectionKind SectionAt(float t)
    {
        foreach (var s in Sections)
            if (t >= s.Start && t < s.End) return s.Kind;
        return Sections.Count > 0 && t >= Sections[^1].End ? Sections[^1].Kind : SongSectionKind.Verse;
    }
}

/// <summary>
/// A small, fast, platform-independent random source (SplitMix64) seeded from text, so a level
/// made from the same song comes out the same on every machine and every run.
/// </summary>
public sealed class LevelRandom
{
    private ulong _state;

    public LevelRandom(string seed)
    {
        ulong h = 14695981039346656037UL; // FNV-1a
        foreach (char c in seed) { h ^= c; h *= 1099511628211UL; }
        _state = h;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (NextULong() >> 40) / (float)(1UL << 24);
    public float Range(float min, float max) => min + (max - min) * Value();
    /// <summary>Uniform in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));
    public bool Chance(float p) => Value() < p;
    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}
