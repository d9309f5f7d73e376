/*
 * Drives the payout details form of a booted game through its dropdown, by clicks, by keys and by
 * setting its value. OpenForm boots a game without saved details and reaches the form from the
 * payout panel, so the dropdown starts on "Null" and Esc has a panel to return to. The tests
 * compare the stored value and captionText, which the form's checks read, with the labels drawn
 * for the player.
 */
using QuarryHall.Engine;

namespace QuarryHall.Game.Tests;

/// <summary>The payout details form's payment systems: a list that opens, an invitation in place of "Null", and the refused systems marked.</summary>
public class PaymentSystemListTests
{
    private const string Drop = PayoutGame.PWind + "/PaySystem";

    /// <summary>
    /// With details: false no payment keys are written to the profile, which leaves the dropdown at
    /// index 0. The wait gives the form time to open before a test presses anything in it.
    /// </summary>
    private static PayoutGame OpenForm()
    {
        var g = new PayoutGame(details: false);
        g.OpenPanel();
        g.Game.Press(PayoutGame.PPOut + "/BtnDetails");
        g.Game.Advance(0.9);
        return g;
    }

    /// <summary>
    /// The key is held for one frame and released for another, so that repeated taps of the same
    /// key count as separate presses.
    /// </summary>
    private static void Tap(TestGame g, Key key)
    {
        g.Runtime.Input.PressKey(key);
        g.RunFrames(1);
        g.Runtime.Input.ReleaseKey(key);
        g.RunFrames(1);
    }

    [Fact]
    public void The_list_opens_on_a_click_shows_an_invitation_for_Null_and_a_click_chooses()
    {
        var g = OpenForm();
        var drop = g.Game.Widget<Dropdown>(Drop);
        Assert.Equal("Null", drop.captionText); // what the checks read
        Assert.Equal("Choose a payment system", g.Game.Text(Drop + "/Caption"));

        g.Game.Press(Drop);
        Assert.True(drop.IsOpen);
        Assert.Equal("Choose a payment system", g.Game.Text(Drop + "/List/Items/Item0/Label"));
        Assert.Equal("PayPal", g.Game.Text(Drop + "/List/Items/Item1/Label"));
        Assert.Equal("Skrill (not available)", g.Game.Text(Drop + "/List/Items/Item5/Label"));
        // The billing field lies under the open list: the click chooses, it does not focus the field.
        g.Game.Press(Drop + "/List/Items/Item2");
        Assert.Equal(2, drop.value);
        Assert.Equal("Payeer", drop.captionText);
        Assert.False(drop.IsOpen);
        Assert.Null(g.Game.Runtime.Ui.FocusedField);
        // The value and captionText change with the click itself; the drawn caption is read a
        // frame later.
        g.Game.RunFrames(1);
        Assert.Equal("Payeer", g.Game.Text(Drop + "/Caption"));
    }

    [Fact]
    public void The_keys_work_the_open_list_and_its_Esc_does_not_close_the_form()
    {
        var g = OpenForm();
        var drop = g.Game.Widget<Dropdown>(Drop);
        g.Game.Press(Drop);
        // Five steps down from index 0 reach index 5, the entry listed as "Skrill (not
        // available)"; captionText still holds the bare name.
        for (int i = 0; i < 5; i++) Tap(g.Game, Key.Down);
        Tap(g.Game, Key.Enter);
        Assert.Equal("Skrill", drop.captionText);
        // The refusal is the form's own rule, unchanged.
        g.Game.Widget<InputField>(PayoutGame.PWind + "/Email").text = "a@b.c";
        g.Game.Widget<InputField>(PayoutGame.PWind + "/Payment").text = "12345";
        g.Game.Press(PayoutGame.PWind + "/BtnSave");
        Assert.Equal("This payment method is currently not working, we are sorry, choose another one!", g.Popup.MainText.text);
        g.CloseMessage();

        g.Game.Press(Drop);
        // Up moves only the highlight. Esc then drops that move, so the value stays 5 instead of
        // becoming 4.
        Tap(g.Game, Key.Up);
        Tap(g.Game, Key.Escape);
        Assert.False(drop.IsOpen);
        Assert.Equal(5, drop.value);
        // Without this wait, a form that had wrongly begun to close could still be active when
        // checked.
        g.Game.Advance(0.9);
        Assert.True(g.Ui.PWind.activeSelf);

        Tap(g.Game, Key.Escape); // now Esc leaves the form, back to the payout panel it came from
        g.Game.Advance(0.9);
        Assert.True(g.Ui.PPOut.activeSelf);
    }

    [Fact]
    public void Exactly_the_systems_the_save_refuses_as_not_working_are_marked_not_available()
    {
        var g = OpenForm();
        var drop = g.Game.Widget<Dropdown>(Drop);
        var card = g.Ui.PWind.GetComponent<Payout.CardInfo>()!;
        // Index 0 is the invitation, not a system, and is checked after the loop.
        for (int i = 1; i < drop.options.Count; i++)
        {
            // The same filled-in details go into each pass, so only the chosen system can change
            // the outcome.
            card.Email.text = "a@b.c";
            card.Payment.text = "12345";
            drop.value = i;
            card.SavePayment();
            // The expected mark comes from the message the save itself gives, so a system added to
            // one side only makes this fail.
            var refused = g.Popup.MainText.text.StartsWith("This payment method is currently not working", StringComparison.Ordinal);
            Assert.Equal(refused, drop.ListText(i).EndsWith("(not available)", StringComparison.Ordinal));
            g.CloseMessage();
            // A save can leave the form closed; the next pass needs it open again.
            if (!g.Ui.PWind.activeSelf)
            {
                g.Ui.Btn_Wind();
                g.Game.Advance(0.6);
            }
        }
        Assert.DoesNotContain("not available", drop.ListText(0));
    }
}
