namespace ContentForge.Audio;

public enum Voice { Kick, Snare, Clap, Hat, OpenHat, Crash, Tom, Shaker, Riser, Bass, Pad, Lead, Arp }

public enum SectionKind { Intro, Verse, Chorus, Break, Outro }

public enum DrumStyle { FourFloor, Backbeat, Halftime, Breaks, Shuffle }

public enum LeadTone { Saw, Square, Soft, Pluck }

public enum BassTone { Saw, Sub }

/// <summary>One note or hit of the score. Times are seconds from the start of the rendered audio.</summary>
public readonly record struct Note(double Time, double Dur, double Pitch, float Vel, Voice Voice, float Pan = 0f);

public sealed record Section(SectionKind Kind, int StartBar, int Bars, double Start, double End);

/// <summary>A moment the player should feel: a lead note or a drum accent. Gems are chosen from these.</summary>
public readonly record struct Cue(double Time, SectionKind Section, bool Lead);

public sealed class Score
{
    public required SongPlan Plan { get; init; }
    public List<Note> Notes { get; } = [];
    public List<Section> Sections { get; } = [];
    public List<Cue> Cues { get; } = [];

    /// <summary>End of the last bar; the render adds a reverb tail after it.</summary>
    public double MusicEnd { get; set; }
}

public static class Modes
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    public static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];
    public static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
}

/// <summary>Everything that makes one song itself: tempo, key, harmony, groove and sound.</summary>
public sealed record SongPlan
{
    public required string Key { get; init; }
    public required double Bpm { get; init; }
    /// <summary>MIDI note of the tonic in the pad's octave, 50..60; the lead sits an octave above.</summary>
    public required int Root { get; init; }
    public required int[] Mode { get; init; }
    /// <summary>Sections as kind letter and bar count: "I4 V8 C8 B4 C8 O4".</summary>
    public required string Structure { get; init; }
    /// <summary>Scale degrees (0 = tonic) of the verse and chorus chord loops.</summary>
    public required int[] VerseChords { get; init; }
    public required int[] ChorusChords { get; init; }
    public required DrumStyle Drums { get; init; }
    public required LeadTone Lead { get; init; }
    public BassTone Bass { get; init; } = BassTone.Saw;
    /// <summary>0 dark .. 1 bright: filter openness of every voice.</summary>
    public double Brightness { get; init; } = 0.5;
    /// <summary>0 dry .. 1 wide hall.</summary>
    public double Space { get; init; } = 0.5;
    /// <summary>Late offbeats as a fraction of a sixteenth (shuffle feel).</summary>
    public double Swing { get; init; }
    public bool Arpeggio { get; init; }
    public bool Pump { get; init; }
    public ulong Seed { get; init; }

    public double BeatSeconds => 60.0 / Bpm;
    public double BarSeconds => 4 * BeatSeconds;
    public double StepSeconds => BeatSeconds / 4;
    /// <summary>Tonic of the bass line: low enough to carry the song, high enough that small speakers still hear it.</summary>
    public int BassBase => Root >= 55 ? Root - 24 : Root - 12;
    /// <summary>Fast songs change chord every two bars so the harmony does not rush.</summary>
    public int BarsPerChord => Bpm >= 138 ? 2 : 1;
}
