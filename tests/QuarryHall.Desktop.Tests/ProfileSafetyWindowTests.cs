/*
 * Runs the real game process on temporary profiles and judges it by what it prints, how it exits
 * and what it leaves on disk. One class damages a profile and starts the game on it, first with a
 * copy left by an earlier close and then with none. The other carries an exported profile from one
 * run's folder into a second run. In the scripted tests the profile is seeded before the first
 * play, and later plays on the same run reuse its folder. Amounts of money show whose profile a
 * file holds.
 */
using System.Security.Cryptography;
using QuarryHall.Platform;
using QuarryHall.Game.Core;

namespace QuarryHall.Desktop.Tests;

/// <summary>The real program's last-good copies: taken at close, restored over a damaged profile at the next start, or a clear refusal without one.</summary>
public sealed class ProfileSafetyWindowTests
{
    /// <summary>
    /// Keeps the first 100 bytes, the size of SQLite's database header, and overwrites the rest
    /// without changing the length. The file therefore still starts like a database while its
    /// contents are ruined. A file shorter than 100 bytes would make the fill throw, because the
    /// count turns negative.
    /// </summary>
    private static void Scramble(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Array.Fill(bytes, (byte)0x5A, 100, bytes.Length - 100);
        File.WriteAllBytes(path, bytes);
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    [Fact]
    public void A_damaged_profile_is_replaced_by_the_copy_taken_at_the_last_close_and_the_player_is_told()
    {
        var run = new ScriptedRun("restore");
        run.Seed(p => p.SetInt(ProfileKeys.Data_Currency_Money, 5000));
        // Waiting for the boost button proves the game came up on the healthy profile before it
        // closes, since the copy restored later is the one taken at this close.
        run.Play(new[] { "waitfor MainClicker/BtnBoost 60", "quit" }, exitAfter: 60);
        var copies = Directory.GetFiles(Path.Combine(run.Folder, ProfileBackups.FolderName), "*.db");
        Assert.Single(copies);

        Scramble(run.Profile);
        // Hashed before the second start, because that start puts another file at this path.
        var damaged = Hash(run.Profile);
        // The wait on the notification's close button is how the test sees that the player was
        // told.
        var output = run.Play(new[] { "waitfor Notification/UIPanelMain/UIPanel/BtnClose 60", "wait 0.5", "screenshot profile-restored", "quit" }, exitAfter: 60);
        run.Shot("profile-restored");
        var log = output + run.LogText;
        Assert.Contains("is damaged", log);
        Assert.Contains("Profile restored from " + copies[0], log);

        // The damaged file must survive under a new name, byte for byte.
        var aside = Assert.Single(Directory.GetFiles(run.Folder, "profile.db.damaged-*"));
        Assert.Equal(damaged, Hash(aside));
        using var restored = SqlitePrefStore.Open(run.Profile);
        // A lower bound, not equality, so money gained while the game ran does not fail the test.
        Assert.True(restored.GetInt(ProfileKeys.Data_Currency_Money) >= 5000);
    }

    [Fact]
    public void With_no_copy_to_restore_the_start_is_refused_with_both_reasons_and_the_file_stays()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryhall-norestore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var profile = Path.Combine(dir, "profile.db");
        // The store is disposed at the end of this statement, so the file is closed before it is
        // scrambled.
        using (var store = SqlitePrefStore.Open(profile)) store.SetInt(ProfileKeys.Data_Currency_Money, 1);
        File.Delete(profile + ".lock");
        Scramble(profile);
        var hash = Hash(profile);

        // No display is started for this process, unlike a scripted run; it has to give up by
        // itself with exit code 1 within 30 seconds.
        using var game = new GameProcess(null, new[] { "--profile", profile });
        Assert.Equal(1, game.WaitForExit(30000));
        Assert.Contains("is damaged", game.Output);
        Assert.Contains("No saved copy of it could be restored", game.Output);
        Assert.Equal(hash, Hash(profile));
        Assert.Empty(Directory.GetFiles(dir, "profile.db.damaged-*"));
    }
}

/// <summary>Export from one player's game and import into another's, in the real program: the question, the restart on the new profile, the copy of the old one.</summary>
public sealed class ProfileTransferWindowTests
{
    [Fact]
    public void A_profile_exported_by_one_game_is_imported_by_another_after_its_question_and_the_old_one_is_kept()
    {
        var from = new ScriptedRun("export");
        from.Seed(p => p.SetInt(Game.Core.ProfileKeys.Data_Currency_Money, 5000));
        from.Play(new[] { "waitfor MainClicker/BtnBoost 60", "wait 1", "key Tab", "wait 0.6", "click UI/MainPanel/PSettings/Profile/BtnExport", "wait 0.5", "quit" }, exitAfter: 60);
        var exported = Assert.Single(Directory.GetFiles(Path.Combine(from.Folder, "exports"), "*.db"));

        var into = new ScriptedRun("import");
        into.Seed(p => p.SetInt(Game.Core.ProfileKeys.Data_Currency_Money, 10));
        var output = into.Play(new[]
        {
            "waitfor MainClicker/BtnBoost 60", "wait 1", "key Tab", "wait 0.6",
            "click UI/MainPanel/PSettings/Profile/ImportPath",
            "type " + exported,
            "click UI/MainPanel/PSettings/Profile/BtnImport",
            "wait 0.3",
            "screenshot import-question",
            "click UI/MainPanel/PSettings/ConfirmImport/Box/BtnReplace",
            "waitfor Notification/UIPanelMain/UIPanel/BtnClose 60",
            "wait 0.5",
            "screenshot import-done",
            "quit",
        }, exitAfter: 90);
        into.Shot("import-question");
        into.Shot("import-done");
        var log = output + into.LogText;
        Assert.Contains("Profile imported from " + exported, log);
        Assert.Contains("Starting the game again on the imported profile", log);

        using (var now = SqlitePrefStore.Open(into.Profile))
            Assert.True(now.GetInt(Game.Core.ProfileKeys.Data_Currency_Money) >= 5000);
        // The profile it replaced is among the kept copies.
        var kept = Directory.GetFiles(Path.Combine(into.Folder, ProfileBackups.FolderName), "*.db")
            .Select(f => { using var s = SqlitePrefStore.Open(f); var money = s.GetInt(Game.Core.ProfileKeys.Data_Currency_Money); File.Delete(f + ".lock"); return money; });
        // The query is lazy, so the copies are opened here, one at a time. The old profile began
        // at 10 and may have earned a little, while the imported one holds at least 5000, so the
        // range matches only the replaced profile.
        Assert.Contains(kept, m => m is >= 10 and < 5000);
    }
}
