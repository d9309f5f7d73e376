using System.Globalization;
using System.Text.RegularExpressions;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Payout;

/// <summary>
/// The promo code entry of the settings: money codes grant Money once each; one referral code per
/// player grants Crypto coins and the first farm location, and opens payouts.
/// </summary>
public sealed partial class PromoCode : Component
{
    public List_PromoCode List_PromoCode = new();
    public InputField promocodeEnter = null!;

    public UIEngine? uiEngine;

    private PrefStore Prefs => Runtime.GetService<PrefStore>();

    [GeneratedRegex("[^a-zA-Z0-9]")]
    private static partial Regex NotLetterOrDigit();

    /// <summary>The field's change event: only ASCII letters and digits stay.</summary>
    public void OnValueEdit()
    {
        var clean = NotLetterOrDigit().Replace(promocodeEnter.text ?? "", "");
        if (clean != promocodeEnter.text) promocodeEnter.text = clean;
    }

    public void OnSaveButtonPressed()
    {
        if (!string.IsNullOrEmpty(promocodeEnter.text)) CheckCode();
    }

    public void CheckCode()
    {
        List_PromoCode = AppRemoteConfig.Instance?.List_PromoCode ?? new List_PromoCode();
        var list = List_PromoCode.promocode ?? new List<promocode>();
        var shown = promocodeEnter.text ?? "";
        var code = shown.ToLowerInvariant();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var name = (e?.Name ?? "").ToLowerInvariant();
            if (e != null && e.Type == "Hype" && code == name)
            {
                RedeemReferral(e, name, shown);
                return;
            }
            if (e != null && e.Type == "Money" && code == name)
            {
                RedeemMoney(e, name, shown);
                return;
            }
            if (i == list.Count - 1) Say(string.Format(CultureInfo.InvariantCulture, "Code \"{0}\" - not found!", shown));
        }
    }

    private void RedeemReferral(promocode e, string name, string shown)
    {
        var p = Prefs;
        if (p.GetString(ProfileKeys.PromoCode_Referral) == name)
        {
            Say(string.Format(CultureInfo.InvariantCulture, "Code \"{0}\" - was activated!", shown));
            return;
        }
        if (p.GetInt(ProfileKeys.PromoCode_Pay) != 0)
        {
            Say("Bonuses of this type have already been activated.");
            return;
        }
        var reward = Granted(e);
        Celebrate(Activated(shown, reward));
        p.SetString(ProfileKeys.PromoCode_Referral, name);
        p.SetInt(ProfileKeys.PromoCode_Referral_Reward, reward);
        FactoryManager.Instance?.coinsSystem.Buy_Crypto(reward);
        Log.Info("Reward - " + reward.ToString(CultureInfo.InvariantCulture));
        GrantFirstLocation(p);
        p.SetInt(ProfileKeys.PromoCode_Pay, 1);
    }

    /// <summary>Location 1 with its free HDD device, as buying it does, but without its price.</summary>
    private void GrantFirstLocation(PrefStore p)
    {
        p.SetInt(ProfileKeys.Location(1), 1);
        var farm = Mining.Instance;
        if (farm != null)
        {
            farm.BuyLocation = 1;
            // The farm's own grant: slot 0 or the first empty slot, and nothing when every slot is taken.
            farm.GrantProduct(DeviceKinds.HDD);
        }
        uiEngine?.GetComponent<LocationShop>()?.CheckLocationBuy();
    }

    private void RedeemMoney(promocode e, string name, string shown)
    {
        var p = Prefs;
        var used = p.GetString(ProfileKeys.PromoCode_Used);
        if (used.Split('*').Contains(name))
        {
            Say(string.Format(CultureInfo.InvariantCulture, "Code \"{0}\" - was activated!", shown));
            return;
        }
        var reward = Granted(e);
        FactoryManager.Instance?.coinsSystem.Buy_Money(reward);
        p.SetString(ProfileKeys.PromoCode_Used, used + name + "*");
        Celebrate(Activated(shown, reward));
    }

    // A reward is a gift: a list that names one below zero takes nothing from the player.
    private static int Granted(promocode e) => Math.Max(0, e.Reward);

    private static string Activated(string shown, int reward) =>
        string.Format(CultureInfo.InvariantCulture, "Code \"{0}\" - activated!\n+{1} Coins", shown, reward);

    private static void Say(string text) => Notification.Instance?.SetText("Error", text);

    // A code that worked is no error: its notice carries the success title.
    private void Celebrate(string text) =>
        Notification.Instance?.SetText(Runtime.GetService<Scenes.GameContent>().MainClicker.Texts["PromoSuccess"], text);
}
