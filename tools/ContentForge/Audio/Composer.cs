/*
 * Builds a Score from a SongPlan by laying out sections and then writing notes and cues into them.
 * Compose runs BuildSections first, since everything later reads score.Sections, then makes the
 * verse and chorus phrases that recur through the song. For each section it goes bar by bar
 * through Drums, Bass, Pad and Arp, and then adds the melody. These methods return nothing and
 * append to the shared score, which is sorted by time at the end. Times come from BarTime and
 * StepTime on a grid of 16 steps per bar, and pitches mostly from ScaleNote, which turns scale
 * degrees into MIDI numbers.
 */
namespace ContentForge.Audio;

/// <summary>
/// Turns a song plan into a score: chords per bar, a drum groove per section, a bass line,
/// pads, an optional arpeggio and a lead melody built from two-bar motifs that come back in
/// every verse and chorus, so each song has a hook a player can learn.
/// </summary>
public static class Composer
{
    /// <summary>Silence before the first bar, so the very first hit is never cut by the encoder.</summary>
    public const double PreRoll = 0.08;

    /// <summary>
    /// Step and Len count grid steps from the start of a two-bar phrase, so Step stays below 32.
    /// Degree 0 is the lead's tonic and 7 the octave above it.
    /// </summary>
    private sealed record MotifNote(int Step, int Len, int Degree);

    public static Score Compose(SongPlan plan)
    {
        var rng = new Rng(plan.Key, plan.Seed);
        var score = new Score { Plan = plan };
        BuildSections(plan, score);

        var verseA = MakePhrase(rng.Fork("verseA"), SectionKind.Verse, plan);
        var verseA2 = Vary(rng.Fork("verseA2"), verseA, SectionKind.Verse);
        var verseB = MakePhrase(rng.Fork("verseB"), SectionKind.Verse, plan, endOnTonic: true);
        var chorusA = MakePhrase(rng.Fork("chorusA"), SectionKind.Chorus, plan);
        var chorusA2 = Vary(rng.Fork("chorusA2"), chorusA, SectionKind.Chorus);
        var chorusB = MakePhrase(rng.Fork("chorusB"), SectionKind.Chorus, plan, endOnTonic: true);

        // Drums and Bass draw from this one generator in bar order, so adding or removing a draw
        // in either changes the velocities, and some bass octaves, of everything after it.
        var perform = rng.Fork("perform");
        // Counted ahead so that the loop can recognise the last chorus, the one whose lead is
        // doubled an octave up.
        int chorusCount = score.Sections.Count(s => s.Kind == SectionKind.Chorus);
        int chorusSeen = 0;

        for (int si = 0; si < score.Sections.Count; si++)
        {
            var sec = score.Sections[si];
            var next = si + 1 < score.Sections.Count ? score.Sections[si + 1] : null;
            if (sec.Kind == SectionKind.Chorus) chorusSeen++;
            bool lastChorus = sec.Kind == SectionKind.Chorus && chorusSeen == chorusCount;

            for (int b = 0; b < sec.Bars; b++)
            {
                int bar = sec.StartBar + b;
                int chord = ChordAt(plan, sec, b);
                bool lastBar = b == sec.Bars - 1;
                Drums(plan, score, perform, sec, b, lastBar, next);
                Bass(plan, score, perform, sec, b, chord);
                // A pad is written only where a chord begins, and its length is cut at the
                // section's end. With two bars per chord, a five-bar section gets pads of 2, 2 and
                // 1 bars.
                if (b % plan.BarsPerChord == 0 || b == 0)
                    Pad(plan, score, sec, b, chord, Math.Min(plan.BarsPerChord, sec.Bars - b));
                // The arpeggio plays through choruses and enters halfway through a break.
                if (plan.Arpeggio && (sec.Kind == SectionKind.Chorus || (sec.Kind == SectionKind.Break && b >= sec.Bars / 2)))
                    Arp(plan, score, sec, b, chord);
                // The riser fills the bar just before a chorus, whatever section leads into it.
                if (lastBar && next is { Kind: SectionKind.Chorus })
                    score.Notes.Add(new Note(BarTime(plan, bar), plan.BarSeconds, 0, 0.55f, Voice.Riser));
            }

            switch (sec.Kind)
            {
                case SectionKind.Intro:
                    for (int b = 0; b < sec.Bars; b++)
                    {
                        score.Cues.Add(new Cue(BarTime(plan, sec.StartBar + b), sec.Kind, false));
                        // Below 110 BPM the bars are long, so the second half of the intro gets an
                        // extra cue in the middle of each bar.
                        if (plan.Bpm < 110 && b >= sec.Bars / 2)
                            score.Cues.Add(new Cue(StepTime(plan, sec.StartBar + b, 8), sec.Kind, false));
                    }
                    break;
                case SectionKind.Verse:
                    // Four two-bar phrases make an eight-bar period: the theme, its variation, the
                    // theme again and a closing phrase that is written to end on the tonic.
                    PlacePhrases(plan, score, sec, [verseA, verseA2, verseA, verseB], 0.78f, false);
                    break;
                case SectionKind.Chorus:
                    PlacePhrases(plan, score, sec, [chorusA, chorusA2, chorusA, chorusB], 0.9f, lastChorus);
                    break;
                case SectionKind.Break:
                    BreakLead(plan, score, sec);
                    break;
                case SectionKind.Outro:
                    OutroLead(plan, score, sec, verseA);
                    break;
            }
        }
        // Notes were added layer by layer, so they are out of time order. The cues must ascend as
        // well, because BeatMap.Beats measures each gap only from the last beat it kept.
        score.Notes.Sort((a, b) => a.Time.CompareTo(b.Time));
        score.Cues.Sort((a, b) => a.Time.CompareTo(b.Time));
        return score;
    }

    // ---- form -------------------------------------------------------------------------------

    private static void BuildSections(SongPlan plan, Score score)
    {
        int bar = 0;
        // Each token is a section letter followed by a bar count. "I4 V8 C8" gives sections
        // starting at bars 0, 4 and 12, with the music ending at bar 20. An unknown letter or a
        // missing count throws a FormatException.
        foreach (var token in plan.Structure.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kind = token[0] switch
            {
                'I' => SectionKind.Intro,
                'V' => SectionKind.Verse,
                'C' => SectionKind.Chorus,
                'B' => SectionKind.Break,
                'O' => SectionKind.Outro,
                _ => throw new FormatException($"unknown section '{token}' in {plan.Key}"),
            };
            int bars = int.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture);
            score.Sections.Add(new Section(kind, bar, bars, BarTime(plan, bar), BarTime(plan, bar + bars)));
            bar += bars;
        }
        score.MusicEnd = BarTime(plan, bar);
    }

    public static double BarTime(SongPlan plan, int bar) => PreRoll + bar * plan.BarSeconds;

    /// <summary>
    /// Delays off-beat steps for swing. Steps 2, 6, 10 and 14 move by the full amount, odd steps by
    /// half, and multiples of 4 stay on the beat. With a swing of 0.3, step 6 sounds at 6.3 steps.
    /// Steps past 15 run on into the next bar, and fractional steps are not swung.
    /// </summary>
    public static double StepTime(SongPlan plan, int bar, double step)
    {
        double swing = 0;
        int whole = (int)step;
        if (whole == step)
        {
            if (whole % 4 == 2) swing = plan.Swing;
            else if (whole % 2 == 1) swing = plan.Swing * 0.5;
        }
        return BarTime(plan, bar) + (step + swing) * plan.StepSeconds;
    }

    /// <summary>
    /// Returns the chord's root as a scale degree, with 0 as the tonic. The loop is indexed by the
    /// bar within the section, so each section starts again on its first chord. With two bars per
    /// chord and four chords, bar 9 gives 9 / 2 = 4, which wraps to index 0.
    /// </summary>
    private static int ChordAt(SongPlan plan, Section sec, int barInSection)
    {
        // the song comes home: the last two bars of an outro rest on the tonic
        if (sec.Kind == SectionKind.Outro && barInSection >= sec.Bars - 2) return 0;
        int[] loop = sec.Kind is SectionKind.Chorus or SectionKind.Outro or SectionKind.Break ? plan.ChorusChords : plan.VerseChords;
        return loop[(barInSection / plan.BarsPerChord) % loop.Length];
    }

    /// <summary>MIDI pitch of a scale degree counted from the tonic at <paramref name="baseNote"/>; any integer degree.</summary>
    public static int ScaleNote(SongPlan plan, int baseNote, int degree)
    {
        // Rounding down rather than toward zero keeps the index between 0 and 6 for negative
        // degrees. Degree -1 gives octave -1 and index 6, the seventh scale note just below the
        // base. Mode therefore needs seven entries.
        int oct = (int)Math.Floor(degree / 7.0);
        int idx = degree - oct * 7;
        return baseNote + 12 * oct + plan.Mode[idx];
    }

    /// <summary>
    /// A chord tone is the root, third or fifth in any octave. Adding 7 before the second remainder
    /// handles negative differences: degree 1 over chord 4 gives -3, then 4, which is the fifth.
    /// </summary>
    private static bool IsChordTone(int degree, int chord) => ((degree - chord) % 7 + 7) % 7 is 0 or 2 or 4;

    private static int NearestChordTone(int degree, int chord)
    {
        // Searches outward and tries the lower side first, so ties resolve downward: degree 3 over
        // chord 0 becomes 2, not 4.
        for (int d = 0; d < 4; d++)
        {
            if (IsChordTone(degree - d, chord)) return degree - d;
            if (IsChordTone(degree + d, chord)) return degree + d;
        }
        return degree;
    }

    // ---- rhythm section ---------------------------------------------------------------------

    private static readonly Dictionary<DrumStyle, (string Kick, string Snare, string Hat)> Grooves = new()
    {
        [DrumStyle.FourFloor] = ("x...x...x...x...", "....x.......x...", "..o...o...o...o."),
        [DrumStyle.Backbeat] = ("x......x.x......", "....x.......x...", "o.o.o.o.o.o.o.o."),
        [DrumStyle.Halftime] = ("x.........x.....", "........x.......", "o.o.o.o.o.o.o.o."),
        [DrumStyle.Breaks] = ("x.........x.....", "....x..g....x..g", "o.o.o.o.o.o.o.o."),
        [DrumStyle.Shuffle] = ("x.......x..x....", "....x.......x...", "o.ooo.ooo.ooo.oo"),
    };

    private static void Drums(SongPlan plan, Score score, Rng rng, Section sec, int b, bool lastBar, Section? next)
    {
        int bar = sec.StartBar + b;
        // Each pattern has one character per step: 'x' is a hit, 'g' a soft snare and '.' a rest.
        // The swaps below change only the local copy, to vary odd bars in Breaks and every fourth
        // bar in Backbeat.
        var (kick, snare, hat) = Grooves[plan.Drums];
        if (plan.Drums == DrumStyle.Breaks && b % 2 == 1) kick = "x.x.......x..x..";
        if (plan.Drums == DrumStyle.Backbeat && b % 4 == 3) kick = "x.....x...x...x.";

        // Fills only close sections of four bars or more, and never lead into an outro or follow
        // the last section.
        bool fill = lastBar && next != null && sec.Bars >= 4 && next.Kind != SectionKind.Outro;
        float energy = sec.Kind switch
        {
            SectionKind.Intro => 0.7f,
            SectionKind.Verse => 0.85f,
            SectionKind.Chorus => 1f,
            SectionKind.Break => 0.6f,
            _ => 0.7f,
        };
        // Scales a velocity by the section's energy, adds a little noise and keeps it within 0.05
        // to 1. Each call uses up a draw from the shared generator.
        float H(float v) => Math.Clamp(v * energy + rng.Noise() * 0.05f, 0.05f, 1f);

        if (b == 0 && sec.Kind is SectionKind.Chorus || (b == 0 && sec.Kind == SectionKind.Verse && sec.StartBar > 8))
            score.Notes.Add(new Note(BarTime(plan, bar), 2.5, 0, sec.Kind == SectionKind.Chorus ? 0.8f : 0.5f, Voice.Crash, -0.2f));

        switch (sec.Kind)
        {
            case SectionKind.Intro:
                // the groove assembles: hats first, then a light kick, the full kit only at the last bar's fill
                bool half = b >= sec.Bars / 2;
                // In the first half only off-beat hats and a kick on step 0 sound; the second half
                // plays the whole hat pattern with kicks on 0 and 8. The snare stays silent
                // throughout.
                for (int s = 0; s < 16; s++)
                {
                    if (hat[s] != '.' && (half || s % 4 == 2)) score.Notes.Add(new Note(StepTime(plan, bar, s), 0.05, 0, H(0.45f), Voice.Hat, 0.25f));
                    if (s % 8 == 0 && (half || s == 0)) score.Notes.Add(new Note(StepTime(plan, bar, s), 0.3, 0, H(0.8f), Voice.Kick));
                }
                break;
            case SectionKind.Break:
                // the floor drops out; a snare build in the second half leads back in
                if (b >= sec.Bars / 2)
                {
                    // The build plays every second step, then every step in the last bar, and each
                    // bar swells from 0.25 to about 0.72 before energy and noise.
                    int every = b == sec.Bars - 1 ? 1 : 2;
                    for (int s = 0; s < 16; s += every)
                        score.Notes.Add(new Note(StepTime(plan, bar, s), 0.1, 0, H(0.25f + 0.5f * s / 16f), Voice.Snare));
                }
                for (int s = 2; s < 16; s += 4)
                    score.Notes.Add(new Note(StepTime(plan, bar, s), 0.05, 0, H(0.35f), Voice.Shaker, -0.3f));
                return;
            case SectionKind.Outro:
                // The last two bars hold one kick at their start and nothing more, leaving room
                // for the final chord. Earlier outro bars use the normal groove.
                if (b >= sec.Bars - 2)
                {
                    if (b == sec.Bars - 2) score.Notes.Add(new Note(BarTime(plan, bar), 0.4, 0, 0.8f, Voice.Kick));
                    return;
                }
                goto default;
            default:
                for (int s = 0; s < 16; s++)
                {
                    // The groove stops at the middle of the bar so that the fill below has the
                    // second half to itself.
                    if (fill && s >= 8) break;
                    if (kick[s] == 'x') score.Notes.Add(new Note(StepTime(plan, bar, s), 0.3, 0, H(1f), Voice.Kick));
                    if (snare[s] == 'x')
                    {
                        var v = plan.Drums == DrumStyle.FourFloor ? Voice.Clap : Voice.Snare;
                        score.Notes.Add(new Note(StepTime(plan, bar, s), 0.2, 0, H(0.9f), v));
                        // In choruses the snare gets a quieter clap on top. FourFloor needs no
                        // such layer, as its backbeat is already a clap.
                        if (sec.Kind == SectionKind.Chorus && v == Voice.Snare)
                            score.Notes.Add(new Note(StepTime(plan, bar, s), 0.2, 0, H(0.45f), Voice.Clap, 0.1f));
                    }
                    if (snare[s] == 'g') score.Notes.Add(new Note(StepTime(plan, bar, s), 0.1, 0, H(0.25f), Voice.Snare));
                    if (hat[s] != '.')
                    {
                        bool open = sec.Kind == SectionKind.Chorus && s % 4 == 2 && plan.Drums is DrumStyle.FourFloor or DrumStyle.Backbeat;
                        float accent = s % 4 == 0 ? 0.55f : 0.4f;
                        score.Notes.Add(new Note(StepTime(plan, bar, s), open ? 0.2 : 0.05, 0, H(accent), open ? Voice.OpenHat : Voice.Hat, 0.25f));
                    }
                    else if (sec.Kind == SectionKind.Chorus && plan.StepSeconds > 0.1 && s % 2 == 1)
                        score.Notes.Add(new Note(StepTime(plan, bar, s), 0.04, 0, H(0.2f), Voice.Hat, 0.3f));
                }
                if (fill)
                {
                    // fill on the second half of the bar: toms falling into a snare roll
                    int[] toms = [8, 10, 11];
                    double[] tomPitch = [50, 45, 41];
                    // The toms drop in pitch while their pan moves from 0.3 through 0 to -0.3.
                    for (int i = 0; i < toms.Length; i++)
                        score.Notes.Add(new Note(StepTime(plan, bar, toms[i]), 0.3, tomPitch[i], H(0.75f), Voice.Tom, 0.3f - 0.3f * i));
                    for (int s = 12; s < 16; s++)
                        score.Notes.Add(new Note(StepTime(plan, bar, s), 0.15, 0, H(0.5f + 0.12f * (s - 12)), Voice.Snare));
                    score.Notes.Add(new Note(StepTime(plan, bar, 8), 0.3, 0, H(0.9f), Voice.Kick));
                }
                if (plan.Drums == DrumStyle.Breaks && sec.Kind == SectionKind.Chorus)
                    for (int s = 1; s < 16; s += 2)
                        score.Notes.Add(new Note(StepTime(plan, bar, s), 0.04, 0, H(0.22f), Voice.Shaker, -0.35f));
                break;
        }
    }

    /// <summary>
    /// Step and Len are in grid steps and Oct is in semitones above the chord root: 12 is an
    /// octave, 7 a fifth. The FourFloor line plays between that groove's kicks, which fall on 0, 4,
    /// 8 and 12.
    /// </summary>
    private static readonly Dictionary<DrumStyle, (int Step, int Len, int Oct)[]> BassLines = new()
    {
        [DrumStyle.FourFloor] = [(2, 2, 0), (6, 2, 12), (10, 2, 0), (14, 2, 12)],
        [DrumStyle.Backbeat] = [(0, 3, 0), (3, 3, 0), (6, 2, 12), (8, 4, 0), (12, 2, 0), (14, 2, 7)],
        [DrumStyle.Halftime] = [(0, 6, 0), (7, 2, 12), (10, 6, 0)],
        [DrumStyle.Breaks] = [(0, 5, 0), (6, 2, 0), (10, 3, 12), (13, 3, 0)],
        [DrumStyle.Shuffle] = [(0, 3, 0), (4, 2, 12), (6, 2, 0), (8, 3, 0), (12, 2, 7), (14, 2, 0)],
    };

    private static int BassRoot(SongPlan plan, int chord)
    {
        int p = ScaleNote(plan, plan.BassBase, chord);
        // Folds high roots down an octave to keep the bass in a narrow band: a root 7 semitones
        // above BassBase ends up 5 below it.
        if (p - plan.BassBase > 6) p -= 12;
        return p;
    }

    private static void Bass(SongPlan plan, Score score, Rng rng, Section sec, int b, int chord)
    {
        int bar = sec.StartBar + b;
        int root = BassRoot(plan, chord);
        float vel = sec.Kind == SectionKind.Chorus ? 0.95f : 0.85f;
        switch (sec.Kind)
        {
            // Intro bars in the second half match no case here and go on to the full bass line, as
            // verses and choruses do.
            case SectionKind.Intro when b < sec.Bars / 2:
                return;
            case SectionKind.Break:
                // The break has no bass at first, then one long root per bar in place of the
                // pattern.
                if (b >= sec.Bars / 2) score.Notes.Add(new Note(BarTime(plan, bar), plan.BarSeconds * 0.95, root, 0.7f, Voice.Bass));
                return;
            case SectionKind.Outro:
                if (b < sec.Bars - 1) score.Notes.Add(new Note(BarTime(plan, bar), plan.BarSeconds * 0.95, root, 0.75f, Voice.Bass));
                return;
        }
        foreach (var (step, len, oct) in BassLines[plan.Drums])
        {
            int pitch = root + oct;
            // The random draw comes last in the condition, so it is made only for octave notes in
            // verses.
            if (oct == 12 && sec.Kind == SectionKind.Verse && rng.Chance(0.5)) pitch = root;
            double dur = len * plan.StepSeconds * 0.9;
            score.Notes.Add(new Note(StepTime(plan, bar, step), dur, pitch, vel + rng.Noise() * 0.04f, Voice.Bass));
        }
    }

    private static void Pad(SongPlan plan, Score score, Section sec, int b, int chord, int bars)
    {
        int bar = sec.StartBar + b;
        float vel = sec.Kind switch
        {
            SectionKind.Intro => 0.6f,
            SectionKind.Verse => 0.62f,
            SectionKind.Chorus => 0.8f,
            SectionKind.Break => 0.85f,
            _ => 0.7f,
        };
        double dur = bars * plan.BarSeconds * 0.98;
        bool outroEnd = sec.Kind == SectionKind.Outro && b + bars >= sec.Bars;
        // The closing chord rings half a bar past the end of the section.
        if (outroEnd) dur += plan.BarSeconds * 0.5;
        int center = plan.Root + 4;
        // Choruses add the seventh as a fourth voice. The velocity below is divided by the number
        // of voices, so the thicker chord does not come out louder.
        int[] degrees = sec.Kind == SectionKind.Chorus ? [chord, chord + 2, chord + 4, chord + 6] : [chord, chord + 2, chord + 4];
        foreach (int d in degrees)
        {
            // Moves each tone to within 6 semitones of the centre, so chords turn into close
            // inversions instead of jumping. In a major key chord 4 has tones 7, 11 and 14 above
            // the root; around a centre of 4 they become 7, -1 and 2.
            int p = ScaleNote(plan, plan.Root, d);
            while (p - center > 6) p -= 12;
            while (center - p > 6) p += 12;
            score.Notes.Add(new Note(BarTime(plan, bar), dur, p, vel / degrees.Length * 2.2f, Voice.Pad));
        }
    }

    private static void Arp(SongPlan plan, Score score, Section sec, int b, int chord)
    {
        int bar = sec.StartBar + b;
        // When a step is shorter than 0.1 s, only every second one is played, to keep fast songs
        // from blurring.
        int stride = plan.StepSeconds >= 0.1 ? 1 : 2;
        int[] shape = [0, 2, 4, 7, 4, 2];
        int n = 0;
        for (int s = 0; s < 16; s += stride, n++)
        {
            int p = ScaleNote(plan, plan.Root + 12, chord + shape[n % shape.Length]);
            // Brings peaks down an octave: in a major key the top note over chord 4 is 31
            // semitones above Root and drops to 19.
            if (p > plan.Root + 26) p -= 12;
            float pan = n % 2 == 0 ? -0.45f : 0.45f;
            score.Notes.Add(new Note(StepTime(plan, bar, s), plan.StepSeconds * stride * 0.8, p, 0.5f, Voice.Arp, pan));
        }
    }

    // ---- melody -----------------------------------------------------------------------------

    private static List<MotifNote> MakePhrase(Rng rng, SectionKind kind, SongPlan plan, bool endOnTonic = false)
    {
        // The limit set below is the step before which the last note must start: 28 in a chorus,
        // 22 in a verse. Choruses favour short notes when two steps last at least 0.2 s, and
        // longer ones in faster songs.
        bool chorus = kind == SectionKind.Chorus;
        // verses leave a breath of at least a bar's third at the end of each phrase
        int limit = chorus ? 28 : 22;
        (int Len, int Weight)[] lens = chorus
            ? (plan.StepSeconds * 2 >= 0.2 ? [(2, 5), (4, 3), (6, 1), (8, 1)] : [(2, 2), (4, 5), (6, 2), (8, 1)])
            : [(2, 2), (4, 4), (6, 2), (8, 1)];
        int total = lens.Sum(l => l.Weight);
        var rhythm = new List<(int Step, int Len)>();
        int step = !chorus && rng.Chance(0.4) ? 2 : 0;
        while (step < limit)
        {
            int roll = rng.Next(total), len = 2;
            // A weighted choice that subtracts each weight until the roll fits. In a verse, a roll
            // of 3 passes the weight 2, leaves 1, and lands on length 4.
            foreach (var (l, w) in lens) { if (roll < w) { len = l; break; } roll -= w; }
            if (step + len > limit + 4) len = Math.Max(2, limit + 4 - step);
            rhythm.Add((step, len));
            step += len;
            if (!chorus && rng.Chance(0.18)) step += 2;
        }
        var last = rhythm[^1];
        // Stretches the last note to a fixed end: step 32 in a chorus, step 28 in a verse, which
        // leaves four steps free before the next phrase.
        rhythm[^1] = (last.Step, Math.Max(last.Len, (chorus ? 32 : 28) - last.Step));

        var (lo, hi) = Range(kind);
        int deg = chorus ? rng.Pick(new[] { 2, 4, 5 }) : rng.Pick(new[] { 0, 2, -1 });
        var notes = new List<MotifNote>();
        for (int i = 0; i < rhythm.Count; i++)
        {
            var (s, l) = rhythm[i];
            if (i > 0)
            {
                // mostly steps, now and then a skip: singable lines rather than a random scatter
                int move = rng.Pick(new[] { -1, -1, 1, 1, -2, 2, 0, -1, 1, 3, -3 });
                // A move past the range is turned around. In a verse, whose top is 4, degree 3
                // with a move of 2 goes to 1.
                if (deg + move < lo || deg + move > hi) move = -move;
                deg = Math.Clamp(deg + move, lo, hi);
            }
            // A closing chorus phrase resolves to the nearer tonic: the upper one from above
            // degree 3, otherwise the lower.
            if (i == rhythm.Count - 1 && endOnTonic) deg = chorus && deg > 3 ? 7 : 0;
            notes.Add(new MotifNote(s, l, deg));
        }
        return notes;
    }

    /// <summary>Melody range in scale degrees over the lead's tonic: verses low and close, choruses lifted.</summary>
    private static (int Lo, int Hi) Range(SectionKind kind) => kind == SectionKind.Chorus ? (-1, 7) : (-3, 4);

    /// <summary>Same rhythm and opening, a new answer: the last notes go elsewhere.</summary>
    private static List<MotifNote> Vary(Rng rng, List<MotifNote> motif, SectionKind kind)
    {
        // Works on a copy because the unvaried phrase is played as well. The start index never
        // goes below 1, so the opening note survives even in a very short phrase. A shifted note
        // already at the edge of the range may stay where it is.
        var copy = motif.ToList();
        int from = Math.Max(1, copy.Count - 3);
        for (int i = from; i < copy.Count; i++)
        {
            var (lo, hi) = Range(kind);
            int shift = rng.Pick(new[] { -2, -1, 1, 2 });
            copy[i] = copy[i] with { Degree = Math.Clamp(copy[i].Degree + shift, lo, hi) };
        }
        return copy;
    }

    private static void PlacePhrases(SongPlan plan, Score score, Section sec, List<MotifNote>[] phrases, float vel, bool doubleOctave)
    {
        int leadBase = plan.Root + 12;
        // Holds the last lead pitch for the leap check, with -1 meaning none yet, so a section's
        // first note is free. A tritone or a leap beyond an octave moves the new note one degree
        // toward the previous one.
        int prev = -1;
        for (int p = 0; p * 2 < sec.Bars; p++)
        {
            var motif = phrases[p % phrases.Length];
            int phraseBar = sec.StartBar + p * 2;
            foreach (var n in motif)
            {
                int barInSec = p * 2 + n.Step / 16;
                // Notes ascend in step, so once one falls beyond the section the rest do too. This
                // cuts the last phrase short in a section with an odd number of bars.
                if (barInSec >= sec.Bars) break;
                int chord = ChordAt(plan, sec, barInSec);
                // Notes on the half-bar and notes of six steps or more are moved to a chord tone,
                // where a clash would stand out. Shorter notes elsewhere keep their written degree
                // as passing tones.
                int degree = n.Step % 8 == 0 || n.Len >= 6 ? NearestChordTone(n.Degree, chord) : n.Degree;
                int pitch = ScaleNote(plan, leadBase, degree);
                // no tritone leaps and nothing wider than an octave: step back toward the last note
                if (prev >= 0 && (Math.Abs(pitch - prev) == 6 || Math.Abs(pitch - prev) > 12))
                    pitch = ScaleNote(plan, leadBase, degree + (pitch > prev ? -1 : 1));
                prev = pitch;
                double t = StepTime(plan, phraseBar, n.Step);
                double dur = n.Len * plan.StepSeconds * (n.Len >= 4 ? 0.95 : 0.8);
                float v = vel * (n.Step % 8 == 0 ? 1f : 0.88f);
                score.Notes.Add(new Note(t, dur, pitch, v, Voice.Lead));
                if (doubleOctave) score.Notes.Add(new Note(t, dur, pitch + 12, v * 0.35f, Voice.Lead, 0.2f));
                // Each lead note gives one cue; BeatMap.Beats later drops those that come too
                // close together.
                score.Cues.Add(new Cue(t, sec.Kind, true));
            }
        }
    }

    private static void BreakLead(SongPlan plan, Score score, Section sec)
    {
        // long calls, one per bar: room to breathe (and to set up a gate) before the last chorus
        int leadBase = plan.Root + 12;
        for (int b = 0; b < sec.Bars; b++)
        {
            int chord = ChordAt(plan, sec, b);
            // Aims at degree 4 in even bars and 2 in odd ones, then fits it to the chord: over
            // chord 3, a target of 4 becomes 3.
            int degree = NearestChordTone(b % 2 == 0 ? 4 : 2, chord);
            double t = BarTime(plan, sec.StartBar + b);
            score.Notes.Add(new Note(t, plan.BarSeconds * 0.6, ScaleNote(plan, leadBase, degree), 0.6f, Voice.Lead));
            score.Cues.Add(new Cue(t, sec.Kind, true));
        }
    }

    private static void OutroLead(SongPlan plan, Score score, Section sec, List<MotifNote> motif)
    {
        int leadBase = plan.Root + 12;
        foreach (var n in motif)
        {
            // Recalls at most two bars of the verse and stops before the last two bars. A
            // three-bar outro gets 16 steps of it, and a two-bar outro none.
            if (n.Step >= 16 * Math.Min(2, sec.Bars - 2)) break;
            int chord = ChordAt(plan, sec, n.Step / 16);
            int degree = n.Step % 8 == 0 ? NearestChordTone(n.Degree, chord) : n.Degree;
            double t = StepTime(plan, sec.StartBar, n.Step);
            score.Notes.Add(new Note(t, n.Len * plan.StepSeconds * 0.9, ScaleNote(plan, leadBase, degree), 0.6f, Voice.Lead));
            score.Cues.Add(new Cue(t, sec.Kind, true));
        }
        // The final tonic is held over the last two bars, where ChordAt also rests on the tonic.
        // The outro is expected to have at least two bars, since this counts back from its end.
        double end = BarTime(plan, sec.StartBar + sec.Bars - 2);
        score.Notes.Add(new Note(end, plan.BarSeconds * 1.8, leadBase, 0.55f, Voice.Lead));
        score.Cues.Add(new Cue(end, sec.Kind, true));
    }
}
