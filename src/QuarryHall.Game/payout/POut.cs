using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Payout;

/// <summary>
/// The payout panel: the player picks an amount in dollars, sees it in Crypto coins and in the
/// local currency, and asks for a payout. The price entry of the player's country and the display
/// are refreshed every second; the voucher and the request are the other two parts of this class.
/// </summary>
public sealed partial class POut : Component
{
    /// <summary>One dollar of the slider costs this many Crypto coins.</summary>
    public const int CoinsPerDollar = 10000;

    public string URL = "";
    public Image DarkImg = null!;
    public GameObject CoinsButton = null!;
    public Label tDarkCoin = null!;
    public Label tPrice = null!;
    public Label tMin = null!;
    public Label tMax = null!;
    public Slider Slider = null!;
    public pricedata? pricecode;
    public InputField tTTLink = null!;
    public bool BlockBtnRecive;
    public byte[] CryptCode = Array.Empty<byte>();

    /// <summary>The request's needs for the chosen amount, shown before the press: the ads watched against those needed, and why the button is off.</summary>
    public Label? tAds, tWhyOff;

    /// <summary>The status of the player's last request, as the service reports it.</summary>
    public Label? tStatus;

    /// <summary>
    /// The needs' texts from the content: "PayoutAds", "PayoutAdsNone", "PayoutOffCoins", "PayoutOffPrice", "PayoutOffBusy", "PayoutMoreAds";
    /// and the last request's: "PayoutLast" with "PayoutStatusPending", "PayoutStatusNew", "PayoutStatusApproved", "PayoutStatusPaid", "PayoutStatusRejected".
    /// </summary>
    public IReadOnlyDictionary<string, string> NeedTexts = new Dictionary<string, string>();

    /// <summary>The payout details form the request checks and opens.</summary>
    public UI.UIEngine? uiEngine;

    private PrefStore prefs = null!;
    private string? missLogged;

    private static CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    private Button RequestButton => CoinsButton.GetRequired<Button>();

    public override void Awake()
    {
        prefs = Runtime.GetService<PrefStore>();
        var settings = Runtime.TryGetService<Scenes.GameSettings>();
        if (URL.Length == 0) URL = settings?.PayoutFormUrl ?? Scenes.GameSettings.DefaultPayoutFormUrl;
        InvokeRepeating("FindCurrentPrice", 0f, 1f, FindCurrentPrice);
        InvokeRepeating("ValueChanged", 0f, 1f, ValueChanged);
    }

    public override void OnDestroy()
    {
        CancelInvoke("FindCurrentPrice");
        CancelInvoke("ValueChanged");
    }

    private static List<pricedata> PriceList =>
        AppRemoteConfig.Instance?.List_PayoutCountry?.payout_country ?? NoPrices;

    // Read every second before the price list has come: one empty list for all of them.
    private static readonly List<pricedata> NoPrices = new();

    /// <summary>Takes the price entry of the player's country, or the last entry (the dollar one) when it has none.</summary>
    public void FindCurrentPrice()
    {
        var list = PriceList;
        if (list.Count == 0)
        {
            // Nothing to price with yet: no entry, no bounds, and the request stays off until one arrives.
            pricecode = null;
            return;
        }
        var country = prefs.GetString(ProfileKeys.Data_Country);
        pricedata? found = null;
        foreach (var entry in list)
            if (entry != null && string.Equals(entry.Country, country, StringComparison.Ordinal))
            {
                found = entry;
                break;
            }
        if (found == null)
        {
            // Looked up every second: the miss is said once per country, not once a second for ever.
            if (!string.Equals(missLogged, country, StringComparison.Ordinal)) Log.Info("FindCurrentPrice - Null");
            missLogged = country;
            found = list[^1];
        }
        else missLogged = null;
        pricecode = found;
        if (found == null) return;
        Slider.minValue = found.Min;
        Slider.maxValue = found.Max;
        tMin.text = found.Min.ToString(CultureInfo.InvariantCulture);
        tMax.text = found.Max.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Refreshes the two amounts, the coin picture and, unless a request is under way, the request button.</summary>
    public void ValueChanged()
    {
        var v = Slider.value;
        // Once a second: the texts are written into buffers, not new strings.
        GameFormats.Join(tDarkCoin, "", Coins(v), null, CultureInfo.InvariantCulture, "<size=30> C-Coins</size>");
        if (pricecode == null)
        {
            tPrice.text = "";
            if (!BlockBtnRecive) RequestButton.interactable = false;
            ShowNeeds(v);
            return;
        }
        var currency = pricecode.Country == "Other" ? "USD" : LocalCurrency();
        GameFormats.Join(tPrice, "", Scaled(v, pricecode.ToUSD), "0.00", CultureInfo.InvariantCulture, "<size=22>", currency, "</size>");

        var size = CoinSize(v, Slider.maxValue);
        DarkImg.gameObject.Rect = DarkImg.gameObject.Rect with { Width = size, Height = size };

        if (!BlockBtnRecive) RequestButton.interactable = CanAfford(v);
        ShowNeeds(v);
    }

    // The needs follow the slider and the counters every frame the panel shows; the labels are
    // written only when what they say changes.
    public override void Update()
    {
        if (tAds != null && tAds.gameObject.activeInHierarchy) ShowNeeds(Slider.value);
        if (tStatus != null && tStatus.gameObject.activeInHierarchy) ShowStatus();
    }

    // The needs as last written, so a still panel writes no new texts every second.
    private (long Need, long Have, int Why, float V, float Balance) shownNeeds = (-1, -1, -1, float.NaN, float.NaN);

    /// <summary>
    /// Writes what the request needs for v dollars, while the panel shows: the ads watched against
    /// the ads needed (the press's own count), and why the button is off, or how many ads are
    /// still missing. The press keeps its own checks and messages.
    /// </summary>
    private void ShowNeeds(float v)
    {
        if (tAds == null || tWhyOff == null || !tAds.gameObject.activeInHierarchy) return;
        var c = CultureInfo.CurrentCulture;
        long have = AdsWatched();
        long need = pricecode == null ? 0 : AdsNeeded(pricecode, v);
        float balance = Wallet.CurrencyCheck_Crypto();
        int why = pricecode == null ? 1 : BlockBtnRecive ? 2 : !CanAfford(v) ? 3 : have < need ? 4 : 0;
        var now = (need, have, why, v, why == 3 ? balance : 0f);
        if (now == shownNeeds) return;
        shownNeeds = now;
        tAds.text = pricecode == null ? ""
            : need > 0 ? string.Format(c, NeedTexts["PayoutAds"], GameFormats.Thousands(have), GameFormats.Thousands(need), Math.Truncate(v).ToString("0", c))
            : string.Format(c, NeedTexts["PayoutAdsNone"], GameFormats.Thousands(have));
        tWhyOff.text = why switch
        {
            1 => NeedTexts["PayoutOffPrice"],
            2 => NeedTexts["PayoutOffBusy"],
            3 => string.Format(c, NeedTexts["PayoutOffCoins"], GameFormats.Thousands((long)Coins(v)), GameFormats.Thousands((long)balance)),
            4 => string.Format(c, NeedTexts["PayoutMoreAds"], GameFormats.Thousands(need - have)),
            _ => "",
        };
    }

    /// <summary>The coin picture's size for v out of a slider maximum of m.</summary>
    public static float CoinSize(float v, float m)
    {
        if (v <= m * 140 / 1000f) return 70;
        if (v <= m * 280 / 1000f) return 80;
        if (v <= m * 480 / 1000f) return 90;
        if (v <= m * 560 / 1000f) return 100;
        if (v <= m * 700 / 1000f) return 105;
        if (v <= m * 840 / 1000f) return 110;
        return 115;
    }

    /// <summary>
    /// v dollars in Crypto coins. Worked out in decimal from the value the slider shows, so 5.7
    /// costs 57000 coins rather than the 56999.998 that float arithmetic leaves.
    /// </summary>
    public static float Coins(float v) => Scaled(v, CoinsPerDollar);

    /// <summary>v times k as the player reads both (seven significant digits each), without float residue.</summary>
    public static float Scaled(float v, float k)
    {
        if (!float.IsFinite(v) || !float.IsFinite(k)) return v * k;
        try { return (float)((decimal)v * (decimal)k); }
        catch (OverflowException) { return v * k; }
    }

    private bool CanAfford(float v) => Wallet.CurrencyCheck_Crypto() >= Coins(v);

    // The geolocation of this run; before it has answered, the currency it gave last time.
    private string LocalCurrency() =>
        InitIP.Instance?.currency is { Length: > 0 } c ? c : prefs.GetString(ProfileKeys.Data_Country_Currency_Duplicate);
}
