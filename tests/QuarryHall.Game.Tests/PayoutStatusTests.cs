/*
 * Checks the status line from two starting points: a request made in this session, and one
 * remembered from an earlier session through the preferences. In the first the line follows the
 * post itself, and after about a minute the panel begins to ask the service through the form's
 * lookup. In the second it asks soon after opening. The fake form records the numbers asked for,
 * so the tests can tell a looked-up status from a local one.
 */
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Tests;

/// <summary>The payout panel shows where the player's last request stands, as the service reports it.</summary>
public class PayoutStatusTests
{
    private static string Status(PayoutGame g) => g.POut.tStatus!.text;

    [Fact]
    public void The_last_request_reads_pending_while_posted_then_received_then_what_the_operator_decided()
    {
        var g = new PayoutGame(p => p.SetFloat("Data_Currency_Crypto", 100_000f));
        g.OpenPanel();
        g.Game.Advance(0.2);
        Assert.Equal("", Status(g));

        g.Form.Held = new TaskCompletionSource<FormPostResult>();
        g.Request();
        g.Game.RunFrames(1);
        Assert.Equal("Your last request: sent, waiting for the service to confirm", Status(g));

        g.Form.Held.SetResult(FormPostResult.Ok(200));
        g.Game.RunFrames(3);
        Assert.Equal("Your last request: received, waiting to be checked", Status(g));
        // "Received" comes from the accepted post itself, so no lookup may have been made yet.
        Assert.Empty(g.Form.Lookups);

        // The operator rejects it; the panel asks again within a minute.
        g.Form.LookupAnswer = n => n == 1 ? PayoutLookup.Found("rejected", "the ads do not add up") : PayoutLookup.Missing();
        g.CloseMessage();
        g.Game.Advance(61);
        // A single lookup for voucher 1 within 61 seconds also shows that the panel does not ask
        // on each refresh.
        Assert.Equal(new long[] { 1 }, g.Form.Lookups);
        Assert.Equal("Your last request: rejected: the ads do not add up", Status(g));
        // No answer keeps what the service said last.
        g.Form.LookupAnswer = _ => PayoutLookup.NoAnswer("Connection refused");
        g.Game.Advance(61);
        Assert.Equal("Your last request: rejected: the ads do not add up", Status(g));
    }

    [Theory]
    [InlineData("approved", "", "Your last request: approved, the payment is on its way")]
    [InlineData("paid", "", "Your last request: paid")]
    [InlineData("new", "", "Your last request: received, waiting to be checked")]
    public void After_a_restart_the_panel_asks_the_service_about_the_last_paid_request(string status, string reason, string shown)
    {
        var form = new FakeFormPost { LookupAnswer = n => n == 2 ? PayoutLookup.Found(status, reason) : PayoutLookup.Missing() };
        var g = new PayoutGame(p =>
        {
            // Three vouchers were issued but just 1 and 2 are marked as spent, so the panel must
            // ask about 2 and pass over 3.
            p.SetInt("Vouchers_Used", 3);
            p.SetInt("Payout_Spent_1", 1);
            p.SetInt("Payout_Spent_2", 1);
        }, form: form);
        g.OpenPanel();
        g.Game.RunFrames(3);
        Assert.Equal(new long[] { 2 }, form.Lookups);
        Assert.Equal(shown, Status(g));
    }
}
