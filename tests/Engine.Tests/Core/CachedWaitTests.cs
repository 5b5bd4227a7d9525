/*
 * Checks that one wait object can be yielded repeatedly, and by several coroutines at once,
 * without losing its length or allocating. Beater runs an endless coroutine that yields the wait
 * it was given and records when it resumed. The tests start such loops, step the host 60 frames to
 * the second, and compare resume counts and times with values worked out from the wait's length.
 */
using System.Collections;
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

/// <summary>A component with no per-frame callbacks of its own, so a frame's cost is the routines'.</summary>
public sealed class Beater : MonoBehaviour
{
    /// <summary>
    /// Allocated up front so that recording a resume costs no memory during the allocation test.
    /// Once it is full, Count still goes up but times are dropped.
    /// </summary>
    public readonly float[] Resumes = new float[4096];
    public int Count;

    public IEnumerator Loop(YieldInstruction? wait)
    {
        while (true)
        {
            yield return wait;
            if (Count < Resumes.Length) Resumes[Count] = Time.unscaledTime;
            Count++;
        }
    }
}

public sealed class CachedWaitTests : EngineTest
{
    private readonly Beater _b;
    public CachedWaitTests() { _b = new GameObject("beater").AddComponent<Beater>(); }

    /// <summary>
    /// A scaled wait of 0.25 s at half speed takes 0.25 / 0.5 = 0.5 real seconds. A real-time wait
    /// ignores the scale, even at zero.
    /// </summary>
    public static TheoryData<string, float, float> Lengths() => new()
    {
        // wait, time scale, real seconds between resumes
        { "scaled", 1f, 0.25f },
        { "scaled", 0.5f, 0.5f },
        { "real", 0.5f, 0.25f },
        { "real", 0f, 0.25f },
    };

    [Theory, MemberData(nameof(Lengths))]
    public void A_shared_wait_yielded_again_and_again_waits_its_length_each_time(string kind, float scale, float interval)
    {
        Time.timeScale = scale;
        YieldInstruction wait = kind == "scaled" ? Waits.Seconds(0.25f) : Waits.Realtime(0.25f);
        _b.StartCoroutine(_b.Loop(wait));
        var other = new GameObject("other").AddComponent<Beater>();
        Host.StepSeconds(0.1f);
        other.StartCoroutine(other.Loop(wait)); // the same instance, started later, keeps its own time
        Host.StepSeconds(3f);

        // 3.1 s holds 12 waits of 0.25 s or 6 of 0.5 s. One fewer is allowed because resumes fall
        // on frames.
        int expected = (int)(3.1f / interval);
        Assert.InRange(_b.Count, expected - 1, expected);
        // The slack stays at one and a half frames for the fourth resume too, so lateness may not
        // build up from one wait to the next.
        for (int i = 0; i < 4; i++)
            Assert.InRange(_b.Resumes[i], interval * (i + 1), interval * (i + 1) + 1.5f / 60f);
        Assert.InRange(other.Resumes[0], 0.1f + interval, 0.1f + interval + 1.5f / 60f);
    }

    [Fact]
    public void A_fixed_update_wait_resumes_once_per_fixed_step_not_per_frame()
    {
        _b.StartCoroutine(_b.Loop(Waits.FixedUpdate));
        var frames = new GameObject("frames").AddComponent<Beater>();
        frames.StartCoroutine(frames.Loop(null));
        Host.Step(60); // one second: 50 fixed steps of 0.02 s

        Assert.Equal(60, frames.Count);
        Assert.InRange(_b.Count, 49, 50);
        Time.fixedDeltaTime = 0.005f; // now several steps a frame
        int before = _b.Count;
        Host.Step(60);
        // One second now holds 200 steps, between three and four a frame, and the routine must
        // resume on each step, give or take one at the edge.
        Assert.InRange(_b.Count - before, 199, 200);
    }

    [Fact]
    public void Routines_yielding_shared_waits_allocate_nothing_once_warm()
    {
        Time.timeScale = 0.8f;
        var waits = new YieldInstruction?[] { null, Waits.Seconds(0.125f), Waits.Realtime(0.1f), Waits.EndOfFrame, Waits.FixedUpdate };
        var beaters = waits.Select((w, i) =>
        {
            var b = new GameObject("b" + i).AddComponent<Beater>();
            b.StartCoroutine(b.Loop(w));
            return b;
        }).ToArray();
        Host.Step(120);
        // Taken before the first memory reading, because the LINQ calls allocate.
        var counts = beaters.Select(b => b.Count).ToArray();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(600);
        // Asking again for a length already in use must not allocate either.
        for (int i = 0; i < waits.Length; i++) _ = Waits.Seconds(0.125f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The slowest wait takes 0.125 / 0.8 = 0.156 s, or 9.4 frames. Rounded up to 10 frames,
        // that gives 60 resumes in the 600 frames.
        Assert.All(beaters.Select((b, i) => b.Count - counts[i]), n => Assert.True(n >= 60, $"{n} resumes")); // every routine kept going
    }
}
