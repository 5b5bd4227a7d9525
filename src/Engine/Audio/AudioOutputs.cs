using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyline.Engine;

public enum AudioOutputKind
{
    /// <summary>The headless host: the mix advances with the stepped frames (unscaled).</summary>
    Headless,
    /// <summary>No sound device could be had: the mix advances with real time and is thrown away.</summary>
    Silent,
    /// <summary>A sound device through raylib.</summary>
    Device,
}

/// <summary>Where the mix goes, and the clock its voice stamps are read against.</summary>
internal abstract class AudioOutput : IDisposable
{
    public abstract AudioOutputKind Kind { get; }
    /// <summary>Seconds on this output's clock, the one <see cref="Voice.StampTime"/> is in.</summary>
    public abstract double Now { get; }
    /// <summary>Main thread, once per frame before the clocks are read.</summary>
    public virtual void Pump(AudioMixer mixer) { }
    public virtual void Dispose() { }

    protected static double WallSeconds => Stopwatch.GetTimestamp() * (1.0 / Stopwatch.Frequency);
}

/// <summary>
/// Moves the mix on from the main thread by as many frames as the frame time asks for. Nobody
/// hears these outputs: the voices advance exactly as a mix would move them, and no sound is made.
/// </summary>
internal abstract class PulledOutput : AudioOutput
{
    private const int Chunk = 2048;
    private double _due;

    protected void MixFor(AudioMixer mixer, double seconds, double stamp)
    {
        _due += seconds * AudioMixer.SampleRate;
        long frames = (long)_due;
        _due -= frames;
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, Chunk);
            mixer.Advance(n, stamp, stampAtEnd: true);
            frames -= n;
        }
    }
}

internal sealed class HeadlessOutput : PulledOutput
{
    private double _now;
    public override AudioOutputKind Kind => AudioOutputKind.Headless;
    public override double Now => _now;

    public override void Pump(AudioMixer mixer)
    {
        // sound keeps its pace when the game slows time down
        double dt = Time.unscaledDeltaTime;
        _now += dt;
        MixFor(mixer, dt, _now);
    }
}

internal sealed class SilentOutput : PulledOutput
{
    private readonly double _start = WallSeconds;
    private double _last;
    public override AudioOutputKind Kind => AudioOutputKind.Silent;
    public override double Now => WallSeconds - _start;

    public override void Pump(AudioMixer mixer)
    {
        double now = Now;
        MixFor(mixer, now - _last, now);
        _last = now;
    }
}

/// <summary>
/// A raylib stream fed from its callback on the device's thread: the device asks for frames, the
/// mixer makes exactly that many, so our count of frames handed out is the play position.
/// Some sinks (ALSA's null device, file sinks) take frames as fast as they are made; once one is
/// seen to run far ahead of real time it is paced to the wall clock, as a sound card would be.
/// </summary>
internal sealed unsafe class DeviceOutput : AudioOutput
{
    private static DeviceOutput? s_active;
    private readonly AudioMixer _mixer;
    private AudioStream _stream;
    private bool _open;
    private double _firstCallback = double.NaN;
    private long _handed;
    private volatile bool _closing;

    /// <summary>True once the sink was seen taking frames faster than real time.</summary>
    public bool Paced { get; private set; }
    public override AudioOutputKind Kind => AudioOutputKind.Device;
    public override double Now => WallSeconds;

    private DeviceOutput(AudioMixer mixer) { _mixer = mixer; }

    /// <summary>Opens the default device; null and a reason when there is none.</summary>
    public static DeviceOutput? TryOpen(AudioMixer mixer, out string? error)
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) { error = "no sound device could be opened"; return null; }
            var d = new DeviceOutput(mixer);
            d._stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(d._stream))
            {
                Raylib.CloseAudioDevice();
                error = "the sound device refused a stream";
                return null;
            }
            s_active = d;
            d._open = true;
            Raylib.SetAudioStreamCallback(d._stream, &Fill);
            Raylib.PlayAudioStream(d._stream);
            error = null;
            return d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"the sound library is missing ({e.Message})";
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var d = s_active;
        var span = new Span<float>(buffer, (int)frames * 2);
        if (d is null || d._closing) { span.Clear(); return; }
        try { d.Mix(span, (int)frames); }
        catch { span.Clear(); } // nothing may escape into the device thread
    }

    private void Mix(Span<float> output, int frames)
    {
        double now = WallSeconds;
        if (double.IsNaN(_firstCallback)) _firstCallback = now;
        double ahead = (double)_handed / AudioMixer.SampleRate - (now - _firstCallback);
        if (!Paced && ahead > 0.25 && now - _firstCallback < 5)
        {
            Paced = true;
            _firstCallback = now - (double)_handed / AudioMixer.SampleRate; // count from here
            ahead = 0;
        }
        if (Paced)
        {
            // wait, in short naps, until this chunk is due
            for (int i = 0; i < 200 && ahead > 0 && !_closing; i++)
            {
                Thread.Sleep(1);
                now = WallSeconds;
                ahead = (double)_handed / AudioMixer.SampleRate - (now - _firstCallback);
            }
        }
        _handed += frames;
        _mixer.Render(output, frames, now, stampAtEnd: false);
    }

    public override void Dispose()
    {
        if (!_open) return;
        _open = false;
        _closing = true;
        try
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
        finally
        {
            if (s_active == this) s_active = null;
        }
    }
}
