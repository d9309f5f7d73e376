/*
 * Presses the account row's buttons in the settings panel and checks when a press leads to a
 * deletion in the fake cloud. Two tests reach the open panel through SignedInWithSettingsOpen; the
 * third starts a game without a sign-in. A deletion is proved by the cloud's Deletes count, read
 * once the application has asked to quit.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>Deleting the account from the settings panel: asked about first unless the player switched the question off.</summary>
public class AccountDeletionTests
{
    private const string Row = "UI/MainPanel/PSettings/Account";
    private const string Question = "UI/MainPanel/PSettings/ConfirmDelete";

    /// <summary>
    /// Waits for both the game scene and the sign-in's log line, because a press on delete before
    /// the sign-in would meet no account. The caller keeps the cloud so that it can count deletions
    /// afterwards.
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

    [Fact]
    public void The_delete_button_asks_first_and_only_a_yes_deletes_the_account()
    {
        var cloud = new FakeCloud();
        var game = SignedInWithSettingsOpen(cloud);
        game.Host.Press(Row + "/BtnDelete");
        Assert.True(game.Host.Object(Question).activeSelf);
        // Press throws for a control that cannot be reached, so this shows the open question
        // blocking the panel behind it.
        foreach (var other in new[] { "Profile/BtnExport", "PromoCode", "BtnSave" })
            Assert.Throws<InvalidOperationException>(() => game.Host.Press("UI/MainPanel/PSettings/" + other));
        game.Host.Press(Question + "/Box/BtnCancel");
        // A few frames give a deletion wrongly started by the cancel time to reach the cloud
        // before the count is read.
        game.Host.RunFrames(3);
        Assert.Equal(0, cloud.Deletes);

        game.Host.Press(Row + "/BtnDelete");
        game.Host.Press(Question + "/Box/BtnDelete");
        game.RunUntil(() => Application.isQuitRequested, "the deletion");
        Assert.Equal(1, cloud.Deletes);
    }

    [Fact]
    public void With_the_question_switched_off_the_button_deletes_at_once_and_the_choice_is_kept()
    {
        var cloud = new FakeCloud();
        var game = SignedInWithSettingsOpen(cloud);
        game.Host.Press(Row + "/BtnAsk");
        Assert.Equal("Ask first: Off", game.Host.Text(Row + "/BtnAsk/Label"));
        // The stored flag is the inverse of the label: 1 means skip the question, shown as "Ask
        // first: Off".
        Assert.Equal(1, game.Prefs.GetInt(ProfileKeys.Settings_SkipDeleteConfirm));

        game.Host.Press(Row + "/BtnDelete");
        Assert.False(game.Host.Object(Question).activeSelf);
        game.RunUntil(() => Application.isQuitRequested, "the deletion");
        Assert.Equal(1, cloud.Deletes);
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
