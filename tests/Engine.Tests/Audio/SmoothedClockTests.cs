using Skyline.Engine;

namespace Engine.Tests.Audio;

/// <summary>
/// The clock against a simulated device: the device hands out audio in fixed periods and reports
/// where the voice stood at each period, with the callback times jittering; the game's frames read
/// the clock at their own rate. One session per case covers play, seeks both ways, pause, stop,
/// the end of a clip and a loop wrap.
/// </summary>
public class SmoothedClockTests
{
    private const double ClipLength = 8.0;
    private const double Tolerance = 0.033;

    public static TheoryData<double, double, bool> Cases()
    {
        var data = new TheoryData<double, double, bool>();
        foreach (var period in new[] { 0.010, 0.033 })
            foreach (var fps in new[] { 60.0, 144.0 })
                foreach (var stamped in new[] { true, false })
                    data.Add(period, fps, stamped);
        return data;
    }

    private enum Op { Play, Seek, Pause, Resume, Stop, LoopOn }

    // (when, what, argument): argument is the position for Play and Seek
    private static readonly (double at, Op op, double arg)[] Script =
    {
        (0.00, Op.Play, 0.0),
        (1.00, Op.Seek, 5.0),
        (1.50, Op.Seek, 0.5),
        (2.00, Op.Pause, 0),
        (2.50, Op.Resume, 0),
        (3.00, Op.Stop, 0),
        (3.20, Op.Play, 6.0), // runs off the end of the clip at 5.2
        (5.50, Op.LoopOn, 0),
        (5.50, Op.Play, 7.0), // wraps at 6.5
    };

    /// <summary>
    /// The device: true position, advancing in real time from the first period after a start,
    /// and its last report.
    /// </summary>
    private sealed class Device(double period)
    {
        public bool Playing, Paused, Loop, Finished;
        public double Anchor, AnchorTime, EventTime; // position at AnchorTime
        public double ReportPos, ReportTime;

        public double Truth(double t)
        {
            if (!Playing) return Paused ? Anchor : 0;
            double p = Anchor + Math.Max(0, t - AnchorTime);
            return Loop ? p % ClipLength : Math.Min(p, ClipLength);
        }

        public bool EndsBy(double t) => Playing && !Loop && Anchor + (t - AnchorTime) >= ClipLength;

        public void Set(double pos, double t, bool playing)
        {
            Anchor = pos; EventTime = t; Playing = playing;
            AnchorTime = (Math.Floor(t / period) + 1) * period; // the next callback hands the first frames
            ReportPos = pos; ReportTime = t;
            Finished = false;
        }
    }

    [Theory, MemberData(nameof(Cases))]
    public void Clock_follows_the_device_smoothly_through_a_session(double period, double fps, bool stamped)
    {
        var rng = new System.Random(1234);
        var clock = new SmoothedClock();
        var dev = new Device(period);
        int step = 0, frame = 0, nextEvent = 0;
        double lastValue = 0;
        double endSeenAt = double.NaN;
        bool sawWrap = false, checkedSeek = false;

        for (double now = 0; now < 8.0; now = ++frame / fps + (rng.NextDouble() - 0.5) * 0.002)
        {
            // device callbacks up to now: position on the period grid, callback time jittered
            while ((step + 1) * period + 0.002 <= now)
            {
                step++;
                double nominal = step * period;
                double cbTime = nominal + (rng.NextDouble() - 0.5) * 0.004;
                if (dev.EndsBy(nominal))
                {
                    if (dev.Playing) { dev.Playing = false; dev.Finished = true; }
                    continue;
                }
                if (dev.Playing && nominal > dev.EventTime)
                {
                    dev.ReportPos = dev.Truth(nominal);
                    dev.ReportTime = stamped ? cbTime : now;
                }
            }

            // the engine's early update: sync the clock
            bool wasPlaying = dev.Playing;
            if (dev.Finished) { clock.Snap(0, now); dev.Finished = false; endSeenAt = now; }
            else if (dev.Playing) clock.Update(now, dev.ReportPos, dev.ReportTime, 1.0, ClipLength, dev.Loop);

            if (wasPlaying)
            {
                double v = clock.Value;
                double truth = dev.Truth(now);
                double err = Math.Abs(v - truth);
                if (dev.Loop) err = Math.Min(err, ClipLength - err);
                Assert.True(err <= Tolerance, $"t={now:F3}: clock {v:F4} vs true {truth:F4}");
                if (v < lastValue)
                {
                    Assert.True(dev.Loop && lastValue - v > ClipLength / 2, $"t={now:F3}: went back from {lastValue:F4} to {v:F4}");
                    sawWrap = true;
                }
            }

            // the game's update: the script's calls
            while (nextEvent < Script.Length && Script[nextEvent].at <= now)
            {
                var (_, op, arg) = Script[nextEvent++];
                switch (op)
                {
                    case Op.Play: dev.Set(arg, now, true); clock.Snap(arg, now); break;
                    case Op.Seek:
                        dev.Set(arg, now, true); clock.Snap(arg, now);
                        Assert.Equal(arg, clock.Value);
                        checkedSeek = true;
                        break;
                    case Op.Pause:
                        double at = dev.Truth(now);
                        dev.Set(at, now, false);
                        Assert.True(Math.Abs(at - clock.Value) <= Tolerance); dev.Paused = true; clock.Snap(at, now);
                        break;
                    case Op.Resume: dev.Paused = false; dev.Set(dev.Anchor, now, true); clock.Snap(dev.Anchor, now); break;
                    case Op.Stop: dev.Set(0, now, false); clock.Snap(0, now); break;
                    case Op.LoopOn: dev.Loop = true; break;
                }
            }
            if (dev.Paused) Assert.Equal(dev.Anchor, clock.Value);
            if (!dev.Playing && !dev.Paused) Assert.Equal(0, clock.Value);
            lastValue = clock.Value;
        }

        Assert.True(checkedSeek);
        Assert.True(endSeenAt is > 5.2 and < 5.3, $"end of clip seen at {endSeenAt}");
        Assert.True(sawWrap, "the loop never wrapped");
    }

    [Fact]
    public void Small_errors_decay_instead_of_jumping()
    {
        var clock = new SmoothedClock { HalfLife = 0.065 };
        clock.Snap(1.0, 0);
        clock.Update(0.001, 1.0, 0.001, 1.0, 0, false); // the device starts the voice
        // from here the device says the voice is 20 ms further on than the frames put it
        double now = 1 / 60.0;
        clock.Update(now, 1.020 + now, now, 1.0, 0, false);
        double moved = clock.Value - (1.0 + now);
        Assert.InRange(moved, 0.001, 0.019);
        for (int f = 2; f <= 61; f++)
        {
            now = f / 60.0;
            clock.Update(now, 1.020 + now, now, 1.0, 0, false);
        }
        Assert.Equal(1.020 + now, clock.Value, 4);
    }

    [Fact]
    public void Large_errors_snap_and_a_clock_ahead_of_the_device_holds()
    {
        var clock = new SmoothedClock();
        clock.Snap(1.0, 0);
        clock.Update(0.001, 1.0, 0.001, 1.0, 0, false);
        clock.Update(0.016, 1.2, 0.016, 1.0, 0, false); // 185 ms behind the device: snap
        Assert.Equal(1.2, clock.Value, 9);
        clock.Update(0.032, 1.2 + 0.016 - 0.1, 0.032, 1.0, 0, false); // the device fell 100 ms back
        Assert.Equal(1.2, clock.Value, 9);
    }

    [Fact]
    public void After_a_snap_the_clock_waits_for_the_device_to_start()
    {
        var clock = new SmoothedClock();
        clock.Snap(3.0, 10.0);
        // frames go by before the device's next period: the report is still the one from the snap
        clock.Update(10.016, 3.0, 10.0, 1.0, 0, false);
        Assert.Equal(3.0, clock.Value);
        // the device mixed the first frames at 10.025; by 10.032 it has played 7 ms
        clock.Update(10.032, 3.0, 10.025, 1.0, 0, false);
        Assert.Equal(3.007, clock.Value, 9);
    }
}
