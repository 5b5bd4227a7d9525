using System.Runtime.CompilerServices;
using Skyline.Engine;

namespace Engine.Tests.Audio;

internal static class AudioTestKit
{
    public static string FixtureDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");
    public static string Fixture(string name) => Path.Combine(FixtureDir(), name);

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "skyline-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public static HeadlessHost Host(string dir, float frameTime = 1f / 60f) =>
        new(new HostOptions { DataDir = dir, FrameTime = frameTime });

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Loads decode on a worker, so the limit is real
    /// seconds: headless frames take microseconds, and a busy machine can outlast any frame count.
    /// </summary>
    public static bool StepUntilLoaded(HeadlessHost host, Func<bool> done, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>A clip holding one value throughout, so a mix can be read back exactly.</summary>
    public static AudioClip Constant(string name, float seconds, float value = 0.1f, int channels = 1, int frequency = 44100)
    {
        int n = (int)Math.Round(seconds * frequency);
        var clip = AudioClip.Create(name, n, channels, frequency);
        var data = new float[n * channels];
        Array.Fill(data, value);
        clip.SetData(data, 0);
        return clip;
    }

    public static AudioSource Source(AudioClip? clip, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        s.clip = clip;
        return s;
    }

    /// <summary>A minimal PCM WAV file.</summary>
    public static byte[] Wav(short[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
