using System.Diagnostics;

namespace Skyline.Engine;

/// <summary>
/// Where a frame's time goes, phase by phase, engine system by system and component type by
/// component type. Off by default: the frame then pays one flag test per phase. Benchmarks switch
/// it on to print a breakdown; timing each component call adds a little to what it measures.
/// </summary>
public static class FrameProfile
{
    /// <summary>The frame's own steps, outside the engine systems.</summary>
    public enum Phase { FrameStart, FixedComponents, Starts, UpdateComponents, Routines, DelayedCalls, LateComponents, EndOfFrameRoutines, Destroys }

    /// <summary>The component callbacks timed per type.</summary>
    public enum Callback { FixedUpdate, Update, LateUpdate }

    private static readonly string[] SystemPhaseNames = { "early update", "fixed step", "update", "late update", "render" };
    private static readonly string[] PhaseNames = Enum.GetNames<Phase>();
    private static readonly string[] CallbackNames = Enum.GetNames<Callback>();
    private static readonly long[] PhaseTicks = new long[Enum.GetValues<Phase>().Length];
    private static readonly Dictionary<(Type, int), long> SystemTicks = new();
    private sealed class Tally { public long Ticks, Calls; }
    private static readonly Dictionary<(Type, Callback), Tally> ComponentTicks = new();
    // a level's components of one type sit together in the update list: most laps hit the last tally
    private static Type? s_lastType;
    private static Callback s_lastCallback;
    private static Tally? s_lastTally;
    private static long s_mark;
    private static long s_byteMark;

    /// <summary>One lap that allocated: the frame, where (a phase, a system phase or a component callback) and how much.</summary>
    public readonly record struct Allocation(int Frame, string Where, Type? Type, string? Owner, long Bytes);
    // filled during a measured run: sized up front so that noting an allocation does not allocate
    private static readonly List<Allocation> s_allocations = new(1024);

    /// <summary>Also notes every lap that allocated (with <see cref="Enabled"/>): what a steady frame still allocates, and where.</summary>
    public static bool TrackAllocations { get; set; }
    public static IReadOnlyList<Allocation> Allocations => s_allocations;

    public static bool Enabled { get; set; }
    /// <summary>Frames begun since the last <see cref="Clear"/>.</summary>
    public static int Frames { get; private set; }

    public static void Clear()
    {
        Array.Clear(PhaseTicks);
        SystemTicks.Clear();
        ComponentTicks.Clear();
        s_lastType = null;
        s_lastTally = null;
        s_allocations.Clear();
        Frames = 0;
    }

    internal static void BeginFrame()
    {
        if (!Enabled) return;
        Frames++;
        s_mark = Stopwatch.GetTimestamp();
        if (TrackAllocations) s_byteMark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal static bool TrackingAllocations => Enabled && TrackAllocations;

    /// <summary>While hunting a frame's bytes: charges those since the last note or lap to <paramref name="where"/>.</summary>
    public static void Probe(string where)
    {
        if (TrackingAllocations) NoteBytes(where, null);
    }

    /// <summary>Charges the bytes since the last note to <paramref name="where"/> (callbacks run inside a system, such as contact calls).</summary>
    internal static void NoteBytes(string where, Type? type, string? owner = null)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long bytes = now - s_byteMark;
        if (bytes > 0 && s_allocations.Count < s_allocations.Capacity) s_allocations.Add(new Allocation(Frames, where, type, owner, bytes));
        s_byteMark = now;
    }

    /// <summary>Charges the time since the last mark to <paramref name="phase"/>.</summary>
    internal static void Lap(Phase phase)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        PhaseTicks[(int)phase] += now - s_mark;
        s_mark = now;
        if (TrackAllocations) NoteBytes(PhaseNames[(int)phase], null);
    }

    internal static void LapSystem(EngineSystem s, int phase)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        var key = (s.GetType(), phase);
        if (TrackAllocations) NoteBytes(SystemPhaseNames[phase], key.Item1);
        SystemTicks[key] = SystemTicks.GetValueOrDefault(key) + (now - s_mark);
        s_mark = now;
        // a first tally's own bytes are the profile's, not the system's
        if (TrackAllocations) s_byteMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Charges the time since the last mark to the component's type; the caller laps its phase after the loop.</summary>
    internal static void LapComponent(MonoBehaviour mb, Callback callback, ref long mark)
    {
        long now = Stopwatch.GetTimestamp();
        var type = mb.GetType();
        if (TrackAllocations) NoteBytes(CallbackNames[(int)callback], type, mb._gameObject.OrNull()?.name);
        var tally = s_lastTally;
        if (tally is null || !ReferenceEquals(type, s_lastType) || callback != s_lastCallback)
        {
            if (!ComponentTicks.TryGetValue((type, callback), out tally)) ComponentTicks[(type, callback)] = tally = new Tally();
            s_lastType = type;
            s_lastCallback = callback;
            s_lastTally = tally;
        }
        tally.Ticks += now - mark;
        tally.Calls++;
        mark = now;
        if (TrackAllocations) s_byteMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Every measured line, in milliseconds per frame, heaviest first.</summary>
    public static List<(string name, double msPerFrame)> Lines()
    {
        double per = 1000.0 / Stopwatch.Frequency / Math.Max(1, Frames);
        var lines = new List<(string, double)>();
        for (int i = 0; i < PhaseTicks.Length; i++)
            if (PhaseTicks[i] > 0) lines.Add(("frame: " + (Phase)i, PhaseTicks[i] * per));
        foreach (var ((type, phase), ticks) in SystemTicks)
            lines.Add(($"system: {type.Name} {SystemPhaseNames[phase]}", ticks * per));
        foreach (var ((type, callback), tally) in ComponentTicks)
            lines.Add(($"  component: {type.Name}.{callback} ({(double)tally.Calls / Math.Max(1, Frames):F1} calls)", tally.Ticks * per));
        lines.Sort(static (a, b) => b.Item2.CompareTo(a.Item2));
        return lines;
    }
}
