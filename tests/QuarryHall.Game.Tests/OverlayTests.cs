/*
 * Drives the menu overlay of a headless farm game through button presses and direct UIEngine
 * calls, then checks which panels are active as game time advances. Closing takes half a second,
 * so tests advance 0.55 seconds to get past it. A switch to another panel goes through that same
 * close: the target is held as pending, with NeedOpen set, and appears when the delay ends.
 * LastMenu names the panel that the back button leads to. The fixture's static members supply the
 * farm, the UIEngine and the path constants.
 */
using QuarryHall.Engine;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Tests.FarmFixture;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>The menu overlay: opening, the delayed close, pending switches, back targets and the counters' moves.</summary>
public class OverlayTests
{
    private static UIEngine Open(TestGame game) => Ui(game);

    private static bool Active(TestGame g, string path) => g.Host.Object(path).activeSelf;

    /// <summary>
    /// Opening moves the money counter under UpMoney and closing moves it back under DownMoney. Its
    /// world rectangle is compared each time, because a change of parent that kept local
    /// coordinates would make the counter jump on screen.
    /// </summary>
    [Fact]
    public void The_toggle_opens_the_bare_overlay_with_the_counters_up_and_a_close_brings_them_down_half_a_second_later()
    {
        var game = NewFarm();
        var ui = Open(game);
        var money = ui.GetComponent<CounterDock>()!.AllMoneys[0];
        var place = money.WorldRect;

        ui.Btn_UI();
        Assert.True(ui.MainPanel.activeSelf);
        Assert.True(ui.GetComponent<CounterDock>()!.UpMoney.activeSelf);
        Assert.Same(ui.GetComponent<CounterDock>()!.UpMoney.GetChild(0).GetChild(0), money.Parent);
        Assert.Equal(place, money.WorldRect);
        Assert.False(ui.PLocation.activeSelf || ui.PMining.activeSelf);

        game.Press("UI/MainPanel/Controls/BtnClose");
        Assert.False(Active(game, "UI/MainPanel/Controls/BtnBack"));
        // 0.45 and then 0.55 seconds after the press, one on each side of the half-second close.
        game.Advance(0.45);
        Assert.True(ui.MainPanel.activeSelf);
        game.Advance(0.1);
        Assert.False(ui.MainPanel.activeSelf);
        Assert.False(ui.GetComponent<CounterDock>()!.UpMoney.activeSelf);
        Assert.Same(ui.GetComponent<CounterDock>()!.DownMoney.GetChild(0).GetChild(0), money.Parent);
        Assert.Equal(place, money.WorldRect);
    }

    /// <summary>
    /// The second press comes at 0.3 seconds, so the close ends at 0.8 instead of 0.5. The panel is
    /// therefore still active at 0.7 and gone at 0.85.
    /// </summary>
    [Fact]
    public void Pressing_the_toggle_again_while_closing_replays_the_close_and_restarts_the_half_second()
    {
        var game = NewFarm();
        var ui = Open(game);
        game.Press("UI/Menu/BtnLocation");
        var clip = ui.PLocation.GetComponent<Animation>()!;
        Assert.True(clip.IsPlaying("UIOpen"));
        int plays = clip.PlayCount;

        ui.Btn_UI();
        game.Advance(0.3);
        ui.Btn_UI();
        // Each of the two presses plays the closing clip once, the second time from within the
        // running close.
        Assert.Equal(plays + 2, clip.PlayCount);
        Assert.True(clip.IsPlaying("UIClose"));
        game.Advance(0.4); // 0.7 s after the first press
        Assert.True(ui.PLocation.activeSelf);
        game.Advance(0.15);
        Assert.False(ui.PLocation.activeSelf);
        Assert.False(ui.MainPanel.activeSelf);
    }

    /// <summary>
    /// With nothing open there is no close to wait for, so OpenMining shows the overlay without a
    /// panel and leaves the switch pending. The next press of the close button then ends in the
    /// mining panel instead of a closed overlay, and the counters stay up.
    /// </summary>
    [Fact]
    public void A_switch_called_while_closed_opens_the_bare_overlay_and_waits_for_the_next_close()
    {
        var game = NewFarm();
        var ui = Open(game);
        ui.OpenMining(2);
        Assert.True(ui.MainPanel.activeSelf);
        Assert.False(ui.PMining.activeSelf);
        Assert.True(ui.NeedOpen);

        game.Press("UI/MainPanel/Controls/BtnClose");
        game.Advance(0.55);
        Assert.True(ui.MainPanel.activeSelf);
        Assert.True(ui.PMining.activeSelf);
        Assert.False(ui.NeedOpen);
        Assert.Equal(2, Miner.idMining);
        Assert.Equal("Location", ui.LastMenu);
        Assert.True(ui.GetComponent<CounterDock>()!.UpMoney.activeSelf);
    }

    /// <summary>
    /// Btn_Setting shows its panel at once, but because the overlay was already open it also starts
    /// the close. Nothing is pending, so after the delay the new panel disappears along with the
    /// old one.
    /// </summary>
    [Fact]
    public void An_open_operation_while_the_overlay_is_open_closes_everything_including_what_it_opened()
    {
        var game = NewFarm();
        var ui = Open(game);
        ui.Btn_Location();
        ui.Btn_Setting();
        Assert.True(ui.PSettings.activeSelf);
        game.Advance(0.55);
        Assert.False(ui.PSettings.activeSelf);
        Assert.False(ui.PLocation.activeSelf);
        Assert.False(ui.MainPanel.activeSelf);
    }

    /// <summary>
    /// LastMenu is set by the panel being shown: the farm points back to the locations, and the
    /// locations, when reached by going back, point to the farm. The two presses therefore
    /// alternate instead of running through a history.
    /// </summary>
    [Fact]
    public void Back_leads_from_the_farm_to_the_locations_and_from_there_to_the_farm_again()
    {
        var game = NewFarm(p => p.SetInt(ProfileKeys.Location(1), 1));
        var ui = Open(game);
        game.Press("UI/Menu/BtnLocation");
        game.Advance(0.3);
        game.Press("UI/MainPanel/PLocation/List/Location1/Owned/BtnOpen");
        game.Advance(0.55);
        Assert.True(ui.PMining.activeSelf);
        Assert.False(ui.PLocation.activeSelf);

        game.Press("UI/MainPanel/Controls/BtnBack");
        game.Advance(0.55);
        Assert.True(ui.PLocation.activeSelf);
        Assert.Equal("Mining", ui.LastMenu);

        game.Press("UI/MainPanel/Controls/BtnBack");
        game.Advance(0.55);
        Assert.True(ui.PMining.activeSelf);
        Assert.Equal("Location", ui.LastMenu);
    }

    /// <summary>
    /// The two rows differ in the starting page alone. From either one, back leads to the payout
    /// panel, and from there back leads to PWind, so a player who came from the help page does not
    /// return to it.
    /// </summary>
    [Theory]
    [InlineData("PWind", "PPOut")]
    [InlineData("PTTHelp", "PPOut")]
    public void Back_from_the_details_form_or_the_help_page_leads_to_the_payout_panel_whose_back_leads_to_the_form(string first, string then)
    {
        var game = NewFarm();
        var ui = Open(game);
        ui.Btn_POut();
        if (first == "PWind") ui.OpenWind(); else ui.OpenTTHelp();
        game.Advance(0.55);
        Assert.True(game.Host.Object("UI/MainPanel/" + first).activeSelf);
        Assert.Equal("PPOut", ui.LastMenu);

        ui.Btn_BackMenu();
        game.Advance(0.55);
        Assert.True(game.Host.Object("UI/MainPanel/" + then).activeSelf);
        Assert.Equal("PWind", ui.LastMenu);

        ui.Btn_BackMenu();
        game.Advance(0.55);
        Assert.True(ui.PWind.activeSelf);
    }

    /// <summary>
    /// Offers sets no panel to return to, so the back button acts like the close button and leaves
    /// no switch pending.
    /// </summary>
    [Fact]
    public void Back_with_no_return_target_just_closes()
    {
        var game = NewFarm();
        var ui = Open(game);
        game.Press("UI/Menu/BtnOffers");
        Assert.True(ui.POffers.activeSelf);
        game.Press("UI/MainPanel/Controls/BtnBack");
        game.Advance(0.55);
        Assert.False(ui.MainPanel.activeSelf);
        Assert.False(ui.NeedOpen);
    }

    /// <summary>
    /// Without a bought location the mining button leaves the overlay closed. In the second farm
    /// the expected texts are already there right after the press, with no time advanced.
    /// </summary>
    [Fact]
    public void The_farm_opens_from_the_menu_once_a_location_is_bought_with_its_panels_drawn()
    {
        var locked = NewFarm(location1: false);
        locked.Press("UI/Menu/BtnMining");
        Assert.False(Ui(locked).MainPanel.activeSelf);

        var game = NewFarm(p =>
        {
            p.SetInt(ProfileKeys.Location(1), 1);
            Put(p, 0, 0, 0);
        });
        game.Press("UI/Menu/BtnMining");
        Assert.True(Ui(game).PMining.activeSelf);
        Assert.Equal("Your products - 1/30", game.Text(Panel + "/CountYourProduct"));
        Assert.Equal("180", Miner.Addons.InfoEnergy[0].text);
        Assert.Equal("0", Miner.Addons.InfoUninterruptible.text);
        Assert.Equal("25%", Miner.Addons.InfoStabilizer.text);
    }

    /// <summary>
    /// The flag is read at the start. Clearing it and calling CheckPOutUI afterwards leaves the
    /// button as it was, so a button that was shown stays shown for the session.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_payout_button_shows_at_start_only_when_a_promo_code_allowed_it(int flag, bool shown)
    {
        var game = NewFarm(p => p.SetInt(ProfileKeys.PromoCode_Pay, flag));
        Assert.Equal(shown, Ui(game).BtnPOut.activeSelf);
        game.Prefs.SetInt(ProfileKeys.PromoCode_Pay, 0);
        Ui(game).CheckPOutUI();
        Assert.Equal(shown, Ui(game).BtnPOut.activeSelf);
    }

    [Fact]
    public void The_menu_covers_none_of_the_main_clicker_s_controls()
    {
        var game = NewFarm();
        var menu = game.Host.Object("UI/Menu");
        foreach (var path in new[] { "MainClicker/Tracks", "MainClicker/BtnBoost", "MainClicker/Limits" })
        {
            var a = menu.WorldRect;
            var b = game.Host.Object(path).WorldRect;
            // Two rectangles overlap when each begins before the other ends on both axes. The
            // comparisons are strict, so areas that merely touch are allowed: a control starting
            // at X 100 does not overlap a menu ending at 100.
            bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
            Assert.False(overlap, $"the menu overlaps {path}");
        }
        game.Press("MainClicker/BtnBoost");
    }
}
