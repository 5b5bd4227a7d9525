namespace Skyline.Engine;

/// <summary>
/// Joins sound to the frame: at the start of each frame it hands finished loads back, lets the
/// output mix (on the headless and silent outputs the main thread does it) and brings every
/// playing source's clock up to date, so that all code in the frame reads the same song time.
/// </summary>
internal sealed class AudioSystem : EngineSystem
{
    internal static readonly AudioMixer Mixer = new();
    private static readonly List<AudioSource> Sources = new();
    private static AudioOutput s_output = new HeadlessOutput();
    private static bool s_loaderRegistered;

    internal static AudioOutput Output => s_output;
    internal static double Now => s_output.Now;
    internal static string? DeviceError { get; private set; }
    /// <summary>The output clock's reading at this frame's sync (what the clocks were brought to).</summary>
    internal static double LastSync { get; private set; }

    public override int Order => -1000;

    /// <summary>Called by the engine boot with the host's output (none: see <see cref="DefaultOutput"/>); joins the frame.</summary>
    internal static void Install(AudioOutputKind? output)
    {
        if (!s_loaderRegistered)
        {
            s_loaderRegistered = true;
            Resources.RegisterLoader<AudioClip>(new[] { ".mp3", ".wav", ".ogg" }, static (full, path) =>
            {
                if (AudioClip.TryLoad(full, out var clip, out var error)) return clip;
                Debug.LogError($"Resources.Load: '{path}' is not playable sound: {error}");
                return null;
            });
        }
        SetOutput(output ?? DefaultOutput());
        EngineLoop.AddSystem(new AudioSystem());
    }

    /// <summary>A boot without a host (tools, benches): silent, unless SKYLINE_AUDIO=device.</summary>
    internal static AudioOutputKind DefaultOutput() => EnvironmentChoice() ?? AudioOutputKind.Silent;

    /// <summary>The window's output: the device, unless SKYLINE_AUDIO=off (or silent).</summary>
    internal static AudioOutputKind WindowOutput() => EnvironmentChoice() ?? AudioOutputKind.Device;

    private static AudioOutputKind? EnvironmentChoice()
    {
        var env = Environment.GetEnvironmentVariable("SKYLINE_AUDIO");
        if (string.Equals(env, "off", StringComparison.OrdinalIgnoreCase) || string.Equals(env, "silent", StringComparison.OrdinalIgnoreCase))
            return AudioOutputKind.Silent;
        if (string.Equals(env, "device", StringComparison.OrdinalIgnoreCase)) return AudioOutputKind.Device;
        return null;
    }

    internal static AudioOutputKind SetOutput(AudioOutputKind kind)
    {
        if (s_output.Kind == kind && kind != AudioOutputKind.Device) return kind;
        if (s_output.Kind == AudioOutputKind.Device && kind == AudioOutputKind.Device) return kind;
        AudioOutput next;
        DeviceError = null;
        if (kind == AudioOutputKind.Device)
        {
            s_output.Dispose();
            var d = DeviceOutput.TryOpen(Mixer, out var error);
            if (d is null)
            {
                DeviceError = error;
                Debug.LogWarning($"Audio: {error}; playing silently");
                next = new SilentOutput();
            }
            else next = d;
        }
        else
        {
            s_output.Dispose();
            next = kind == AudioOutputKind.Headless ? new HeadlessOutput() : new SilentOutput();
        }
        s_output = next;
        // the new output's clock starts afresh: every playing source starts over from where it is
        double now = next.Now;
        lock (Mixer.Gate)
            for (int i = 0; i < Sources.Count; i++) Sources[i].Resnap(now);
        return next.Kind;
    }

    internal static void Register(AudioSource s)
    {
        if (s._registered) return;
        s._registered = true;
        Sources.Add(s);
    }

    internal static void Unregister(AudioSource s)
    {
        if (!s._registered) return;
        s._registered = false;
        Sources.Remove(s);
    }

    public override void EarlyUpdate()
    {
        AudioLoader.Deliver();
        s_output.Pump(Mixer);
        double now = s_output.Now;
        LastSync = now;
        lock (Mixer.Gate)
        {
            bool paused = Mixer.Paused;
            for (int i = 0; i < Sources.Count; i++) Sources[i].Sync(now, paused);
        }
    }

    public override void Shutdown()
    {
        for (int i = Sources.Count - 1; i >= 0; i--)
        {
            var s = Sources[i];
            s._registered = false;
            try { s.Stop(); } catch (Exception e) { Debug.LogException(e); }
        }
        Sources.Clear();
        lock (Mixer.Gate) Mixer.Clear();
        AudioLoader.Reset();
        AudioSettings.Reset();
        s_output.Dispose();
        s_output = new HeadlessOutput(); // the next boot picks again
    }
}
