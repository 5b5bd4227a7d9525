namespace Skyline.Engine;

/// <summary>
/// The play position the game reads, smoothed between device reports. The device tells us where
/// a voice was when it last mixed (in steps of its period, 10 to 33 ms); the frames in between
/// move the clock on by their own elapsed time. The distance to the device's estimate decays with
/// a half-life instead of being jumped over, so beats never stutter; a large error (a stall, a
/// late start) snaps, and a seek always snaps. While playing it never steps backwards, except
/// when a looping voice wraps, which it follows smoothly across the seam.
/// Pure arithmetic: no device, no engine state, so it is tested directly.
/// </summary>
public sealed class SmoothedClock
{
    /// <summary>Errors larger than this snap rather than decay.</summary>
    public double SnapThreshold { get; init; } = 0.033;
    /// <summary>Backward errors larger than this are a discontinuity nobody announced: follow it.</summary>
    public double BackwardSnap { get; init; } = 0.25;
    public double HalfLife { get; init; } = 0.065;
    /// <summary>How far past its last report a device's position is trusted to run on.</summary>
    public double MaxExtrapolation { get; init; } = 0.1;

    private double _lastNow = double.NaN;
    private double _snapTime = double.NegativeInfinity;
    private bool _awaitingDevice;

    public double Value { get; private set; }

    /// <summary>
    /// Jumps to <paramref name="position"/>: at play, seek, pause, stop and the end of a clip.
    /// The clock then holds there until the device reports a mix made after this moment: a device
    /// starts a voice at its next period, up to 33 ms later, and running ahead of it would have to
    /// be taken back.
    /// </summary>
    public void Snap(double position, double now)
    {
        Value = position;
        _lastNow = now;
        _snapTime = now;
        _awaitingDevice = true;
    }

    /// <summary>
    /// Advances to <paramref name="now"/> given the device's latest report: the voice stood at
    /// <paramref name="position"/> at time <paramref name="positionTime"/> and moves at
    /// <paramref name="rate"/> seconds per second. <paramref name="length"/> ≤ 0 means unbounded.
    /// </summary>
    public double Update(double now, double position, double positionTime, double rate, double length, bool loop)
    {
        if (double.IsNaN(_lastNow)) { Snap(position, now); return Value; }
        double dt = now - _lastNow;
        if (dt < 0) dt = 0;
        _lastNow = now;
        if (_awaitingDevice && positionTime <= _snapTime) return Value;

        double elapsed = Math.Clamp(now - positionTime, 0, MaxExtrapolation);
        double target = position + elapsed * rate;
        bool wraps = loop && length > 0;
        if (wraps) target = Wrap(target, length);
        else if (length > 0 && target > length) target = length;

        double delta;
        if (_awaitingDevice)
        {
            // the voice has started: take the device's word, but never go back behind the snap
            _awaitingDevice = false;
            delta = Math.Max(0, ShortWay(target - Value, length, wraps));
        }
        else
        {
            double err = ShortWay(target - (Value + dt * rate), length, wraps);
            if (err > SnapThreshold || err < -BackwardSnap) delta = dt * rate + err;
            else if (err < -SnapThreshold) delta = 0; // well ahead of the device: hold until it catches up
            else
            {
                double k = HalfLife > 0 ? 1 - Math.Pow(2, -dt / HalfLife) : 1;
                delta = Math.Max(0, dt * rate + err * k);
            }
        }

        double v = Value + delta;
        if (wraps) v = Wrap(v, length);
        else if (length > 0 && v > length) v = length;
        Value = Math.Max(0, v);
        return Value;
    }

    /// <summary>Round a loop, the real error is the shorter way.</summary>
    private static double ShortWay(double err, double length, bool wraps)
    {
        if (!wraps) return err;
        if (err > length * 0.5) return err - length;
        if (err < -length * 0.5) return err + length;
        return err;
    }

    private static double Wrap(double v, double length)
    {
        v %= length;
        return v < 0 ? v + length : v;
    }
}
