namespace Game.Tests.Songs;

/// <summary>Audio made in the test: click tracks with known beats, and WAV files of them.</summary>
public static class TestSignals
{
    public const int Rate = 44100;

    /// <summary>
    /// A click on every beat (a loud low thump on each bar's first), with off-beat ticks that
    /// fall <paramref name="swing"/> of the way through the beat (0.5 straight, 0.67 swung), over
    /// quiet noise. The tempo may change at <paramref name="changeAt"/> seconds.
    /// </summary>
    public static (float[] mono, List<double> beats) ClickTrack(double bpm, double seconds, double swing = 0, double changeAt = -1, double bpmAfter = 0, double first = 0.5, int seed = 1)
    {
        var rng = new System.Random(seed);
        int n = (int)(seconds * Rate);
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = (float)((rng.NextDouble() - 0.5) * 0.004);
        var beats = new List<double>();
        double t = first;
        for (int k = 0; t < seconds - 0.2; k++)
        {
            beats.Add(t);
            double period = 60.0 / (changeAt >= 0 && t >= changeAt ? bpmAfter : bpm);
            bool downbeat = k % 4 == 0;
            Hit(x, t, downbeat ? 0.8 : 0.5, downbeat ? 90 : 0, 1800, rng);
            if (swing > 0) Hit(x, t + swing * period, 0.18, 0, 5000, rng);
            t += period;
        }
        return (x, beats);
    }

    /// <summary>A struck sound at <paramref name="t"/>: a sine of <paramref name="tone"/> Hz, a low thump if asked, and a crack of noise.</summary>
    public static void Hit(float[] x, double t, double level, double thump, double tone, System.Random rng)
    {
        int at = (int)Math.Round(t * Rate);
        int len = Rate / 8;
        for (int i = 0; i < len && at + i < x.Length; i++)
        {
            double s = i / (double)Rate;
            double v = Math.Sin(2 * Math.PI * tone * s) * Math.Exp(-s * 60) * 0.6
                     + (rng.NextDouble() * 2 - 1) * Math.Exp(-s * 200) * 0.4;
            if (thump > 0) v += Math.Sin(2 * Math.PI * thump * s) * Math.Exp(-s * 18) * 1.2;
            x[at + i] += (float)(v * level);
        }
    }

    /// <summary>16-bit PCM WAV bytes of mono samples (written as <paramref name="channels"/> equal channels).</summary>
    public static byte[] Wav(float[] mono, int rate = Rate, int channels = 1, int? claimedDataBytes = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = mono.Length * 2 * channels;
        int claim = claimedDataBytes ?? bytes;
        w.Write("RIFF"u8); w.Write(36 + claim); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(claim);
        foreach (var v in mono)
        {
            short s = (short)Math.Clamp(Math.Round(v * 32767.0), -32768, 32767);
            for (int c = 0; c < channels; c++) w.Write(s);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A click track as a WAV file in <paramref name="dir"/>.</summary>
    public static string WriteClickWav(string dir, string name, double bpm, double seconds)
    {
        var (mono, _) = ClickTrack(bpm, seconds);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, Wav(mono));
        return path;
    }

    /// <summary>
    /// How well found beats match true ones: each true beat matched at most once by a found beat
    /// within <paramref name="tolerance"/> seconds; the F-measure of precision and recall.
    /// </summary>
    public static (double f, double precision, double recall) FMeasure(IReadOnlyList<double> truth, IReadOnlyList<double> found, double tolerance)
    {
        if (truth.Count == 0 || found.Count == 0) return (0, 0, 0);
        var used = new bool[found.Count];
        int hits = 0;
        foreach (var b in truth)
        {
            int best = -1;
            for (int i = 0; i < found.Count; i++)
                if (!used[i] && Math.Abs(found[i] - b) <= tolerance && (best < 0 || Math.Abs(found[i] - b) < Math.Abs(found[best] - b))) best = i;
            if (best >= 0) { used[best] = true; hits++; }
        }
        double p = hits / (double)found.Count, r = hits / (double)truth.Count;
        return (p + r == 0 ? 0 : 2 * p * r / (p + r), p, r);
    }
}
