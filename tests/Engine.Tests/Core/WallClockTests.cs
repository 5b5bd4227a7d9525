/*
 * Checks that a delegate given to WallClock.Set supplies both UtcNow and Now until the engine
 * restarts, after which the real clock is read again.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class WallClockTests : EngineTest
{
    [Fact]
    public void A_set_clock_is_read_until_the_engine_resets()
    {
        var t = new DateTime(2026, 3, 1, 23, 59, 30, DateTimeKind.Utc);
        // The lambda captures the variable itself, so advancing t below moves the clock without a
        // second Set.
        WallClock.Set(() => t);
        Assert.Equal(t, WallClock.UtcNow);
        Assert.Equal(DateTimeKind.Utc, WallClock.UtcNow.Kind);
        Assert.Equal(t.ToLocalTime(), WallClock.Now);
        t = t.AddSeconds(45); // crosses midnight: day counters see the new day
        Assert.Equal(new DateTime(2026, 3, 2), WallClock.UtcNow.Date);

        using var next = Restart();
        Assert.True((WallClock.UtcNow - DateTime.UtcNow).Duration() < TimeSpan.FromMinutes(1));
    }
}
