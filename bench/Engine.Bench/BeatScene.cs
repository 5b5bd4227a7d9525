using System.Collections;
using SkylineBeat;

namespace EngineBench;

/// <summary>
/// The per-beat path under stress: a looping song on the song source, and on each of eight beats
/// a second (read from the song clock, as a run reads it) a named effect on its own player plus
/// the gem's effect on the effect source, a routine on a shared wait firing one-shots between the
/// beats, and a log line every bar into a file sink, as the app logs.
/// </summary>
public sealed class BeatDriver : MonoBehaviour
{
    public const float BeatsPerSecond = 8f;
    public const int BeatsPerBar = 16;
    private static readonly string[] Names =
    {
        AudioManager.SOUNDEFFECT_BTNCLICK, AudioManager.SOUNDEFFECT_COUNTDOWN, AudioManager.SOUNDEFFECT_PLAYBTN,
        AudioManager.SOUNDEFFECT_DEAD, AudioManager.SOUNDEFFECT_OVERPAGE,
    };

    public AudioManager audio = null!;
    public AudioSource offBeat = null!;
    public AudioClip tick = null!;
    public int beats, offBeats, peakPlayers;
    private int _lastBeat = -1;

    protected override void Start() => StartCoroutine(OffBeats());

    protected override void Update()
    {
        int beat = (int)(audio.GetCurrBGMTime() * BeatsPerSecond);
        if (beat == _lastBeat) return;
        _lastBeat = beat;
        beats++;
        audio.PlayEffectAudio(Names[beats % Names.Length]);
        audio.PlayEffectAudio(); // a gem's catch
        if (beats % BeatsPerBar == 0) Debug.Log("beat scene: another bar");
        var pool = audio.EffectPlayerPool;
        if (pool != null && pool.BusyCount > peakPlayers) peakPlayers = pool.BusyCount;
    }

    private IEnumerator OffBeats()
    {
        var wait = Waits.Seconds(1f / BeatsPerSecond);
        yield return Waits.Seconds(0.5f / BeatsPerSecond);
        while (true)
        {
            offBeat.PlayOneShot(tick, 0.5f);
            offBeats++;
            yield return wait;
        }
    }
}

public static class BeatScene
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyline-bench-beats-" + Environment.ProcessId);
        try { Measure(dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void Measure(string dir)
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = dir });
        using var file = new FileLogSink(Path.Combine(dir, "log.txt"));
        Debug.AddSink(file.Write);
        int lines = 0;
        Action<LogType, string> count = (_, _) => Interlocked.Increment(ref lines);
        Debug.AddSink(count);

        var managers = new GameObject("Managers");
        var audio = Child(managers, "AudioManager").AddComponent<AudioManager>();
        audio.BGMAudio = Source(audio.gameObject, "BGM");
        audio.EffectAudio = Source(audio.gameObject, "Effect");
        audio.EffectAudio.clip = Resources.Load<AudioClip>("SoundEffect/gem-catch");
        var song = Tone("beat-song", 4f, 220f, 0.2f);
        audio.BGMAudio.clip = song;
        audio.BGMAudio.loop = true;
        audio.StartBGM();

        var driver = Child(managers, "Beats").AddComponent<BeatDriver>();
        driver.audio = audio;
        driver.offBeat = Source(driver.gameObject, "OffBeat");
        driver.tick = Tone("tick", 0.05f, 1760f, 0.3f);

        host.Step(300); // warm up: players made, lists grown, code compiled
        int beats0 = driver.beats, offBeats0 = driver.offBeats, lines0 = Volatile.Read(ref lines);
        const int frames = 3000;
        var (ms, bytes) = FrameCost.Measure(host, frames);

        Debug.RemoveSink(count);
        Debug.RemoveSink(file.Write);
        int beats = driver.beats - beats0;
        Console.WriteLine($"beat scene, headless: {frames} frames, {beats} beats ({beats / (frames / 60f):F1} a second), " +
                          $"{beats} named effects + {beats} gem effects + {driver.offBeats - offBeats0} one-shots, " +
                          $"peak {driver.peakPlayers} effect players of {audio.EffectPlayerPool?.Count ?? 0} made, {Volatile.Read(ref lines) - lines0} log lines");
        Console.WriteLine($"beat scene, headless: {ms:F4} ms and {bytes:F1} bytes allocated per frame");
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static AudioSource Source(GameObject parent, string name)
    {
        var s = Child(parent, name).AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    /// <summary>A stereo sine with a short fade at both ends, so it loops and stops without clicks.</summary>
    private static AudioClip Tone(string name, float seconds, float hz, float level)
    {
        const int rate = 44100;
        int n = (int)(seconds * rate);
        var data = new float[n * 2];
        int fade = Math.Min(n / 4, rate / 200);
        for (int i = 0; i < n; i++)
        {
            float env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            float v = level * env * MathF.Sin(2f * MathF.PI * hz * i / rate);
            data[2 * i] = v;
            data[2 * i + 1] = v;
        }
        var clip = AudioClip.Create(name, n, 2, rate);
        clip.SetData(data, 0);
        return clip;
    }
}
