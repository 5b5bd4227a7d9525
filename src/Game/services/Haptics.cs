namespace SkylineBeat;

public enum HapticKind { LightImpact, MediumImpact, HeavyImpact }

/// <summary>The device's vibration. A desktop has none: the stand-in counts the pulses asked for.</summary>
public interface IHaptics
{
    void Pulse(HapticKind kind);
}

public sealed class CountingHaptics : IHaptics
{
    private int _pulses;
    public int Pulses => Volatile.Read(ref _pulses);
    public int MediumPulses { get; private set; }

    public void Pulse(HapticKind kind)
    {
        Interlocked.Increment(ref _pulses);
        if (kind == HapticKind.MediumImpact) MediumPulses++;
    }
}

public static class Haptics
{
    private static IHaptics s_current = new CountingHaptics();

    // a fresh engine (a new test, a restart) counts from nothing
    static Haptics() => Skyline.Engine.StaticState.RegisterResetHook(() => s_current = new CountingHaptics());

    /// <summary>Pulses asked of the counting stand-in so far (0 when another is in use).</summary>
    public static int Pulses => s_current is CountingHaptics c ? c.Pulses : 0;

    /// <summary>The haptics in use; a test or the app may put its own in.</summary>
    public static IHaptics Current
    {
        get => s_current;
        set => s_current = value ?? new CountingHaptics();
    }
}
