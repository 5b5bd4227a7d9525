namespace Skyline.Engine;

/// <summary>
/// How many engine objects are alive: made since the engine last booted and not destroyed. A count
/// that climbs from one run of a song to the next is a leak (screens, pools or levels built again
/// without the old ones going). Objects left over from an earlier engine do not count against this one.
/// </summary>
public static class ObjectCensus
{
    private static int s_live;
    private static int s_generation;
    private static readonly object Gate = new();
    private static List<WeakReference<Object>>? s_tracked;
    private static readonly Dictionary<string, int> s_undestroyed = new();

    /// <summary>Objects made under this engine and not destroyed yet.</summary>
    public static int Live => Volatile.Read(ref s_live);

    /// <summary>
    /// Keeps a weak reference to every object made from now on, so <see cref="Reachable"/> can tell
    /// which types they are. For leak hunting only: it costs a handle per object.
    /// </summary>
    public static bool Tracking
    {
        get { lock (Gate) return s_tracked is not null; }
        set { lock (Gate) { s_tracked = value ? s_tracked ?? new() : null; s_undestroyed.Clear(); } }
    }

    /// <summary>While tracking: objects made and not destroyed since tracking began, by type, whether or not anything still holds them.</summary>
    public static Dictionary<string, int> Undestroyed()
    {
        lock (Gate) return s_undestroyed.Where(kv => kv.Value != 0).ToDictionary(kv => kv.Key, kv => kv.Value);
    }

    /// <summary>The tracked objects that are still reachable and not destroyed, counted by type.</summary>
    public static Dictionary<string, int> Reachable()
    {
        var counts = new Dictionary<string, int>();
        lock (Gate)
        {
            if (s_tracked is null) return counts;
            s_tracked.RemoveAll(w => !w.TryGetTarget(out var o) || o._destroyed);
            foreach (var w in s_tracked)
                if (w.TryGetTarget(out var o))
                {
                    var key = o.GetType().Name;
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
        }
        return counts;
    }

    internal static int Created(Object o)
    {
        Interlocked.Increment(ref s_live);
        if (s_tracked is not null)
            lock (Gate)
                if (s_tracked is not null)
                {
                    s_tracked.Add(new WeakReference<Object>(o));
                    var key = o.GetType().Name;
                    s_undestroyed[key] = s_undestroyed.GetValueOrDefault(key) + 1;
                }
        return Volatile.Read(ref s_generation);
    }

    internal static void Destroyed(Object o)
    {
        if (o._generation != Volatile.Read(ref s_generation)) return;
        Interlocked.Decrement(ref s_live);
        if (s_tracked is not null)
            lock (Gate)
            {
                var key = o.GetType().Name;
                if (s_tracked is not null && s_undestroyed.TryGetValue(key, out var n)) s_undestroyed[key] = n - 1;
            }
    }

    internal static void Reset()
    {
        Interlocked.Increment(ref s_generation);
        Volatile.Write(ref s_live, 0);
        lock (Gate) { s_tracked?.Clear(); s_undestroyed.Clear(); }
    }
}
