using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Core;

/// <summary>
/// A clicker's boost: the press that raises it and the fall that brings it back to rest. The three
/// clickers differ only in their step, cap, counter key, interstitial cadence and gauge rate.
/// </summary>
public static class Boost
{
    /// <summary>
    /// One press of the boost button: the button pulses, the hold starts again at one second, the
    /// gauge fills by a fifth and the multiplier rises by <paramref name="step"/>, never past
    /// <paramref name="cap"/>. The press counter under <paramref name="tapKey"/> counts up; at
    /// <paramref name="tapsPerInterstitial"/> it starts again from 0 and
    /// <paramref name="showInterstitial"/> is asked for. True when the multiplier was at or below its
    /// cap, so the caller redraws what depends on it.
    /// </summary>
    public static bool Press(GameObject button, ref float multiplier, ref float hold, Image gauge, float step, float cap,
        PrefStore prefs, string tapKey, int tapsPerInterstitial, Action? showInterstitial)
    {
        button.GetComponent<Animation>()?.Play("Boost");
        Sounds.Play(SoundCue.Boost);
        hold = 1f;
        gauge.fillAmount += 0.2f;
        bool raised = multiplier <= cap;
        if (raised) multiplier = multiplier <= cap - step ? multiplier + step : cap;

        int taps = prefs.GetInt(tapKey) + 1;
        if (taps >= tapsPerInterstitial)
        {
            prefs.SetInt(tapKey, 0);
            showInterstitial?.Invoke();
        }
        else prefs.SetInt(tapKey, taps);
        return raised;
    }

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
