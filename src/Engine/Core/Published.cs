namespace Skyline.Engine;

/// <summary>
/// The one slot per type that a manager publishes itself in (its static <c>Instance</c>).
/// The first object published stays until it is destroyed, withdrawn or the engine resets;
/// a later one does not replace it.
/// </summary>
public static class Published<T> where T : class
{
    private static T? s_value;
    private static readonly object Gate = new();

    static Published() => ManagerRegistry.Add(new Slot());

    /// <summary>The published object, or null when the slot is empty.</summary>
    public static T? Instance
    {
        get
        {
            var v = s_value;
            // a destroyed object leaves its slot as it dies; this only covers one caught mid-destroy
            return v is Object o && o._destroyed ? null : v;
        }
    }

    /// <summary>Publishes <paramref name="candidate"/> if the slot is empty; true when it is the published one.</summary>
    public static bool Publish(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        lock (Gate)
        {
            if (Instance is null)
            {
                s_value = candidate;
                if (candidate is Object o) o._published = true;
                return true;
            }
            return ReferenceEquals(s_value, candidate);
        }
    }

    /// <summary>Empties the slot only if it holds <paramref name="candidate"/>.</summary>
    public static bool Withdraw(T candidate)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(s_value, candidate)) return false;
            s_value = null;
            return true;
        }
    }

    /// <summary>Empties the slot whatever it holds.</summary>
    public static void Clear()
    {
        lock (Gate) s_value = null;
    }

    private sealed class Slot : ManagerRegistry.ISlot
    {
        public Type Type => typeof(T);
        public object? Value => s_value;
        public void Clear() => Published<T>.Clear();
        public void Withdraw(object o) { if (o is T t) Published<T>.Withdraw(t); }
    }
}

/// <summary>
/// Every <see cref="Published{T}"/> slot in the process. An engine reset empties them all, so no
/// manager survives into the next boot; <see cref="Live"/> tells what is still published.
/// </summary>
public static class ManagerRegistry
{
    internal interface ISlot
    {
        Type Type { get; }
        object? Value { get; }
        void Clear();
        void Withdraw(object o);
    }

    private static readonly List<ISlot> Slots = new();
    private static readonly object Gate = new();

    internal static void Add(ISlot slot) { lock (Gate) Slots.Add(slot); }

    private static ISlot[] Snapshot() { lock (Gate) return Slots.ToArray(); }

    /// <summary>What is published right now, by slot type.</summary>
    public static IReadOnlyList<(Type slot, object value)> Live()
    {
        var live = new List<(Type, object)>();
        foreach (var s in Snapshot())
            if (s.Value is { } v) live.Add((s.Type, v));
        return live;
    }

    /// <summary>Called as an object dies: it leaves every slot it was published in.</summary>
    internal static void Destroyed(Object o)
    {
        o._published = false;
        foreach (var s in Snapshot()) s.Withdraw(o);
    }

    internal static void Reset()
    {
        foreach (var s in Snapshot()) s.Clear();
    }
}
