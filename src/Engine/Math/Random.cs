namespace Skyline.Engine;

/// <summary>
/// The engine's shared random stream (xorshift128). Seeded afresh at every engine boot;
/// <see cref="InitState"/> makes what follows repeatable, which is what tests and the
/// authoring tools rely on. Main thread only, like the rest of the scene.
/// </summary>
public static class Random
{
    /// <summary>The whole generator state, to put a stream aside and pick it up again.</summary>
    [Serializable]
    public struct State : IEquatable<State>
    {
        public uint s0, s1, s2, s3;
        public readonly bool Equals(State o) => s0 == o.s0 && s1 == o.s1 && s2 == o.s2 && s3 == o.s3;
        public override readonly bool Equals(object? obj) => obj is State s && Equals(s);
        public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);
        public static bool operator ==(State a, State b) => a.Equals(b);
        public static bool operator !=(State a, State b) => !a.Equals(b);
    }

    private static State s_state;

    static Random()
    {
        Reseed();
        StaticState.RegisterResetHook(Reseed);
    }

    // a boot must not inherit the stream a previous boot (or test) left behind
    private static void Reseed() => InitState(System.Random.Shared.Next());

    public static State state { get => s_state; set => s_state = value; }

    public static void InitState(int seed)
    {
        // the seeding a Mersenne twister uses, so nearby seeds give unrelated streams
        uint s = (uint)seed;
        s_state.s0 = s;
        s_state.s1 = s = 1812433253u * s + 1u;
        s_state.s2 = s = 1812433253u * s + 1u;
        s_state.s3 = 1812433253u * s + 1u;
        if ((s_state.s0 | s_state.s1 | s_state.s2 | s_state.s3) == 0) s_state.s0 = 1; // xorshift never leaves all-zero
    }

    private static uint Next()
    {
        uint t = s_state.s0;
        t ^= t << 11;
        t ^= t >> 8;
        s_state.s0 = s_state.s1;
        s_state.s1 = s_state.s2;
        s_state.s2 = s_state.s3;
        s_state.s3 ^= (s_state.s3 >> 19) ^ t;
        return s_state.s3;
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public static float value => (Next() & 0x7FFFFFu) / (float)0x7FFFFF;

    /// <summary>From <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>From <paramref name="min"/> up to but not including <paramref name="max"/>; min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max == min) return min;
        if (max < min) return max + 1 + (int)(Next() % (uint)((long)min - max)); // mirrored: (max, min]
        return min + (int)(Next() % (uint)((long)max - min));
    }

    /// <summary>A point inside the circle of radius 1, spread evenly over its area.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = value * 2f * MathF.PI, r = MathF.Sqrt(value);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    /// <summary>A point on the sphere of radius 1, spread evenly.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f), a = value * 2f * MathF.PI, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Quaternion rotation => Quaternion.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
