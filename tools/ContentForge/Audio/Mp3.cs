/*
 * Turns WAV bytes into MP3 bytes by running the external lame program on temporary files, and MP3
 * files back into float samples through raylib. Encode may run on several threads at once, while
 * Decode lets one caller at a time into raylib. MeasureLeadInFrames chains the two: it encodes a
 * synthetic click, decodes it and reports how many frames late it comes out, which callers use to
 * line beats and gates up with the decoded file.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ContentForge.Audio;

/// <summary>MP3 through Debian's lame; decoding through raylib, the same decoder the game plays with.</summary>
public static class Mp3
{
    /// <summary>
    /// Passed to lame with --cbr, so file size follows from length: 112 kbit/s is 14,000 bytes per
    /// second, about 1.4 MB for 100 seconds.
    /// </summary>
    public const int BitrateKbps = 112;

    public static byte[] Encode(byte[] wav)
    {
        string dir = Path.Combine(Path.GetTempPath(), "contentforge-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // The directory is shared by the whole process, so a fresh GUID per call keeps parallel
        // encodes from overwriting each other's files.
        string id = Guid.NewGuid().ToString("N");
        string input = Path.Combine(dir, id + ".wav"), output = Path.Combine(dir, id + ".mp3");
        File.WriteAllBytes(input, wav);
        try
        {
            var psi = new ProcessStartInfo("lame", ["--quiet", "--cbr", "-b", BitrateKbps.ToString(), "-q", "2", "-m", "j", "--resample", "44.1", input, output])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("lame is not installed: apt-get install -y lame");
            }
            // Drain stderr before waiting: if lame filled the pipe while this thread sat in
            // WaitForExit, neither side could go on.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("lame failed: " + err);
            return File.ReadAllBytes(output);
        }
        finally
        {
            File.Delete(input);
            if (File.Exists(output)) File.Delete(output);
        }
    }

    /// <summary>Decoded audio as raylib delivers it: interleaved float frames.</summary>
    public sealed record Decoded(int SampleRate, int Channels, float[] Samples)
    {
        public int Frames => Samples.Length / Channels;
        public double Seconds => (double)Frames / SampleRate;

        public float[] Mono()
        {
            var m = new float[Frames];
            for (int i = 0; i < m.Length; i++)
            {
                float s = 0;
                for (int c = 0; c < Channels; c++) s += Samples[i * Channels + c];
                m[i] = s / Channels;
            }
            return m;
        }
    }

    /// <summary>
    /// SongForge.Run decodes from parallel workers; this lock makes them take turns in raylib.
    /// </summary>
    private static readonly object RaylibLock = new();

    public static unsafe Decoded Decode(string path)
    {
        lock (RaylibLock)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var wave = Raylib.LoadWave(path);
            if (wave.SampleCount == 0) throw new InvalidOperationException("raylib could not decode " + path);
            try
            {
                float* samples = Raylib.LoadWaveSamples(wave);
                // The native buffer is copied into a managed array before it is unloaded.
                // SampleCount is treated as a count per channel, so stereo doubles the length.
                var data = new float[wave.SampleCount * wave.Channels];
                Marshal.Copy((IntPtr)samples, data, 0, data.Length);
                Raylib.UnloadWaveSamples(samples);
                return new Decoded((int)wave.SampleRate, (int)wave.Channels, data);
            }
            finally { Raylib.UnloadWave(wave); }
        }
    }

    /// <summary>
    /// Frames of silence the encoder and decoder put in front of the audio (lame's delay plus its
    /// info frame). Measured rather than assumed: a lone click is encoded and found again.
    /// </summary>
    public static int MeasureLeadInFrames()
    {
        var pcm = new float[Dsp.Rate];
        int at = Dsp.Rate / 2;
        for (int i = 0; i < 64; i++) pcm[at + i] = (float)(0.8 * Math.Sin(Math.PI * i / 64.0));
        string path = Path.Combine(Path.GetTempPath(), $"contentforge-leadin-{Environment.ProcessId}.mp3");
        File.WriteAllBytes(path, Encode(WavFile.Encode(pcm, pcm)));
        try
        {
            var mono = Decode(path).Mono();
            // centre of energy of the decoded click against the centre of the original bump
            double sum = 0, weighted = 0;
            // Squaring weights each frame by its energy, so silence adds nothing: energies 1, 2, 1
            // at frames 10, 11, 12 give 44 / 4 = 11.
            for (int i = 0; i < mono.Length; i++) { double e = mono[i] * mono[i]; sum += e; weighted += e * i; }
            return (int)Math.Round(weighted / sum - (at + 31.5));
        }
        finally { File.Delete(path); }
    }
}
