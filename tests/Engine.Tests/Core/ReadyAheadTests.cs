/*
 * Checks that preparing work early changes only when it is done and not its result.
 * MessageCache.Prepare must give the same method for each name as a lookup on demand, and
 * PrepareInvoke must leave delayed calls running, repeating, cancelling and failing as usual. The
 * Lookup classes set overloads and private methods against each other across two levels and record
 * which one ran. The Prep classes count the calls that came due.
 */
using System.Reflection;
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

// two instantiations of one shape: one looked up plainly, one prepared, and both must agree
public class LookupBase<T> : MonoBehaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Private on both levels, so the derived one does not override it. A lookup starting at the
    /// derived type must find that one first.
    /// </summary>
    private void Hidden() => Calls.Add("base Hidden");
    protected void OnlyBase() => Calls.Add("base OnlyBase");
    public void Arity(int x) => Calls.Add("base Arity(int)");
    public void Both() => Calls.Add("base Both()");
    public void Both(int x) => Calls.Add("base Both(int)");
    public void Pair(int a, int b) => Calls.Add("base Pair");
    public void Pair() => Calls.Add("base Pair()");
}

public sealed class LookupDerived<T> : LookupBase<T>
{
    private void Hidden() => Calls.Add("derived Hidden");
    public void Arity() => Calls.Add("derived Arity()");
    public void Both(string s) => Calls.Add("derived Both(string)");
    public void Pair(string a, string b) => Calls.Add("derived Pair");
    // the one taking a value first: a later plain one must not take its place for a call with a value
    public void Plain(float f) => Calls.Add("derived Plain(float)");
    public void Plain() => Calls.Add("derived Plain");
}

public class PrepBase : MonoBehaviour
{
    public int baseHits;
    /// <summary>
    /// Private on the base class, where reflection on the derived type alone does not list it, so
    /// the lookup has to climb.
    /// </summary>
    private void Secret() => baseHits++;
}

public sealed class PrepRunner : PrepBase
{
    public int hits;
    public void Hit() => hits++;
    public void Boom() => throw new InvalidOperationException("boom");
    public void Takes(int x) => hits += x;
}

/// <summary>What is made ready ahead (method lookups, delayed calls) behaves as what is found on first use.</summary>
public sealed class ReadyAheadTests : EngineTest
{
    /// <summary>
    /// Names the generic definition instead of the closed type, so the int and long versions give
    /// equal text when the same method was found.
    /// </summary>
    private static string Describe(MethodInfo? m) =>
        m is null ? "none" : $"{(m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericTypeDefinition() : m.DeclaringType).Name}.{m.Name}({string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name))})";

    [Fact]
    public void A_prepared_type_resolves_every_name_as_a_first_lookup_does()
    {
        var plain = typeof(LookupDerived<int>);   // never made: looked up on demand only
        // A different type argument makes a different runtime type, so preparing this one does not
        // prepare the other.
        var prepared = typeof(LookupDerived<long>);
        MessageCache.Prepare(prepared);
        // The names come from the type itself, so a method added to the Lookup classes is compared
        // as well. "NoSuch" covers a name that finds nothing.
        var names = plain.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy)
            .Select(m => m.Name).Concat(new[] { "Hidden", "NoSuch" }).Distinct().ToList();
        foreach (var name in names)
            foreach (bool withArg in new[] { false, true })
                Assert.True(Describe(MessageCache.Find(plain, name, withArg)) == Describe(MessageCache.Find(prepared, name, withArg)),
                    $"{name} (with argument: {withArg}): {Describe(MessageCache.Find(plain, name, withArg))} looked up, {Describe(MessageCache.Find(prepared, name, withArg))} prepared");
        // the cases that differ by level and arity are where a wrong table would show
        Assert.Equal("LookupDerived`1.Hidden()", Describe(MessageCache.Find(prepared, "Hidden", false)));
        // Level goes before arity: the derived method taking nothing wins over the base's
        // Arity(int), even when there is an argument to pass.
        Assert.Equal("LookupDerived`1.Arity()", Describe(MessageCache.Find(prepared, "Arity", true)));
        // Without an argument, the derived Both(string) does not fit, so the search goes on to the
        // base.
        Assert.Equal("LookupBase`1.Both()", Describe(MessageCache.Find(prepared, "Both", false)));
        Assert.Equal("LookupDerived`1.Both(String)", Describe(MessageCache.Find(prepared, "Both", true)));
        // The derived Pair takes two values and fits neither kind of call, so it must not hide the
        // base's plain one.
        Assert.Equal("LookupBase`1.Pair()", Describe(MessageCache.Find(prepared, "Pair", false)));
        Assert.Equal("LookupDerived`1.Plain(Single)", Describe(MessageCache.Find(prepared, "Plain", true)));
    }

    [Fact]
    public void Messages_to_a_component_reach_the_method_the_lookup_names()
    {
        var c = new GameObject("looked up").AddComponent<LookupDerived<string>>();
        c.gameObject.SendMessage("Hidden");
        c.gameObject.SendMessage("OnlyBase");
        c.gameObject.SendMessage("Both");
        // Even with no delay, this call waits for the step, while SendMessage runs at once. That
        // is why "Arity" comes last in the list.
        c.Invoke("Arity", 0f);
        Host.Step();
        Assert.Equal(new[] { "derived Hidden", "base OnlyBase", "base Both()", "derived Arity()" }, c.Calls);
    }

    [Theory]
    [InlineData(nameof(PrepRunner.Hit), true)]
    [InlineData("Secret", true)]   // private, on the base class
    [InlineData(nameof(PrepRunner.Takes), false)]
    [InlineData("NoSuchMethod", false)]
    public void PrepareInvoke_says_whether_a_later_Invoke_has_a_method_taking_nothing(string method, bool found)
    {
        var r = new GameObject("runner").AddComponent<PrepRunner>();
        // Takes exists but needs a value, which a delayed call cannot give, so it is refused like
        // a missing name.
        Assert.Equal(found, r.PrepareInvoke(method));
    }

    [Fact]
    public void A_prepared_call_runs_when_due_repeats_cancels_by_name_and_reports_its_fault()
    {
        var r = new GameObject("runner").AddComponent<PrepRunner>();
        Assert.True(r.PrepareInvoke(nameof(PrepRunner.Hit)));
        Assert.True(r.PrepareInvoke("Secret"));
        Assert.True(r.PrepareInvoke(nameof(PrepRunner.Boom)));
        // All three fall due at the same moment, so the throwing one shows that a fault does not
        // keep the others from running.
        r.Invoke(nameof(PrepRunner.Hit), 0.1f);
        r.Invoke("Secret", 0.1f);
        r.Invoke(nameof(PrepRunner.Boom), 0.1f);
        Host.StepSeconds(0.05f);
        // Half the delay has passed, and preparing must not have run anything by itself.
        Assert.Equal((0, 0), (r.hits, r.baseHits));
        // Now 0.15 seconds have passed in all, beyond the 0.1 delay.
        Host.StepSeconds(0.1f);
        Assert.Equal((1, 1), (r.hits, r.baseHits));
        var fault = Assert.Single(LogLines(LogType.Error));
        Assert.Contains("PrepRunner.Invoke Boom", fault);
        Assert.Contains("InvalidOperationException: boom", fault);

        r.Invoke(nameof(PrepRunner.Hit), 0.1f);
        // Cancelled by name before it is due, so the count stays at 1 below.
        r.CancelInvoke(nameof(PrepRunner.Hit));
        Host.StepSeconds(0.2f);
        Assert.Equal(1, r.hits);

        r.InvokeRepeating(nameof(PrepRunner.Hit), 0.1f, 0.1f);
        // Repeats fall due at 0.1, 0.2 and 0.3 seconds, which takes the count from 1 to 4. The
        // steps after the cancel must add none.
        Host.StepSeconds(0.35f);
        r.CancelInvoke();
        Host.StepSeconds(0.3f);
        Assert.Equal(4, r.hits);
    }

    [Theory]
    [InlineData(2, 6)]
    [InlineData(8, 8)]
    [InlineData(0, 3)]
    public void Reserved_room_for_delayed_calls_still_grows_for_more(int reserved, int calls)
    {
        // The reservation is room and not a limit: six calls must fit after reserving two, and
        // three after reserving none.
        MonoBehaviour.ReserveInvokes(reserved);
        var runners = Enumerable.Range(0, calls).Select(i => new GameObject("r" + i).AddComponent<PrepRunner>()).ToList();
        // Due times are staggered by 0.05 seconds. With six calls the last is due at 0.30, and the
        // stepping below runs to 0.35.
        for (int i = 0; i < calls; i++) runners[i].Invoke(nameof(PrepRunner.Hit), 0.05f * (i + 1));
        Host.StepSeconds(0.05f * calls + 0.05f);
        Assert.All(runners, r => Assert.Equal(1, r.hits));
        // A call made once must leave the pending list after it has run.
        Assert.DoesNotContain(runners, r => r.IsInvoking());
    }
}
