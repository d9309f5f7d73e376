/*
 * Starts a service over SQLite for each page test, posts payout forms to it and checks the HTML
 * the operator page gives back. Record is the plain text of one voucher; the tests put the
 * signed-in player's id into it, alter it where needed, encode it with VoucherCodec and send it.
 * OperatorPageAsync then fetches the page, where the service has deciphered the voucher and set it
 * against its own counts. This works only while the key used to encode equals the VoucherKey given
 * to the service. The last test starts nothing and only asks the options for their problem text.
 */
using System.Net;
using QuarryHall.Platform.Http;
using QuarryHall.Platform.Service;
using QuarryHall.Voucher;

namespace QuarryHall.Server.Tests;

/// <summary>A payout posted by the game's form client, read back from the service and shown deciphered to the operator.</summary>
public class VoucherOperatorTests
{
    /// <summary>
    /// Exactly 16 printable ASCII characters, the only length GameServiceOptions.Problem() accepts.
    /// Tests both encode with it and set it as VoucherKey.
    /// </summary>
    private const string Key = "Operator-Key-016";
    private const string Token = "operator-token-for-tests-0123456789";

    /// <summary>
    /// Each piece after the first begins with its own newline, so a test can replace a whole line
    /// by its text. The replacements further down must match this text character for character:
    /// string.Replace leaves the record unchanged when it finds nothing, and the test would then
    /// fail far from the cause.
    /// </summary>
    private static readonly string Record = string.Join("", new[]
    {
        "ID - 5$ - 12.5(EUR/PLN)", "\nAds - 4", "\nInter - 7*5 - [2*1*1*1]", "\nReward - 10*7 - [2*1*4*0*0*0*0*0*0]",
        "\nOfferwall - [1*50*20] - [0*0*0]", "\nOfferwall - [0*0*0] - [2*80*30]", "\nOfferwall - [0*0*0] - [0*0*0]",
        "\nBanner - 12", "\nTime - [3*1] - [5400*900] - [1.50*0.25]", "\nVouchers - [1*50000*2.5] - [hypecode*250000]",
        "\nCurrency - 1234*1.5*0.25*0*3*60000.5*2*100", "\nGameData - Germany*Poland*English*1.0.7*(7)",
        "\nID - uid-42*<b>Jo</b>*abc123", "\nDate - 01/12/2026 10:00:00**22/12/2026 19:30:05**", "\nPromo - money1*",
    });

    private static async Task<string> OperatorPageAsync(TestService s)
    {
        // The token must equal the OperatorToken each test sets. The status is checked before the
        // body is read, so a refused request fails here and not as a text missing from the page.
        using var r = TestService.Request(HttpMethod.Get, "operator", Token);
        using var answer = await s.Client.SendAsync(r);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task The_game_s_post_is_stored_field_by_field_and_its_record_shown_line_by_line()
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => { o.OperatorToken = Token; o.VoucherKey = Key; });
        var (user, token) = await s.SignInAsync();
        using var post = new HttpFormPost(new ServiceAddress(s.BaseAddress), session: () => token);
        // The id exists only after sign-in, so the fixed one is swapped here, and the voucher
        // names the same player as the session.
        var record = Record.Replace("uid-42", user);
        var voucher = VoucherCodec.Encode(Key, record);
        // The order matters: the values are compared below, one by one, with the stored e-mail,
        // voucher, payment system, billing number and link. Swapping two entries here breaks that
        // comparison though the service stored them correctly.
        var fields = new KeyValuePair<string, string>[]
        {
            new("emailAddress", "jo@example.org"), new("entry.785109500", voucher), new("entry.1417047358", "PayPal"),
            new("entry.1143269957", "ACC-778899"), new("entry.1838608920", "https://video.example/q1"),
        };
        var result = await post.Post("form", fields);
        Assert.True(result.Success, result.Error);

        var stored = Assert.Single((await s.Host.Store.PayoutRequestsAsync(1, 10, default)).Items);
        Assert.Equal(fields.Select(f => f.Value), new[] { stored.EmailAddress, stored.Voucher, stored.PaymentSystem, stored.BillingNumber, stored.Link });
        // The form client sends the player's session: the request is theirs.
        Assert.Equal(user, stored.UserId);

        var page = await OperatorPageAsync(s);
        // The expected lines come from the plain record, not from the voucher that was posted, so
        // finding them shows that the page deciphered it. They are encoded first because the name
        // line holds markup characters.
        foreach (var line in VoucherRecord.Lines(record))
            Assert.Contains("<td>" + WebUtility.HtmlEncode(line) + "</td>", page);
        Assert.Contains(WebUtility.HtmlEncode(VoucherRecord.Captions[9]), page);
        // The player's name is text, not markup.
        Assert.DoesNotContain("<b>Jo</b>", page);
        // The key may appear neither in the page nor in anything the service logged while it
        // deciphered the voucher.
        Assert.DoesNotContain(Key, page);
        Assert.DoesNotContain(Key, s.Log.All);
    }

    /// <summary>
    /// A player whose service saw 7 rewarded and 5 interstitial ads, 5400 s of play and the
    /// registration date of <see cref="Record"/>, and posts the voucher the game wrote; then 33
    /// more rewarded ads and a forged voucher.
    /// </summary>
    [Fact]
    public async Task Each_request_is_checked_against_what_the_service_saw_and_a_forged_voucher_is_flagged_beside_it()
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => { o.OperatorToken = Token; o.VoucherKey = Key; });
        var (user, token) = await s.SignInAsync();
        Assert.Equal(204, (await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{user}/Time/TimePlayed_Total", token, "5400")).Status);
        // The body is JSON, so the date keeps its own quotes; they come back as &quot; in the
        // registration flag below.
        Assert.Equal(204, (await s.SendAsync(HttpMethod.Put, $"cloud/db/users/{user}/Time/Reg_data", token, "\"01/12/2026 10:00:00\"")).Status);
        // The counts match the second numbers of the Reward (10*7) and Inter (7*5) lines, which
        // are the ones compared. The 40 banners belong to neither count.
        foreach (var (unit, count) in new[] { ("rewarded_video", 7), ("interstitial", 5), ("banner", 40) })
            for (int i = 0; i < count; i++)
                Assert.Equal(202, (await s.SendAsync(HttpMethod.Post, "analytics/events", token,
                    $"{{\"name\":\"ad_impression\",\"parameters\":{{\"ad_unit_name\":\"{unit}\",\"value\":0.01}}}}")).Status);
        // Someone else's ads are not this player's.
        var (_, otherToken) = await s.SignInAsync();
        Assert.Equal(202, (await s.SendAsync(HttpMethod.Post, "analytics/events", otherToken, "{\"name\":\"ad_impression\",\"parameters\":{\"ad_unit_name\":\"rewarded_video\"}}")).Status);

        var honest = Record.Replace("uid-42", user);
        // Each replacement leads to one of the six flags: 7 rewarded ads become 100, 5
        // interstitials 50, 5400 s become 990000, payout number 1 becomes 5, the registration date
        // moves, and the balance drops to 100 while 50000 is still spent. In the honest record
        // 60000.5 covers the 50000.
        var forged = honest
            .Replace("\nReward - 10*7 - [2*1*4*0*0*0*0*0*0]", "\nReward - 100*100 - [2*1*97*0*0*0*0*0*0]")
            .Replace("\nInter - 7*5 - [2*1*1*1]", "\nInter - 70*50 - [20*10*10*10]")
            .Replace("[5400*900]", "[990000*900]")
            .Replace("\nVouchers - [1*50000*2.5]", "\nVouchers - [5*50000*2.5]")
            .Replace("60000.5", "100")
            .Replace("01/12/2026 10:00:00**", "01/01/2020 10:00:00**");
        KeyValuePair<string, string>[] Fields(string record) =>
        [
            new("emailAddress", "jo@example.org"), new("entry.785109500", VoucherCodec.Encode(Key, record)), new("entry.1417047358", "PayPal"),
            new("entry.1143269957", "ACC-778899"), new("entry.1838608920", ""),
        ];
        // The honest voucher has to go first: it becomes request 1, and its payout number 1 fits a
        // player with no earlier request. The forged one becomes request 2.
        Assert.Equal(200, (await s.PostFormAsync(Fields(honest), token)).Status);
        // The game clears its counters after a payout: the next voucher counts the ads since.
        await Task.Delay(5);
        // These 33 are the whole count expected for the second request, not 7 + 33 = 40, because
        // counting starts again after the first. No interstitial follows it, hence "service saw
        // 0", while the played time stays at its total of 5400 s.
        for (int i = 0; i < 33; i++)
            Assert.Equal(202, (await s.SendAsync(HttpMethod.Post, "analytics/events", token, "{\"name\":\"ad_impression\",\"parameters\":{\"ad_unit_name\":\"rewarded_video\"}}")).Status);
        await Task.Delay(5);
        Assert.Equal(200, (await s.PostFormAsync(Fields(forged), token)).Status);

        var page = await OperatorPageAsync(s);
        // The text before the first row is dropped. Each piece then starts with the request number
        // and a closing quote, and runs to the next row or to the end of the page. Matching the
        // quote as well keeps 2 from matching 20.
        var rows = page.Split("<tr id=\"request-").Skip(1).ToArray();
        var forgedRow = rows.Single(r => r.StartsWith("2\"", StringComparison.Ordinal));
        var honestRow = rows.Single(r => r.StartsWith("1\"", StringComparison.Ordinal));
        // What the voucher says against what the service saw, one line each; nothing decided.
        foreach (var flag in new[]
                 {
                     "voucher: 100 rewarded ads; service saw 33", "voucher: 50 interstitial ads; service saw 0",
                     "voucher: 990000 s played in all; service saw 5400 s", "voucher: spends 50000 Crypto coins; its own balance is 100",
                     "voucher: payout number 5; service saw 1 earlier requests",
                     "voucher: registered &quot;01/01/2020 10:00:00&quot;; service saw &quot;01/12/2026 10:00:00&quot;",
                 })
            Assert.Contains("<li>" + flag + "</li>", forgedRow);
        Assert.Contains("no differences", honestRow);
        Assert.DoesNotContain("<li>", honestRow);
        // Differences leave the status alone: the flagged request is as new as the honest one.
        Assert.All(rows, r => Assert.Contains("<td class=\"status\">new</td>", r));
        // The voucher's fields, each under its name.
        Assert.Contains("<th scope=\"row\">Rewarded watched</th><td>100</td>", forgedRow);
        Assert.Contains("<th scope=\"row\">Cloud user</th><td>" + user + "</td>", honestRow);
    }

    /// <summary>
    /// The second case uses a key of the right length that differs from the service's, so the text
    /// decodes but makes no record. In the third a null gameKey sends raw text, whose % signs are
    /// outside the Base64 alphabet.
    /// </summary>
    [Theory]
    [InlineData("", "Not-the-same-key", "No voucher key is set")]
    [InlineData(Key, "Not-the-same-key", "does not read as a record of this key")]
    [InlineData(Key, null, "Not a voucher: the text is not Base64")]
    public async Task A_voucher_the_page_cannot_read_says_why(string serviceKey, string? gameKey, string message)
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => { o.OperatorToken = Token; o.VoucherKey = serviceKey; });
        var voucher = gameKey == null ? "%%not base64%%" : VoucherCodec.Encode(gameKey, Record);
        var fields = new KeyValuePair<string, string>[]
        {
            new("emailAddress", "jo@example.org"), new("entry.785109500", voucher), new("entry.1417047358", "PayPal"),
            new("entry.1143269957", "ACC-778899"), new("entry.1838608920", ""),
        };
        // The post succeeds in each case: an unreadable voucher is still taken in, and the reason
        // appears only on the operator page.
        Assert.Equal(200, (await s.PostFormAsync(fields, (await s.SignInAsync()).Token)).Status);
        Assert.Contains(message, await OperatorPageAsync(s));
    }

    [Fact]
    public void A_key_that_is_not_sixteen_ascii_characters_stops_the_service_without_showing_it()
    {
        // The value is 16 characters plus one, so 17. Comparing the whole message, not a part of
        // it, proves that the length is told and the value is not.
        var problem = new GameServiceOptions { VoucherKey = "too-short-secret" + "x" }.Problem();
        Assert.Equal("VoucherKey should be exactly 16 printable ASCII characters (it has 17).", problem);
    }
}
