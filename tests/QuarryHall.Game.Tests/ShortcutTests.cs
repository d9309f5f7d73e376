/*
 * Drives the game scene headless with key taps and button paths, then reads which panels, popups
 * and counters are left active. Tap covers a press and its release in two frames, so a transition
 * is still playing when it returns, and a test calls Advance where it needs the transition
 * finished. The tests build their own game on an empty profile, so an unlock that a test relies on
 * is written to Prefs by that test.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>The keyboard: Esc backs out one step at a time, letters open the panels, Space boosts once per press; and the statistics panel.</summary>
public class ShortcutTests
{
    private static LocationShop Shop(UIEngine ui) => ui.gameObject.GetRequired<LocationShop>();

    /// <summary>
    /// The frame after the release matters too: without it a second tap of the same key would
    /// follow with no frame in which the key is up, and could pass for one long hold.
    /// </summary>
    private static void Tap(TestGame g, Key key)
    {
        g.Runtime.Input.PressKey(key);
        g.RunFrames(1);
        g.Runtime.Input.ReleaseKey(key);
        g.RunFrames(1);
    }

    private static UIEngine Ui(TestGame g) => g.Host.Object("UI").GetRequired<UIEngine>();

    private static bool Popup(TestGame g) => g.Host.Object("Notification/UIPanelMain").activeSelf;

    [Fact]
    public void Escape_closes_the_popup_then_the_panel_straight_back_to_the_game_view()
    {
        var game = new TestGame().Start();
        var ui = Ui(game);
        Tap(game, Key.Tab);
        game.Advance(0.3);
        Assert.True(ui.PSettings.activeSelf);
        // Puts the popup over the open settings, so Escape has two things it could close and must
        // take the popup first.
        Notification.Instance!.SetText("Hello", "A message");

        Tap(game, Key.Escape);
        Tap(game, Key.Escape); // a second press while the popup is still closing does not reach the panel
        game.Advance(0.6);
        Assert.False(Popup(game));
        Assert.True(ui.PSettings.activeSelf);

        // Never an empty overlay: the panel opened from the game view goes back to it.
        Tap(game, Key.Escape);
        game.Advance(0.6);
        Assert.False(ui.PSettings.activeSelf);
        Assert.False(ui.MainPanel.activeSelf);
        Assert.False(ui.GetComponent<CounterDock>()!.UpMoney.activeSelf);
    }

    /// <summary>
    /// Follows the back link both ways: the list's button leads from the locations to the farm,
    /// Escape returns to the locations, and Escape again returns to the farm. The test ends with
    /// PMining active, so here the second Escape does not close the overlay.
    /// </summary>
    [Fact]
    public void Escape_from_a_panel_switched_to_goes_back_to_the_panel_it_came_from_then_to_the_game_view()
    {
        var game = new TestGame().Start();
        game.Prefs.SetInt(ProfileKeys.Location(1), 1);
        var ui = Ui(game);
        Tap(game, Key.L);
        game.Advance(0.3);
        game.Press("UI/MainPanel/PLocation/List/Location1/Owned/BtnOpen");
        // A switch closes one panel before it opens the next, so the wait is longer than the 0.3 s
        // given to an opening or the 0.6 s given to a close.
        game.Advance(0.9);
        Assert.True(ui.PMining.activeSelf);

        Tap(game, Key.Escape);
        game.Advance(0.9);
        Assert.True(ui.PLocation.activeSelf);
        Assert.False(ui.PMining.activeSelf);

        Tap(game, Key.Escape); // the locations were reached by back: their own back leads to the farm
        game.Advance(0.9);
        Assert.True(ui.PMining.activeSelf);
    }

    /// <summary>
    /// Unlike the list's button above, a switch by key leaves no way back to the first panel. In
    /// the row O, F the offers open, F replaces them with PMining, and one Escape shuts the whole
    /// overlay instead of returning to POffers.
    /// </summary>
    [Theory]
    [InlineData(Key.Tab, Key.L, "PLocation")]
    [InlineData(Key.L, Key.O, "POffers")]
    [InlineData(Key.O, Key.T, "PStats")]
    [InlineData(Key.T, Key.Tab, "PSettings")]
    [InlineData(Key.Tab, Key.P, "PPOut")]
    [InlineData(Key.O, Key.F, "PMining")]
    public void A_panel_key_switches_from_any_open_panel_and_escape_then_leads_to_the_game_view(Key first, Key then, string panel)
    {
        var game = new TestGame().Start();
        game.Prefs.SetInt(ProfileKeys.Location(1), 1);
        game.Prefs.SetInt(ProfileKeys.PromoCode_Pay, 1);
        // The unlocks were written after Start, so the shop and the payout UI are told to check
        // the profile again before a key depends on them.
        Shop(Ui(game)).CheckLocationBuy();
        Ui(game).CheckPOutUI();
        Tap(game, first);
        game.Advance(0.3);
        Tap(game, then);
        game.Advance(0.9);
        var target = game.Host.Object("UI/MainPanel/" + panel);
        Assert.True(target.activeSelf);
        // Exactly one panel may be active: a first panel left open beside the target would make
        // two and fail here.
        Assert.Single(new[] { "PLocation", "PMining", "PPOut", "PWind", "PSettings", "POffers", "PTTHelp", "PStats" },
            p => game.Host.Object("UI/MainPanel/" + p).activeSelf);

        Tap(game, Key.Escape);
        game.Advance(0.9);
        Assert.False(Ui(game).MainPanel.activeSelf);
    }

    [Fact]
    public void A_panel_key_closes_its_own_panel_and_works_from_the_bare_overlay_and_while_it_closes()
    {
        var game = new TestGame().Start();
        var ui = Ui(game);
        Tap(game, Key.O);
        game.Advance(0.3);
        Tap(game, Key.O);
        game.Advance(0.6);
        Assert.False(ui.MainPanel.activeSelf);

        ui.Btn_UI(); // the bare overlay, as a pending switch leaves it
        game.RunFrames(1);
        Tap(game, Key.T);
        game.Advance(0.9);
        Assert.True(ui.PStats!.activeSelf);

        game.Press("UI/MainPanel/Controls/BtnClose");
        Tap(game, Key.Tab); // pressed while the close plays
        game.Advance(0.9);
        Assert.True(ui.PSettings.activeSelf);

        // Settings are open here. O asks for the offers, and Escape arrives two frames later,
        // before they open; the pending opening must be dropped, or MainPanel would be active
        // again after the 0.9 s.
        Tap(game, Key.O);
        Tap(game, Key.Escape); // while the switch waits for the close: the close alone stands
        game.Advance(0.9);
        Assert.False(ui.MainPanel.activeSelf);
    }

    [Fact]
    public void Escape_answers_an_open_import_question_with_no_before_it_closes_the_panel()
    {
        var game = new TestGame().Start();
        Tap(game, Key.Tab);
        var menu = game.Host.Object("UI/MainPanel/PSettings/Profile").GetRequired<ProfileMenu>();
        // Shows the question by activating its object directly, so no import has to be started to
        // reach this state.
        menu.Confirm.SetActive(true);
        Tap(game, Key.Escape);
        Assert.False(menu.IsConfirming);
        Assert.True(Ui(game).PSettings.activeSelf);
    }

    /// <summary>
    /// These four need no unlock, and the check comes without an Advance: a panel is active from
    /// the start of its opening, not from its end.
    /// </summary>
    [Theory]
    [InlineData(Key.L, "PLocation")]
    [InlineData(Key.O, "POffers")]
    [InlineData(Key.T, "PStats")]
    [InlineData(Key.Tab, "PSettings")]
    public void A_letter_opens_its_panel_from_the_game_view(Key key, string panel)
    {
        var game = new TestGame().Start();
        Tap(game, key);
        Assert.True(game.Host.Object("UI/MainPanel/" + panel).activeSelf);
    }

    [Fact]
    public void Locked_panels_stay_shut_the_farm_says_why_and_nothing_fires_while_a_field_has_the_keys()
    {
        var game = new TestGame().Start();
        Tap(game, Key.P); // the payout is not open before a referral code
        Assert.False(Popup(game));
        Tap(game, Key.F); // the farm is not open before the first location, and says so
        Assert.False(Ui(game).MainPanel.activeSelf);
        Assert.True(Popup(game));
        Assert.Equal("Farm locked", game.Text("Notification/UIPanelMain/UIPanel/Title"));
        Assert.Equal("Buy a location to open the farm", game.Text("Notification/UIPanelMain/UIPanel/MainText"));
        // Clears the popup first, since an open popup would take the next Escape instead of the
        // settings.
        Tap(game, Key.Escape);
        game.Advance(0.6);

        Tap(game, Key.Tab);
        game.Advance(0.3);
        // Pressing the path field gives it the keyboard, so the Escape and the L below belong to
        // the field and must neither close the settings nor switch to the locations.
        game.Press("UI/MainPanel/PSettings/Profile/ImportPath");
        Tap(game, Key.Escape);
        Tap(game, Key.L);
        game.Advance(0.6);
        Assert.True(Ui(game).PSettings.activeSelf);
    }

    [Fact]
    public void Space_taps_the_boost_once_per_press_however_long_it_is_held()
    {
        var game = new TestGame().Start();
        int before = game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main);
        // Two seconds span many frames with the key down, yet the counter may rise by one only:
        // the boost answers the press, not the held state.
        game.Host.HoldKey(Key.Space, 2.0);
        Assert.Equal(before + 1, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));
        Tap(game, Key.Space);
        Assert.Equal(before + 2, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));

        Tap(game, Key.Tab); // with the overlay open Space does not reach the factory
        Tap(game, Key.Space);
        Assert.Equal(before + 2, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));
    }

    [Fact]
    public void The_statistics_panel_shows_what_the_profile_keeps()
    {
        var game = new TestGame().Start();
        var p = game.Prefs;
        // 11,159 s in all: the 59 s left over are dropped rather than rounded up, and the minutes
        // are padded to two digits, giving "3 h 05 min".
        p.SetInt(ProfileKeys.DataUser_TimePlayed_Total, 3 * 3600 + 5 * 60 + 59);
        p.SetInt(ProfileKeys.DataUser_GameOpened_Total, 1234);
        p.SetInt(ProfileKeys.Location(1), 1);
        p.SetInt(ProfileKeys.Location(3), 1);
        // Rewards are summed over their kinds, 2 + 3 = 5 in row 6, while the interstitials keep
        // their own 4 in row 7.
        p.SetInt(ProfileKeys.WatchedReward(0), 2);
        p.SetInt(ProfileKeys.WatchedReward(8), 3);
        p.SetInt(ProfileKeys.WatchedInterstitial("FiveMinutes"), 4);
        p.SetInt(ProfileKeys.Vouchers_Used, 1);

        game.Press("UI/Menu/BtnStats");
        string Row(int i) => game.Text($"UI/MainPanel/PStats/Row{i}/Value");
        Assert.Equal("3 h 05 min", Row(0));
        Assert.Equal("1,234", Row(1));
        Assert.Equal("2 of 4", Row(3));
        Assert.Equal("5", Row(6));
        Assert.Equal("4", Row(7));
        Assert.Equal("0", Row(8));
        Assert.Equal("1", Row(9));
        Assert.Equal("22 Dec 2026", Row(2)); // stored as 22/12/2026, shown one way only

        game.Press("UI/MainPanel/Controls/BtnClose");
        game.Advance(0.6);
        Assert.False(game.Host.Object("UI/MainPanel/PStats").activeSelf);
    }
}
