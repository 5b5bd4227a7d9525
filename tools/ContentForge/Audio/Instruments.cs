/*
 * Synthesises single notes as sample arrays. A voice sizes its buffer, shapes oscillators or noise
 * with an envelope and mostly a filter, scales by n.Vel, and calls Edges last to ramp both ends in
 * place. Voices built on Adsr allow more time after n.Dur than their release takes, so the
 * envelope reaches zero before the buffer ends. Those that move a cutoff refresh it every few
 * samples starting at sample 0, because an Svf gives zero from Low and Band until Set has run.
 */
namespace ContentForge.Audio;

/// <summary>
/// The voices of the band. Each renders one note into a fresh buffer (mono, or stereo for the
/// pad); the mixer places it on its bus. Every voice ends at zero so nothing clicks.
/// </summary>
public static class Instruments
{
    /// <summary>
    /// Voice.Pad has no arm and would throw, since its two buffers do not fit this return type;
    /// Mixer.Render calls Pad directly.
    /// </summary>
    public static float[] Render(Note n, SongPlan plan, Rng rng) => n.Voice switch
    {
        Voice.Kick => Kick(n),
        Voice.Snare => Snare(n, rng),
        Voice.Clap => Clap(n, rng),
        Voice.Hat => Hat(n, rng, 0.035),
        Voice.OpenHat => Hat(n, rng, 0.2),
        Voice.Crash => Crash(n, rng),
        Voice.Tom => Tom(n),
        Voice.Shaker => Shaker(n, rng),
        Voice.Riser => Riser(n, rng),
        Voice.Bass => plan.Bass == BassTone.Sub ? SubBass(n) : SawBass(n, plan),
        Voice.Lead => Lead(n, plan, rng),
        Voice.Arp => Arp(n, plan),
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    /// <summary>
    /// Fractions of a sample are cut off, and a zero or negative length still gives one sample.
    /// </summary>
    private static float[] Buffer(double seconds) => new float[Math.Max(1, (int)(seconds * Dsp.Rate))];

    /// <summary>Short linear ramps on both ends: no voice starts or stops on a jump.</summary>
    public static void Edges(float[] buf, double fadeIn = 0.002, double fadeOut = 0.005)
    {
        // The cap stops a ramp from running past a short buffer. 0.002 s is 88 samples, so sample
        // 0 is multiplied by 0 and sample 44 by 0.5; a fade shorter than one sample changes
        // nothing.
        int a = Math.Min(buf.Length, (int)(fadeIn * Dsp.Rate));
        for (int i = 0; i < a; i++) buf[i] *= (float)i / a;
        int r = Math.Min(buf.Length, (int)(fadeOut * Dsp.Rate));
        for (int i = 0; i < r; i++) buf[buf.Length - 1 - i] *= (float)i / r;
    }

    public static float[] Kick(Note n)
    {
        var buf = Buffer(0.45);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt;
            double f = 46 + 120 * Math.Exp(-t / 0.028);
            // The frequency falls from 166 Hz towards 46, so phase is summed step by step;
            // computing it as f * t would bend the pitch wrongly.
            phase += f * Dsp.Dt;
            double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.26);
            double click = Math.Sin(2 * Math.PI * 1800 * t) * Math.Exp(-t / 0.0025) * 0.25;
            // Saturation comes before n.Vel, so a softer note is quieter but keeps the same tone.
            buf[i] = (float)(Math.Tanh(1.6 * (body + click)) * n.Vel);
        }
        // The body's envelope is still at about 0.18 when the buffer ends, so the closing ramp is
        // what brings it to zero.
        Edges(buf, 0.0005);
        return buf;
    }

    public static float[] Snare(Note n, Rng rng)
    {
        var buf = Buffer(0.3);
        var bp = new Svf(); bp.Set(3200, 0.6);
        var hp = new Svf(); hp.Set(900, 0.7);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt;
            double tone = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.05) * 0.55
                        + Math.Sin(2 * Math.PI * 335 * t) * Math.Exp(-t / 0.03) * 0.25;
            bp.Process(rng.Noise());
            hp.Process(bp.Band * 2.5);
            double noise = hp.High * Math.Exp(-t / 0.11);
            buf[i] = (float)((tone + noise) * n.Vel * 0.9);
        }
        Edges(buf, 0.0005);
        return buf;
    }

    public static float[] Clap(Note n, Rng rng)
    {
        var buf = Buffer(0.35);
        var bp = new Svf(); bp.Set(1300, 1.4);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt;
            double env = 0;
            // Three bursts 11 ms apart, then a longer tail from 30 ms. Taking the maximum keeps
            // env at 1 or below where they overlap: at 12 ms the first gives 0.05 and the second
            // 0.78, so env is 0.78.
            for (int k = 0; k < 3; k++)
            {
                double tk = t - k * 0.011;
                if (tk >= 0) env = Math.Max(env, Math.Exp(-tk / 0.004));
            }
            if (t > 0.03) env = Math.Max(env, 0.7 * Math.Exp(-(t - 0.03) / 0.11));
            bp.Process(rng.Noise());
            buf[i] = (float)(bp.Band * 2.8 * env * n.Vel);
        }
        Edges(buf, 0.0005);
        return buf;
    }

    /// <summary>
    /// In Hz, before Hat scales them by 1.7 and Crash by 2.9. None is a multiple of another, so the
    /// squares do not fuse into one clear note.
    /// </summary>
    private static readonly double[] Metal = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    /// <summary>Six detuned squares plus noise through a high-pass: a metallic hat that is not plain hiss.</summary>
    public static float[] Hat(Note n, Rng rng, double decay)
    {
        // Just over six decay times, so the envelope is near 0.002 at the end: a decay of 0.035
        // gives 0.22 s.
        var buf = Buffer(decay * 6 + 0.01);
        var hp = new Svf(); hp.Set(7500, 0.8);
        var phases = new double[Metal.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt, m = 0;
            for (int k = 0; k < Metal.Length; k++)
            {
                phases[k] += Metal[k] * 1.7 * Dsp.Dt;
                if (phases[k] >= 1) phases[k] -= 1;
                m += phases[k] < 0.5 ? 1 : -1;
            }
            hp.Process(m * 0.1 + rng.Noise() * 0.6);
            buf[i] = (float)(hp.High * Math.Exp(-t / decay) * n.Vel * 0.9);
        }
        Edges(buf, 0.0003);
        return buf;
    }

    public static float[] Crash(Note n, Rng rng)
    {
        var buf = Buffer(n.Dur);
        var hp = new Svf(); hp.Set(4500, 0.7);
        var phases = new double[Metal.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt, m = 0;
            for (int k = 0; k < Metal.Length; k++)
            {
                phases[k] += Metal[k] * 2.9 * Dsp.Dt;
                if (phases[k] >= 1) phases[k] -= 1;
                m += phases[k] < 0.5 ? 1 : -1;
            }
            hp.Process(m * 0.08 + rng.Noise());
            buf[i] = (float)(hp.High * Math.Exp(-t / 0.7) * n.Vel * 0.5);
        }
        // The decay is fixed while the length is n.Dur, so a short crash is still loud at its end:
        // after 0.5 s the envelope stands at 0.49, hence the long fade.
        Edges(buf, 0.001, 0.2);
        return buf;
    }

    public static float[] Tom(Note n)
    {
        var buf = Buffer(0.4);
        double phase = 0, f0 = Dsp.MidiToHz(n.Pitch);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt;
            // Starts half as high again as the note's pitch and settles on it, so the phase has to
            // be accumulated here too.
            phase += f0 * (1 + 0.5 * Math.Exp(-t / 0.04)) * Dsp.Dt;
            buf[i] = (float)(Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.16) * n.Vel * 0.8);
        }
        Edges(buf, 0.0005);
        return buf;
    }

    public static float[] Shaker(Note n, Rng rng)
    {
        var buf = Buffer(0.12);
        var bp = new Svf(); bp.Set(6500, 1.2);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt;
            double env = Math.Min(1, t / 0.008) * Math.Exp(-t / 0.035);
            bp.Process(rng.Noise());
            buf[i] = (float)(bp.Band * env * n.Vel * 1.4);
        }
        Edges(buf);
        return buf;
    }

    /// <summary>Filtered noise sweeping up across its length: the lift into a chorus.</summary>
    public static float[] Riser(Note n, Rng rng)
    {
        var buf = Buffer(n.Dur);
        var bp = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            double x = (double)i / buf.Length;
            // Equal times cover equal musical intervals: 300 Hz at the start, about 1640 halfway,
            // near 9000 at the end.
            if (i % 16 == 0) bp.Set(300 * Math.Pow(30, x), 2.2);
            bp.Process(rng.Noise());
            buf[i] = (float)(bp.Band * x * x * n.Vel * 0.9);
        }
        Edges(buf, 0.01, 0.01);
        return buf;
    }

    public static float[] SawBass(Note n, SongPlan plan)
    {
        var buf = Buffer(n.Dur + 0.08);
        double f = Dsp.MidiToHz(n.Pitch), dt = f * Dsp.Dt, phase = 0;
        var lp = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt;
            // With Brightness 1 the cutoff falls from 1210 Hz towards 260; with 0, from 390
            // towards 140.
            if (i % 8 == 0) lp.Set(140 + (250 + 700 * plan.Brightness) * Math.Exp(-t / 0.09) + 120 * plan.Brightness, 1.1);
            double osc = Dsp.Saw(phase, dt) * 0.7 + Math.Sin(2 * Math.PI * phase) * 0.6;
            // Saw's edge correction needs a phase from 0 to 1, so it is wrapped here, after both
            // oscillators have read it.
            phase += dt; if (phase >= 1) phase -= 1;
            lp.Process(osc);
            double amp = Dsp.Adsr(t, n.Dur, 0.004, 0.18, 0.75, 0.06);
            buf[i] = (float)(Math.Tanh(lp.Low * 1.4) * amp * n.Vel);
        }
        Edges(buf);
        return buf;
    }

    public static float[] SubBass(Note n)
    {
        var buf = Buffer(n.Dur + 0.1);
        double f = Dsp.MidiToHz(n.Pitch), phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt;
            phase += f * Dsp.Dt;
            double s = Math.Sin(2 * Math.PI * phase);
            double amp = Dsp.Adsr(t, n.Dur, 0.006, 0.3, 0.8, 0.09);
            // Flattening the sine adds odd harmonics, which help a low note to be heard on small
            // speakers; the peak is about 0.73 before the envelope. The phase can stay unwrapped
            // because only a sine reads it.
            buf[i] = (float)(Math.Tanh(2.2 * s) * 0.75 * amp * n.Vel);
        }
        Edges(buf);
        return buf;
    }

    /// <summary>Stereo pad: three detuned saws per side, slow swell, gently moving low-pass.</summary>
    public static (float[] L, float[] R) Pad(Note n, SongPlan plan, Rng rng)
    {
        var l = Buffer(n.Dur + 0.9);
        var r = new float[l.Length];
        double f = Dsp.MidiToHz(n.Pitch);
        // Detuning in semitones, so -0.11 is 11 cents flat. The two sides use different offsets,
        // which spreads the sound.
        double[] detL = [-0.11, 0.0, 0.07], detR = [-0.06, 0.01, 0.12];
        // Random starting phases keep the saws from lining up their jumps when a note begins.
        var phL = detL.Select(_ => rng.NextDouble()).ToArray();
        var phR = detR.Select(_ => rng.NextDouble()).ToArray();
        var incL = detL.Select(d => f * Math.Pow(2, d / 12) * Dsp.Dt).ToArray();
        var incR = detR.Select(d => f * Math.Pow(2, d / 12) * Dsp.Dt).ToArray();
        var lpL = new Svf(); var lpR = new Svf();
        double baseCut = 700 + 1900 * plan.Brightness;
        for (int i = 0; i < l.Length; i++)
        {
            double t = i * Dsp.Dt;
            if (i % 32 == 0)
            {
                // The factor swings between 0.55 and 1.05, one cycle in about 4.3 s. It runs on
                // the note's own time, so each note begins at 0.8.
                double cut = baseCut * (0.8 + 0.25 * Math.Sin(2 * Math.PI * 0.23 * t));
                lpL.Set(cut, 0.8); lpR.Set(cut * 1.05, 0.8);
            }
            double sl = 0, sr = 0;
            for (int k = 0; k < 3; k++)
            {
                sl += Dsp.Saw(phL[k], incL[k]); phL[k] += incL[k]; if (phL[k] >= 1) phL[k] -= 1;
                sr += Dsp.Saw(phR[k], incR[k]); phR[k] += incR[k]; if (phR[k] >= 1) phR[k] -= 1;
            }
            lpL.Process(sl / 3); lpR.Process(sr / 3);
            double amp = Dsp.Adsr(t, n.Dur, 0.35, 0.6, 0.8, 0.85) * n.Vel;
            l[i] = (float)(lpL.Low * amp);
            r[i] = (float)(lpR.Low * amp);
        }
        Edges(l, 0.01, 0.02); Edges(r, 0.01, 0.02);
        return (l, r);
    }

    public static float[] Lead(Note n, SongPlan plan, Rng rng)
    {
        double release = plan.Lead == LeadTone.Pluck ? 0.25 : 0.14;
        var buf = Buffer(n.Dur + release + 0.01);
        double f0 = Dsp.MidiToHz(n.Pitch);
        double ph1 = rng.NextDouble(), ph2 = rng.NextDouble(), ph3 = 0, f = f0;
        var lp = new Svf();
        double bright = plan.Brightness;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt;
            if (i % 8 == 0)
            {
                // Vibrato waits 0.22 s, then grows over 0.3 s to 0.18 semitones either way, so
                // short notes stay steady.
                double vib = t > 0.22 ? Math.Min(1, (t - 0.22) / 0.3) * 0.18 * Math.Sin(2 * Math.PI * 5.4 * t) : 0;
                f = f0 * Math.Pow(2, vib / 12);
            }
            // The two run about 6 cents to either side of f, so at 440 Hz they beat about three
            // times a second.
            double d1 = f * 1.0035 * Dsp.Dt, d2 = f * 0.9965 * Dsp.Dt;
            double osc, amp, cut;
            switch (plan.Lead)
            {
                case LeadTone.Square:
                    // The pulse width moves between 0.20 and 0.44.
                    double pw = 0.32 + 0.12 * Math.Sin(2 * Math.PI * 0.9 * t);
                    osc = Dsp.Square(ph1, d1, pw) * 0.6 + Dsp.Square(ph2, d2, 0.5) * 0.4;
                    amp = Dsp.Adsr(t, n.Dur, 0.004, 0.12, 0.7, release);
                    cut = 1400 + 3000 * bright * (0.5 + 0.5 * Math.Exp(-t / 0.2));
                    break;
                case LeadTone.Soft:
                    osc = Math.Sin(2 * Math.PI * ph1) * 0.8 + Dsp.Triangle(ph2) * 0.35 + Math.Sin(4 * Math.PI * ph1) * 0.12;
                    osc += rng.Noise() * 0.03 * Math.Exp(-t / 0.08);
                    amp = Dsp.Adsr(t, n.Dur, 0.02, 0.2, 0.8, release);
                    cut = 2500 + 3000 * bright;
                    break;
                case LeadTone.Pluck:
                    osc = Dsp.Saw(ph1, d1) * 0.6 + Dsp.Square(ph2, d2, 0.5) * 0.35;
                    amp = Dsp.Adsr(t, n.Dur, 0.002, 0.35, 0.35, release);
                    cut = 600 + 5000 * bright * Math.Exp(-t / 0.12) + 500;
                    break;
                default:
                    // ph3 runs at half the frequency, which adds a square one octave down.
                    osc = Dsp.Saw(ph1, d1) * 0.5 + Dsp.Saw(ph2, d2) * 0.5 + Dsp.Square(ph3, f * 0.5 * Dsp.Dt) * 0.25;
                    amp = Dsp.Adsr(t, n.Dur, 0.004, 0.15, 0.72, release);
                    cut = 1100 + 3800 * bright * (0.45 + 0.55 * Math.Exp(-t / 0.25));
                    break;
            }
            ph1 += d1; if (ph1 >= 1) ph1 -= 1;
            ph2 += d2; if (ph2 >= 1) ph2 -= 1;
            ph3 += f * 0.5 * Dsp.Dt; if (ph3 >= 1) ph3 -= 1;
            // Has to follow the switch, which computes cut, and precede Process, so that the
            // filter is ready at sample 0.
            if (i % 8 == 0) lp.Set(cut, 1.3);
            lp.Process(osc);
            buf[i] = (float)(lp.Low * amp * n.Vel);
        }
        Edges(buf);
        return buf;
    }

    public static float[] Arp(Note n, SongPlan plan)
    {
        var buf = Buffer(n.Dur + 0.15);
        double f = Dsp.MidiToHz(n.Pitch), dt = f * Dsp.Dt, phase = 0;
        var lp = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i * Dsp.Dt;
            if (i % 8 == 0) lp.Set(500 + 4500 * plan.Brightness * Math.Exp(-t / 0.06), 1.6);
            // A quarter-width pulse averages -0.5, and the low-pass lets that offset through; the
            // high-pass in Mixer.Master later takes out its steady part.
            lp.Process(Dsp.Square(phase, dt, 0.25));
            phase += dt; if (phase >= 1) phase -= 1;
            buf[i] = (float)(lp.Low * Dsp.Adsr(t, n.Dur, 0.002, 0.12, 0.2, 0.12) * n.Vel);
        }
        Edges(buf);
        return buf;
    }
}
