/*
 * Synthesises the effects listed in a table and writes them out as WAV files. Run takes a table
 * entry, calls its builder with a fresh random generator, passes the samples through Finish, then
 * encodes and saves them. A builder allocates a silent buffer and layers sounds into it with
 * Sweep, Noise and Bell, which add to what is already there and stop at the buffer's end. Levels
 * inside a builder are therefore only relative to one another, since Finish rescales the sum.
 * Within one effect the layers share the generator, so reordering or resizing a noise layer
 * changes the random values later ones receive.
 */
using ContentForge.Audio;
using ContentForge.Data;

namespace ContentForge.Sfx;

/// <summary>
/// The game's sound effects, each shaped for the moment it plays at. Mono, 44.1 kHz, peak-normalised
/// so they sit evenly over the music, with faded edges so none of them clicks.
/// </summary>
public static class SfxForge
{
    public const double PeakDb = -3.0;

    /// <summary>
    /// A key serves as both the output name and part of the random seed, so renaming an entry also
    /// changes how a noise-based effect sounds. Builders that use no randomness are wrapped to
    /// discard the generator.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<Rng, float[]>> Effects = new Dictionary<string, Func<Rng, float[]>>
    {
        ["boss-breakwall"] = BreakWall,
        ["boss-kick"] = BossKick,
        ["boss-playerhit"] = PlayerHit,
        ["btn-click"] = _ => ButtonClick(),
        ["changeAavtar"] = ChangeAvatar,
        ["countdown"] = _ => Countdown(),
        ["dead"] = Dead,
        ["overpage"] = OverPage,
        ["play-btn"] = _ => PlayButton(),
        ["slash2"] = Slash,
        ["landing lighting"] = LandingLightning,
        ["dead_Fall"] = DeadFall,
        // the gem burst plays whatever clip the effect source holds; this is the one meant for it
        ["gem-catch"] = _ => GemCatch(),
    };

    public static void Run()
    {
        foreach (var (name, make) in Effects)
        {
            // A generator per effect keeps its random draws independent of which effects ran
            // before it, so entries can be added or reordered without altering the others.
            var pcm = make(new Rng("sfx/" + name, Catalogue.Seed));
            Finish(pcm);
            File.WriteAllBytes(Paths.SoundEffect(name), WavFile.Encode(pcm));
            Console.WriteLine($"sfx {name,-18} {pcm.Length * 1000 / Dsp.Rate,5} ms");
        }
    }

    /// <summary>
    /// Works in place. The array must not be empty, because Max throws on an empty sequence.
    /// </summary>
    public static void Finish(float[] pcm)
    {
        float peak = pcm.Max(Math.Abs);
        // A silent buffer gets gain 0 instead of a division by zero.
        float g = peak > 0 ? Dsp.DbToGain(PeakDb) / peak : 0;
        for (int i = 0; i < pcm.Length; i++) pcm[i] *= g;
        // Fading comes after scaling, so a peak that falls inside a faded edge ends up below
        // PeakDb.
        Instruments.Edges(pcm, 0.001, 0.012);
    }

    private static float[] Buf(double seconds) => new float[(int)(seconds * Dsp.Rate)];

    private static double T(int i) => i * Dsp.Dt;

    /// <summary>Sine with an exponential glide from f0 to f1 over <paramref name="glide"/> seconds.</summary>
    private static void Sweep(float[] buf, double start, double len, double f0, double f1, double glide, double decay, double gain, Func<double, double>? shape = null)
    {
        shape ??= p => Math.Sin(2 * Math.PI * p);
        // Clips the layer to the buffer. A start past the end makes n negative and the loop does
        // nothing; a negative start would index out of range.
        int s = (int)(start * Dsp.Rate), n = Math.Min(buf.Length - s, (int)(len * Dsp.Rate));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            // The glide is a time constant, not an arrival time: about 37% of the gap remains
            // after it. From 140 to 42 Hz with glide 0.05, the pitch at 0.05 s is about 78 Hz. It
            // must not be zero, even when f0 equals f1, or the first sample computes 0/0 and NaN
            // spreads through the phase.
            double f = f1 + (f0 - f1) * Math.Exp(-t / glide);
            // Summing the phase keeps the wave continuous while the frequency moves.
            phase += f * Dsp.Dt;
            // A 2 ms ramp starts the layer from zero; decay is the time to fall to about 37%.
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / decay);
            buf[s + i] += (float)(shape(phase % 1.0) * env * gain);
        }
    }

    private static void Noise(float[] buf, Rng rng, double start, double len, double cutoff0, double cutoff1, double q, double decay, double gain, bool band = true)
    {
        int s = (int)(start * Dsp.Rate), n = Math.Min(buf.Length - s, (int)(len * Dsp.Rate));
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n, t = T(i);
            // The cutoff moves by equal ratios across the layer, so 2500 to 400 passes 1000
            // halfway; both ends must be positive. Updating every 16 samples saves work, and i = 0
            // ensures the filter is set before its first use.
            if (i % 16 == 0) f.Set(cutoff0 * Math.Pow(cutoff1 / cutoff0, x), q);
            f.Process(rng.Noise());
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t / decay);
            buf[s + i] += (float)((band ? f.Band : f.Low) * env * gain);
        }
    }

    /// <summary>Two-operator FM bell: glassy, bright, good for rewards.</summary>
    private static void Bell(float[] buf, double start, double hz, double decay, double gain)
    {
        // Five decay times bring the tail below 1% before it stops.
        int s = (int)(start * Dsp.Rate), n = Math.Min(buf.Length - s, (int)((decay * 5) * Dsp.Rate));
        for (int i = 0; i < n; i++)
        {
            double t = T(i);
            // The 3.5 ratio gives inharmonic, bell-like overtones. The modulation fades faster
            // than the tone, so the strike is bright and the ring purer.
            double mod = Math.Sin(2 * Math.PI * hz * 3.5 * t) * 2.2 * Math.Exp(-t / (decay * 0.4));
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / decay);
            buf[s + i] += (float)(Math.Sin(2 * Math.PI * hz * t + mod) * env * gain);
        }
    }

    private static float[] BreakWall(Rng rng)
    {
        var b = Buf(1.1);
        Sweep(b, 0, 0.5, 140, 42, 0.05, 0.18, 1.0);
        Noise(b, rng, 0, 0.6, 2500, 400, 0.8, 0.12, 1.4);
        // bricks tumbling: a scatter of short knocks, thinning out
        for (int k = 0; k < 14; k++)
        {
            // Multiplying two random factors crowds the knocks towards the start. The result stays
            // between 0.05 and 0.85, which keeps the (1 - at) gains positive.
            double at = 0.05 + rng.Range(0, 0.8) * rng.Range(0.3, 1.0);
            Sweep(b, at, 0.08, rng.Range(300, 900), rng.Range(150, 300), 0.01, 0.025, rng.Range(0.2, 0.45) * (1 - at));
            Noise(b, rng, at, 0.05, 3000, 1500, 1.2, 0.012, 0.5 * (1 - at));
        }
        return b;
    }

    private static float[] BossKick(Rng rng)
    {
        var b = Buf(0.45);
        Noise(b, rng, 0, 0.12, 1200, 5000, 1.5, 0.08, 0.6);
        // Tanh flattens the sine's peaks, adding harmonics while staying within ±1. The thump and
        // the noise click below share the 0.08 s start, landing as one hit after the rising
        // whoosh.
        Sweep(b, 0.08, 0.35, 180, 50, 0.03, 0.12, 1.0, p => Math.Tanh(2.5 * Math.Sin(2 * Math.PI * p)));
        Noise(b, rng, 0.08, 0.05, 4000, 2000, 0.7, 0.01, 0.8);
        return b;
    }

    private static float[] PlayerHit(Rng rng)
    {
        var b = Buf(0.55);
        Noise(b, rng, 0, 0.08, 6000, 3000, 0.7, 0.015, 1.2);
        Sweep(b, 0, 0.4, 260, 90, 0.04, 0.1, 0.9, p => Math.Tanh(3 * Math.Sin(2 * Math.PI * p)));
        Bell(b, 0.005, 1320, 0.12, 0.25);
        Noise(b, rng, 0.02, 0.4, 900, 300, 0.9, 0.09, 0.5);
        return b;
    }

    private static float[] ButtonClick()
    {
        var b = Buf(0.07);
        Sweep(b, 0, 0.07, 2600, 1800, 0.01, 0.012, 1.0);
        Sweep(b, 0, 0.07, 5200, 5200, 1, 0.004, 0.3);
        return b;
    }

    private static float[] ChangeAvatar(Rng rng)
    {
        var b = Buf(0.75);
        double[] notes = [69, 73, 76, 81];
        for (int k = 0; k < notes.Length; k++) Bell(b, k * 0.06, Dsp.MidiToHz(notes[k] + 12), 0.15, 0.4);
        Noise(b, rng, 0, 0.5, 3000, 10000, 2.5, 0.2, 0.35);
        return b;
    }

    private static float[] Countdown()
    {
        var b = Buf(0.18);
        Sweep(b, 0, 0.18, 880, 880, 1, 0.06, 0.8, p => 0.8 * Math.Sin(2 * Math.PI * p) + 0.2 * Dsp.Triangle(p));
        Sweep(b, 0, 0.05, 1760, 1760, 1, 0.01, 0.3);
        return b;
    }

    private static float[] Dead(Rng rng)
    {
        var b = Buf(0.7);
        int n = b.Length;
        var lp = new Svf();
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = T(i), x = (double)i / n;
            // Falls by equal ratios from 420 to 110 Hz, passing about 215 Hz at 0.275 s, then
            // holds from 0.55 s.
            double f = 420 * Math.Pow(110.0 / 420.0, Math.Min(1, t / 0.55));
            phase += f * Dsp.Dt;
            if (i % 16 == 0) lp.Set(2400 - 1800 * x, 2);
            // The square runs 1% sharp for a beating detune. The phase is wrapped only here,
            // because wrapping the running total would make the scaled copy jump.
            lp.Process(Dsp.Saw(phase % 1.0, f * Dsp.Dt) + 0.5 * Dsp.Square((phase * 1.01) % 1.0, f * Dsp.Dt));
            b[i] += (float)(lp.Low * Math.Min(1, t / 0.005) * (1 - x) * 0.8);
        }
        Sweep(b, 0, 0.3, 120, 50, 0.03, 0.1, 0.9);
        Noise(b, rng, 0, 0.2, 1500, 500, 0.8, 0.04, 0.6);
        return b;
    }

    private static float[] OverPage(Rng rng)
    {
        var b = Buf(1.3);
        double[] notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++) Bell(b, k * 0.09, Dsp.MidiToHz(notes[k]), 0.3 + 0.1 * k, 0.35);
        // The chord enters at 0.27 s, together with the fourth bell (3 × 0.09).
        foreach (double p in new double[] { 60, 64, 67 })
            Sweep(b, 0.27, 1.0, Dsp.MidiToHz(p), Dsp.MidiToHz(p), 1, 0.35, 0.18, ph => Dsp.Triangle(ph));
        Noise(b, rng, 0, 0.9, 4000, 12000, 3, 0.3, 0.25);
        return b;
    }

    private static float[] PlayButton()
    {
        var b = Buf(0.25);
        Sweep(b, 0, 0.1, Dsp.MidiToHz(76), Dsp.MidiToHz(76), 1, 0.04, 0.7, p => Dsp.Triangle(p));
        // Seven semitones above the first note and overlapping its last 0.03 s; it ends exactly
        // with the buffer.
        Sweep(b, 0.07, 0.18, Dsp.MidiToHz(83), Dsp.MidiToHz(83), 1, 0.06, 0.8, p => Dsp.Triangle(p));
        return b;
    }

    private static float[] Slash(Rng rng)
    {
        var b = Buf(0.3);
        Noise(b, rng, 0, 0.28, 9000, 1200, 3.0, 0.09, 1.2);
        Noise(b, rng, 0.01, 0.2, 6000, 2500, 5.0, 0.05, 0.5);
        return b;
    }

    private static float[] LandingLightning(Rng rng)
    {
        var b = Buf(0.75);
        Sweep(b, 0, 0.35, 150, 55, 0.03, 0.1, 1.0);
        // crackle: clustered sharp bursts with a falling zap behind them
        for (int k = 0; k < 18; k++)
        {
            double at = rng.Range(0, 0.45) * rng.Range(0.2, 1.0);
            Noise(b, rng, at, 0.02, 7000, 4000, 0.8, 0.003, rng.Range(0.4, 0.9));
        }
        Sweep(b, 0.02, 0.5, 2400, 300, 0.12, 0.15, 0.3, p => Dsp.Square(p, 0.01));
        return b;
    }

    private static float[] DeadFall(Rng rng)
    {
        var b = Buf(0.85);
        Sweep(b, 0, 0.6, 1400, 260, 0.25, 0.35, 0.6, p => 0.85 * Math.Sin(2 * Math.PI * p) + 0.15 * Dsp.Triangle(p));
        // The thud lands while the falling tone is still sounding, at roughly 386 Hz by then.
        Sweep(b, 0.55, 0.3, 110, 45, 0.03, 0.08, 1.0);
        Noise(b, rng, 0.55, 0.2, 1200, 400, 0.8, 0.04, 0.6);
        return b;
    }

    private static float[] GemCatch()
    {
        var b = Buf(0.35);
        // Both bells would ring past 0.35 s, so the buffer cuts their tails and the fade in Finish
        // smooths the end.
        Bell(b, 0, 1760, 0.09, 0.6);
        Bell(b, 0.045, 2637, 0.1, 0.5);
        return b;
    }
}
