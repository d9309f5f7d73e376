/*
 * Fills in the payout details form, presses save, and compares the popup and the four Payment_
 * keys with what each row expects. The form is reached through the payout panel, as a player
 * reaches it, so leaving it after a save can be checked too. The first test starts from a profile
 * without details; the second starts from saved ones and reads them back from the form.
 */
namespace QuarryHall.Game.Tests;

/// <summary>The payout details form: its checks in order, what a save stores, and loading when it opens.</summary>
public class PayoutDetailsTests
{
    private const string Mail = "Fill in the field about your mail!";
    /// <summary>
    /// Inside this class the simple name System means this constant, not the namespace, so a type
    /// written as System.Something would not resolve here.
    /// </summary>
    private const string System = "Fill in the field about your payment system!";
    private const string Billing = "Fill in the field about your billing number!";
    private const string NotWorking = "This payment method is currently not working, we are sorry, choose another one!";

    [Theory]
    [InlineData("a@b.c", 1, "12345", null)]
    [InlineData("a@b.c", 1, "1234", Billing)]
    [InlineData("abcde", 1, "12345", Mail)]
    [InlineData("a@bcd", 1, "12345", Mail)]
    [InlineData("a@b.", 1, "12345", Mail)]
    [InlineData("a@b.c", 0, "12345", System)]
    [InlineData("abcde", 0, "1", Mail)]
    [InlineData("a@b.c", 0, "1", System)]
    [InlineData("a@b.c", 5, "1", Billing)]
    [InlineData("a@b.c", 5, "12345", NotWorking)]
    [InlineData("a@b.c", 6, "12345", NotWorking)]
    [InlineData("a@b.c", 7, "12345", NotWorking)]
    [InlineData("a@b.c", 9, "12345", NotWorking)]
    [InlineData("a@b.c", 10, "12345", NotWorking)]
    [InlineData("a@b.c", 13, "12345", NotWorking)]
    [InlineData("a@b.c", 2, "12345", null)]
    [InlineData("a@b.c", 3, "12345", null)]
    [InlineData("a@b.c", 4, "12345", null)]
    [InlineData("a@b.c", 8, "12345", null)]
    [InlineData("a@b.c", 11, "12345", null)]
    [InlineData("a@b.c", 12, "12345", null)]
    public void Saving_checks_mail_system_billing_then_index_and_stores_only_when_all_pass(string mail, int index, string billing, string? problem)
    {
        // Starts without the fixture's saved details; otherwise the four keys would exist already
        // and their absence after a refusal could not be checked.
        var g = new PayoutGame(details: false);
        g.OpenPanel();
        g.Game.Press(PayoutGame.PPOut + "/BtnDetails");
        g.Game.Advance(0.6);
        var card = g.Ui.PWind.GetComponent<Payout.CardInfo>()!;
        // One more option than the game lists, to reach an index above 12.
        card.PaySystem.options.Add("Extra");
        // Set after the form has opened, because opening loads the stored details into these
        // fields.
        card.Email.text = mail;
        card.Payment.text = billing;
        card.PaySystem.value = index;
        g.Game.Press(PayoutGame.PWind + "/BtnSave");

        var p = g.Prefs;
        if (problem != null)
        {
            // The first failing check decides the message: with "abcde", index 0 and "1" all three
            // fields are bad, yet the mail is named. A billing number of four characters fails and
            // one of five passes.
            Assert.Equal(("Error", problem), (g.Popup.Title.text, g.Popup.MainText.text));
            // A refusal leaves all four keys unwritten, so no half-saved details can remain.
            Assert.False(p.HasKey("Payment_Email") || p.HasKey("Payment_Card_ID") || p.HasKey("Payment_Card_Text") || p.HasKey("Payment_Card_Data"));
            return;
        }
        Assert.Equal(("Withdrawal Details", "The data has been saved successfully!"), (g.Popup.Title.text, g.Popup.MainText.text));
        // The option's label is stored beside its index.
        Assert.Equal((mail, index, card.PaySystem.options[index], billing),
            (p.GetString("Payment_Email"), p.GetInt("Payment_Card_ID"), p.GetString("Payment_Card_Text"), p.GetString("Payment_Card_Data")));
        // Back leads to the payout panel the form was opened from.
        g.CloseMessage();
        Assert.True(g.Ui.PPOut.activeSelf);
    }

    [Fact]
    public void Opening_the_form_loads_the_saved_details()
    {
        var g = new PayoutGame(p =>
        {
            // The callback runs after the fixture's own details, so these two values replace its
            // defaults while the mail stays the fixture's.
            p.SetInt("Payment_Card_ID", 8);
            p.SetString("Payment_Card_Data", "bc1qexample");
        });
        g.OpenPanel();
        g.Game.Press(PayoutGame.PPOut + "/BtnDetails");
        g.Game.Advance(0.6);
        var card = g.Ui.PWind.GetComponent<Payout.CardInfo>()!;
        Assert.True(g.Ui.PWind.activeSelf);
        Assert.Equal(("jo@example.org", 8, "bc1qexample"), (card.Email.text, card.PaySystem.value, card.Payment.text));
        Assert.Equal("PPOut", g.Ui.LastMenu);
    }
}
