using System.Numerics;

namespace SkylineBeat;

/// <summary>One sharp rise in the music: when, and how sharp against its surroundings.</summary>
public readonly record struct Onset(float Time, float Strength);

/// <summary>
/// The onset envelope of a song and what goes with it, one value per analysis frame: the
/// spectral flux (how much louder the spectrum got since the frame before), its low band (the
/// kicks), the loudness and a coarse spectrum for the sections and the cover.
/// </summary>
public sealed class SpectralFrames
{
    public float FrameRate;
    /// <summary>Song time of frame 0; frame i is at <c>Offset + i / FrameRate</c>.</summary>
    public float Offset;
    public float[] Flux = Array.Empty<float>();
    public float[] LowFlux = Array.Empty<float>();
    public float[] Loudness = Array.Empty<float>();
    /// <summary>Log energy in <see cref="BeatTracker.Bands"/> bands per frame, frame after frame.</summary>
    public float[] Bands = Array.Empty<float>();
    public int Count => Flux.Length;
    public float TimeOf(float frame) => Offset + frame / FrameRate;
}

/// <summary>What the beat tracker finds in a song.</summary>
public sealed class TrackedSong
{
    public float Length;
    public float Bpm;
    /// <summary>The beat grid, seconds, increasing.</summary>
    public float[] Beats = Array.Empty<float>();
    /// <summary>Index in <see cref="Beats"/> of the first downbeat (0 to 3).</summary>
    public int DownbeatPhase;
    public Onset[] Onsets = Array.Empty<Onset>();
    public List<SongSection> Sections = new();
    /// <summary>Onsets a second over the whole song.</summary>
    public float OnsetRate;
    public float FirstBar => Beats.Length > DownbeatPhase ? Beats[DownbeatPhase] : 0f;
}

/// <summary>
/// Finds a song's beats from its audio: a spectral-flux onset envelope, the tempo from that
/// envelope's autocorrelation, a beat grid by dynamic programming that trades the envelope's
/// peaks against a steady period (following the tempo where it drifts), downbeats from where the
/// low end hits hardest, and sections where the sound changes character. Plain arithmetic over
/// sample arrays, so it runs on any thread and is tested on synthetic signals.
/// </summary>
public static class BeatTracker
{
    public const int FftSize = 512;
    public const int Bands = 16;
    /// <summary>Magnitudes are compressed as log(1 + C·|X|), with |X| scaled so a full-scale sine reads 1.</summary>
    public static float Compression = 10f;
    public const float MinBpm = 50f, MaxBpm = 210f;
    /// <summary>Tempo the octave choice leans to when the music allows two.</summary>
    public const float PreferredBpm = 120f;
    /// <summary>Above this, a tempo is taken at half speed unless the music says otherwise.</summary>
    public const float FastestOctave = 180f;

    /// <summary>
    /// Mono samples at a rate fit for analysis: channels averaged, then every <c>step</c> frames
    /// averaged down to about 22 kHz (the averaging is the low-pass before the drop in rate).
    /// </summary>
    public static float[] Downmix(ReadOnlySpan<short> interleaved, int channels, int frequency, out int rate)
    {
        int step = Math.Max(1, (int)MathF.Round(frequency / 22050f));
        rate = frequency / step;
        int frames = interleaved.Length / Math.Max(1, channels);
        var mono = new float[frames / step];
        float scale = 1f / (32768f * channels * step);
        for (int o = 0; o < mono.Length; o++)
        {
            int s = o * step * channels;
            int sum = 0;
            for (int k = 0; k < step * channels; k++) sum += interleaved[s + k];
            mono[o] = sum * scale;
        }
        return mono;
    }

    /// <summary>Analysis frames a second: fine enough for beats within a few milliseconds once they are moved onto the onsets.</summary>
    public const float FramesPerSecond = 100f;

    /// <summary>The frames of the envelope. Progress goes from 0 to 1.</summary>
    public static SpectralFrames Frames(float[] mono, int rate, Action<float>? progress = null, CancellationToken cancel = default)
    {
        int hop = Math.Max(1, (int)MathF.Round(rate / FramesPerSecond));
        int n = mono.Length < FftSize ? 0 : (mono.Length - FftSize) / hop + 1;
        var f = new SpectralFrames
        {
            FrameRate = (float)rate / hop,
            // the flux peaks as a hit passes the rising half of the window
            Offset = FftSize * 0.5f / rate,
            Flux = new float[n], LowFlux = new float[n], Loudness = new float[n], Bands = new float[n * Bands],
        };
        var window = new FftSharp.Windows.Hanning().Create(FftSize);
        var buffer = new Complex[FftSize];
        int half = FftSize / 2;
        float magScale = 4f / FftSize;
        var prev = new float[half];
        var cur = new float[half];
        int lowTop = Math.Max(2, (int)(150f * FftSize / rate));
        int fluxTop = Math.Min(half, (int)(11000f * FftSize / rate));
        var bandEdge = new int[Bands + 1];
        for (int b = 0; b <= Bands; b++)
            bandEdge[b] = Math.Clamp((int)MathF.Round(2f * MathF.Pow(half / 2f, b / (float)Bands)), 1, half);
        for (int i = 0; i < n; i++)
        {
            if ((i & 1023) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Invoke(i / (float)n);
            }
            int at = i * hop;
            double energy = 0;
            for (int k = 0; k < FftSize; k++)
            {
                float v = mono[at + k];
                energy += v * v;
                buffer[k] = new Complex(v * window[k], 0);
            }
            FftSharp.FFT.Forward(buffer);
            float flux = 0f, low = 0f;
            for (int k = 1; k < half; k++)
            {
                var c = buffer[k];
                float mag = (float)Math.Sqrt(c.Real * c.Real + c.Imaginary * c.Imaginary) * magScale;
                cur[k] = MathF.Log(1f + Compression * mag);
                float rise = cur[k] - prev[k];
                if (rise > 0f)
                {
                    if (k < fluxTop) flux += rise;
                    if (k <= lowTop) low += rise;
                }
            }
            for (int b = 0; b < Bands; b++)
            {
                float sum = 0f;
                int b0 = bandEdge[b], b1 = Math.Max(b0 + 1, bandEdge[b + 1]);
                for (int k = b0; k < b1; k++) sum += cur[k];
                f.Bands[i * Bands + b] = sum / (b1 - b0);
            }
            f.Flux[i] = i == 0 ? 0f : flux;
            f.LowFlux[i] = i == 0 ? 0f : low;
            f.Loudness[i] = (float)(10.0 * Math.Log10(energy / FftSize + 1e-10));
            (prev, cur) = (cur, prev);
        }
        progress?.Invoke(1f);
        return f;
    }

    /// <summary>
    /// The envelope the tempo and beats are read from: the flux less its local mean (the steady
    /// part of a dense mix), never below zero, in units of its own spread.
    /// </summary>
    public static float[] Envelope(float[] flux, float frameRate)
    {
        int n = flux.Length;
        var e = new float[n];
        if (n == 0) return e;
        int w = Math.Max(1, (int)(0.5f * frameRate));
        double sum = 0;
        int lo = 0, hi = -1;
        for (int i = 0; i < n; i++)
        {
            while (hi < Math.Min(n - 1, i + w)) sum += flux[++hi];
            while (lo < i - w) sum -= flux[lo++];
            float mean = (float)(sum / (hi - lo + 1));
            e[i] = MathF.Max(0f, flux[i] - mean);
        }
        double sq = 0;
        foreach (var v in e) sq += v * v;
        float sd = (float)Math.Sqrt(sq / n);
        if (sd > 0f) for (int i = 0; i < n; i++) e[i] /= sd;
        return e;
    }

    /// <summary>Local peaks of the envelope that stand out from it, with the time refined between frames.</summary>
    public static Onset[] PickOnsets(float[] e, SpectralFrames frames, float threshold = 1.5f)
    {
        var list = new List<Onset>();
        int w = Math.Max(1, (int)(0.05f * frames.FrameRate));
        for (int i = 1; i < e.Length - 1; i++)
        {
            if (e[i] < threshold) continue;
            bool peak = true;
            for (int k = Math.Max(0, i - w); k <= Math.Min(e.Length - 1, i + w) && peak; k++)
                if (e[k] > e[i] || (e[k] == e[i] && k < i)) peak = false;
            if (!peak) continue;
            list.Add(new Onset(frames.TimeOf(i + Vertex(e[i - 1], e[i], e[i + 1])), e[i]));
        }
        return list.ToArray();
    }

    /// <summary>Where a parabola through three points peaks, −0.5 to 0.5 from the middle one.</summary>
    private static float Vertex(float a, float b, float c)
    {
        float d = a - 2f * b + c;
        return d < 0f ? Math.Clamp(0.5f * (a - c) / d, -0.5f, 0.5f) : 0f;
    }

    /// <summary>Autocorrelation of the envelope from lag <paramref name="minLag"/> to <paramref name="maxLag"/> over frames [from, to).</summary>
    private static double[] Autocorrelation(float[] e, int minLag, int maxLag, int from = 0, int to = -1)
    {
        if (to < 0) to = e.Length;
        var ac = new double[maxLag + 2];
        for (int lag = Math.Max(1, minLag - 1); lag <= maxLag + 1; lag++)
        {
            double s = 0;
            for (int i = from; i + lag < to; i++) s += e[i] * e[i + lag];
            ac[lag] = s / Math.Max(1, to - from - lag);
        }
        return ac;
    }

    /// <summary>
    /// The beat period in frames: the autocorrelation peak, leaning to <see cref="PreferredBpm"/>
    /// by a wide prior over octaves; then the half period when it explains the onsets nearly as
    /// well (a click on every beat correlates as strongly at two beats as at one).
    /// </summary>
    public static float Period(float[] e, float frameRate)
    {
        int minLag = (int)MathF.Floor(60f * frameRate / MaxBpm), maxLag = (int)MathF.Ceiling(60f * frameRate / MinBpm);
        if (e.Length < maxLag * 3) return 60f * frameRate / PreferredBpm;
        var ac = Autocorrelation(e, minLag, maxLag);
        int best = -1; double bestScore = double.MinValue;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            if (!(ac[lag] >= ac[lag - 1] && ac[lag] >= ac[lag + 1])) continue;
            double octaves = Math.Log2(60.0 * frameRate / lag / PreferredBpm);
            double score = ac[lag] * Math.Exp(-0.5 * octaves * octaves / (1.1 * 1.1));
            if (score > bestScore) { bestScore = score; best = lag; }
        }
        if (best < 0) return 60f * frameRate / PreferredBpm;
        // the octave: the peak's half, itself and its double, under a narrower lean to the preferred tempo
        (float lag, double value)? Near(float target)
        {
            int c = (int)MathF.Round(target);
            if (c - 1 <= minLag || c + 1 >= maxLag) return null;
            int h = c;
            for (int k = c - 2; k <= c + 2; k++) if (k > minLag && k < maxLag && ac[k] > ac[h]) h = k;
            return (h + Vertex((float)ac[h - 1], (float)ac[h], (float)ac[h + 1]), ac[h]);
        }
        double Lean(float lag) { double o = Math.Log2(60.0 * frameRate / lag / PreferredBpm) / 0.6; return Math.Exp(-0.5 * o * o); }
        var chosen = (lag: best + Vertex((float)ac[best - 1], (float)ac[best], (float)ac[best + 1]), value: ac[best]);
        foreach (var factor in new[] { 0.5f, 2f })
            if (Near(chosen.lag * factor) is { } other && other.value * Lean(other.lag) > chosen.value * Lean(chosen.lag)) chosen = other;
        // a faster octave that explains the onsets nearly as well is the beat (clicks on every beat
        // correlate as strongly at two beats as at one), up to a brisk tempo
        if (60f * frameRate / (chosen.lag / 2f) <= FastestOctave && Near(chosen.lag / 2f) is { } faster && faster.value >= 0.3 * chosen.value) chosen = faster;
        // and past a brisk tempo the half is the beat when it holds at all
        else if (60f * frameRate / chosen.lag > FastestOctave && Near(chosen.lag * 2f) is { } slower && slower.value >= 0.5 * chosen.value) chosen = slower;
        float period = chosen.lag;
        return period;
    }

    /// <summary>
    /// The period at each frame, from the autocorrelation of eight-second windows within a
    /// narrow band around the song's period, so the grid follows a song that speeds up or slows.
    /// </summary>
    public static float[] LocalPeriods(float[] e, float frameRate, float period)
    {
        int n = e.Length;
        var local = new float[n];
        int win = (int)(8f * frameRate), step = (int)(2f * frameRate);
        int minLag = Math.Max(2, (int)MathF.Floor(period * 0.85f)), maxLag = (int)MathF.Ceiling(period * 1.18f);
        if (n < win || step <= 0) { Array.Fill(local, period); return local; }
        var centres = new List<(int at, float p)>();
        for (int start = 0; start + win <= n; start += step)
        {
            var ac = Autocorrelation(e, minLag, maxLag, start, start + win);
            int best = -1;
            for (int lag = minLag + 1; lag < maxLag; lag++)
                if (ac[lag] >= ac[lag - 1] && ac[lag] >= ac[lag + 1] && (best < 0 || ac[lag] > ac[best])) best = lag;
            float p = best < 0 ? period : best + Vertex((float)ac[best - 1], (float)ac[best], (float)ac[best + 1]);
            centres.Add((start + win / 2, p));
        }
        // a three-window median keeps one odd window from bending the grid
        var smooth = new float[centres.Count];
        for (int i = 0; i < centres.Count; i++)
        {
            var a = centres[Math.Max(0, i - 1)].p; var b = centres[i].p; var c = centres[Math.Min(centres.Count - 1, i + 1)].p;
            smooth[i] = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
        }
        int j = 0;
        for (int i = 0; i < n; i++)
        {
            while (j + 1 < centres.Count && centres[j + 1].at <= i) j++;
            if (i <= centres[0].at) local[i] = smooth[0];
            else if (j + 1 >= centres.Count) local[i] = smooth[^1];
            else
            {
                float u = (i - centres[j].at) / (float)(centres[j + 1].at - centres[j].at);
                local[i] = smooth[j] + (smooth[j + 1] - smooth[j]) * u;
            }
        }
        return local;
    }

    /// <summary>How strongly the beat grid holds to its period against the envelope's peaks.</summary>
    public const float Tightness = 100f;

    /// <summary>
    /// The beat frames: the best path through the envelope in which each beat follows the one
    /// before by about the local period (a squared log-ratio penalty), traced back from the best end.
    /// </summary>
    public static int[] TrackBeats(float[] e, float[] periods, CancellationToken cancel = default)
    {
        int n = e.Length;
        if (n == 0) return Array.Empty<int>();
        var score = new float[n];
        var back = new int[n];
        for (int t = 0; t < n; t++)
        {
            if ((t & 4095) == 0) cancel.ThrowIfCancellationRequested();
            float p = periods[t];
            int from = t - (int)MathF.Round(2f * p), to = t - (int)MathF.Round(0.5f * p);
            float best = 0f; int arg = -1;
            for (int tau = Math.Max(0, from); tau <= to; tau++)
            {
                float r = MathF.Log((t - tau) / p);
                float s = score[tau] - Tightness * r * r;
                if (arg < 0 || s > best) { best = s; arg = tau; }
            }
            // a beat with nothing before it may start the grid
            if (arg < 0 || best < 0f) { best = 0f; arg = -1; }
            score[t] = e[t] + best;
            back[t] = arg;
        }
        int end = n - 1;
        int tail = Math.Max(0, n - (int)MathF.Round(periods[n - 1]));
        for (int t = tail; t < n; t++) if (score[t] > score[end]) end = t;
        var beats = new List<int>();
        for (int t = end; t >= 0; t = back[t]) beats.Add(t);
        beats.Reverse();
        return beats.ToArray();
    }

    /// <summary>
    /// The whole analysis of a mono signal. Progress runs from 0 to 1 (the spectrum is most of
    /// the work); a cancelled token ends it with <see cref="OperationCanceledException"/>.
    /// </summary>
    public static TrackedSong Analyse(float[] mono, int rate, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var frames = Frames(mono, rate, p => progress?.Invoke(0.8f * p), cancel);
        var song = Track(frames, mono.Length / (float)rate, cancel);
        progress?.Invoke(1f);
        return song;
    }

    /// <summary>Onsets, tempo, beats, downbeats and sections from the frames of a song <paramref name="length"/> seconds long.</summary>
    public static TrackedSong Track(SpectralFrames frames, float length, CancellationToken cancel = default)
    {
        var song = new TrackedSong { Length = length };
        var e = Envelope(frames.Flux, frames.FrameRate);
        song.Onsets = PickOnsets(e, frames);
        song.OnsetRate = song.Length > 0f ? song.Onsets.Length / song.Length : 0f;
        cancel.ThrowIfCancellationRequested();
        // a little blur, so a period that falls between two frames still meets its peaks
        var blurred = new float[e.Length];
        for (int i = 0; i < e.Length; i++)
            blurred[i] = 0.5f * e[i] + 0.25f * (e[Math.Max(0, i - 1)] + e[Math.Min(e.Length - 1, i + 1)]);
        float period = Period(blurred, frames.FrameRate);
        var periods = LocalPeriods(blurred, frames.FrameRate, period);
        var beatFrames = TrackBeats(e, periods, cancel);
        song.Beats = Snap(beatFrames.Select(b => frames.TimeOf(b)).ToArray(), song.Onsets, 0.03f);
        song.Bpm = Tempo(song.Beats, 60f * frames.FrameRate / period);
        song.DownbeatPhase = DownbeatPhase(song.Beats, frames);
        song.Sections = SongSections.Find(song, frames);
        return song;
    }

    /// <summary>Each beat moved onto an onset that lies within <paramref name="reach"/> seconds of it.</summary>
    public static float[] Snap(float[] beats, Onset[] onsets, float reach)
    {
        var snapped = (float[])beats.Clone();
        int j = 0;
        for (int i = 0; i < beats.Length; i++)
        {
            while (j < onsets.Length && onsets[j].Time < beats[i] - reach) j++;
            float best = reach; 
            for (int k = j; k < onsets.Length && onsets[k].Time <= beats[i] + reach; k++)
                if (MathF.Abs(onsets[k].Time - beats[i]) < best) { best = MathF.Abs(onsets[k].Time - beats[i]); snapped[i] = onsets[k].Time; }
        }
        return snapped;
    }

    /// <summary>
    /// The tempo of a grid: from the least-squares line through the beat times against their
    /// index, so a steady song is read to a fraction of a beat a minute; the envelope's estimate
    /// when the grid is too short to fit.
    /// </summary>
    public static float Tempo(float[] beats, float fallbackBpm)
    {
        int n = beats.Length;
        if (n < 8) return fallbackBpm;
        double mx = (n - 1) / 2.0, my = beats.Average(b => (double)b), sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++) { sxy += (i - mx) * (beats[i] - my); sxx += (i - mx) * (i - mx); }
        double slope = sxy / sxx;
        return slope > 0 ? (float)(60.0 / slope) : fallbackBpm;
    }

    /// <summary>Which of every four beats is the bar's first: the one the low end hits hardest on.</summary>
    public static int DownbeatPhase(float[] beats, SpectralFrames frames)
    {
        if (beats.Length < 8) return 0;
        var sums = new double[4];
        var counts = new int[4];
        int reach = Math.Max(1, (int)(0.03f * frames.FrameRate));
        for (int i = 0; i < beats.Length; i++)
        {
            int at = (int)MathF.Round((beats[i] - frames.Offset) * frames.FrameRate);
            float peak = 0f;
            for (int k = Math.Max(0, at - reach); k <= Math.Min(frames.Count - 1, at + reach); k++) peak = MathF.Max(peak, frames.LowFlux[k]);
            sums[i % 4] += peak;
            counts[i % 4]++;
        }
        int best = 0;
        for (int p = 1; p < 4; p++) if (sums[p] / Math.Max(1, counts[p]) > sums[best] / Math.Max(1, counts[best]) * 1.02) best = p;
        return best;
    }
}
