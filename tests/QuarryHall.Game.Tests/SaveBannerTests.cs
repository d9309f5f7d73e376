/*
 * Checks the banner that warns about unsaved progress by raising the profile's notices by hand.
 * Game starts a returning player with a ProfileSide as the source of notices and hands back both
 * it and the banner; the tests then call Fail, Saved or Closed and look at what the banner shows.
 * No real write has to fail for this.
 */
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>"Progress not saved": a banner that stands in nobody's way and goes once saving works.</summary>
public class SaveBannerTests
{
    private const string Boost = "MainClicker/BtnBoost";

    private sealed class ProfileSide : IProfileNotices
    {
        public event Action<string>? WriteFailed;
        public event Action? WritesSaved;
        public event Action<string>? ClosedUnsaved;
        public string? SaveProblem { get; set; }

        public void Fail(string message)
        {
            // The problem is stored before the event is raised, so a handler that reads the
            // property finds the same message it was given.
            SaveProblem = message;
            WriteFailed?.Invoke(message);
        }

        public void Saved()
        {
            SaveProblem = null;
            WritesSaved?.Invoke();
        }

        public void Closed(string message) => ClosedUnsaved?.Invoke(message);

        public (string Title, string Text)? TakeNotice() => null;
    }

    private static (TestGame g, ProfileSide side, SaveBanner banner) Game()
    {
        var side = new ProfileSide();
        var g = TestGame.ReturningPlayer(p => p.SetInt(ProfileKeys.Data_Clicker_Main, 0), notices: side).Start().Online();
        return (g, side, SaveBanner.Instance!);
    }

    [Fact]
    public void While_saving_fails_every_press_still_lands_and_the_banner_goes_when_a_save_succeeds()
    {
        var (g, side, banner) = Game();
        Assert.False(banner.IsShown);
        side.Fail("The profile could not be saved to /home/p/profile.db: database or disk is full");
        Assert.True(banner.IsShown);
        Assert.Equal("Progress not saved", banner.Title.text);
        // Only the start is compared, up to the line break, because the banner adds a line of its
        // own below the message.
        Assert.StartsWith("The profile could not be saved to /home/p/profile.db: database or disk is full\n", banner.Reason.text);

        int before = g.Prefs.GetInt(ProfileKeys.Data_Clicker_Main);
        // If the banner took even one press, the count would end below before + 120.
        for (int i = 0; i < 120; i++) g.Press(Boost);
        Assert.Equal(before + 120, g.Prefs.GetInt(ProfileKeys.Data_Clicker_Main));
        Assert.False(Notification.Instance!.IsShown);
        Assert.True(banner.IsShown);

        side.Saved();
        // The banner goes within a frame of the good news, whereas a failure shows it at once,
        // with no frame run in between.
        g.RunFrames(1);
        Assert.False(banner.IsShown);
        side.Fail("disk full again");
        Assert.True(banner.IsShown);
        Assert.Contains("disk full again", banner.Reason.text);
    }

    [Fact]
    public void A_failure_told_before_the_game_screen_was_built_shows_on_it()
    {
        // No event is raised here, only the property is set, so the banner has to look at
        // SaveProblem by itself when the screen is built.
        var side = new ProfileSide { SaveProblem = "told during the boot" };
        var g = TestGame.ReturningPlayer(notices: side).Start();
        Assert.True(SaveBanner.Instance!.IsShown);
        Assert.Contains("told during the boot", SaveBanner.Instance.Reason.text);
    }

    [Fact]
    public void A_close_that_lost_writes_says_they_are_lost()
    {
        var (g, side, banner) = Game();
        side.Closed("3 profile writes could not be saved to /home/p/profile.db: disk full");
        Assert.True(banner.IsShown);
        Assert.Contains("3 profile writes could not be saved", banner.Reason.text);
        Assert.Contains("These changes are lost.", banner.Reason.text);
        // The promise of further attempts belongs to a failure during play; after a close it would
        // contradict the text that the changes are lost.
        Assert.DoesNotContain("saving goes on trying", banner.Reason.text);
    }
}
