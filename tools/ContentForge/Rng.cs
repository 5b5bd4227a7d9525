/*
 * Seeded random numbers for generated content. NextULong is the one place that advances the state,
 * and the other draws are built on it, so adding, removing or reordering a draw changes what
 * follows it. A name can be mixed into the seed to give separate streams.
 */
namespace ContentForge;

/// <summary>SplitMix64: small, fast and identical on every platform, so a seed always gives the same content.</summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    public Rng(string name, ulong seed) : this(seed ^ Hash(name)) { }

    /// <summary>
    /// FNV-1a over the UTF-16 units of the text, used because string.GetHashCode differs between
    /// runs.
    /// </summary>
    public static ulong Hash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, so the result is in [0, 1).
    /// </summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public int Next(int maxExclusive) => (int)(NextDouble() * maxExclusive);

    public int Range(int minInclusive, int maxInclusive) => minInclusive + Next(maxInclusive - minInclusive + 1);

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    public bool Chance(double p) => NextDouble() < p;

    /// <summary>White noise in [-1, 1).</summary>
    public float Noise() => (float)(NextDouble() * 2.0 - 1.0);

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>
    /// Takes one draw from the parent, so forking twice with the same name gives different streams.
    /// </summary>
    public Rng Fork(string name) => new(NextULong() ^ Hash(name));
}
