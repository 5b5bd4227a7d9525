/*
 * Turns a score into two finished channels of samples. Render has Instruments draw each note, adds
 * it to one of five buses at its start time, sums the buses, then adds echo and reverb to the same
 * output before Master sets the level. The order matters: ducking comes before the effects read
 * the buses, so echo and reverb input dips too, and Master runs last because it measures the
 * complete mix. Buses, sends and output share one length, and gain changes are made in place.
 */
namespace ContentForge.Audio;

/// <summary>Renders a score: voices onto buses, buses through echo and reverb, then mastering.</summary>
public static class Mixer
{
    /// <summary>Reverb tail after the last bar.</summary>
    public const double Tail = 2.5;

    private sealed class Bus(int length)
    {
        public readonly float[] L = new float[length], R = new float[length];

        public void Add(float[] mono, double time, float gain, float pan)
        {
            // equal-power pan
            double a = (pan + 1) * Math.PI / 4;
            // The squares of the two gains add up to the same total at every pan: 0 gives 1 and 1,
            // -1 gives 1.41 and 0, each times gain.
            float gl = (float)(Math.Cos(a) * Math.Sqrt(2)) * gain, gr = (float)(Math.Sin(a) * Math.Sqrt(2)) * gain;
            int start = (int)Math.Round(time * Dsp.Rate);
            // A note that rings past the end is cut, and one starting beyond it makes n negative
            // and adds nothing. The time must not be negative, or the index would be.
            int n = Math.Min(mono.Length, L.Length - start);
            for (int i = 0; i < n; i++) { L[start + i] += mono[i] * gl; R[start + i] += mono[i] * gr; }
        }

        public void AddStereo(float[] l, float[] r, double time, float gain)
        {
            int start = (int)Math.Round(time * Dsp.Rate);
            int n = Math.Min(l.Length, L.Length - start);
            for (int i = 0; i < n; i++) { L[start + i] += l[i] * gain; R[start + i] += r[i] * gain; }
        }
    }

    /// <summary>
    /// Each voice in a score needs an entry, as Render looks it up before its switch and a missing
    /// key throws.
    /// </summary>
    private static readonly Dictionary<Voice, float> Level = new()
    {
        [Voice.Kick] = 0.95f, [Voice.Snare] = 0.55f, [Voice.Clap] = 0.5f, [Voice.Hat] = 0.22f,
        [Voice.OpenHat] = 0.16f, [Voice.Crash] = 0.28f, [Voice.Tom] = 0.5f, [Voice.Shaker] = 0.18f,
        [Voice.Riser] = 0.2f, [Voice.Bass] = 0.5f, [Voice.Pad] = 0.16f, [Voice.Lead] = 0.36f, [Voice.Arp] = 0.12f,
    };

    public static (float[] L, float[] R) Render(Score score)
    {
        var plan = score.Plan;
        int length = (int)((score.MusicEnd + Tail) * Dsp.Rate);
        var drums = new Bus(length);
        var bass = new Bus(length);
        var pad = new Bus(length);
        var lead = new Bus(length);
        var arp = new Bus(length);
        var rng = new Rng(plan.Key + "/render", plan.Seed);

        foreach (var n in score.Notes)
        {
            float g = Level[n.Voice];
            switch (n.Voice)
            {
                case Voice.Pad:
                    var (pl, pr) = Instruments.Pad(n, plan, rng);
                    pad.AddStereo(pl, pr, n.Time, g);
                    break;
                case Voice.Bass:
                    bass.Add(Instruments.Render(n, plan, rng), n.Time, g, 0);
                    break;
                case Voice.Lead:
                    lead.Add(Instruments.Render(n, plan, rng), n.Time, g, n.Pan);
                    break;
                case Voice.Arp:
                    arp.Add(Instruments.Render(n, plan, rng), n.Time, g, n.Pan);
                    break;
                default:
                    drums.Add(Instruments.Render(n, plan, rng), n.Time, g, n.Pan);
                    break;
            }
        }

        if (plan.Pump) Duck(score, bass, pad, arp);

        var outL = new float[length];
        var outR = new float[length];
        foreach (var bus in new[] { drums, bass, pad, lead, arp })
            for (int i = 0; i < length; i++) { outL[i] += bus.L[i]; outR[i] += bus.R[i]; }

        // Three quarters of a beat: 0.375 s when a beat lasts 0.5 s. Echoes go straight to the
        // output and not into the reverb sends.
        double dotted8 = plan.BeatSeconds * 0.75;
        Echo.PingPong(lead.L, lead.R, outL, outR, dotted8, 0.32f, 0.22f + 0.12f * (float)plan.Space);
        Echo.PingPong(arp.L, arp.R, outL, outR, plan.BeatSeconds * 0.5, 0.35f, 0.35f);

        var sendL = new float[length];
        var sendR = new float[length];
        void Send(Bus b, float amount) { for (int i = 0; i < length; i++) { sendL[i] += b.L[i] * amount; sendR[i] += b.R[i] * amount; } }
        float space = (float)plan.Space;
        // The bass bus is not sent, so it stays out of the reverb.
        Send(drums, 0.12f + 0.15f * space);
        Send(pad, 0.5f + 0.4f * space);
        Send(lead, 0.3f + 0.35f * space);
        Send(arp, 0.4f + 0.3f * space);
        new Reverb(0.55 + 0.4 * plan.Space, 0.45).Process(sendL, sendR, outL, outR, 1.0f);

        Master(outL, outR);
        return (outL, outR);
    }

    /// <summary>Sidechain pump: bass, pad and arpeggio dip under every kick.</summary>
    private static void Duck(Score score, params Bus[] buses)
    {
        // The first bus gives the length for them all, so at least one is needed and they must
        // match.
        int length = buses[0].L.Length;
        var gain = new float[length];
        Array.Fill(gain, 1f);
        foreach (var n in score.Notes.Where(n => n.Voice == Voice.Kick))
        {
            int start = (int)Math.Round(n.Time * Dsp.Rate);
            for (int i = 0; i < (int)(0.3 * Dsp.Rate) && start + i < length; i++)
            {
                double t = i * Dsp.Dt;
                // The gain drops to 0.45 in 4 ms, then recovers: 94 ms after the kick it is back
                // to about 0.80.
                double dip = 0.55 * (t < 0.004 ? t / 0.004 : Math.Exp(-(t - 0.004) / 0.09));
                // The minimum, not the product, so kicks close together do not push the gain under
                // 0.45.
                gain[start + i] = Math.Min(gain[start + i], (float)(1 - dip));
            }
        }
        foreach (var b in buses)
            for (int i = 0; i < length; i++) { b.L[i] *= gain[i]; b.R[i] *= gain[i]; }
    }

    public const double TargetLoudnessDb = -16.0;
    public const double CeilingDb = -1.5;

    /// <summary>
    /// Even loudness across songs: DC removed, level set so the weighted RMS hits the target,
    /// then a look-ahead peak limiter below the ceiling so the encoder never sees a clip.
    /// </summary>
    public static void Master(float[] l, float[] r)
    {
        int n = l.Length;
        HighPass(l, 25); HighPass(r, 25);

        double loud = WeightedRmsDb(l, r);
        // A mix measured at -22 dB gets 6 dB, a factor of about 2. Limiting comes afterwards and
        // only turns down, so a peaky mix can finish below the target.
        float gain = Dsp.DbToGain(TargetLoudnessDb - loud);
        for (int i = 0; i < n; i++) { l[i] *= gain; r[i] *= gain; }

        Limit(l, r, Dsp.DbToGain(CeilingDb));

        // The fades can follow the limiter because they only lower samples and so cannot break the
        // ceiling.
        int fade = Math.Min(n, (int)(0.01 * Dsp.Rate));
        for (int i = 0; i < fade; i++) { float k = (float)i / fade; l[i] *= k; r[i] *= k; }
        int tail = Math.Min(n, (int)(1.5 * Dsp.Rate));
        for (int i = 0; i < tail; i++) { float k = (float)i / tail; l[n - 1 - i] *= k * k; r[n - 1 - i] *= k * k; }
    }

    private static void HighPass(float[] x, double hz)
    {
        var lp = new OnePole();
        double c = OnePole.Coeff(hz);
        for (int i = 0; i < x.Length; i++) x[i] -= (float)lp.LowPass(x[i], c);
    }

    /// <summary>RMS after a gentle low cut, a rough stand-in for how loud the ear finds a mix (bass counts less).</summary>
    public static double WeightedRmsDb(float[] l, float[] r)
    {
        var lpL = new OnePole(); var lpR = new OnePole();
        double c = OnePole.Coeff(120), sum = 0;
        for (int i = 0; i < l.Length; i++)
        {
            double a = l[i] - lpL.LowPass(l[i], c), b = r[i] - lpR.LowPass(r[i], c);
            sum += a * a + b * b;
        }
        // Averaged over both channels. The tiny term makes silence read -120 dB instead of minus
        // infinity.
        return 10 * Math.Log10(sum / (2.0 * l.Length) + 1e-12);
    }

    public static void Limit(float[] l, float[] r, float ceiling)
    {
        int n = l.Length;
        int look = (int)(0.004 * Dsp.Rate);
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The louder channel sets one gain for both, so the stereo balance holds while
            // limiting.
            float peak = Math.Max(Math.Abs(l[i]), Math.Abs(r[i]));
            need[i] = peak > ceiling ? ceiling / peak : 1f;
        }
        // the smallest gain any sample within the look-ahead window asks for (monotone deque)
        var held = new float[n];
        var dq = new int[n];
        int head = 0, tail = 0;
        for (int i = 0, j = 0; i < n; i++)
        {
            // dq holds indexes whose needs rise from head to tail, so the head is the minimum.
            // After needs 1, 0.8, 0.9 only the last two remain, since the 1 can never be the
            // smallest again. The window reaches look samples back as well as ahead.
            for (; j < n && j <= i + look; j++)
            {
                while (tail > head && need[dq[tail - 1]] >= need[j]) tail--;
                dq[tail++] = j;
            }
            while (dq[head] < i - look) head++;
            held[i] = need[dq[head]];
        }
        float release = (float)(1.0 / (0.15 * Dsp.Rate));
        float env = 1f;
        for (int i = 0; i < n; i++)
        {
            // Drops at once but climbs by at most 1/6615 a sample, so env never exceeds held; a
            // rise from 0.5 to 1 takes 0.075 s.
            env = Math.Min(held[i], env + release);
            need[i] = env;
        }
        // average over half the window: smooth, and still below what every peak needs
        int half = look / 2;
        double acc = 0;
        for (int i = 0; i < n + half; i++)
        {
            if (i < n) acc += need[i];
            if (i - 2 * half - 1 >= 0) acc -= need[i - 2 * half - 1];
            // The window is centred on c. held stays low for 176 samples either side of a peak and
            // the average reaches only 88, so each gain averaged at the peak is already low
            // enough.
            int c = i - half;
            if (c < 0) continue;
            // Fewer gains exist near the ends: at c = 0 a long buffer has 89 in the sum, not 177.
            int count = Math.Min(i, n - 1) - Math.Max(0, i - 2 * half) + 1;
            float g = (float)(acc / count);
            l[c] = Math.Clamp(l[c] * g, -ceiling, ceiling);
            r[c] = Math.Clamp(r[c] * g, -ceiling, ceiling);
        }
    }
}
