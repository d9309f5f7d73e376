using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Core;

/// <summary>
/// A clicker's boost: the multiplier, the hold before it falls and the gauge, with the press that
/// raises it and the fall that brings it back to rest. The three clickers differ only in their
/// <see cref="BoostDefinition"/> and their press counter.
/// </summary>
public sealed class BoostMeter(string tapKey)
{
    /// <summary>Step, cap, interstitial cadence and gauge rate; set when the clicker wakes.</summary>
    public BoostDefinition Definition = null!;

    /// <summary>The button that pulses on a press, and the gauge that fills and falls.</summary>
    public GameObject Button = null!;
    public Image Gauge = null!;

    /// <summary>The multiplier, from 1 up to the cap.</summary>
    public float Multiplier { get; private set; } = 1f;

    /// <summary>Hold time left before the boost starts to fall.</summary>
    public float Hold { get; private set; } = 0.75f;

    /// <summary>When true, presses are ignored and the boost stays at its top.</summary>
    public bool Held { get; private set; }

    /// <summary>
    /// One press: the button pulses, the hold starts again at one second, the gauge fills by a
    /// fifth and the multiplier rises by a step, never past the cap. The press counter counts up; at
    /// the cadence it starts again from 0 and <paramref name="showInterstitial"/> is asked for. True
    /// when the multiplier was at or below its cap, so the caller redraws what depends on it; false,
    /// doing nothing, while the boost is held at its top.
    /// </summary>
    public bool Press(PrefStore prefs, Action? showInterstitial)
    {
        if (Held) return false;
        var d = Definition;
        Button.GetComponent<Animation>()?.Play("Boost");
        Sounds.Play(SoundCue.Boost);
        Hold = 1f;
        Gauge.fillAmount += 0.2f;
        bool raised = Multiplier <= d.Cap;
        if (raised) Multiplier = Multiplier <= d.Cap - d.Step ? Multiplier + d.Step : d.Cap;

        int taps = prefs.GetInt(tapKey) + 1;
        if (taps >= d.TapsPerInterstitial)
        {
            prefs.SetInt(tapKey, 0);
            showInterstitial?.Invoke();
        }
        else prefs.SetInt(tapKey, taps);
        return raised;
    }

    /// <summary>
    /// One fixed step: while the hold lasts nothing falls; then the gauge falls at its rate and the
    /// multiplier by one unit a second until either runs out. True on the step the boost comes back
    /// to rest (multiplier 1, hold 1). Never while held.
    /// </summary>
    public bool Fall(float dt)
    {
        if (Held || Multiplier <= 1f) return false;
        if (Hold > 0f)
        {
            Hold -= dt;
            return false;
        }
        if (Gauge.fillAmount > 0f)
        {
            Gauge.fillAmount -= Definition.GaugeRate * dt;
            Multiplier -= dt;
        }
        if (Gauge.fillAmount > 0f && Multiplier > 1f) return false;
        Multiplier = 1f;
        Hold = 1f;
        return true;
    }

    /// <summary>The auto clicker: the gauge full and the multiplier at its cap for good.</summary>
    public void HoldAtTop()
    {
        Held = true;
        Gauge.fillAmount = 1f;
        Multiplier = Definition.Cap;
    }
}
