using System.Diagnostics.CodeAnalysis;

namespace VexaGameLibs.Dispatcher.Collections;

/// <summary>A last-in first-out pool of reusable objects.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "the library's own field name")]
public sealed class ObjectPool<T> where T : class, new()
{
    private readonly List<T> mPool = new();

    public ObjectPool() { }

    public ObjectPool(int size) { Warmup(size); }

    public int Available => mPool.Count;

    public T Allocate()
    {
        if (mPool.Count == 0) return new T();
        var last = mPool[^1];
        mPool.RemoveAt(mPool.Count - 1);
        return last;
    }

    /// <summary>Puts <paramref name="item"/> back, unless that very object is already pooled.</summary>
    public void Release(T item)
    {
        foreach (var pooled in mPool)
            if (ReferenceEquals(pooled, item)) return;
        mPool.Add(item);
    }

    /// <summary>Leaves at least <paramref name="count"/> objects in the pool.</summary>
    public void Warmup(int count)
    {
        var taken = new T[Math.Max(0, count)];
        for (int i = 0; i < taken.Length; i++) taken[i] = Allocate();
        foreach (var item in taken) Release(item);
    }

    public void Clear() => mPool.Clear();
}
