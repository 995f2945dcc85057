namespace Platform;

public sealed partial class GameTime
{
    private readonly Func<double>? steadyClock;
    private readonly double steadyStart;
    private double lastMonotonic;

    /// <summary>
    /// Seconds since the world started on a steady clock, counting paused time too and never going
    /// back. Match clocks and intervals use it: the local wall clock jumps when the device's clock is
    /// set or daylight saving changes, this one does not. Without an injected source it follows the
    /// real clock.
    /// </summary>
    public double Monotonic
    {
        get
        {
            double now = steadyClock is null ? RealClock : steadyClock() - steadyStart;
            if (!double.IsFinite(now) || now < lastMonotonic) return lastMonotonic;
            return lastMonotonic = now;
        }
    }
}
