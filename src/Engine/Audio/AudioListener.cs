namespace Skyline.Engine;

/// <summary>The ears of the scene. Its static settings act on everything heard.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume, 0 to 1, applied before the limiter.</summary>
    public static float volume
    {
        get => AudioSystem.Mixer.MasterGain;
        set => AudioSystem.Mixer.MasterGain = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
    }

    /// <summary>Holds every voice where it is; sources keep reading as playing.</summary>
    public static bool pause
    {
        get => AudioSystem.Mixer.Paused;
        set { lock (AudioSystem.Mixer.Gate) AudioSystem.Mixer.Paused = value; }
    }
}

/// <summary>Sound settings that are not a source's own.</summary>
public static class AudioSettings
{
    /// <summary>
    /// Milliseconds the song clock is held back by, for outputs whose sound comes out late
    /// (wireless headphones): every source's <see cref="AudioSource.time"/> reads position − offset.
    /// </summary>
    public static float offsetMs
    {
        get;
        set => field = float.IsNaN(value) ? 0f : Math.Clamp(value, -1000f, 1000f);
    }

    public static AudioOutputKind outputKind => AudioSystem.Output.Kind;
    /// <summary>Why the device output could not be had, when it was asked for and is not in use.</summary>
    public static string? deviceError => AudioSystem.DeviceError;
    public static int outputSampleRate => AudioMixer.SampleRate;

    /// <summary>Seconds of sound the mixer has handed to the output since it was opened.</summary>
    public static double dspTime
    {
        get { lock (AudioSystem.Mixer.Gate) return (double)AudioSystem.Mixer.FramesMixed / AudioMixer.SampleRate; }
    }

    /// <summary>
    /// Switches the output; asking for the device falls back to the silent output when none
    /// opens. Answers the output now in use. Playing sources carry on where they are.
    /// </summary>
    public static AudioOutputKind SetOutput(AudioOutputKind kind) => AudioSystem.SetOutput(kind);

    internal static void Reset() => offsetMs = 0f;
}
