/*
 * Checks the voucher from the cipher up to the issued record. A record becomes ASCII bytes, RC4
 * enciphers them and Base64 turns them into text; TryDecode walks the same way back.
 * FixtureProfile and FixtureRecord belong together: the first fills a profile, the second is the
 * text that profile must give, so a change to one needs the matching change to the other. Issue
 * stores the voucher in the profile, while BuildRecord only reads it.
 */
using System.Text;
using QuarryHall.Game.Payout;
using QuarryHall.Game.Platform;
using QuarryHall.Voucher;

namespace QuarryHall.Game.Tests;

/// <summary>The voucher's cipher against published RC4 vectors, its text form, and the record's fifteen lines.</summary>
public class VoucherTests
{
    // The classic vectors (key, plaintext, ciphertext) and two keystreams of the RC4 test vector
    // RFC, for a 40-bit and a 128-bit key, from the stream's first byte.
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void Rc4_matches_the_published_vectors(string key, string plain, string cipher)
    {
        var output = POut.Encrypt(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(plain));
        Assert.Equal(cipher, Convert.ToHexString(output));
        Assert.Equal(plain, Encoding.ASCII.GetString(POut.Decrypt(Encoding.ASCII.GetBytes(key), output)));
    }

    [Theory]
    [InlineData("0102030405", "b24b62cec2f62eec64a3eeead0ad3d43")]
    [InlineData("0102030405060708090a0b0c0d0e0f10", "9a9ddd3a512a33fa3379ee10e316a043")]
    public void Rc4_keystream_matches_the_rfc_vectors_from_byte_0(string keyHex, string stream)
    {
        // RC4 combines its keystream with the input by XOR, so sixteen zero bytes come out as the
        // keystream itself.
        var output = Rc4.Apply(Convert.FromHexString(keyHex), new byte[16]);
        Assert.Equal(stream, Convert.ToHexString(output).ToLowerInvariant());
    }

    [Fact]
    public void A_voucher_round_trips_and_non_ascii_becomes_a_question_mark()
    {
        const string record = "ID - 5$ - 12.5(EUR/EUR)\nID - uid*Jörg Ñ*dev";
        var voucher = VoucherCodec.Encode(PayoutGame.Key, record);
        // Only the Base64 alphabet with at most two padding signs at the end, so no line break
        // gets in although the record holds one.
        Assert.Matches("^[A-Za-z0-9+/]*={0,2}$", voucher);
        Assert.True(VoucherCodec.TryDecode(PayoutGame.Key, voucher, out var back));
        // One "?" stands for one character outside ASCII, so the length in characters stays the
        // same; the original letters cannot be recovered.
        Assert.Equal("ID - 5$ - 12.5(EUR/EUR)\nID - uid*J?rg ?*dev", back);
        // Enciphering twice with one key gives the bytes back.
        var bytes = VoucherCodec.RecordBytes(record);
        var key = VoucherCodec.KeyBytes(PayoutGame.Key);
        Assert.Equal(bytes, POut.Encrypt(key, POut.Encrypt(key, bytes)));
        // Text that is not Base64 is answered with false, not with an exception.
        Assert.False(VoucherCodec.TryDecode(PayoutGame.Key, "not base64!", out _));
    }

    /// <summary>
    /// The rows sit around the limit: 0, 15, 16 and 17 characters, and last a text of 16 characters
    /// that fails only for its "ä".
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("fifteen-chars-k", false)]
    [InlineData("QuarryHallTest16", true)]
    [InlineData("QuarryHallTest16x", false)]
    [InlineData("QuarryHällTest16", false)]
    public void The_key_is_exactly_sixteen_printable_ascii_characters(string key, bool valid)
    {
        Assert.Equal(valid, VoucherCodec.IsValidKey(key));
        // Encipher checks the key itself, so a caller that skipped IsValidKey gets an
        // ArgumentException and no voucher.
        if (!valid) Assert.Throws<ArgumentException>(() => VoucherCodec.Encipher(key, "x"));
    }

    /// <summary>A played profile with a value in every kind of key the record reads.</summary>
    internal static void FixtureProfile(PrefStore p)
    {
        p.SetString("Data_Country_Currency", "EUR");
        p.SetString("Data_Country_Currency_Duplicate", "PLN");
        p.SetInt("DataAds_Watched_Reward_5", 2);
        p.SetInt("DataAds_Watched_Reward_8", 1);
        p.SetInt("DataAds_Watched_Reward_0", 4);
        p.SetInt("DataAds_Watched_Interstitial_Clicker_Main", 2);
        p.SetInt("DataAds_Watched_Interstitial_Clicker_Mining", 1);
        p.SetInt("DataAds_Watched_Interstitial_Clicker_Crypto", 1);
        p.SetInt("DataAds_Watched_Interstitial_FiveMinutes", 1);
        p.SetInt("DataAds_Click_Interstitial_Clicker_Main", 3);
        p.SetInt("DataAds_Click_Interstitial_Clicker_Mining", 2);
        p.SetInt("DataAds_Click_Interstitial_Clicker_Crypto", 1);
        p.SetInt("DataAds_Click_Interstitial_FiveMinutes", 1);
        p.SetInt("DataAds_Click_Interstitial_ClickUpgrade", 9);
        p.SetInt("DataAds_Click_Reward_0", 5);
        p.SetInt("DataAds_Click_Reward_5", 3);
        p.SetInt("DataAds_Click_Reward_8", 2);
        p.SetInt("DataAds_Click_Reward_FiveMinutes", 4);
        p.SetInt("Data_Mode_Offerwall_Count_0", 1);
        p.SetInt("Data_Mode_Offerwall_Credits_Total_0", 50);
        p.SetInt("Data_Mode_Offerwall_Credits_Income_0", 20);
        p.SetInt("Data_Mode_Offerwall_Count_3", 2);
        p.SetInt("Data_Mode_Offerwall_Credits_Total_3", 80);
        p.SetInt("Data_Mode_Offerwall_Credits_Income_3", 30);
        p.SetInt("DataAds_Watched_Banner", 12);
        p.SetInt("DataUser_GameOpened_Total", 3);
        p.SetInt("DataUser_GameOpened", 1);
        p.SetInt("DataUser_TimePlayed_Total", 5400);
        p.SetInt("DataUser_TimePlayed", 900);
        p.SetString("PromoCode_Referral", "hypecode");
        p.SetInt("PromoCode_Referral_Reward", 250000);
        p.SetInt("Data_Currency_Money", 1234);
        p.SetFloat("Data_Currency_HDD", 1.5f);
        p.SetFloat("Data_Currency_GPU", 0.25f);
        p.SetFloat("Data_Currency_ASIC", 3f);
        p.SetFloat("Data_Currency_Crypto", 60000.5f);
        p.SetInt("RepairKit", 2);
        p.SetFloat("Data_Energy_Factory", 100f);
        p.SetString("Data_Country", "Germany");
        p.SetString("Data_Country_Duplicate", "Poland");
        p.SetString("User_Name", "Jörg_Ñandú");
        p.SetString("DataUser_DeviceID", "abc123");
        p.SetString("Data_Date_Registration", "01/12/2026 10:00:00");
        p.SetString("PromoCode_Used", "money1*money2*");
    }

    /// <summary>
    /// Some figures are derived. 12.5 is 5 at a price of 2.5; 5400 s and 900 s appear again as 1.50
    /// and 0.25 hours; offerwall 3 fills the second bracket of the second Offerwall line. Values
    /// the fixture leaves unset come out as 0, such as the fourth currency, and the missing old
    /// date leaves the Date line ending in "**".
    /// </summary>
    internal const string FixtureRecord =
        "ID - 5$ - 12.5(EUR/PLN)" +
        "\nAds - 4" +
        "\nInter - 7*5 - [2*1*1*1]" +
        "\nReward - 10*7 - [2*1*4*0*0*0*0*0*0]" +
        "\nOfferwall - [1*50*20] - [0*0*0]" +
        "\nOfferwall - [0*0*0] - [2*80*30]" +
        "\nOfferwall - [0*0*0] - [0*0*0]" +
        "\nBanner - 12" +
        "\nTime - [3*1] - [5400*900] - [1.50*0.25]" +
        "\nVouchers - [1*50000*2.5] - [hypecode*250000]" +
        "\nCurrency - 1234*1.5*0.25*0*3*60000.5*2*100" +
        "\nGameData - Germany*Poland*English*1.0.7*(7)" +
        "\nID - uid-42*J?rg_?and?*abc123" +
        "\nDate - 01/12/2026 10:00:00**22/12/2026 19:30:05**" +
        "\nPromo - money1*money2*";

    [Fact]
    public void The_first_voucher_carries_the_fifteen_lines_and_lands_in_its_keys()
    {
        var g = new PayoutGame(FixtureProfile);
        g.POut.Slider.value = 5;
        var bytes = Issue(g);
        Assert.NotNull(bytes);

        var p = g.Prefs;
        var voucher = p.GetString("Vouchers_Last");
        Assert.Equal(voucher, p.GetString("Vouchers_Last_0"));
        Assert.Equal(1, p.GetInt("Vouchers_Used"));
        Assert.Equal("22/12/2026 19:30:05", p.GetString("Vouchers_Date"));
        Assert.Equal("", p.GetString("Vouchers_Date_Old"));
        // Issue returns the enciphered bytes, and the stored text is their Base64 form.
        Assert.Equal(Convert.FromBase64String(voucher), bytes);
        Assert.True(VoucherCodec.TryDecode(PayoutGame.Key, voucher, out var record));
        Assert.Equal(FixtureRecord, record);
        Assert.Equal(15, VoucherRecord.Lines(record).Length);
        // The key must not reach the log, where it would let a reader decode the vouchers.
        Assert.DoesNotContain(g.Game.Log, l => l.Contains(PayoutGame.Key));

        // The second one numbers itself 2, keeps the first's date as the old one, and goes to key 1.
        g.Game.Clock.UtcNow = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
        Assert.NotNull(Issue(g));
        Assert.Equal(2, p.GetInt("Vouchers_Used"));
        // The numbered copies count from 0, one behind Vouchers_Used, so the second voucher goes
        // to Vouchers_Last_1 and must leave the first copy alone.
        Assert.Equal(voucher, p.GetString("Vouchers_Last_0"));
        Assert.Equal(p.GetString("Vouchers_Last"), p.GetString("Vouchers_Last_1"));
        Assert.True(VoucherCodec.TryDecode(PayoutGame.Key, p.GetString("Vouchers_Last_1"), out var second));
        var lines = VoucherRecord.Lines(second);
        Assert.StartsWith("Vouchers - [2*", lines[9]);
        // The new date comes first and the previous voucher's date after it, in the place that was
        // empty in the first record.
        Assert.Equal("Date - 01/12/2026 10:00:00**23/12/2026 08:00:00**22/12/2026 19:30:05", lines[13]);
    }

    [Fact]
    public void The_record_is_built_from_the_profile_alone_and_writes_nothing()
    {
        var p = new MemoryPrefStore();
        FixtureProfile(p);
        // BuildRecord takes the issue date from the profile, so it has to be stored beforehand.
        // Vouchers_Used stays unset, yet the record says 1: the number written is one past the
        // count of vouchers already issued.
        p.SetString("Vouchers_Date", "22/12/2026 19:30:05");
        var before = p.Count;
        var record = VoucherIssuer.BuildRecord(p, 5f, 2.5f, "uid-42", "English", "1.0.7", 7, TestGame.Content.Economy.Payout);
        // Compared after the ASCII step, because FixtureRecord holds the "?" forms and the raw
        // record still has the accented name.
        Assert.Equal(FixtureRecord, Encoding.ASCII.GetString(VoucherCodec.RecordBytes(record)));
        Assert.Equal(before, p.Count);
        // The raw record keeps the name as stored; only the cipher's ASCII turns it into "?".
        Assert.Contains("Jörg_Ñandú", record);
    }

    [Fact]
    public void Totals_are_plain_sums_that_leave_out_the_cadence_counters()
    {
        var p = new MemoryPrefStore();
        FixtureProfile(p);
        Assert.Equal(7, VoucherIssuer.GetTotalAds_Watched_Reward(p));
        // Watched: 2 + 1 + 1 + 1 = 5. Clicked: 3 + 2 + 1 + 1 = 7, without the 9 of ClickUpgrade;
        // the clicked rewards, 5 + 3 + 2 = 10, leave out the 4 of FiveMinutes in the same way.
        Assert.Equal(5, VoucherIssuer.GetTotalAds_Watched_Inter(p));
        Assert.Equal(7, VoucherIssuer.GetTotalAds_Clicked_Inter(p));
        Assert.Equal(10, VoucherIssuer.GetTotalAds_Clicked_Reward(p));
        p.SetInt("DataAds_Watched_Reward_1", int.MaxValue);
        // The other rewards add 7 to a counter already at the largest int; the total stops there
        // instead of wrapping to a negative number.
        Assert.Equal(int.MaxValue, VoucherIssuer.GetTotalAds_Watched_Reward(p));
    }

    // Issues a voucher for the panel's amount and price entry, as the press does.
    private static byte[]? Issue(PayoutGame g) => VoucherIssuer.Issue(g.POut.Runtime, g.Prefs, g.POut.Slider.value, g.POut.pricecode);
}
