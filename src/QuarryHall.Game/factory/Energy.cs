using System.Collections.Immutable;
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Factory;

/// <summary>The main factory's energy: drained on a fixed period by tracks N and V, bought back a fixed number of units at a time.</summary>
public sealed class Energy : Component
{
    /// <summary>What one buy of energy costs in Money, and what it (or an energy video) gives.</summary>
    public int Price => economy.FactoryEnergy.Price;
    public float Units => economy.FactoryEnergy.Units;

    /// <summary>Seconds of connected play between two drains.</summary>
    public double DrainEvery => economy.FactoryEnergy.DrainEvery;

    public static Energy? Instance => Singleton<Energy>.Instance;

    /// <summary>Whether the floor may spawn and process: there is energy left.</summary>
    public static bool HasEnergy => Instance is { } e && e.iEnergy > 0f;

    public Image[] imgEnergyValue = Array.Empty<Image>();
    public Label txtEnergyCount = null!;
    public Label txtEnergyCount2 = null!;
    public Slider txtEnergySlider = null!;
    public Label txtEnergyCount3 = null!;
    public float iEnergy = 25f;
    public double iTimeEnergy;
    public bool EnergyInfinity;

    /// <summary>The drain per step by N level, the economy's (content/economy).</summary>
    public ImmutableArray<float> WasteEnergy => economy.EnergyDrain;

    // Read at first use: the builders ask for the price before the component has woken.
    private Economy? economyRead;
    private Economy economy => economyRead ??= Runtime.GetService<Scenes.GameContent>().Economy;

    private PrefStore prefs = null!;
    private float shownCountdown = float.NaN;

    public override void Awake()
    {
        if (!Singleton<Energy>.Claim(this)) return;
        prefs = Runtime.GetService<PrefStore>();
    }

    public override void Start()
    {
        EnergyInfinity = prefs.GetInt(ProfileKeys.EnergyInfinity) == 1;
        iEnergy = prefs.GetFloat(ProfileKeys.Data_Energy_Factory);
        SetCountdown((float)DrainEvery);
        foreach (var img in imgEnergyValue)
        {
            img.fillAmount = iEnergy / 100f;
            txtEnergySlider.value = iEnergy;
            txtEnergyCount3.text = General(iEnergy);
        }
        txtEnergyCount2.text = General(iEnergy) + "/100";
    }

    public override void FixedUpdate()
    {
        if (!InternetAccess.Internet || !(iEnergy > 0f) || EnergyInfinity) return;
        bool due = Interval.Step(ref iTimeEnergy, DrainEvery, Time.fixedDeltaTime);
        SetCountdown((float)(DrainEvery - iTimeEnergy));
        if (!due) return;
        iTimeEnergy = 0;

        var test = Test.Instance;
        var drain = FactoryRules.EnergyDrain(economy, test?.ItemN ?? 1, test?.ItemV ?? 1);
        if (iEnergy >= drain)
        {
            iEnergy -= drain;
            if (iEnergy <= 0f) ShowEmpty();
        }
        else
        {
            iEnergy = 0f;
            ShowEmpty();
        }
        Store();
        foreach (var img in imgEnergyValue) img.fillAmount = iEnergy / 100f;
        txtEnergySlider.value = iEnergy;
        txtEnergyCount3.text = iEnergy.ToString("0.0", CultureInfo.CurrentCulture);
        txtEnergyCount2.text = iEnergy.ToString("0.0", CultureInfo.CurrentCulture) + "/100";
    }

    /// <summary>Adds <see cref="Units"/> units, with no cap, and starts the drain's count again.</summary>
    public void AddEnergy()
    {
        var spawner = Runtime.FindObjectOfType<SpawnSystem>();
        spawner?.UpSpeed();
        spawner?.UpSpeed2();
        iEnergy += Units;
        txtEnergySlider.value = iEnergy;
        txtEnergyCount3.text = General(iEnergy);
        Store();
        iTimeEnergy = 0f;
        SetCountdown((float)DrainEvery);
        foreach (var img in imgEnergyValue) img.fillAmount = iEnergy / 100f;
        txtEnergyCount2.text = General(iEnergy) + "/100";
    }

    /// <summary>The buy button: <see cref="Units"/> units for <see cref="Price"/> Money.</summary>
    public void BntEnergy()
    {
        var wallet = FactoryManager.Instance?.coinsSystem;
        if (wallet == null || wallet.CurrencyCheck_Money() < Price) return;
        wallet.Spend_Money(Price);
        AddEnergy();
    }

    /// <summary>The reward of an energy video: the same units.</summary>
    public void BntEnergyAds() => AddEnergy();

    // Whole units only: the stored value drops the fraction, the running one keeps it.
    private void Store() => prefs.SetFloat(ProfileKeys.Data_Energy_Factory, MathF.Truncate(iEnergy));

    // Seven significant digits at most: a drain of 1.1 leaves floats like 121.700005, which the
    // shortest round-trip text would show in full.
    private static string General(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    private static void ShowEmpty() =>
        Notification.Instance?.SetText("Energy", "The main energy for the factory is over!\nWatch ads or buy more energy!", 35);

    private void SetCountdown(float seconds)
    {
        // The label reads one decimal: a new text only when that decimal changes, and the 61 texts
        // of a count of up to six seconds are made once per culture, so the count itself makes no
        // garbage (a longer drain period formats its higher tenths as they come).
        var tenths = MathF.Round(seconds * 10f, MidpointRounding.AwayFromZero);
        if (tenths == shownCountdown) return;
        shownCountdown = tenths;
        var culture = CultureInfo.CurrentCulture;
        if (tenths is >= 0 and <= 60)
        {
            if (countdownTexts == null || countdownCulture != culture)
            {
                countdownCulture = culture;
                countdownTexts = new string[61];
                for (int i = 0; i <= 60; i++) countdownTexts[i] = (i / 10f).ToString("0.0", culture);
            }
            txtEnergyCount.text = countdownTexts[(int)tenths];
        }
        else txtEnergyCount.text = seconds.ToString("0.0", culture);
    }

    private string[]? countdownTexts;
    private CultureInfo? countdownCulture;
}
