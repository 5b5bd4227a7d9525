using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Services;

namespace Game.Tests.Songs;

/// <summary>
/// The song managers wired as the game scene wires them, against a storage server of the test's
/// own that serves the shipped cloud folder.
/// </summary>
public abstract class SongTest : EngineTest
{
    protected const string BuiltIn = "rooftop";
    protected const string OnServer = "ember";

    protected StorageServer Server { get; } = new(Path.Combine(Resources.ContentRoot, "cloud"));
    protected List<AudioClip> Delivered { get; } = new();
    protected List<(string key, DownloadFailure reason, string message)> Failures { get; } = new();

    protected UIManager Ui { get; private set; } = null!;
    protected AudioManager Audio { get; private set; } = null!;
    protected DownloadManager Downloads { get; private set; } = null!;
    protected SaveManager Save { get; private set; } = null!;

    /// <summary>The managers in the scene's order; the downloader's storage and its listener as the scene gives them.</summary>
    protected void MakeManagers(IStorageService? storage = null, bool withSources = false)
    {
        Ui = new GameObject("UIManager").AddComponent<UIManager>();
        Audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        if (withSources)
        {
            Audio.BGMAudio = Source("BGM");
            Audio.EffectAudio = Source("Effect");
        }
        Downloads = new GameObject("DownloadManager").AddComponent<DownloadManager>();
        Downloads.Storage = storage ?? Server;
        DownloadStatus.Attach(Ui, Downloads);
        Downloads.Failed += (k, r, m) => Failures.Add((k, r, m));
        Save = new GameObject("SaveManager").AddComponent<SaveManager>();
    }

    private AudioSource Source(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(Audio.transform, false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    protected string CacheFile(string key) => Path.Combine(DataDir, key + ".mp3");

    protected static byte[] ServerFile(string key) => File.ReadAllBytes(Path.Combine(Resources.ContentRoot, "cloud", "sounds", key + ".mp3"));

    protected void Fetch(string key, bool mask = true) => Downloads.DownloadSound(key, mask, Delivered.Add);

    /// <summary>Steps frames while real time passes, as downloads and decoding need.</summary>
    protected bool Pump(Func<bool> until, float seconds = 20f)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (until()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return until();
    }

    public override void Dispose()
    {
        Server.Dispose();
        base.Dispose();
    }
}
