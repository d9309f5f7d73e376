namespace QuarryHall.Engine;

/// <summary>
/// The rule every periodic game timer follows. Game time comes in fixed steps of 0.02 s, which no
/// binary float holds exactly: fifty of them add to 0.9999996 in floats, so a timer that asks
/// "elapsed >= 1" waits a 51st step and a once-a-second event comes every 1.02 s. And a float sum
/// drifts: after fifteen minutes of steps it is a quarter of a second ahead. So a timer counts its
/// time in a double, one step at a time through this helper, and an interval is reached when the
/// count is within a small fraction of a step of it.
/// </summary>
public static class Interval
{
    /// <summary>How near to the interval, as a share of one step, counts as there.</summary>
    public const double Tolerance = 0.01;

    /// <summary>Whether <paramref name="elapsed"/> has reached <paramref name="interval"/>, counted in steps of <paramref name="step"/>.</summary>
    public static bool Reached(double elapsed, double interval, double step) => elapsed >= interval - step * Tolerance;

    /// <summary>Adds one step to <paramref name="elapsed"/>; true when that reaches <paramref name="interval"/>.</summary>
    public static bool Step(ref double elapsed, double interval, double step)
    {
        elapsed += step;
        return Reached(elapsed, interval, step);
    }

    /// <summary>Takes one step off <paramref name="left"/>; true when that runs it out.</summary>
    public static bool CountDown(ref double left, double step)
    {
        left -= step;
        return left <= step * Tolerance;
    }
}
