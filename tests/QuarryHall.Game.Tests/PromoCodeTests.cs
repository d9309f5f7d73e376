/*
 * Plays promo codes through the settings field of a PayoutGame and checks the popup and the saved
 * profile. Game builds the run with a given code list, Enter types a code and saves, and Message
 * reads the popup that follows. Money codes add to the Money balance and are noted in
 * PromoCode_Used; a Hype code pays crypto, opens location 1, grants an HDD if a slot is free and
 * sets PromoCode_Pay, after which another Hype code is refused. Enter closes the last popup first,
 * so a message read afterwards belongs to the code just entered.
 */
using QuarryHall.Game.Online;
using QuarryHall.Game.Payout;

namespace QuarryHall.Game.Tests;

/// <summary>Promo codes in the settings: the input filter, money codes once each, one referral code per player.</summary>
public class PromoCodeTests
{
    private const string Settings = "UI/MainPanel/PSettings";

    private static promocode Code(string name, string type, int reward, string ads = "") => new() { Name = name, Type = type, Reward = reward, Ads = ads };

    private static PayoutGame Game(params promocode[] codes)
    {
        var g = new PayoutGame();
        g.Promos(codes);
        return g;
    }

    private static PromoCode Promo(PayoutGame g) => g.Ui.PSettings.GetComponent<PromoCode>()!;

    /// <summary>Types a code into the settings field and saves, as a player does.</summary>
    private static void Enter(PayoutGame g, string typed)
    {
        g.CloseMessage();
        // The menu button is pressed if the panel is not showing yet, so a test can enter several
        // codes in a row.
        if (!g.Ui.PSettings.activeSelf)
        {
            g.Game.Press("UI/Menu/BtnSetting");
            g.Game.Advance(0.3);
        }
        var field = Promo(g).promocodeEnter;
        // Emptied first so that nothing from the last code mixes with this one; Type then sends
        // the text through the input filter.
        field.text = "";
        field.Type(typed);
        g.Game.Press(Settings + "/BtnSave");
        g.Game.Advance(0.6);
    }

    private static (string, string) Message(PayoutGame g) => (g.Popup.Title.text, g.Popup.MainText.text);

    [Fact]
    public void Only_ascii_letters_and_digits_can_be_typed()
    {
        var g = Game(Code("ab-cd", "Money", 10));
        g.Game.Press("UI/Menu/BtnSetting");
        g.Game.Advance(0.3);
        var field = Promo(g).promocodeEnter;
        // The hyphen, the space, the exclamation mark and the non-ASCII letter are dropped and the
        // rest is kept in order, which leaves abcd9.
        field.Type("ab-c d!ö9");
        Assert.Equal("abcd9", field.text);
        // A listed code holding other characters can never be typed, so never redeemed.
        field.text = "";
        Enter(g, "ab-cd");
        Assert.Equal(("Error", "Code \"abcd\" - not found!"), Message(g));
    }

    [Fact]
    public void A_money_code_matches_in_any_case_grants_once_and_shows_the_code_as_typed()
    {
        var g = Game(Code("Other", "Money", 5), Code("spring", "Money", 700));
        var money = g.Prefs.GetInt("Data_Currency_Money");
        Enter(g, "SPRING");
        Assert.Equal(("Success", "Code \"SPRING\" - activated!\n+700 Coins"), Message(g));
        Assert.Equal(money + 700, g.Prefs.GetInt("Data_Currency_Money"));
        // Used codes are kept in lower case, each closed by an asterisk, so the listed Other is
        // added below as other*.
        Assert.Equal("spring*", g.Prefs.GetString("PromoCode_Used"));

        Enter(g, "Spring");
        Assert.Equal(("Error", "Code \"Spring\" - was activated!"), Message(g));
        Assert.Equal(money + 700, g.Prefs.GetInt("Data_Currency_Money"));
        Enter(g, "other");
        Assert.Equal("spring*other*", g.Prefs.GetString("PromoCode_Used"));
    }

    [Theory]
    [InlineData("Money")]
    [InlineData("Hype")]
    public void A_code_listed_with_a_reward_below_zero_takes_nothing_from_the_balance(string type)
    {
        // The code is still accepted, but its -7 counts as 0 in the message and in the balance.
        var g = Game(Code("minus", type, -7));
        var (money, crypto) = (g.Prefs.GetInt("Data_Currency_Money"), g.Prefs.GetFloat("Data_Currency_Crypto"));
        Enter(g, "minus");
        Assert.Equal(("Success", "Code \"minus\" - activated!\n+0 Coins"), Message(g));
        Assert.Equal(money, g.Prefs.GetInt("Data_Currency_Money"));
        Assert.Equal(crypto, g.Prefs.GetFloat("Data_Currency_Crypto"));
    }

    [Fact]
    public void The_first_entry_in_list_order_wins_over_a_later_one_of_the_other_kind()
    {
        var g = Game(Code("twice", "Money", 40), Code("twice", "Hype", 90000));
        Enter(g, "twice");
        // The Hype entry would have set this to 1, so 0 shows that the Money entry was the one
        // used.
        Assert.Equal(0, g.Prefs.GetInt("PromoCode_Pay"));
        Assert.Equal("twice*", g.Prefs.GetString("PromoCode_Used"));
    }

    [Fact]
    public void No_match_in_three_entries_says_not_found_once_and_an_empty_list_says_nothing()
    {
        // c3 is in the list, yet its type is neither Money nor Hype, so it is answered as not
        // found.
        var g = Game(Code("a1", "Money", 1), Code("b2", "Hype", 1), Code("c3", "Bonus", 1));
        Enter(g, "c3");
        Assert.Equal(("Error", "Code \"c3\" - not found!"), Message(g));
        g.CloseMessage();

        g.Promos();
        Enter(g, "a1");
        Assert.False(g.Popup.IsShown);
        // An empty field checks nothing at all.
        g.Promos(Code("a1", "Money", 1));
        Enter(g, "");
        Assert.False(g.Popup.IsShown);
    }

    [Fact]
    public void A_referral_code_grants_crypto_and_location_1_with_an_hdd_and_opens_payouts_once()
    {
        var g = Game(Code("FriendCode", "Hype", 250000), Code("second", "Hype", 5));
        Assert.False(g.Ui.BtnPOut.activeSelf);
        Enter(g, "friendcode");
        var p = g.Prefs;
        Assert.Equal(("Success", "Code \"friendcode\" - activated!\n+250000 Coins"), Message(g));
        Assert.Equal(("friendcode", 250000, 1), (p.GetString("PromoCode_Referral"), p.GetInt("PromoCode_Referral_Reward"), p.GetInt("PromoCode_Pay")));
        Assert.Equal(250000f, p.GetFloat("Data_Currency_Crypto"));
        Assert.Contains("Reward - 250000", g.Game.Log);
        Assert.Equal(1, p.GetInt("Data_Buy_Location_1"));
        var hdd = FarmFixture.Model(0, 0);
        // Slot 0 holds product 0 with the model's full life, cut to a whole number, and the count
        // stands at 1.
        Assert.Equal((0, (int)hdd.Life, 1), (p.GetInt("Data_Product_HDD_ID_0"), p.GetInt("Data_Product_HDD_ID_Life_0"), p.GetInt("Data_Product_HDD_Count")));
        Assert.Equal(hdd.Energy, p.GetInt("Data_Factory_Energy"));
        Assert.Equal(hdd.Price, p.GetFloat("Data_Product_HDD_Price"));
        Assert.Equal(1, Farm.Mining.Instance!.BuyLocation);
        Assert.True(g.Ui.BtnMining.interactable);
        // The settings save shows the payout button at once.
        Assert.True(g.Ui.BtnPOut.activeSelf);

        Enter(g, "FRIENDCODE");
        Assert.Equal(("Error", "Code \"FRIENDCODE\" - was activated!"), Message(g));
        // A different, unused code is refused too: the limit is on the kind, not on the code.
        Enter(g, "second");
        Assert.Equal(("Error", "Bonuses of this type have already been activated."), Message(g));
        Assert.Equal(250000f, p.GetFloat("Data_Currency_Crypto"));
        Assert.Equal(1, p.GetInt("Data_Product_HDD_Count"));

        // The next start shows the button too.
        var next = g.Game.Restart();
        next.RunFrames(2);
        Assert.True(next.Runtime.Find("UI/Menu/BtnPOut")!.activeSelf);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(29, -1)]
    public void A_referral_grant_uses_the_first_empty_hdd_slot_and_none_when_all_are_taken(int alreadyInstalled, int slotGranted)
    {
        var g = Game(Code("ref", "Hype", 1));
        var p = g.Prefs;
        // The bound is inclusive: 0 fills slot 0 and leaves slot 1 for the grant, while 29 fills
        // slots 0 to 29, thirty devices, and leaves none.
        for (int n = 0; n <= alreadyInstalled; n++) FarmFixture.Put(p, 0, n, 1);
        var count = p.GetInt("Data_Product_HDD_Count");
        Enter(g, "ref");
        // The referral counts as activated even when no slot is free for its HDD.
        Assert.Equal(1, p.GetInt("PromoCode_Pay"));
        // Slot 0 must keep the product 1 put there, not be overwritten by the granted product 0.
        Assert.Equal(1, p.GetInt("Data_Product_HDD_ID_0"));
        if (slotGranted < 0)
        {
            Assert.Equal(count, p.GetInt("Data_Product_HDD_Count"));
            return;
        }
        Assert.Equal(0, p.GetInt("Data_Product_HDD_ID_" + slotGranted));
        Assert.Equal(count + 1, p.GetInt("Data_Product_HDD_Count"));
    }
}
