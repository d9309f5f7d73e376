using QuarryHall.Engine;

namespace QuarryHall.Game.Core;

/// <summary>The fall of a clicker's boost, the same on all three clickers but for the gauge's rate.</summary>
public static class Boost
{
    /// <summary>
    /// One fixed step: while the hold lasts nothing falls; then the gauge falls by
    /// <paramref name="gaugeRate"/> and the multiplier by one unit per second until either runs out.
    /// True on the step the boost comes back to rest (multiplier 1, hold 1).
    /// </summary>
    public static bool Decay(ref float multiplier, ref float hold, Image gauge, float dt, float gaugeRate = 1f)
    {
        if (multiplier <= 1f) return false;
        if (hold > 0f)
        {
            hold -= dt;
            return false;
        }
        if (gauge.fillAmount > 0f)
        {
            gauge.fillAmount -= gaugeRate * dt;
            multiplier -= dt;
        }
        if (gauge.fillAmount > 0f && multiplier > 1f) return false;
        multiplier = 1f;
        hold = 1f;
        return true;
    }
}
