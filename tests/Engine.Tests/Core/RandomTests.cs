/*
 * Checks the static Random: seeds and saved states repeat a stream, ranges keep to their ends, and
 * values are spread evenly. The generator is shared state that each draw moves on, so tests that
 * depend on a stream seed it first, which also makes the statistical checks repeatable.
 */
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class RandomTests : EngineTest
{
    private static float[] Draw(int n)
    {
        var v = new float[n];
        for (int i = 0; i < n; i++) v[i] = Random.value;
        return v;
    }

    [Fact]
    public void A_seed_repeats_its_stream_and_neighbouring_seeds_do_not_share_one()
    {
        Random.InitState(42);
        var a = Draw(50);
        int r = Random.Range(0, 1000);
        Random.InitState(42);
        Assert.Equal(a, Draw(50));
        // The integer drawn after fifty floats repeats too, so both kinds of draw follow the same
        // seeded state.
        Assert.Equal(r, Random.Range(0, 1000));

        Random.InitState(43);
        var b = Draw(50);
        // Compares the streams position by position and leaves room for two chance matches in
        // fifty.
        Assert.True(a.Zip(b).Count(p => p.First == p.Second) < 3, "seeds 42 and 43 gave nearly the same stream");

        // Taken in mid-stream, so restoring it must continue from this point and not from the
        // seed.
        var saved = Random.state;
        var next = Draw(5);
        Random.state = saved;
        Assert.Equal(next, Draw(5));
    }

    [Fact]
    public void A_fresh_boot_does_not_inherit_the_previous_seed()
    {
        Random.InitState(7);
        var seeded = Random.state;
        Restart();
        Assert.NotEqual(seeded, Random.state);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    [InlineData(5, 2)]   // reversed: (2, 5]
    public void Integer_ranges_leave_out_the_upper_end_and_reach_every_other_value(int min, int max)
    {
        Random.InitState(1);
        var seen = new HashSet<int>();
        // No case has more than four possible values, so 2000 draws leave practically no chance of
        // missing one.
        for (int i = 0; i < 2000; i++) seen.Add(Random.Range(min, max));
        // The second argument is the one left out, even when reversed: (5, 2) gives Range(3, 3),
        // which is 3, 4 and 5.
        var expected = min <= max ? Enumerable.Range(min, max - min) : Enumerable.Range(max + 1, min - max);
        Assert.Equal(expected.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void An_empty_integer_range_gives_its_bound()
    {
        Assert.Equal(4, Random.Range(4, 4));
    }

    [Fact]
    public void Float_ranges_stay_inside_their_ends_and_fill_them_evenly()
    {
        Random.InitState(9);
        float lo = float.MaxValue, hi = float.MinValue, sum = 0f;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            float f = Random.Range(-3f, 5f);
            lo = MathF.Min(lo, f); hi = MathF.Max(hi, f); sum += f;
        }
        // The last 0.01 at each end is 1/800 of the width, so about 25 of the 20000 draws should
        // land there.
        Assert.InRange(lo, -3f, -2.99f);
        Assert.InRange(hi, 4.99f, 5f);
        // The middle of -3 and 5 is 1.
        Assert.InRange(sum / n, 0.9f, 1.1f);
    }

    [Fact]
    public void Points_inside_the_unit_circle_are_spread_over_its_area()
    {
        Random.InitState(3);
        int inner = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            var p = Random.insideUnitCircle;
            Assert.True(p.magnitude <= 1.0001f, $"{p} lies outside");
            // Half the radius squared is 0.25 of the area. Drawing the radius evenly would put
            // about half of the points in here and crowd the centre.
            if (p.magnitude < 0.5f) inner++;
        }
        // a quarter of the area lies within half the radius
        Assert.InRange(inner / (float)n, 0.23f, 0.27f);
    }
}
