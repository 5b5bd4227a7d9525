using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

/// <summary>Logs its updates under its label; it can put itself to sleep, wake another, or sleep at its first update.</summary>
public sealed class Sleeper : MonoBehaviour
{
    public static readonly List<string> Log = new();
    public string label = "?";
    public Sleeper? wakes;
    public bool sleepsAtAwake, sleepsAfterUpdate;

    protected override void Awake() { if (sleepsAtAwake) SleepUpdates(); }

    protected override void Update()
    {
        Log.Add(label);
        if (wakes != null) { wakes.Wake(); wakes = null; }
        if (sleepsAfterUpdate) SleepUpdates();
    }

    public void Wake() => WakeUpdates();
    public void Sleep() => SleepUpdates();
}

/// <summary>
/// A component asleep leaves the Update pass and comes back to the place it had: woken by one
/// before it in the pass it still updates in that pass, woken by one after it in the next; the
/// order of the others never changes.
/// </summary>
public sealed class UpdateSleepTests : EngineTest
{
    public UpdateSleepTests() { Sleeper.Log.Clear(); }

    private Sleeper[] Make(params string[] labels)
    {
        var made = new Sleeper[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            var go = new GameObject(labels[i]);
            go.SetActive(false);
            made[i] = go.AddComponent<Sleeper>();
            made[i].label = labels[i];
        }
        return made;
    }

    private static void Activate(params Sleeper[] s) { foreach (var x in s) x.gameObject.SetActive(true); }

    private string Frame()
    {
        Sleeper.Log.Clear();
        Host.Step();
        return string.Join(",", Sleeper.Log);
    }

    // who wakes the sleeper B (between A and C), and what each frame's pass then runs
    [Theory]
    [InlineData("A", "A,B,C", "A,B,C")]   // A comes before B: B updates in the same pass
    [InlineData("C", "A,C", "A,B,C")]     // C comes after B: B's place has gone by, it updates from the next pass
    public void A_woken_component_updates_in_its_own_place(string waker, string wakeFrame, string nextFrame)
    {
        var (a, b, c) = (Make("A")[0], Make("B")[0], Make("C")[0]);
        b.sleepsAtAwake = true;
        Activate(a, b, c);
        Assert.Equal("A,C", Frame());
        Assert.True(b.updatesAsleep);

        (waker == "A" ? a : c).wakes = b;
        Assert.Equal(wakeFrame, Frame());
        Assert.Equal(nextFrame, Frame());
    }

    [Fact]
    public void Sleeping_and_waking_many_keeps_the_pass_in_its_order()
    {
        var s = Make("A", "B", "C", "D", "E");
        Activate(s);
        Assert.Equal("A,B,C,D,E", Frame());
        s[1].Sleep(); s[3].Sleep();
        Assert.Equal("A,C,E", Frame());
        s[3].Wake();
        Assert.Equal("A,C,D,E", Frame());
        s[1].Wake();
        s[1].Sleep(); // asleep again before the pass: stays out
        Assert.Equal("A,C,D,E", Frame());
        s[1].Wake();
        Assert.Equal("A,B,C,D,E", Frame());
    }

    [Fact]
    public void A_component_that_sleeps_after_an_update_stays_out_through_a_switch_off_and_on()
    {
        var (a, b) = (Make("A")[0], Make("B")[0]);
        b.sleepsAfterUpdate = true;
        Activate(a, b);
        Assert.Equal("A,B", Frame());
        Assert.Equal("A", Frame());
        b.gameObject.SetActive(false);
        b.gameObject.SetActive(true);
        Assert.Equal("A", Frame());
        Assert.True(b.isActiveAndEnabled); // asleep, not switched off
        b.sleepsAfterUpdate = false;
        b.Wake();
        Assert.Equal("A,B", Frame());
    }
}
