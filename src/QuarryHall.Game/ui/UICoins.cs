using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.UI;

/// <summary>
/// The six currency counters: each label runs toward the wallet's latest balance with critically
/// damped smoothing and then settles on the exact value.
/// </summary>
public sealed class UICoins : Component
{
    public const int Count = 6;
    public const float SmoothTime = 0.5f;

    /// <summary>Labels in the order Money, HDD, GPU, CPU, ASIC, Crypto.</summary>
    public Label[] tScore = new Label[Count];

    public readonly double[] SmootScore = new double[Count];
    public readonly float[] m_smoothScore = new float[Count];
    public readonly float[] m_smoothScoreVelocity = new float[Count];
    public readonly float[] m_displayedScore = { -1f, -1f, -1f, -1f, -1f, -1f };
    public readonly bool[] NeedAnimMoney = new bool[Count];

    private readonly long[] shownKey = new long[Count];
    private readonly bool[] shownKnown = new bool[Count];
    private readonly int[] shownText = new int[Count];
    private CultureInfo? shownCulture;

    private CoinsSystem? wallet;
    private Action<int>? onMoney;
    private Action<float>? onHDD, onGPU, onCPU, onASIC, onCrypto;

    public override void Start()
    {
        wallet = FactoryManager.Instance!.coinsSystem;
        onMoney = OnChanged_Money;
        onHDD = OnChanged_HDD;
        onGPU = OnChanged_GPU;
        onCPU = OnChanged_CPU;
        onASIC = OnChanged_ASIC;
        onCrypto = OnChanged_Crypto;
        wallet.Subscribe_Money(onMoney);
        wallet.Subscribe_HDD(onHDD);
        wallet.Subscribe_GPU(onGPU);
        wallet.Subscribe_CPU(onCPU);
        wallet.Subscribe_ASIC(onASIC);
        wallet.Subscribe_Crypto(onCrypto);

        for (int i = 0; i < Count; i++) NeedAnimMoney[i] = true;
        SmootScore[0] = wallet.CurrencyCheck_Money();
        SmootScore[1] = wallet.CurrencyCheck_HDD();
        SmootScore[2] = wallet.CurrencyCheck_GPU();
        SmootScore[3] = wallet.CurrencyCheck_CPU();
        SmootScore[4] = wallet.CurrencyCheck_ASIC();
        SmootScore[5] = wallet.CurrencyCheck_Crypto();
    }

    // The wallet outlives a counters display that goes with its scene, so the display takes its
    // handlers back rather than be called after it is gone.
    public override void OnDestroy()
    {
        if (wallet == null) return;
        wallet.onUpdatedMoney.Remove(onMoney!);
        wallet.onUpdatedHDD.Remove(onHDD!);
        wallet.onUpdatedGPU.Remove(onGPU!);
        wallet.onUpdatedCPU.Remove(onCPU!);
        wallet.onUpdatedASIC.Remove(onASIC!);
        wallet.onUpdatedCrypto.Remove(onCrypto!);
        wallet = null;
    }

    public void OnChanged_Money(int numCoins) => Target(0, numCoins);
    public void OnChanged_HDD(float numCoins) => Target(1, numCoins);
    public void OnChanged_GPU(float numCoins) => Target(2, numCoins);
    public void OnChanged_CPU(float numCoins) => Target(3, numCoins);
    public void OnChanged_ASIC(float numCoins) => Target(4, numCoins);
    public void OnChanged_Crypto(float numCoins) => Target(5, numCoins);

    private void Target(int i, double value)
    {
        SmootScore[i] = value;
        NeedAnimMoney[i] = true;
    }

    public override void FixedUpdate()
    {
        var dt = Time.fixedDeltaTime;
        // A running counter's text is read only when the frame is drawn: it is written on the
        // frame's last step, from the value the smoothing has come to by then.
        var last = Time.LastFixedStepOfFrame;
        for (int i = 0; i < Count; i++)
        {
            if (!NeedAnimMoney[i]) continue;
            if (Motion.Reduced)
            {
                // The player asked for less movement: the counter shows its value at once.
                m_smoothScore[i] = m_displayedScore[i] = (float)SmootScore[i];
                m_smoothScoreVelocity[i] = 0f;
                Show(i, SmootScore[i]);
                NeedAnimMoney[i] = false;
                continue;
            }
            m_smoothScore[i] = Smooth(m_smoothScore[i], (float)SmootScore[i], ref m_smoothScoreVelocity[i], SmoothTime, float.PositiveInfinity, dt);
            if (m_smoothScore[i] != m_displayedScore[i])
            {
                m_displayedScore[i] = m_smoothScore[i];
                // A counter still running is visited again on the last step.
                if (last) Show(i, m_smoothScore[i]);
            }
            else
            {
                Show(i, SmootScore[i]);
                NeedAnimMoney[i] = false;
            }
        }
    }

    private void Show(int i, double value)
    {
        var label = tScore[i];
        if (label == null) return;
        // Formatting is most of a running counter's step: a value that rounds as the one shown last,
        // in the same culture, shows the same text.
        var decimals = i == 0 ? 0 : 2;
        var culture = CultureInfo.CurrentCulture;
        if (GameFormats.RoundsTo(value, decimals, out var key))
        {
            if (shownKnown[i] && shownKey[i] == key && shownCulture == culture && shownText[i] == label.Version) return;
            shownKey[i] = key;
            shownKnown[i] = true;
            shownCulture = culture;
            // The rounded whole number (hundredths) writes the same text as the value, and faster.
            GameFormats.Rounded(label, key, decimals, culture);
        }
        else
        {
            shownKnown[i] = false;
            GameFormats.Number(label, value, i == 0 ? "n0" : "n2");
        }
        shownText[i] = label.Version;
    }

    /// <summary>The critically damped spring step the counters run with.</summary>
    public static float Smooth(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        if (!float.IsPositiveInfinity(maxSpeed))
        {
            float maxChange = maxSpeed * smoothTime;
            change = Math.Clamp(change, -maxChange, maxChange);
        }
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        float output = target + (change + temp) * e;
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = (output - originalTarget) / dt;
        }
        return output;
    }
}
