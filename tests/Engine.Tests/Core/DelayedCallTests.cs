/*
 * Checks how InvokeOptions decide the fate of delayed and repeating calls when their object is
 * switched off or destroyed, or when game time stands still. Most checks schedule calls on a
 * Runner, step the host, and read its Log and ResumedAt. SecretTaps puts the same rule to use: its
 * tap count depends on a pending reset surviving a closed screen.
 */
using Skyline.Testing;

namespace Engine.Tests.Core;

/// <summary>A hidden button that opens a panel after three quick taps: each tap re-arms a reset of the count.</summary>
public sealed class SecretTaps : MonoBehaviour
{
    public int taps;
    public bool opened;
    public InvokeOptions resetOptions = InvokeOptions.KeepWhenInactive;
    public void Tap()
    {
        taps++;
        // Without this the first tap's reset would stay pending and could clear the count less
        // than 0.5 s after a later tap.
        CancelInvoke(nameof(ResetTaps));
        Invoke(nameof(ResetTaps), 0.5f, resetOptions);
        if (taps > 2) { taps = 0; opened = true; }
    }
    public void ResetTaps() => taps = 0;
}

public sealed class DelayedCallTests : EngineTest
{
    [Theory]
    [InlineData(InvokeOptions.None, false)]
    [InlineData(InvokeOptions.KeepWhenInactive, true)]
    public void Switching_off_cancels_a_call_unless_it_was_made_to_outlive_that(InvokeOptions options, bool runs)
    {
        var r = new GameObject("screen").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Mark), 0.2f, options);
        r.InvokeRepeating(nameof(Runner.Tick), 0.1f, 0.1f, options);
        Host.Step();
        r.gameObject.SetActive(false);
        Host.StepSeconds(0.55f);
        Assert.Equal(runs, r.ResumedAt.ContainsKey("invoke"));
        // Ticks fall due at 0.1, 0.2, 0.3, 0.4 and 0.5 s; one frame plus 0.55 s ends before the
        // sixth at 0.6.
        Assert.Equal(runs ? 5 : 0, r.Log.Count(l => l.StartsWith("tick")));
        Assert.Equal(runs, r.IsInvoking(nameof(Runner.Tick)));
    }

    [Fact]
    public void A_kept_call_still_ends_with_its_object_or_CancelInvoke()
    {
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        a.InvokeRepeating(nameof(Runner.Tick), 0.1f, 0.1f, InvokeOptions.KeepWhenInactive);
        b.InvokeRepeating(nameof(Runner.Tick), 0.1f, 0.1f, InvokeOptions.KeepWhenInactive);
        a.gameObject.SetActive(false);
        Object.Destroy(a.gameObject);
        b.CancelInvoke(nameof(Runner.Tick));
        Host.StepSeconds(0.5f);
        Assert.DoesNotContain(a.Log, l => l.StartsWith("tick"));
        Assert.DoesNotContain(b.Log, l => l.StartsWith("tick"));
    }

    [Fact]
    public void A_real_time_call_runs_while_the_game_is_paused()
    {
        var r = new GameObject("pause").AddComponent<Runner>();
        Time.timeScale = 0f;
        r.Invoke(nameof(Runner.Mark), 0.5f, InvokeOptions.Realtime);
        r.Invoke(nameof(Runner.Tick), 0.5f);
        Host.StepSeconds(1f);
        // A call runs on a frame, so it may come up to a frame and a half after 0.5 s at 60 frames
        // a second.
        Assert.InRange(r.ResumedAt["invoke"], 0.5f - 1e-3f, 0.5f + 1.5f / 60f);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("tick"));
    }

    [Theory]
    [InlineData(InvokeOptions.KeepWhenInactive, false)]
    [InlineData(InvokeOptions.None, true)] // the count would survive the closed screen
    public void Two_taps_then_the_screen_closed_for_a_while_then_one_tap_opens_nothing(InvokeOptions options, bool opensWrongly)
    {
        var s = new GameObject("home").AddComponent<SecretTaps>();
        s.resetOptions = options;
        s.Tap(); Host.StepSeconds(0.2f);
        s.Tap(); Host.StepSeconds(0.1f);
        s.gameObject.SetActive(false);
        Host.StepSeconds(2f);
        s.gameObject.SetActive(true);
        // With None the reset died with the screen, so this tap makes the count 3 and opens. With
        // KeepWhenInactive the reset ran during the 2 s, so it makes 1.
        s.Tap();
        Assert.Equal(opensWrongly, s.opened);
    }
}
