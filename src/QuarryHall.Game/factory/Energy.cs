using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Factory;

/// <summary>The main factory's energy: drained every six seconds by tracks N and V, bought back 25 at a time.</summary>
public sealed class Energy : Component
{
    public const int Price = 750;

    /// <summary>Seconds of play between two drains.</summary>
    public const double DrainEvery = 6;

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

    public readonly float[] WasteEnergy =
        { 1.0f, 1.0f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f, 1.6f, 1.8f, 2.0f, 2.25f, 2.5f, 2.75f, 3.0f, 3.5f, 4.0f, 4.5f, 5.0f, 5.5f, 6.0f, 6.5f, 7.0f };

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
        SetCountdown(6f);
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
        var n = Math.Clamp(test?.ItemN ?? 1, 0, WasteEnergy.Length - 1);
        var drain = WasteEnergy[n] * (test?.ItemV ?? 1);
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

    /// <summary>Adds 25 units, with no cap, and starts the six-second count again.</summary>
    public void AddEnergy()
    {
        var spawner = Runtime.FindObjectOfType<SpawnSystem>();
        spawner?.UpSpeed();
        spawner?.UpSpeed2();
        iEnergy += 25f;
        txtEnergySlider.value = iEnergy;
        txtEnergyCount3.text = General(iEnergy);
        Store();
        iTimeEnergy = 0f;
        SetCountdown(6f);
        foreach (var img in imgEnergyValue) img.fillAmount = iEnergy / 100f;
        txtEnergyCount2.text = General(iEnergy) + "/100";
    }

    /// <summary>The buy button: 25 units for 750 Money.</summary>
    public void BntEnergy()
    {
        var wallet = FactoryManager.Instance?.coinsSystem;
        if (wallet == null || wallet.CurrencyCheck_Money() < Price) return;
        wallet.Spend_Money(Price);
        AddEnergy();
    }

    /// <summary>The reward of an energy video: the same 25 units.</summary>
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
        // of a count are made once per culture, so the count itself makes no garbage.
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
