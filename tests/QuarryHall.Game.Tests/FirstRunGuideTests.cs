/*
 * Checks when the first-run guide appears, what it may cover and how it goes away. An empty
 * profile starts with it showing; dismissing it, or having played before, keeps it hidden after a
 * restart. Two things are told apart throughout: Showing, which stays true while a menu is open,
 * and the active state of the screen and its floor labels, which does not. Timed advances let menu
 * overlays finish closing before that state is read.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>The first-run guide: on a new profile only, out of the way of play, dismissed for good, calm under reduced motion.</summary>
public class FirstRunGuideTests
{
    private const string Screen = "Guide/Screen";
    private static readonly string[] FloorLabels = { "Floor/SpawnPoint/Guide", "Floor/Laser/Guide", "Floor/Bank/Guide" };

    private static FirstRunGuide Guide(TestGame g) => g.Host.Object("Guide").GetRequired<FirstRunGuide>();

    /// <summary>
    /// Shown and Hidden are not opposites: each needs the screen and all the floor labels to agree,
    /// so a guide that is half visible fails both.
    /// </summary>
    private static bool Shown(TestGame g) => g.Host.Object(Screen).activeSelf && FloorLabels.All(p => g.Host.Object(p).activeSelf);

    private static bool Hidden(TestGame g) => !g.Host.Object(Screen).activeSelf && FloorLabels.All(p => !g.Host.Object(p).activeSelf);

    [Fact]
    public void A_new_profile_is_shown_the_spawner_laser_and_bank_boost_and_the_first_upgrade_until_Got_it_for_good()
    {
        var game = new TestGame().Start();
        Assert.True(Shown(game));
        Assert.Equal("Spawner: new boxes start here", game.Text("Floor/SpawnPoint/Guide/Label"));
        Assert.Equal("Laser: processes the boxes", game.Text("Floor/Laser/Guide/Label"));
        Assert.Equal("Bank: pays Money for each box", game.Text("Floor/Bank/Guide/Label"));
        Assert.Contains("BOOST", game.Text(Screen + "/Boost/Text"));
        Assert.Contains("first upgrade", game.Text(Screen + "/Upgrade/Text"));
        // Each note sits beside what it points at.
        var boost = game.Host.Object("MainClicker/BtnBoost").WorldRect;
        var boostNote = game.Host.Object(Screen + "/Boost").WorldRect;
        // The note starts at or beyond the button's right edge and shares some of its height, so
        // it stands beside it.
        Assert.True(boostNote.X >= boost.X + boost.Width && boostNote.Y < boost.Y + boost.Height && boostNote.Y + boostNote.Height > boost.Y);
        var upgrade = game.Host.Object("MainClicker").GetRequired<Factory.Test>().UIItemN.WorldRect;
        var upgradeNote = game.Host.Object(Screen + "/Upgrade").WorldRect;
        // The note ends at or before the upgrade's Y and shares some of its width, so the two line
        // up without overlapping.
        Assert.True(upgradeNote.Y + upgradeNote.Height <= upgrade.Y && upgradeNote.X < upgrade.X + upgrade.Width && upgradeNote.X + upgradeNote.Width > upgrade.X,
            $"note at {upgradeNote}, upgrade at {upgrade}");

        game.Press(Screen + "/Boost/BtnDismiss");
        Assert.True(Hidden(game));
        Assert.Equal(1, game.Prefs.GetInt(ProfileKeys.Guide_Done));
        // Time passes so that a guide which came back by itself would be caught, and the restart
        // then checks the stored flag.
        game.Advance(5);
        Assert.True(Hidden(game));
        Assert.True(Hidden(game.Restart()));
    }

    [Fact]
    public void A_returning_profile_never_sees_it_and_neither_does_a_new_one_started_again()
    {
        Assert.True(Hidden(TestGame.ReturningPlayer().Start()));

        var fresh = new TestGame().Start();
        Assert.True(Shown(fresh));
        // The guide is left undismissed here, so its absence after the restart cannot come from
        // the button.
        fresh.Advance(2);
        Assert.True(Hidden(fresh.Restart())); // played before: the guide was its first run's
    }

    [Fact]
    public void It_takes_no_press_but_its_own_button_and_the_game_plays_on_under_it()
    {
        var game = new TestGame().Start();
        // Nothing of the guide but its button is what a press at its place would reach.
        void Walk(GameObject go)
        {
            // Stops at the button without visiting its children, as this is the one part allowed
            // to take a press.
            if (go.Name == "BtnDismiss") return;
            // Tests the centre of each object in the tree. Finding nothing there, or something of
            // the game's, is fine; a parent whose centre lies under the dismiss button is fine
            // too.
            var top = game.Runtime.Ui.TopmostAt(go.WorldRect.Center);
            Assert.False(top != null && top.Path.StartsWith("Guide", StringComparison.Ordinal) && top.Name != "BtnDismiss", $"{top?.Path} takes the pointer");
            foreach (var child in go.Children) Walk(child);
        }
        Walk(game.Host.Object(Screen));

        int clicks = game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main);
        game.Press("MainClicker/BtnBoost");
        Assert.Equal(clicks + 1, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));
        var first = game.Host.Object("MainClicker").GetRequired<Factory.Test>().UIItemN;
        game.Press(first.GetChild(0).Path);
        // Key down and key up each get a frame of their own, so the game sees a full press.
        game.Runtime.Input.PressKey(Key.Space);
        game.RunFrames(1);
        game.Runtime.Input.ReleaseKey(Key.Space);
        game.RunFrames(1);
        // The upgrade press and the Space key together add one click to the one from the boost
        // button.
        Assert.Equal(clicks + 2, game.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));
        Assert.True(Shown(game));
    }

    [Fact]
    public void It_hides_under_the_menu_and_the_settings_can_show_it_again()
    {
        var game = TestGame.ReturningPlayer().Start();
        // Opening and closing a menu must not bring the guide back for a profile that is past it.
        game.Press("UI/Menu/BtnOffers");
        game.Advance(0.3);
        game.Press("UI/MainPanel/Controls/BtnClose");
        game.Advance(0.6);
        Assert.True(Hidden(game));

        game.Press("UI/Menu/BtnSetting");
        game.Advance(0.3);
        game.Press("UI/MainPanel/PSettings/BtnGuide");
        // The button turns the guide on at once, but its objects stay inactive until the overlay
        // has closed, 0.6 s later.
        Assert.True(Guide(game).Showing);
        Assert.True(Hidden(game)); // not over the closing overlay
        game.Advance(0.6);
        Assert.True(Shown(game));

        game.Press("UI/Menu/BtnLocation");
        game.RunFrames(1);
        Assert.True(Hidden(game));
        // The open menu only hides the objects; the guide is still on.
        Assert.True(Guide(game).Showing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Its_arrows_pulse_only_without_reduced_motion(bool reduced)
    {
        var prefs = new MemoryPrefStore();
        // Stored before the game starts, so the guide's first display already has to respect it.
        if (reduced) prefs.SetInt(ProfileKeys.Settings_ReducedMotion, 1);
        var game = new TestGame(prefs).Start();
        Assert.True(Shown(game));
        game.Advance(0.5);
        foreach (var arrow in new[] { Screen + "/Boost/Arrow", Screen + "/Upgrade/Arrow" })
            Assert.Equal(!reduced, game.Widget<Animation>(arrow).IsPlaying(FirstRunGuide.PulseClip));

        game.Press("UI/Menu/BtnSetting");
        game.Advance(0.3);
        // Flips the setting while the guide is on. An arrow that pulsed at the start must be still
        // afterwards, and a still one must pulse, hence the comparison with reduced itself.
        game.Press("UI/MainPanel/PSettings/BtnMotion");
        game.Press("UI/MainPanel/Controls/BtnClose");
        game.Advance(0.6);
        Assert.Equal(reduced, game.Widget<Animation>(Screen + "/Boost/Arrow").IsPlaying(FirstRunGuide.PulseClip));
    }
}
