/*
 * Drives the settings panel's delete button up to the point where the game asks to quit, with a
 * fake cloud that counts the deletions. Two tests share a helper that signs in and opens the
 * panel, because the question only appears for a signed-in account; the other two start a plain
 * game without that sign-in. The checks follow one path: press, question, yes, cloud deletion,
 * goodbye, erased profile, quit.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Game.Tests;

/// <summary>Deleting the account from the settings panel: always asked about first, and a goodbye that stays before the window closes.</summary>
public class AccountDeletionTests
{
    private const string Row = "UI/MainPanel/PSettings/Account";
    private const string Question = "UI/MainPanel/PSettings/ConfirmDelete";

    /// <summary>
    /// Waits for the scene and the sign-in log line together, since the panel is only useful here
    /// once both hold. The last 0.3 seconds give the panel time to open before a test presses
    /// anything in it.
    /// </summary>
    private static OnlineGame SignedInWithSettingsOpen(FakeCloud cloud)
    {
        cloud.Ids.Enqueue("uid-delete-me");
        var game = new OnlineGame(cloud: cloud, geo: new FakeGeo { Body = """{"country_name":"Germany","currency":"EUR"}""" });
        game.RunUntil(() => game.Runtime.SceneName == GameScene.Name && game.Log.Any(l => l.StartsWith("Skyvault - User signed in", StringComparison.Ordinal)), "the sign-in in the game scene");
        game.Host.Advance(2); // the scene's fade in
        game.Host.Press("UI/Menu/BtnSetting");
        game.Host.Advance(0.3);
        return game;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the import's question switched off: deletion asks all the same
    public void The_delete_button_always_asks_first_and_only_a_yes_deletes_the_account(bool importQuestionOff)
    {
        var cloud = new FakeCloud();
        var game = SignedInWithSettingsOpen(cloud);
        if (importQuestionOff) game.Host.Press("UI/MainPanel/PSettings/BtnAsk");
        game.Host.Press(Row + "/BtnDelete");
        Assert.True(game.Host.Object(Question).activeSelf);
        // Press throws when a button can't be pressed, so the exception is the proof that the open
        // question blocks the rest of the panel.
        foreach (var other in new[] { "Profile/BtnExport", "PromoCode", "BtnSave" })
            Assert.Throws<InvalidOperationException>(() => game.Host.Press("UI/MainPanel/PSettings/" + other));
        game.Host.Press(Question + "/Box/BtnCancel");
        // A few frames let a deletion wrongly started by Cancel reach the cloud before the count
        // is read.
        game.Host.RunFrames(3);
        Assert.Equal(0, cloud.Deletes);

        game.Host.Press(Row + "/BtnDelete");
        game.Host.Press(Question + "/Box/BtnDelete");
        game.RunUntil(() => Application.isQuitRequested, "the deletion");
        Assert.Equal(1, cloud.Deletes);
    }

    [Fact]
    public void After_the_deletion_a_goodbye_stays_for_seconds_of_real_time_before_the_game_erases_the_profile_and_closes()
    {
        var cloud = new FakeCloud();
        var game = SignedInWithSettingsOpen(cloud);
        game.Runtime.Time.timeScale = 10; // game time runs ten times faster: the wait is in real time
        game.Host.Press(Row + "/BtnDelete");
        game.Host.Press(Question + "/Box/BtnDelete");
        game.RunUntil(() => game.Log.Contains("Skyvault - User deleted successfully."), "the deletion");
        Assert.Equal("Account deleted", game.Host.Text("Notification/UIPanelMain/UIPanel/Title"));
        Assert.True(game.Host.Object("Notification/UIPanelMain").activeSelf);

        // At time scale 10, two real seconds are twenty of game time, so a goodbye timed in game
        // time would be gone by now. The further 1.1 seconds put the end of the wait between 2.0
        // and 3.1 seconds.
        game.Host.Advance(2.0);
        Assert.False(Application.isQuitRequested);
        Assert.True(game.Host.Object("Notification/UIPanelMain").activeSelf);
        // The key outlives the cloud deletion: the local profile is erased only when the goodbye
        // ends.
        Assert.True(game.Prefs.HasKey(ProfileKeys.FirstLaunch));
        game.Host.Advance(1.1);
        Assert.True(Application.isQuitRequested);
        Assert.False(game.Prefs.HasKey(ProfileKeys.FirstLaunch));
        Assert.False(game.Prefs.HasKey(ProfileKeys.DataUser_Skyvault_ID));
        Assert.Equal(1, cloud.Deletes);
    }

    [Fact]
    public void The_delete_button_stands_apart_from_save()
    {
        var game = new TestGame().Start();
        game.Press("UI/Menu/BtnSetting");
        game.Advance(0.3);
        var delete = game.Host.Object(Row + "/BtnDelete").WorldRect;
        var save = game.Host.Object("UI/MainPanel/PSettings/BtnSave").WorldRect;
        // Not the next thing above or beside Save: the far corner of the panel.
        Assert.True(delete.X > save.X + save.Width + 400, $"delete at {delete}, save at {save}");
        // Ten units of overlap are allowed: with Save at Y 100 and 40 high, delete may start at
        // 130.
        Assert.True(delete.Y >= save.Y + save.Height - 10, $"delete at {delete}, save at {save}");
    }

    [Fact]
    public void Without_a_signed_in_account_the_button_says_there_is_nothing_to_delete()
    {
        var game = new TestGame().Start();
        game.Press("UI/Menu/BtnSetting");
        game.Advance(0.3);
        game.Press(Row + "/BtnDelete");
        Assert.False(game.Host.Object(Question).activeSelf);
        Assert.Equal("No account", game.Text("Notification/UIPanelMain/UIPanel/Title"));
    }
}
