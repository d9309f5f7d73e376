using System.Collections.Immutable;
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Ads;

/// <summary>
/// The ad offers of the game scene: the nine reward offers with their cooldowns, the interstitials
/// the clickers ask for, and the two cadences. What an ad grants once shown is the integration's.
/// The clickers' triggers are virtual so a test can stand in for the ad side.
/// </summary>
public class ADShow : Component
{
    public const string Watch = "Watch", Waiting = "Wait..";

    /// <summary>The crypto-time offer's caption when ready: "+", the seconds the video adds, " sec.".</summary>
    public string WatchCrypto => watchCrypto ??= "+" + (economy ??= Runtime.GetService<Scenes.GameContent>().Economy).VideoCryptoSeconds.ToString(CultureInfo.CurrentCulture) + " sec.";
    private string? watchCrypto;

    /// <summary>The nine offers' placements, cooldowns and rewards, the economy's (content/economy).</summary>
    public ImmutableArray<OfferDefinition> Offers => offers;

    private ImmutableArray<OfferDefinition> offers => (economy ??= Runtime.GetService<Scenes.GameContent>().Economy).Offers;
    private Economy? economy;

    public InitAds? InitAds;

    /// <summary>The nine offers, 0 to 8, as the panel shows them.</summary>
    public OfferSlot[] Table => table ??= offers.Select(d => new OfferSlot(d)).ToArray();

    private OfferSlot[]? table;

    /// <summary>
    /// Buttons elsewhere that start an offer too (the energy panel's video, the crypto card's top-up):
    /// they follow that offer's button, caption included.
    /// </summary>
    public readonly List<(int Offer, Button Button)> Shortcuts = new();

    private PrefStore prefs = null!;

    public override void Awake()
    {
        prefs = Runtime.GetService<PrefStore>();
    }

    public override void Start()
    {
        InitAds = InitAds.Instance;
        ReadCooldowns();
        CheckAds();
        var cadence = (economy ??= Runtime.GetService<Scenes.GameContent>().Economy).AdCadence;
        var period = prefs.GetInt(ProfileKeys.PromoCode_Pay) == 1 ? cadence.ReferralEvery : cadence.Every;
        InvokeRepeating("Show_FiveMinutes_Ads", period, period, Show_FiveMinutes_Ads);
    }

    private IAdService? Ads => InitAds?.Service;
    private bool Active => InitAds is { AdsActivate: true };
    private bool NoAds => prefs.GetInt(ProfileKeys.NoAds) != 0;
    private bool RewardedAvailable => Ads?.IsRewardedVideoAvailable() == true;

    private Button? Panel(int n) => Table[n].Button;

    private void ReadCooldowns()
    {
        var table = Table;
        for (int n = 0; n < table.Length; n++) table[n].Wait = prefs.GetInt(ProfileKeys.WaitOpenAds(n));
    }

    // ---- the offers panel ---------------------------------------------------------------------

    /// <summary>Refreshes the nine offers, and once a second from then on.</summary>
    public void CheckAds()
    {
        // A second call (the panel opened again) joins the pending refresh instead of starting another chain.
        if (!IsInvoking("CheckAds")) Invoke("CheckAds", 1f, checkAds ??= CheckAds);

        // Once a second while the game runs: the texts are written into buffers, not new strings.
        SetReward(0, GetMoneyValue(), null, " Money");
        SetReward(1, GetHDDValue(), "n2", " HDD");
        SetReward(2, GetGPUValue(), "n2", " GPU");
        SetReward(3, GetCPUValue(), "n2", " CPU");
        SetReward(4, GetASICValue(), "n2", " ASIC");

        if (RewardedAvailable)
        {
            ReadCooldowns();
            for (int n = 0; n < Table.Length; n++)
            {
                var wait = Table[n].Wait;
                if (wait <= 0) SetOffer(n, true, n == 8 ? WatchCrypto : Watch);
                else SetOffer(n, false, wait);
            }
        }
        else
        {
            for (int n = 0; n < Table.Length; n++) SetOffer(n, false, Waiting);
        }
    }

    // "+" and the value in the player's culture, then the unit: "+200 Money", "+1.60 HDD".
    private Action? checkAds;

    private void SetReward(int n, float value, string? format, string unit)
    {
        var label = Panel(n) is { } b && b.gameObject.ChildCount > 1 ? b.gameObject.GetChild(1).GetComponent<Label>() : null;
        if (label != null) GameFormats.Join(label, "+", value, format, CultureInfo.CurrentCulture, unit);
    }

    private void SetOffer(int n, bool interactable, string caption)
    {
        if (Panel(n) is { } b) SetButton(b, interactable, caption);
        foreach (var (offer, button) in Shortcuts)
            if (offer == n) SetButton(button, interactable, caption);
    }

    // A cooling-down offer's caption, "12 sec.".
    private void SetOffer(int n, bool interactable, int seconds)
    {
        Span<char> text = stackalloc char[24];
        seconds.TryFormat(text, out var written, default, CultureInfo.CurrentCulture);
        " sec.".CopyTo(text[written..]);
        var caption = text[..(written + 5)];
        if (Panel(n) is { } b) SetButton(b, interactable, caption);
        foreach (var (offer, button) in Shortcuts)
            if (offer == n) SetButton(button, interactable, caption);
    }

    private static void SetButton(Button b, bool interactable, string caption) => SetButton(b, interactable, caption.AsSpan());

    private static void SetButton(Button b, bool interactable, ReadOnlySpan<char> caption)
    {
        b.interactable = interactable;
        if (b.gameObject.ChildCount > 0 && b.gameObject.GetChild(0).GetComponent<Label>() is { } label) label.SetText(caption);
    }

    // ---- reward offers --------------------------------------------------------------------------

    public void Show_Reward_0() => ShowReward(0);
    public void Show_Reward_1() => ShowReward(1);
    public void Show_Reward_2() => ShowReward(2);
    public void Show_Reward_3() => ShowReward(3);
    public void Show_Reward_4() => ShowReward(4);
    public void Show_Reward_5() => ShowReward(5);
    public void Show_Reward_6() => ShowReward(6);
    public void Show_Reward_7() => ShowReward(7);
    public void Show_Reward_8() => ShowReward(8);

    private void ShowReward(int n)
    {
        if (!Active || !RewardedAvailable) return;
        // The cooldown starts at the press, whether or not the video is then watched to its end.
        var slot = Table[n];
        slot.Wait = slot.Definition.Cooldown;
        prefs.SetInt(ProfileKeys.WaitOpenAds(n), slot.Wait);
        if (slot.Button is { } b) b.interactable = false;
        foreach (var (offer, button) in Shortcuts)
            if (offer == n) button.interactable = false;
        Raise(ProfileKeys.ClickReward(n));
        Ads!.ShowRewardedVideo(slot.Definition.Placement, grantsReward: true);
    }

    // ---- cadences -------------------------------------------------------------------------------

    public void Show_FiveMinutes_Ads()
    {
        Log.Info("Show - Ads - FiveMinutes");
        if (Runtime.Random.Range(0, 2) == 1) Show_Reward_FiveMinutes();
        else Show_Interstitial_FiveMinutes();
    }

    public virtual void Show_ClickUpgrade_Ads()
    {
        Log.Info("Show - Ads - ClickUpgrade");
        if (Runtime.Random.Range(0, 3) == 0) Show_Interstitial_ClickUpgrade();
        else Show_Reward_ClickUpgrade();
    }

    public void Show_Reward_FiveMinutes()
    {
        if (!Active) return;
        if (!RewardedAvailable)
        {
            Show_Interstitial_FiveMinutes();
            return;
        }
        if (NoAds) return;
        Raise(ProfileKeys.DataAds_Click_Reward_FiveMinutes);
        // The cadence's videos grant nothing: the ad must not promise anything.
        Ads!.ShowRewardedVideo("RewardVideo_FiveMinutes", grantsReward: false);
    }

    public void Show_Reward_ClickUpgrade()
    {
        if (!Active || !RewardedAvailable) return;
        if (NoAds)
        {
            Show_Interstitial_ClickUpgrade();
            return;
        }
        Raise(ProfileKeys.DataAds_Click_Reward_ClickUpgrade);
        Ads!.ShowRewardedVideo("RewardVideo_ClickUpgrade", grantsReward: false);
    }

    // ---- interstitial triggers ------------------------------------------------------------------

    public virtual void Show_Interstitial_Clicker_Main() => ShowInterstitial("Main", "Interstitial_Clicker_Main");
    public virtual void Show_Interstitial_Clicker_Mining() => ShowInterstitial("Mining", "Interstitial_Clicker_Mining");
    public virtual void Show_Interstitial_Clicker_Crypto() => ShowInterstitial("Crypto", "Interstitial_Clicker_Crypto");
    public void Show_Interstitial_FiveMinutes() => ShowInterstitial("FiveMinutes", "Interstitial_FiveMinutes");
    public void Show_Interstitial_ClickUpgrade() => ShowInterstitial("ClickUpgrade", "Interstitial_ClickUpgrade");

    // Not asking whether one is ready: a failed show makes the integration load another.
    private void ShowInterstitial(string tag, string placement)
    {
        if (!Active || NoAds) return;
        prefs.SetString(ProfileKeys.DataAds_Interstitial, tag);
        Raise(ProfileKeys.ClickInterstitial(tag));
        Ads?.ShowInterstitial(placement);
    }

    // ---- offerwall ------------------------------------------------------------------------------

    public void Show_Offerwall_0() => ShowOfferwall(1);
    public void Show_Offerwall_1() => ShowOfferwall(2);
    public void Show_Offerwall_2() => ShowOfferwall(3);
    public void Show_Offerwall_3() => ShowOfferwall(4);
    public void Show_Offerwall_4() => ShowOfferwall(5);
    public void Show_Offerwall_5() => ShowOfferwall(6);

    // Records which currency the credits go to; then opens the ad service's own offerwall.
    private void ShowOfferwall(int id)
    {
        prefs.SetInt(ProfileKeys.DataAds_Offerwall_ID, id);
        InitAds?.ShowOfferwall();
    }

    // ---- reward values --------------------------------------------------------------------------

    public float GetMoneyValue() => RewardValue(0);

    public float GetHDDValue() => RewardValue(1);

    public float GetGPUValue() => RewardValue(2);

    public float GetCPUValue() => RewardValue(3);

    public float GetASICValue() => RewardValue(4);

    // Money by the V level, or the kind's coins by what its devices cost so far.
    private float RewardValue(int offer)
    {
        var reward = Table[offer].Definition.Reward!;
        return reward.IsMoney ? reward.MoneyValue(Test.Instance?.ItemV ?? 1) : reward.CoinValue(prefs.GetFloat(ProfileKeys.ProductPrice(reward.Kind)));
    }

    private void Raise(string key) => prefs.SetInt(key, prefs.GetInt(key) + 1);
}

/// <summary>One offer of the panel: its definition, its button (child 0 its caption, child 1 its reward label) and the seconds left of its cooldown.</summary>
public sealed class OfferSlot(OfferDefinition definition)
{
    public OfferDefinition Definition { get; } = definition;
    public Button? Button;
    public int Wait;
}
