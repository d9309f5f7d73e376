/*
 * Gives six currencies the same four entry points: add, spend, subscribe and read. Money runs
 * through SetMoney in whole numbers, while the five coin currencies share Add and Take, which both
 * end in SetCoins. Both setters store the balance before calling the subscribers in the order they
 * joined, so a callback that reads the wallet already sees the new value. Subscribing does not
 * report the current balance, so a new subscriber reads it once for its first display.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Core;

/// <summary>
/// The wallet: the only way a balance changes. It keeps no balances of its own; each operation reads
/// the profile, writes it back at once and tells the subscribers the new balance.
/// </summary>
public sealed class CoinsSystem : Component
{
    /// <summary>
    /// These lists are public, so an owner can take its callback out again; no method here does
    /// that. A callback added twice runs twice per change.
    /// </summary>
    public readonly List<Action<int>> onUpdatedMoney = new();
    public readonly List<Action<float>> onUpdatedHDD = new();
    public readonly List<Action<float>> onUpdatedGPU = new();
    public readonly List<Action<float>> onUpdatedCPU = new();
    public readonly List<Action<float>> onUpdatedASIC = new();
    public readonly List<Action<float>> onUpdatedCrypto = new();

    private PrefStore? prefs;

    /// <summary>
    /// Looked up on first use and then kept, so the wallet does not depend on an Awake of its own
    /// having run.
    /// </summary>
    private PrefStore Prefs => prefs ??= Runtime.GetService<PrefStore>();

    /// <summary>The profile the balances are read from.</summary>
    internal PrefStore Profile => Prefs;

    // ---- Money: a 32-bit whole number --------------------------------------------------------

    /// <summary>Adds Money. A sum past the 32-bit range stops at its end instead of wrapping around.</summary>
    public void Buy_Money(int amount) => SetMoney((long)Prefs.GetInt(ProfileKeys.Data_Currency_Money) + amount);

    /// <summary>Takes Money, never below zero. It never refuses: callers check the balance first.</summary>
    public void Spend_Money(int amount)
    {
        // With a balance of 30 and an amount of 50 the difference is -20, which the floor turns
        // into 0. The subtraction is done in 64 bits so that it cannot wrap before the limits are
        // applied.
        SetMoney(Math.Max(0L, (long)Prefs.GetInt(ProfileKeys.Data_Currency_Money) - amount));
        // The sound follows the amount asked for, not what was really taken; a spend of 0 is
        // silent but still notifies the subscribers.
        if (amount > 0) Sounds.Play(SoundCue.Purchase);
    }

    public void Subscribe_Money(Action<int> callback) => onUpdatedMoney.Add(callback);

    /// <summary>
    /// A float holds every whole number only up to 16,777,216, so larger balances may come back
    /// rounded; the callbacks get the exact int.
    /// </summary>
    public float CurrencyCheck_Money() => Prefs.GetInt(ProfileKeys.Data_Currency_Money);

    private void SetMoney(long value)
    {
        // Clamping comes before the cast, which would otherwise wrap: 2,147,483,600 plus 100 is
        // stored as 2,147,483,647.
        var balance = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
        Prefs.SetInt(ProfileKeys.Data_Currency_Money, balance);
        // Count is read again on each pass, so a callback may subscribe another one, which is then
        // called in this same round; a foreach would throw.
        for (int i = 0; i < onUpdatedMoney.Count; i++) onUpdatedMoney[i](balance);
    }

    // ---- the five coin currencies: 32-bit floats ---------------------------------------------

    public void Buy_HDD(float amount) => Add(ProfileKeys.Data_Currency_HDD, amount, onUpdatedHDD);
    public void Spend_HDD(float amount) => Take(ProfileKeys.Data_Currency_HDD, amount, onUpdatedHDD);
    public void Subscribe_HDD(Action<float> callback) => onUpdatedHDD.Add(callback);
    public float CurrencyCheck_HDD() => Prefs.GetFloat(ProfileKeys.Data_Currency_HDD);

    public void Buy_GPU(float amount) => Add(ProfileKeys.Data_Currency_GPU, amount, onUpdatedGPU);
    public void Spend_GPU(float amount) => Take(ProfileKeys.Data_Currency_GPU, amount, onUpdatedGPU);
    public void Subscribe_GPU(Action<float> callback) => onUpdatedGPU.Add(callback);
    public float CurrencyCheck_GPU() => Prefs.GetFloat(ProfileKeys.Data_Currency_GPU);

    public void Buy_CPU(float amount) => Add(ProfileKeys.Data_Currency_CPU, amount, onUpdatedCPU);
    public void Spend_CPU(float amount) => Take(ProfileKeys.Data_Currency_CPU, amount, onUpdatedCPU);
    public void Subscribe_CPU(Action<float> callback) => onUpdatedCPU.Add(callback);
    public float CurrencyCheck_CPU() => Prefs.GetFloat(ProfileKeys.Data_Currency_CPU);

    public void Buy_ASIC(float amount) => Add(ProfileKeys.Data_Currency_ASIC, amount, onUpdatedASIC);
    public void Spend_ASIC(float amount) => Take(ProfileKeys.Data_Currency_ASIC, amount, onUpdatedASIC);
    public void Subscribe_ASIC(Action<float> callback) => onUpdatedASIC.Add(callback);
    public float CurrencyCheck_ASIC() => Prefs.GetFloat(ProfileKeys.Data_Currency_ASIC);

    public void Buy_Crypto(float amount) => Add(ProfileKeys.Data_Currency_Crypto, amount, onUpdatedCrypto);
    public void Spend_Crypto(float amount) => Take(ProfileKeys.Data_Currency_Crypto, amount, onUpdatedCrypto);
    public void Subscribe_Crypto(Action<float> callback) => onUpdatedCrypto.Add(callback);
    public float CurrencyCheck_Crypto() => Prefs.GetFloat(ProfileKeys.Data_Currency_Crypto);

    private void Add(string key, float amount, List<Action<float>> subscribers) =>
        SetCoins(key, Prefs.GetFloat(key) + amount, subscribers);

    private void Take(string key, float amount, List<Action<float>> subscribers)
    {
        // Spending 4 from 2.5 leaves 0, not -1.5. This floor is in Take only; Add stores its sum
        // as it is.
        SetCoins(key, Math.Max(Prefs.GetFloat(key) - amount, 0f), subscribers);
        if (amount > 0) Sounds.Play(SoundCue.Purchase);
    }

    private void SetCoins(string key, float balance, List<Action<float>> subscribers)
    {
        Prefs.SetFloat(key, balance);
        for (int i = 0; i < subscribers.Count; i++) subscribers[i](balance);
    }
}
