/*
 * Pins down when coroutines, delayed calls and fixed steps run relative to frames, time scale and
 * the life of their object. Each test gets a fresh Runner, whose Log records the order of
 * callbacks and whose ResumedAt records the unscaled time at which a wait ended. Tests start
 * routines or Invoke calls on it, advance the engine by hand through Host.Step or
 * Host.StepSeconds, then read those two collections. Nothing moves between steps, so the expected
 * counts and orders are exact wherever no tolerance is given.
 */
using System.Collections;
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class Runner : MonoBehaviour
{
    public readonly List<string> Log = new();
    public readonly Dictionary<string, float> ResumedAt = new();
    /// <summary>
    /// Reached by name through Invoke; the "invoke" key sits beside the keys that WaitThenMark
    /// writes, so delayed calls and waits can be compared on one clock.
    /// </summary>
    public void Mark() => ResumedAt["invoke"] = Time.unscaledTime;
    public void Tick() => Log.Add("tick@" + Time.frameCount);
    protected override void Update() => Log.Add("Update");
    protected override void LateUpdate() => Log.Add("LateUpdate");
}

public sealed class RoutineTests : EngineTest
{
    private readonly Runner _r;
    public RoutineTests() { _r = new GameObject("runner").AddComponent<Runner>(); }

    /// <summary>
    /// The time is stamped on the line after the yield, so a key missing from ResumedAt means the
    /// wait has not ended.
    /// </summary>
    private IEnumerator WaitThenMark(YieldInstruction wait, string key)
    {
        yield return wait;
        _r.ResumedAt[key] = Time.unscaledTime;
    }

    /// <summary>
    /// A scaled wait of 1 s takes 1 / scale real seconds: 1 / 0.05 = 20, and at scale 0 it never
    /// ends. The 25 s stepped below must stay above the largest finite value.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.05f, 20f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Scaled_waits_and_delayed_calls_follow_the_time_scale_and_real_time_waits_do_not(float scale, float expectedScaledResume)
    {
        Time.timeScale = scale;
        _r.StartCoroutine(WaitThenMark(new WaitForSeconds(1f), "scaled"));
        _r.StartCoroutine(WaitThenMark(new WaitForSecondsRealtime(1f), "real"));
        _r.Invoke(nameof(Runner.Mark), 1f);
        Host.StepSeconds(25f);

        // Waits end on frame boundaries, so the upper bound allows 2.5 frames of 1/60 s, about
        // 0.042 s, at each time scale.
        Assert.InRange(_r.ResumedAt["real"], 1f, 1f + 2.5f / 60f);
        if (float.IsInfinity(expectedScaledResume))
        {
            Assert.False(_r.ResumedAt.ContainsKey("scaled"));
            Assert.False(_r.ResumedAt.ContainsKey("invoke"));
        }
        else
        {
            // resumes in the first frame at or after the wait, never before
            Assert.InRange(_r.ResumedAt["scaled"], expectedScaledResume - 1e-3f, expectedScaledResume + 1.5f / 60f);
            Assert.InRange(_r.ResumedAt["invoke"], expectedScaledResume - 1e-3f, expectedScaledResume + 1.5f / 60f);
        }
    }

    private IEnumerator Phases()
    {
        _r.Log.Add("start");
        yield return null;
        _r.Log.Add("after-null");
        yield return new WaitForEndOfFrame();
        _r.Log.Add("end-of-frame");
        yield return Inner();
        _r.Log.Add("after-inner");
        int n = 0;
        // The condition is not tested in the frame that yields it. It is tested once in each later
        // frame, so n reaches 3 in the third, which gives the two bare Update and LateUpdate pairs
        // in the expected log.
        yield return new WaitUntil(() => ++n >= 3);
        _r.Log.Add("until");
    }

    private IEnumerator Inner()
    {
        _r.Log.Add("inner");
        yield return null;
        _r.Log.Add("inner-done");
    }

    [Fact]
    public void A_routine_runs_at_once_then_resumes_after_Update_and_at_the_end_of_the_frame()
    {
        Host.Step(); // Runner starts
        // Drops what the warm-up frame logged, so the list compared below begins with the
        // routine's own "start".
        _r.Log.Clear();
        _r.StartCoroutine(Phases());
        Host.Step(5);
        Assert.Equal(new[]
        {
            "start",
            "Update", "after-null", "LateUpdate", "end-of-frame", "inner",
            "Update", "inner-done", "after-inner", "LateUpdate",
            "Update", "LateUpdate",
            "Update", "LateUpdate",
            "Update", "until", "LateUpdate",
        }, _r.Log);
    }

    private IEnumerator Forever()
    {
        while (true) { _r.Log.Add("loop"); yield return null; }
    }

    /// <summary>
    /// Reactivating the object must not revive anything: both counts are taken before
    /// SetActive(false) and must be unchanged ten frames after SetActive(true).
    /// </summary>
    [Fact]
    public void Routines_and_delayed_calls_stop_with_their_object()
    {
        _r.StartCoroutine(Forever());
        _r.InvokeRepeating(nameof(Runner.Tick), 0.05f, 0.05f);
        Host.Step(6);
        int loops = _r.Log.Count(l => l == "loop"), ticks = _r.Log.Count(l => l.StartsWith("tick"));
        Assert.True(loops >= 6 && ticks >= 1);

        _r.gameObject.SetActive(false);
        Host.Step(10);
        _r.gameObject.SetActive(true);
        Host.Step(10);
        Assert.Equal(loops, _r.Log.Count(l => l == "loop"));
        Assert.Equal(ticks, _r.Log.Count(l => l.StartsWith("tick")));
        Assert.False(_r.IsInvoking());
    }

    [Fact]
    public void Disabling_the_component_keeps_its_routines_and_StopCoroutine_ends_one()
    {
        var c = _r.StartCoroutine(Forever());
        _r.enabled = false;
        Host.Step(3);
        // One pass runs inside StartCoroutine and one in each of the three steps, hence 4.
        Assert.Equal(4, _r.Log.Count(l => l == "loop"));
        _r.StopCoroutine(c);
        Host.Step(3);
        Assert.Equal(4, _r.Log.Count(l => l == "loop"));
        Assert.True(c!.isDone);
    }

    [Fact]
    public void CancelInvoke_by_name_leaves_the_others()
    {
        _r.Invoke(nameof(Runner.Tick), 0.1f);
        _r.Invoke(nameof(Runner.Mark), 0.1f);
        _r.CancelInvoke(nameof(Runner.Tick));
        Assert.True(_r.IsInvoking(nameof(Runner.Mark)));
        Host.StepSeconds(0.5f);
        Assert.DoesNotContain(_r.Log, l => l.StartsWith("tick"));
        Assert.True(_r.ResumedAt.ContainsKey("invoke"));
    }

    [Fact]
    public void An_exception_inside_a_routine_ends_only_that_routine()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        _r.StartCoroutine(Bad());
        _r.StartCoroutine(Forever());
        Host.Step(4);
        // The healthy routine loops once at its start and once in each of four frames, so 5 shows
        // that it lost no frame to the exception.
        Assert.Equal(5, _r.Log.Count(l => l == "loop"));
        Assert.Single(LogLines(LogType.Error), l => l.Contains("bad routine") && l.Contains("Runner.coroutine"));
    }

    /// <summary>
    /// One scaled second holds about 50 fixed steps. At scale 0.05 that makes 2.5, so 2 with a
    /// tolerance of one accepts 1 to 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.05f, 2)]
    [InlineData(0f, 0)]
    public void Fixed_steps_follow_scaled_time(float scale, int expectedSteps)
    {
        var counter = new GameObject("fixed").AddComponent<FixedCounter>();
        Time.timeScale = scale;
        Host.StepSeconds(1f);
        Assert.InRange(counter.steps, expectedSteps - 1, expectedSteps + 1);
    }

    public sealed class FixedCounter : MonoBehaviour
    {
        public int steps;
        protected override void FixedUpdate()
        {
            // Inside a fixed step deltaTime must read as the fixed step. A mismatch throws before
            // the increment, so that step would also be missing from the count.
            Assert.Equal(Time.fixedDeltaTime, Time.deltaTime);
            steps++;
        }
    }
}
