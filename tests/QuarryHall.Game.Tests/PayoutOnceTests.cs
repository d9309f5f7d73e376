/*
 * Follows a payout request from the press to its settlement through the profile keys that record
 * it: the voucher count, the pending number and coins, and the spent mark of voucher 1. The fake
 * form post plays the service: it can hold an answer back, lose it or refuse, and its lookup says
 * whether the request is known. A restart is played by building a second game on the first one's
 * preference store with a fresh fake, so its posts and lookups belong to the second run alone.
 * Coins may leave the balance only once the service has confirmed the request.
 */
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Tests;

/// <summary>
/// A request is paid for exactly once: it is written to the profile before it leaves, and a post
/// without a clear answer, or a run that stopped with one pending, is settled by asking the service.
/// </summary>
public class PayoutOnceTests
{
    /// <summary>
    /// The balance before a request. A slider value of 3 costs 30,000 coins, leaving 70,000.
    /// </summary>
    private const float Start = 100_000f;

    /// <summary>
    /// Passing prefs makes this a restart. The balance is then left as the first run stored it,
    /// since writing Start again would hide whatever the settling had spent. The form goes in
    /// through the constructor because the pending request may be looked up while the game is still
    /// booting.
    /// </summary>
    private static PayoutGame Ready(MemoryPrefStore? prefs = null, FakeFormPost? form = null)
    {
        var g = new PayoutGame(p => { if (prefs == null) p.SetFloat("Data_Currency_Crypto", Start); }, prefs: prefs, form: form);
        // A restart shows its outcome first; the first run opens the panel to press.
        if (prefs == null) g.OpenPanel();
        return g;
    }

    [Fact]
    public void The_pending_request_is_written_in_the_frame_of_its_voucher_and_posted_only_in_a_later_frame()
    {
        var g = Ready();
        g.POut.Slider.value = 3;
        // An unfinished task keeps the answer away, so the pending entry can be watched while the
        // post is out.
        g.Form.Held = new TaskCompletionSource<FormPostResult>();
        var p = g.Prefs;
        // -1 means no post seen yet. If none goes out within the six frames, pendingAtPost stays
        // -1 and the check after the loop fails.
        int posted = -1, pendingAtPost = -1;
        g.Game.Press(PayoutGame.PPOut + "/CoinsButton");
        // Frame by frame: the voucher and the pending request appear together, and no post goes
        // out in that frame, which is the one the profile commits at its end.
        for (int frame = 0; frame < 6 && posted < 0; frame++)
        {
            // Read before the frame runs, this tells the frame that issues the voucher from later
            // ones; only in the issuing frame must the list of posts be empty.
            bool issuedBefore = p.GetInt("Vouchers_Used") == 1;
            g.Game.RunFrames(1);
            if (p.GetInt("Vouchers_Used") == 1)
            {
                Assert.Equal(1, p.GetInt("Payout_Pending_Number"));
                Assert.Equal(30_000, p.GetInt("Payout_Pending_Coins"));
                if (!issuedBefore) Assert.Empty(g.Form.Posts);
            }
            if (g.Form.Posts.Count > 0) { posted = frame; pendingAtPost = p.GetInt("Payout_Pending_Number"); }
        }
        Assert.Equal(1, pendingAtPost);
        Assert.Equal("1", g.Form.Posts[0].Fields.Single(f => f.Key == "voucherNumber").Value);

        // The answer settles the request: the pending entry returns to zero, the spent mark is set
        // and 30,000 coins are gone.
        g.Form.Held.SetResult(FormPostResult.Ok(200));
        g.Game.RunFrames(2);
        Assert.Equal((0, 0, 1), (p.GetInt("Payout_Pending_Number"), p.GetInt("Payout_Pending_Coins"), p.GetInt("Payout_Spent_1")));
        Assert.Equal(Start - 30_000f, p.GetFloat("Data_Currency_Crypto"));
    }

    /// <summary>
    /// A timeout does not tell whether the service took the request, so one lookup of voucher 1
    /// decides: found spends the 30,000 and marks it spent, missing leaves all 100,000.
    /// </summary>
    [Theory]
    [InlineData(true, 70_000f, "Congratulations")]
    [InlineData(false, Start, "Error")]
    public void A_post_whose_answer_is_lost_is_asked_after_and_spends_only_if_the_service_has_it(bool stored, float balance, string title)
    {
        var g = Ready();
        g.Form.Answer = FormPostResult.Unreachable("Request timeout after 10 s");
        g.Form.LookupAnswer = n => stored ? PayoutLookup.Found("new", "") : PayoutLookup.Missing();
        g.POut.Slider.value = 3;
        g.Request();
        // The lookup follows the failed post, so it gets a few frames beyond those Request already
        // runs.
        g.Game.RunFrames(3);

        Assert.Equal(new long[] { 1 }, g.Form.Lookups);
        Assert.Equal(balance, g.Prefs.GetFloat("Data_Currency_Crypto"));
        Assert.Equal(stored ? 1 : 0, g.Prefs.GetInt("Payout_Spent_1"));
        Assert.Equal(0, g.Prefs.GetInt("Payout_Pending_Number"));
        Assert.Equal(title, g.Popup.Title.text);
        Assert.False(g.POut.BlockBtnRecive);
        // The voucher stays issued either way.
        Assert.Equal(1, g.Prefs.GetInt("Vouchers_Used"));
    }

    /// <summary>
    /// 400 and 403 are clear answers and end the request without a lookup. 500 and 429 leave open
    /// whether it was stored, so voucher 1 is looked up. The fake's default reply is that it has no
    /// such request, hence all four cases end with nothing pending and nothing spent.
    /// </summary>
    [Theory]
    [InlineData(400, false)]
    [InlineData(403, false)]
    [InlineData(500, true)]
    [InlineData(429, true)]
    public void A_refusal_releases_at_once_while_a_failure_on_the_services_side_is_asked_after(int status, bool asked)
    {
        var g = Ready();
        g.Form.Answer = FormPostResult.Refused(status, "HTTP/1.1 " + status);
        g.Request();
        g.Game.RunFrames(3);
        Assert.Equal(asked ? new long[] { 1 } : Array.Empty<long>(), g.Form.Lookups);
        Assert.Equal((0, 0), (g.Prefs.GetInt("Payout_Pending_Number"), g.Prefs.GetInt("Payout_Spent_1")));
        Assert.Equal(Start, g.Prefs.GetFloat("Data_Currency_Crypto"));
        Assert.Equal(("Error", "Request was denied"), (g.Popup.Title.text, g.Popup.MainText.text));
    }

    [Theory]
    [InlineData(true, 70_000f, "Congratulations", "Request was sent successfully.\nPayment will be received within 2-14 days. ")]
    [InlineData(false, Start, "Error", "Request was denied")]
    public void A_request_pending_at_the_last_stop_is_settled_at_the_next_start_and_the_player_told(bool stored, float balance, string title, string text)
    {
        // The first run posts, and stops before the answer comes.
        var first = Ready();
        // This task is never completed, which stands for a run that ended while waiting.
        first.Form.Held = new TaskCompletionSource<FormPostResult>();
        first.POut.Slider.value = 3;
        first.Request();
        Assert.Single(first.Form.Posts);
        Assert.Equal(1, first.Prefs.GetInt("Payout_Pending_Number"));

        // A fresh fake lets the empty Posts below prove that the restart asks about the old
        // voucher and does not send it a second time.
        var form = new FakeFormPost { LookupAnswer = n => stored ? PayoutLookup.Found("new", "") : PayoutLookup.Missing() };
        var next = Ready(first.Game.Prefs, form);
        next.Game.RunFrames(3);

        Assert.Equal(new long[] { 1 }, form.Lookups);
        Assert.Empty(form.Posts);
        Assert.Equal(balance, next.Prefs.GetFloat("Data_Currency_Crypto"));
        Assert.Equal((0, stored ? 1 : 0), (next.Prefs.GetInt("Payout_Pending_Number"), next.Prefs.GetInt("Payout_Spent_1")));
        Assert.Equal((title, text), (next.Popup.Title.text, next.Popup.MainText.text));
        Assert.False(next.POut.BlockBtnRecive);
    }

    /// <summary>
    /// A lookup without an answer settles nothing: the pending entry must survive and the button
    /// stay blocked, or a second request could go out while the first may still be paid.
    /// </summary>
    [Fact]
    public void Without_an_answer_the_request_stays_pending_with_the_button_off_and_is_asked_again()
    {
        var first = Ready();
        first.Form.Held = new TaskCompletionSource<FormPostResult>();
        first.Request();
        var form = new FakeFormPost { LookupAnswer = _ => PayoutLookup.NoAnswer("Connection refused") };
        var next = Ready(first.Game.Prefs, form);
        // Short enough that only the first lookup has been made; the next comes within the six
        // seconds waited below.
        next.Game.Advance(1.5);

        Assert.Single(form.Lookups);
        Assert.True(next.POut.BlockBtnRecive);
        Assert.False(next.RequestButton.interactable);
        Assert.Equal(1, next.Prefs.GetInt("Payout_Pending_Number"));
        Assert.Equal(("Error", "Request was denied"), (next.Popup.Title.text, next.Popup.MainText.text));

        // "approved" settles the request just as "new" does in the other tests. The slider was
        // left at its starting value here, so the cost is 10,000 coins.
        form.LookupAnswer = _ => PayoutLookup.Found("approved", "");
        next.Game.Advance(6);
        Assert.Equal(2, form.Lookups.Count);
        Assert.Equal(1, next.Prefs.GetInt("Payout_Spent_1"));
        Assert.Equal(Start - 10_000f, next.Prefs.GetFloat("Data_Currency_Crypto"));
        Assert.Equal(("approved", ""), next.POut.LastStatus);
        // A spend is never repeated: the request is settled, nothing is asked again.
        next.Game.Advance(6);
        Assert.Equal(2, form.Lookups.Count);
    }
}
