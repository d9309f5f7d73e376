using System.Net;
using QuarryHall.Platform.Http;
using QuarryHall.Platform.Service;
using QuarryHall.Voucher;

namespace QuarryHall.Server.Tests;

/// <summary>A payout posted by the game's form client, read back from the service and shown deciphered to the operator.</summary>
public class VoucherOperatorTests
{
    private const string Key = "Operator-Key-016";
    private const string Token = "operator-token-for-tests-0123456789";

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
        var record = Record.Replace("uid-42", user);
        var voucher = VoucherCodec.Encode(Key, record);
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
        foreach (var line in VoucherRecord.Lines(record))
            Assert.Contains("<td>" + WebUtility.HtmlEncode(line) + "</td>", page);
        Assert.Contains(WebUtility.HtmlEncode(VoucherRecord.Captions[9]), page);
        // The player's name is text, not markup.
        Assert.DoesNotContain("<b>Jo</b>", page);
        Assert.DoesNotContain(Key, page);
        Assert.DoesNotContain(Key, s.Log.All);
    }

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
        Assert.Equal(200, (await s.PostFormAsync(fields, (await s.SignInAsync()).Token)).Status);
        Assert.Contains(message, await OperatorPageAsync(s));
    }

    [Fact]
    public void A_key_that_is_not_sixteen_ascii_characters_stops_the_service_without_showing_it()
    {
        var problem = new GameServiceOptions { VoucherKey = "too-short-secret" + "x" }.Problem();
        Assert.Equal("VoucherKey should be exactly 16 printable ASCII characters (it has 17).", problem);
    }
}
