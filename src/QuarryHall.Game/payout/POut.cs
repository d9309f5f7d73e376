using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Payout;

/// <summary>
/// The payout panel: the player picks an amount in dollars, sees it in Crypto coins and in the
/// local currency, and asks for a payout. The price entry of the player's country and the display
/// are refreshed every second. The voucher is issued by VoucherIssuer, the request is carried by
/// Request (PayoutRequest), and the needs and the last request's status are written by Panel (PayoutPanel).
/// </summary>
public sealed partial class POut : Component
{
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

    /// <summary>The request: its gates, its pending record, its post and its settlement.</summary>
    public PayoutRequest Request { get; }

    /// <summary>The needs and the last request's status on the panel.</summary>
    public PayoutPanel Panel { get; }

    public POut()
    {
        Request = new PayoutRequest(this);
        Panel = new PayoutPanel(this);
    }

    private PrefStore prefs = null!;
    internal PrefStore Prefs => prefs;
    private string? missLogged;

    internal static CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    private PayoutDefinition? payout;

    /// <summary>The payout's numbers from the economy: the price of a dollar, the ads' count and the coin picture.</summary>
    public PayoutDefinition Payout => payout ??= Runtime.GetService<Scenes.GameContent>().Economy.Payout;

    internal Button RequestButton => CoinsButton.GetRequired<Button>();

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
        GameFormats.Join(tDarkCoin, "", Payout.Coins(v), null, CultureInfo.InvariantCulture, "<size=30> C-Coins</size>");
        if (pricecode == null)
        {
            tPrice.text = "";
            if (!BlockBtnRecive) RequestButton.interactable = false;
            Panel.ShowNeeds(v);
            return;
        }
        var currency = pricecode.Country == "Other" ? "USD" : LocalCurrency();
        GameFormats.Join(tPrice, "", PayoutPanel.Scaled(v, pricecode.ToUSD), "0.00", CultureInfo.InvariantCulture, "<size=22>", currency, "</size>");

        var size = Payout.CoinSize(v, Slider.maxValue);
        DarkImg.gameObject.Rect = DarkImg.gameObject.Rect with { Width = size, Height = size };

        if (!BlockBtnRecive) RequestButton.interactable = CanAfford(v);
        Panel.ShowNeeds(v);
    }

    public override void Update() => Panel.Update();

    /// <summary>At the start: a request left pending by the last run is settled first.</summary>
    public override void Start() => Request.ResumePending();

    /// <summary>The request button: saved details, then the network, then the ad requirement, then the voucher and the post.</summary>
    public void BtnBuyGems() => Request.Press();

    /// <summary>The network test's answer: check the ad requirement, then issue and send.</summary>
    public void OnConnectionTested(bool online) => Request.OnConnectionTested(online);

    public void Send() => StartCoroutine(Post());

    /// <summary>Posts the details and the voucher; only a request the service has spends the coins.</summary>
    public System.Collections.IEnumerator Post() => Request.Post();

    internal bool CanAfford(float v) => Wallet.CurrencyCheck_Crypto() >= Payout.Coins(v);

    // The geolocation of this run; before it has answered, the currency it gave last time.
    private string LocalCurrency() =>
        InitIP.Instance?.currency is { Length: > 0 } c ? c : prefs.GetString(ProfileKeys.Data_Country_Currency_Duplicate);
}
