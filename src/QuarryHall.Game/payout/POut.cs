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
            return;
        }
        var currency = pricecode.Country == "Other" ? "USD" : LocalCurrency();
        GameFormats.Join(tPrice, "", Scaled(v, pricecode.ToUSD), "0.00", CultureInfo.InvariantCulture, "<size=22>", currency, "</size>");

        var size = CoinSize(v, Slider.maxValue);
        DarkImg.gameObject.Rect = DarkImg.gameObject.Rect with { Width = size, Height = size };

        if (!BlockBtnRecive) RequestButton.interactable = CanAfford(v);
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
