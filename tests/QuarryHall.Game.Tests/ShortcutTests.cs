using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>The keyboard: Esc backs out one step at a time, letters open the panels, Space boosts once per press; and the statistics panel.</summary>
public class ShortcutTests
{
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
    public void Escape_closes_the_popup_then_the_open_panel_then_the_overlay()
    {
        var game = new TestGame().Start();
        var ui = Ui(game);
        Tap(game, Key.Tab);
        game.Advance(0.3);
        Assert.True(ui.PSettings.activeSelf);
        Notification.Instance!.SetText("Hello", "A message");

        Tap(game, Key.Escape);
        Tap(game, Key.Escape); // a second press while the popup is still closing does not reach the panel
        game.Advance(0.6);
        Assert.False(Popup(game));
        Assert.True(ui.PSettings.activeSelf);

        Tap(game, Key.Escape);
        game.Advance(0.6);
        Assert.False(ui.PSettings.activeSelf);
        Assert.True(ui.MainPanel.activeSelf);

        Tap(game, Key.Escape);
        game.Advance(0.6);
        Assert.False(ui.MainPanel.activeSelf);
        Assert.False(ui.UpMoney.activeSelf);
    }

    [Fact]
    public void Escape_answers_an_open_import_question_with_no_before_it_closes_the_panel()
    {
        var game = new TestGame().Start();
        Tap(game, Key.Tab);
        var menu = game.Host.Object("UI/MainPanel/PSettings/Profile").GetRequired<ProfileMenu>();
        menu.Confirm.SetActive(true);
        Tap(game, Key.Escape);
        Assert.False(menu.IsConfirming);
        Assert.True(Ui(game).PSettings.activeSelf);
    }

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
    public void Locked_panels_stay_shut_and_nothing_fires_while_a_field_has_the_keys()
    {
        var game = new TestGame().Start();
        Tap(game, Key.F); // the farm is not open before the first location
        Tap(game, Key.P); // nor the payout before a referral code
        Assert.False(Ui(game).MainPanel.activeSelf);

        Tap(game, Key.Tab);
        game.Advance(0.3);
        game.Press("UI/MainPanel/PSettings/Profile/ImportPath");
        Tap(game, Key.Escape);
        game.Advance(0.6);
        Assert.True(Ui(game).PSettings.activeSelf);
    }

    [Fact]
    public void Space_taps_the_boost_once_per_press_however_long_it_is_held()
    {
        var game = new TestGame().Start();
        int before = game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main);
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
        p.SetInt(ProfileKeys.DataUser_TimePlayed_Total, 3 * 3600 + 5 * 60 + 59);
        p.SetInt(ProfileKeys.DataUser_GameOpened_Total, 1234);
        p.SetInt(ProfileKeys.Location(1), 1);
        p.SetInt(ProfileKeys.Location(3), 1);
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
        Assert.Equal(p.GetString(ProfileKeys.Data_Date_Registration), Row(2));

        game.Press("UI/MainPanel/Controls/BtnClose");
        game.Advance(0.6);
        Assert.False(game.Host.Object("UI/MainPanel/PStats").activeSelf);
    }
}
