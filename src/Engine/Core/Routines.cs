using System.Collections;

namespace Skyline.Engine;

public abstract class YieldInstruction { }

/// <summary>A started routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour owner;
    internal readonly IEnumerator root;
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind kind;
    internal double until;
    internal Func<bool>? predicate;
    internal object? waitTarget;
    internal int lastFrame = -1;
    internal bool lastWasEndOfFrame;
    internal bool done;

    internal Coroutine(MonoBehaviour owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
        stack.Add(root);
    }

    public bool isDone => done;
}

internal enum WaitKind { NextFrame, Seconds, Realtime, EndOfFrame, FixedStep, Until, While, Routine, Async, Custom }

public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

public sealed class WaitForSecondsRealtime : YieldInstruction
{
    internal readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step (its FixedUpdate calls and physics); a frame may hold none or several.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>
/// Shared waits, for routines that wait on every beat or frame: a wait only holds its length and
/// the scheduler copies it at the yield, so one instance serves every routine at once and
/// yielding it costs nothing. The first few hundred distinct lengths are kept; past that a fresh
/// wait is made each time, which still waits correctly.
/// </summary>
public static class Waits
{
    public const int MaxCachedLengths = 512;

    public static readonly WaitForEndOfFrame EndOfFrame = new();
    public static readonly WaitForFixedUpdate FixedUpdate = new();

    private static readonly Dictionary<float, WaitForSeconds> ScaledCache = new();
    private static readonly Dictionary<float, WaitForSecondsRealtime> RealCache = new();
    private static readonly object Gate = new();

    /// <summary>A wait of <paramref name="seconds"/> of scaled time.</summary>
    public static WaitForSeconds Seconds(float seconds) => Cached(ScaledCache, seconds, static s => new WaitForSeconds(s));

    /// <summary>A wait of <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static WaitForSecondsRealtime Realtime(float seconds) => Cached(RealCache, seconds, static s => new WaitForSecondsRealtime(s));

    private static TWait Cached<TWait>(Dictionary<float, TWait> cache, float seconds, Func<float, TWait> make)
    {
        lock (Gate)
        {
            if (cache.TryGetValue(seconds, out var w)) return w;
            w = make(seconds);
            if (cache.Count < MaxCachedLengths) cache.Add(seconds, w);
            return w;
        }
    }
}

/// <summary>Waits as long as <see cref="keepWaiting"/> is true, tested once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : YieldInstruction
{
    internal readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
}

public sealed class WaitWhile : YieldInstruction
{
    internal readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
}

/// <summary>Frame-stepped routines. Resumed after Update (next frame, timed, until/while) and at the end of the frame.</summary>
internal static class Scheduler
{
    private static readonly List<Coroutine> Active = new();
    private static bool s_dirty;

    public static int Count => Active.Count;

    public static void Reset() { Active.Clear(); s_dirty = false; }

    public static Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        Active.Add(c);
        owner._routineCount++;
        Advance(c, false);
        return c;
    }

    public static void Stop(Coroutine c, MonoBehaviour owner)
    {
        if (!ReferenceEquals(c.owner, owner) || c.done) return;
        Finish(c);
    }

    public static void Stop(IEnumerator e, MonoBehaviour owner)
    {
        foreach (var c in Active)
            if (!c.done && ReferenceEquals(c.owner, owner) && ReferenceEquals(c.root, e)) Finish(c);
    }

    public static void StopAll(MonoBehaviour owner)
    {
        if (owner._routineCount == 0) return;
        foreach (var c in Active)
            if (!c.done && ReferenceEquals(c.owner, owner)) Finish(c);
    }

    private static void Finish(Coroutine c)
    {
        c.done = true;
        c.stack.Clear();
        c.predicate = null;
        c.waitTarget = null;
        c.owner._routineCount--;
        s_dirty = true;
    }

    /// <summary>Resumes the routines whose wait is over (all kinds but end of frame).</summary>
    public static void ResumeAfterUpdate()
    {
        int frame = Time.frameCount;
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Active[i];
            if (c.done || c.kind == WaitKind.EndOfFrame || c.lastFrame == frame) continue;
            if (IsReady(c)) Advance(c, false);
        }
        Compact();
    }

    /// <summary>Resumes the routines waiting for a fixed step that began after their wait did.</summary>
    public static void ResumeAfterFixedStep()
    {
        double step = Time._fixedTime;
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Active[i];
            if (c.done || c.kind != WaitKind.FixedStep || c.until >= step) continue;
            Advance(c, false);
        }
        Compact();
    }

    public static void ResumeEndOfFrame()
    {
        int frame = Time.frameCount;
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Active[i];
            if (c.done || c.kind != WaitKind.EndOfFrame) continue;
            if (c.lastFrame == frame && c.lastWasEndOfFrame) continue;
            Advance(c, true);
        }
        Compact();
    }

    private static bool IsReady(Coroutine c)
    {
        switch (c.kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Seconds: return Time.timeAsDouble >= c.until;
            case WaitKind.Realtime: return Time.realtimeSinceStartupAsDouble >= c.until;
            case WaitKind.Until: return Check(c, true);
            case WaitKind.While: return Check(c, false);
            case WaitKind.Routine: return ((Coroutine)c.waitTarget!).done;
            case WaitKind.Async: return ((AsyncOperation)c.waitTarget!).isDone;
            case WaitKind.Custom: return !KeepWaiting(c);
            default: return false;
        }
    }

    private static bool Check(Coroutine c, bool want)
    {
        try { return c.predicate!() == want; }
        catch (Exception e) { Guard.Report(c.owner, "coroutine wait", e); Finish(c); return false; }
    }

    private static bool KeepWaiting(Coroutine c)
    {
        try { return ((CustomYieldInstruction)c.waitTarget!).keepWaiting; }
        catch (Exception e) { Guard.Report(c.owner, "coroutine wait", e); Finish(c); return true; }
    }

    private static void Advance(Coroutine c, bool endOfFrame)
    {
        c.lastFrame = Time.frameCount;
        c.lastWasEndOfFrame = endOfFrame;
        while (!c.done)
        {
            var top = c.stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Guard.Report(c.owner, "coroutine", e);
                Finish(c);
                return;
            }
            if (c.done) return; // stopped from inside
            if (!moved)
            {
                c.stack.RemoveAt(c.stack.Count - 1);
                if (c.stack.Count == 0) { Finish(c); return; }
                continue; // the parent goes on at once
            }
            c.predicate = null;
            c.waitTarget = null;
            switch (top.Current)
            {
                case null: c.kind = WaitKind.NextFrame; return;
                case WaitForSeconds w: c.kind = WaitKind.Seconds; c.until = Time.timeAsDouble + w.seconds; return;
                case WaitForSecondsRealtime w: c.kind = WaitKind.Realtime; c.until = Time.realtimeSinceStartupAsDouble + w.seconds; return;
                case WaitForEndOfFrame: c.kind = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate: c.kind = WaitKind.FixedStep; c.until = Time._fixedTime; return;
                case WaitUntil w: c.kind = WaitKind.Until; c.predicate = w.predicate; return;
                case WaitWhile w: c.kind = WaitKind.While; c.predicate = w.predicate; return;
                case Coroutine other:
                    if (other.done) continue;
                    c.kind = WaitKind.Routine; c.waitTarget = other; return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    c.kind = WaitKind.Async; c.waitTarget = op; return;
                case CustomYieldInstruction ci: c.kind = WaitKind.Custom; c.waitTarget = ci; return;
                case IEnumerator nested: c.stack.Add(nested); continue;
                default: c.kind = WaitKind.NextFrame; return;
            }
        }
    }

    private static void Compact()
    {
        if (!s_dirty) return;
        s_dirty = false;
        Active.RemoveAll(static c => c.done);
    }
}

/// <summary>How a delayed call behaves when its object is switched off, and which clock it reads.</summary>
[Flags]
public enum InvokeOptions
{
    None = 0,
    /// <summary>Still runs while its object is switched off; only destroying it or CancelInvoke stops it.</summary>
    KeepWhenInactive = 1,
    /// <summary>Counts real time, so a paused game (time scale 0) does not hold it back.</summary>
    Realtime = 2,
}

/// <summary>
/// Delayed and repeating calls (Invoke), run after the routines, in scaled time unless they ask
/// for real time. Switching the object off cancels them, as it ends routines, unless they were
/// made with <see cref="InvokeOptions.KeepWhenInactive"/>.
/// </summary>
internal static class Delayed
{
    private sealed class Entry
    {
        public MonoBehaviour owner = null!;
        public string? method;
        public Action? action;
        public double due;
        public float repeat;
        public bool cancelled;
        public InvokeOptions options;
    }

    private static readonly List<Entry> Entries = new();
    private static bool s_dirty;

    private static readonly Stack<Entry> Spare = new();

    public static void Reset() { Entries.Clear(); Spare.Clear(); s_dirty = false; }

    private static double Now(InvokeOptions o) => (o & InvokeOptions.Realtime) != 0 ? Time._unscaledTime : Time.timeAsDouble;

    public static void Add(MonoBehaviour owner, string? method, Action? action, float delay, float repeat, InvokeOptions options = InvokeOptions.None)
    {
        if (method is not null && MessageCache.Find(owner.GetType(), method, false) is null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        var e = Spare.Count > 0 ? Spare.Pop() : new Entry();
        e.owner = owner; e.method = method; e.action = action; e.due = Now(options) + MathF.Max(0f, delay);
        e.repeat = repeat; e.cancelled = false; e.options = options;
        Entries.Add(e);
    }

    /// <summary>Room for <paramref name="count"/> more calls pending at once, made now rather than as they are added.</summary>
    public static void Reserve(int count)
    {
        if (count <= 0) return;
        Entries.EnsureCapacity(Entries.Count + count);
        Spare.EnsureCapacity(Spare.Count + count + Entries.Count);
        while (Spare.Count < count) Spare.Push(new Entry());
    }

    public static void Cancel(MonoBehaviour owner, string? method)
    {
        foreach (var e in Entries)
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && (method is null || e.method == method)) { e.cancelled = true; s_dirty = true; }
    }

    /// <summary>The object was switched off: its calls end, save those made to outlive that.</summary>
    public static void SwitchedOff(MonoBehaviour owner)
    {
        foreach (var e in Entries)
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && (e.options & InvokeOptions.KeepWhenInactive) == 0) { e.cancelled = true; s_dirty = true; }
    }

    public static bool IsInvoking(MonoBehaviour owner, string? method)
    {
        foreach (var e in Entries)
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && (method is null || e.method == method)) return true;
        return false;
    }

    public static void Run()
    {
        int n = Entries.Count;
        double scaled = Time.timeAsDouble, real = Time._unscaledTime;
        for (int i = 0; i < n; i++)
        {
            var e = Entries[i];
            if (e.cancelled || ((e.options & InvokeOptions.Realtime) != 0 ? real : scaled) < e.due) continue;
            if (e.repeat > 0f) e.due += e.repeat;
            else { e.cancelled = true; s_dirty = true; }
            try
            {
                if (e.action is not null) e.action();
                else
                {
                    var m = MessageCache.Find(e.owner.GetType(), e.method!, false)!;
                    if (MethodCalls.Prepared(m) is { } call) call(e.owner);
                    else m.Invoke(e.owner, null);
                }
            }
            catch (Exception ex) { Guard.Report(e.owner, "Invoke " + (e.method ?? "action"), ex); }
        }
        if (s_dirty) { Compact(); s_dirty = false; }
    }

    // calls made on every catch come and go all run long: the finished entries serve the next ones
    private static void Compact()
    {
        int keep = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (!e.cancelled) { Entries[keep++] = e; continue; }
            e.owner = null!; e.method = null; e.action = null;
            Spare.Push(e);
        }
        Entries.RemoveRange(keep, Entries.Count - keep);
    }
}
