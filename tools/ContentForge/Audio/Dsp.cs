/*
 * Supplies the oscillators, envelope, filters, room and echo that voices and the mixer build sound
 * from, working sample by sample at one fixed rate. The oscillators and envelope keep no state:
 * the caller holds a phase in cycles, from 0 up to 1, and advances it itself. The filters are
 * mutable structs that carry state between samples, so each signal needs its own variable and a
 * copy goes its own way. The effects add to the output buffers they are given instead of
 * overwriting them.
 */
namespace ContentForge.Audio;

public static class Dsp
{
    public const int Rate = 44100;
    public const double Dt = 1.0 / Rate;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static float DbToGain(double db) => (float)Math.Pow(10.0, db / 20.0);

    /// <summary>Band-limited step correction; keeps saws and squares from aliasing into the high end.</summary>
    public static double PolyBlep(double t, double dt)
    {
        // Here t is just after the wrap, in the next case just before it. With dt = 0.01, t = 0
        // gives -1 and t close to 1 gives nearly +1, so Saw, which subtracts this, passes through
        // 0 at its jump instead of leaping from 1 to -1.
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - PolyBlep(phase, dt);

    public static double Square(double phase, double dt, double width = 0.5)
    {
        double v = phase < width ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        // The falling edge is at width, so the phase is measured from there and wrapped: phase 0.2
        // with width 0.5 becomes 0.7.
        double p2 = phase - width; if (p2 < 0) p2 += 1.0;
        v -= PolyBlep(p2, dt);
        return v;
    }

    public static double Triangle(double phase) => 1.0 - 4.0 * Math.Abs(phase - 0.5);

    /// <summary>Attack-decay-sustain-release level at time t of a note held for <paramref name="hold"/> seconds.</summary>
    public static double Adsr(double t, double hold, double a, double d, double s, double r)
    {
        double Level(double x)
        {
            if (x < a) return x / a;
            x -= a;
            if (x < d) return 1.0 - (1.0 - s) * (x / d);
            return s;
        }
        if (t < 0) return 0;
        if (t < hold) return Level(t);
        double rel = t - hold;
        // Testing this first means r = 0 returns here and is never divided by.
        if (rel >= r) return 0;
        // Release starts from the level reached at hold, not from s: with a = 0.35 and hold = 0.07
        // it falls from 0.2.
        double start = Level(hold);
        return start * (1.0 - rel / r) * (1.0 - rel / r);
    }

    public static float SoftClip(float x) => x / (1f + Math.Abs(x));

    public static double Tanh(double x) => Math.Tanh(x);
}

/// <summary>Topology-preserving state-variable filter: stays stable while the cutoff sweeps.
/// Coefficients are set separately so callers can refresh them every few samples.</summary>
public struct Svf
{
    private double _ic1, _ic2, _a1, _a2, _a3, _k;

    public double Low, Band, High;

    public void Set(double cutoffHz, double q)
    {
        // The tangent below runs off to infinity at half the sample rate, so the cutoff stops at
        // 19845 Hz. Set changes coefficients only, so a sweep keeps the filter's memory; q must
        // not be zero.
        cutoffHz = Math.Clamp(cutoffHz, 20.0, Dsp.Rate * 0.45);
        double g = Math.Tan(Math.PI * cutoffHz / Dsp.Rate);
        _k = 1.0 / q;
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(double input)
    {
        double v3 = input - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2; Band = v1; High = input - _k * v1 - v2;
    }
}

public struct OnePole
{
    private double _z;
    public double LowPass(double x, double coeff) => _z += coeff * (x - _z);
    public static double Coeff(double hz) => 1.0 - Math.Exp(-2.0 * Math.PI * hz / Dsp.Rate);
}

/// <summary>Freeverb-style room: parallel damped combs into series all-passes, right channel offset for width.</summary>
public sealed class Reverb
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTunings = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    private readonly Channel _left, _right;

    public Reverb(double roomSize, double damping)
    {
        _left = new Channel(0, roomSize, damping);
        _right = new Channel(StereoSpread, roomSize, damping);
    }

    public void Process(float[] inL, float[] inR, float[] outL, float[] outR, float wet)
    {
        for (int i = 0; i < inL.Length; i++)
        {
            // Both channels get the same mono input; the width comes from their different delay
            // lengths. The small factor offsets the build-up of eight summed combs.
            float input = (inL[i] + inR[i]) * 0.015f;
            outL[i] += wet * _left.Tick(input);
            outR[i] += wet * _right.Tick(input);
        }
    }

    private sealed class Channel
    {
        private readonly float[][] _comb;
        private readonly int[] _combIdx;
        private readonly float[] _combStore;
        private readonly float[][] _ap;
        private readonly int[] _apIdx;
        private readonly float _feedback, _damp;

        public Channel(int spread, double room, double damp)
        {
            _comb = CombTunings.Select(n => new float[n + spread]).ToArray();
            _combIdx = new int[_comb.Length];
            _combStore = new float[_comb.Length];
            _ap = AllpassTunings.Select(n => new float[n + spread]).ToArray();
            _apIdx = new int[_ap.Length];
            // The loop gain must stay below 1 or the combs grow without end: room 0 to 1 maps to
            // 0.7 to 0.98.
            _feedback = (float)(0.7 + 0.28 * room);
            _damp = (float)(damp * 0.4);
        }

        public float Tick(float input)
        {
            float sum = 0;
            for (int c = 0; c < _comb.Length; c++)
            {
                var buf = _comb[c];
                int i = _combIdx[c];
                float y = buf[i];
                _combStore[c] = y * (1 - _damp) + _combStore[c] * _damp;
                buf[i] = input + _combStore[c] * _feedback;
                _combIdx[c] = i + 1 == buf.Length ? 0 : i + 1;
                sum += y;
            }
            for (int a = 0; a < _ap.Length; a++)
            {
                var buf = _ap[a];
                int i = _apIdx[a];
                float b = buf[i];
                buf[i] = sum + b * 0.5f;
                sum = b - sum;
                _apIdx[a] = i + 1 == buf.Length ? 0 : i + 1;
            }
            return sum;
        }
    }
}

/// <summary>Ping-pong echo with a darkened feedback path, so repeats sit behind the dry sound.</summary>
public static class Echo
{
    public static void PingPong(float[] inL, float[] inR, float[] outL, float[] outR, double delaySeconds, float feedback, float wet)
    {
        // At least one slot, so a zero delay still has an index to read.
        int d = Math.Max(1, (int)Math.Round(delaySeconds * Dsp.Rate));
        var bufL = new float[d];
        var bufR = new float[d];
        var lpL = new OnePole();
        var lpR = new OnePole();
        double c = OnePole.Coeff(3500);
        int idx = 0;
        for (int i = 0; i < inL.Length; i++)
        {
            float dl = bufL[idx], dr = bufR[idx];
            float mono = (inL[i] + inR[i]) * 0.5f;
            bufL[idx] = (float)lpL.LowPass(mono + dr * feedback, c);
            // Only the left line takes input and the right is fed from the left, so an impulse
            // sounds left at d, right at 2d and left at 3d, scaled by 1, feedback and feedback
            // squared before the low-pass.
            bufR[idx] = (float)lpR.LowPass(dl * feedback, c);
            outL[i] += wet * dl;
            outR[i] += wet * dr;
            idx = idx + 1 == d ? 0 : idx + 1;
        }
    }
}
