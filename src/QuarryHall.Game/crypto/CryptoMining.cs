using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Crypto;

/// <summary>
/// The crypto clicker: mines Crypto for a limited time that rewarded videos top up, at a rate set
/// by the bought locations and a boost of up to x1.5.
/// </summary>
public sealed class CryptoMining : Component
{
    public const float CryptoPerLocation = 0.083f;

    public static CryptoMining? Instance => Singleton<CryptoMining>.Instance;

    /// <summary>Indicators of locations 1 to 4: an image with a label child.</summary>
    public Image[] BtnLocation = new Image[4];
    /// <summary>The crypto clicker's boost: its multiplier, hold and gauge, its press and its fall.</summary>
    public readonly BoostMeter Boost = new(ProfileKeys.Data_Clicker_Crypto);
    public GameObject BtnBoost { get => Boost.Button; set => Boost.Button = value; }
    public Label BoostLabel = null!;
    public Image ClickBtn { get => Boost.Gauge; set => Boost.Gauge = value; }
    public float TimeGameClicked => Boost.Multiplier;
    public float TimeGameClickedStatic => Boost.Hold;
    public Label tLife = null!;
    public Label tHashrate = null!;
    public Slider sValueTime = null!;
    public Color32 colorOn;
    public float TimeActivate;
    public double TimeActivateGiveMoney;
    public int LevelLocation;
    public bool AutoClicker => Boost.Held;

    private PrefStore prefs = null!;

    public override void Awake()
    {
        if (!Singleton<CryptoMining>.Claim(this)) return;
        prefs = Runtime.GetService<PrefStore>();
        Boost.Definition = Runtime.GetService<Scenes.GameContent>().Economy.CryptoBoost;
    }

    public override void Start()
    {
        TimeActivate = prefs.GetInt(ProfileKeys.Data_CryptoTime);
        sValueTime.maxValue = prefs.GetInt(ProfileKeys.Data_CryptoTimeMax);
        sValueTime.value = TimeActivate;
        if (prefs.GetInt(ProfileKeys.AutoClicker2) == 1) AutoClickerEnable();
    }

    public override void FixedUpdate()
    {
        if (!InternetAccess.Internet) return;
        var dt = Time.fixedDeltaTime;

        if (Boost.Fall(dt))
        {
            DrawBoostLabel();
            DrawUI();
        }

        if (TimeActivate >= 0f)
        {
            TimeActivate -= dt;
            sValueTime.value = TimeActivate;
            if (Interval.Step(ref TimeActivateGiveMoney, 1f / TimeGameClicked, dt))
            {
                TimeActivateGiveMoney = 0;
                tLife.text = string.Format(CultureInfo.CurrentCulture, "Life - {0} min.", LifeText(TimeActivate));
                prefs.SetInt(ProfileKeys.Data_CryptoTime, (int)TimeActivate);
                FactoryManager.Instance!.coinsSystem.Buy_Crypto(LevelLocation * CryptoPerLocation);
            }
        }
    }

    /// <summary>Minutes and seconds of the time left; whole hours are not shown.</summary>
    public static string LifeText(float seconds) =>
        TimeSpan.FromSeconds(Math.Max(0f, seconds)).ToString("mm':'ss", CultureInfo.InvariantCulture);

    public void ClickPowerUP()
    {
        if (!Boost.Press(prefs, () => Runtime.FindObjectOfType<ADShow>()?.Show_Interstitial_Clicker_Crypto())) return;
        DrawUI();
        DrawBoostLabel();
    }

    public void AutoClickerEnable()
    {
        Boost.HoldAtTop();
        DrawBoostLabel();
    }

    // Seven significant digits, as the other clickers: steps of 0.1 land on 1.3000001 in float.
    private void DrawBoostLabel() => BoostLabel.text = GameFormats.Multiplier(TimeGameClicked);

    public void DrawUI()
    {
        for (int n = 1; n <= 4; n++)
        {
            if (prefs.GetInt(ProfileKeys.Location(n)) != 1) continue;
            var indicator = BtnLocation[n - 1];
            if (indicator == null) continue;
            indicator.color = colorOn;
            var label = indicator.gameObject.FindInChildren<Label>();
            if (label != null) label.text = "+" + (TimeGameClicked * CryptoPerLocation).ToString("0.000", CultureInfo.CurrentCulture);
        }
        CalcLevelLocation();
    }

    public void CalcLevelLocation()
    {
        LevelLocation = 0;
        for (int n = 1; n <= 4; n++)
            if (prefs.GetInt(ProfileKeys.Location(n)) == 1) LevelLocation++;
        tHashrate.text = string.Format(CultureInfo.CurrentCulture, "Hashrate: {0} <size=22>MH/s</size>",
            (LevelLocation * CryptoPerLocation * TimeGameClicked).ToString("0.000", CultureInfo.CurrentCulture));
    }

    /// <summary>One minute more of mining: the grant of the "ActivateCrypto" video.</summary>
    public void AddTimeCrypto()
    {
        TimeActivate += Runtime.GetService<Scenes.GameContent>().Economy.VideoCryptoSeconds;
        sValueTime.maxValue = TimeActivate;
        sValueTime.value = TimeActivate;
        prefs.SetInt(ProfileKeys.Data_CryptoTime, (int)TimeActivate);
        prefs.SetInt(ProfileKeys.Data_CryptoTimeMax, (int)TimeActivate);
    }
}
