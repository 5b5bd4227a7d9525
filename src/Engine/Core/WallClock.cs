namespace Skyline.Engine;

/// <summary>
/// The real date and time, for the little game logic that must follow it (a day's counters, how long
/// a download took). Game code reads it here rather than from DateTime, so a test can set the hour;
/// frame timing stays with <see cref="Time"/>.
/// </summary>
public static class WallClock
{
    private static Func<DateTime>? s_utcNow;

    static WallClock() => StaticState.RegisterResetHook(() => s_utcNow = null);

    public static DateTime UtcNow => s_utcNow is { } f ? DateTime.SpecifyKind(f(), DateTimeKind.Utc) : DateTime.UtcNow;

    public static DateTime Now => s_utcNow is { } f ? DateTime.SpecifyKind(f(), DateTimeKind.Utc).ToLocalTime() : DateTime.Now;

    /// <summary>Reads the time from <paramref name="utcNow"/> until the engine resets (tests).</summary>
    public static void Set(Func<DateTime> utcNow) => s_utcNow = utcNow;
}
