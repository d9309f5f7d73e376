/*
 * Runs the whole game as a separate process and checks what happens to the profile and the files
 * around it: copies at close, restores, refusals, file modes, account deletion, export and import.
 * Most tests seed a profile through ScriptedRun, play a script that ends in quit, then inspect the
 * folder, the log and the database. Playing the same run again shows what the next start makes of
 * that state. The refusal and file mode tests start GameProcess themselves, to control the
 * display, the arguments or the umask. Money is compared with limits, which leaves room for what
 * is gained while the game runs.
 */
using System.Security.Cryptography;
using QuarryHall.Platform;
using QuarryHall.Game.Core;
using QuarryHall.Testing;

namespace QuarryHall.Desktop.Tests;

/// <summary>The real program's last-good copies: taken at close, restored over a damaged profile at the next start, or a clear refusal without one.</summary>
public sealed class ProfileSafetyWindowTests
{
    /// <summary>
    /// Overwrites everything after the first 100 bytes, SQLite's file header, so an 8192-byte file
    /// keeps its header and loses 8092 bytes of pages. The file must have at least 100 bytes, since
    /// a negative count makes Array.Fill throw.
    /// </summary>
    private static void Scramble(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Array.Fill(bytes, (byte)0x5A, 100, bytes.Length - 100);
        File.WriteAllBytes(path, bytes);
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    [Theory]
    [InlineData("damaged", "Your profile was damaged and could not be read.")]
    [InlineData("missing", "Your profile was missing.")]
    public void A_damaged_or_missing_profile_is_replaced_by_the_copy_taken_at_the_last_close_and_the_player_is_told(string what, string told)
    {
        var run = new ScriptedRun("restore-" + what);
        run.Seed(p => p.SetInt(ProfileKeys.Data_Currency_Money, 5000));
        // Ends with quit so the program closes normally, which is when the copy is taken. Waiting
        // for the boost button first makes sure the game scene was reached.
        run.Play(new[] { "waitfor MainClicker/BtnBoost 60", "quit" }, exitAfter: 60);
        var copies = Directory.GetFiles(Path.Combine(run.Folder, ProfileBackups.FolderName), "*.db");
        Assert.Single(copies);

        // Stays null in the missing case and so also tells the end of the test whether a file
        // should have been set aside. The hash is taken after scrambling, because the damaged
        // bytes are what must be kept.
        string? damaged = null;
        if (what == "damaged")
        {
            Scramble(run.Profile);
            damaged = Hash(run.Profile);
        }
        else File.Delete(run.Profile);
        // Waiting for the notice's close button proves that the notice appeared. The screenshot's
        // name has to match the .texts.tsv file read below.
        var output = run.Play(new[] { "waitfor Notification/UIPanelMain/UIPanel/BtnClose 60", "wait 0.5", "screenshot profile-restored-" + what, "quit" }, exitAfter: 60);
        run.Shot("profile-restored-" + what);
        var log = output + run.LogText;
        Assert.Contains(what == "damaged" ? "is damaged" : "is missing", log);
        // Names the full path of the copy found after the first run, so a restore from anywhere
        // else fails here.
        Assert.Contains("Profile restored from " + copies[0], log);
        // The notice on screen: its first line says what became of the profile, and every line fits.
        var texts = TextReportFile.Read(Path.Combine(run.Shots, "profile-restored-" + what + ".texts.tsv"));
        Assert.Contains(TextReportFile.Readable(texts), t => t.Text.StartsWith(told, StringComparison.Ordinal));
        Assert.Empty(TextReportFile.Faults(texts, smallestPixels: 14f));

        var aside = Directory.GetFiles(run.Folder, "profile.db.damaged-*");
        if (damaged != null) Assert.Equal(damaged, Hash(Assert.Single(aside)));
        else Assert.Empty(aside);
        // Opened only after the program has exited. At least 5000 shows that the seeded profile
        // came back, since a new one would start far lower.
        using var restored = SqlitePrefStore.Open(run.Profile);
        Assert.True(restored.GetInt(ProfileKeys.Data_Currency_Money) >= 5000);
    }

    [Fact]
    public void With_no_copy_to_restore_the_start_is_refused_with_both_reasons_and_the_file_stays()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryhall-norestore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var profile = Path.Combine(dir, "profile.db");
        using (var store = SqlitePrefStore.Open(profile)) store.SetInt(ProfileKeys.Data_Currency_Money, 1);
        // Leaves the scrambled profile without the lock file beside it. File.Delete does nothing
        // if there is none.
        File.Delete(profile + ".lock");
        Scramble(profile);
        var hash = Hash(profile);

        // Started with no display, so the refusal has to come before the game needs a window. Exit
        // code 1 within 30 seconds is the expected result.
        using var game = new GameProcess(null, new[] { "--profile", profile });
        Assert.Equal(1, game.WaitForExit(30000));
        // One message: the refusal and what became of it, said once.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(game.Output, "It was left untouched\\."));
        Assert.Contains("It was left untouched. No saved copy of it could be restored", game.Output);
        // A refused start must change nothing: the profile keeps its bytes and, unlike in a
        // restore, is not moved aside.
        Assert.Equal(hash, Hash(profile));
        Assert.Empty(Directory.GetFiles(dir, "profile.db.damaged-*"));
    }
}

/// <summary>What the real program writes beside the profile, as another user of the computer meets it; and the account's deletion.</summary>
[LongRun]
public sealed class ProfileFilesWindowTests
{
    private static bool IsRoot => Environment.UserName == "root";
    private const UnixFileMode Folder0700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Whether the user nobody can read the file (or list the folder).</summary>
    private static bool NobodyReads(string path)
    {
        // setpriv switches to user and group 65534 and drops the supplementary groups, so no
        // membership of the caller can grant access. Switching user needs root, which is why the
        // caller checks IsRoot first.
        var start = new System.Diagnostics.ProcessStartInfo("setpriv") { RedirectStandardError = true, RedirectStandardOutput = true };
        // A folder is tried with ls and a file with cat. Either one exits with 0 only if the read
        // succeeded.
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "--", Directory.Exists(path) ? "ls" : "cat", path })
            start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        p.WaitForExit(30_000);
        return p.ExitCode == 0;
    }

    [Fact]
    public void Everything_the_game_keeps_beside_the_profile_is_the_players_alone_under_umask_022()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are Unix's
        var run = new ScriptedRun("modes");
        run.Seed(p => p.SetInt(ProfileKeys.Data_Currency_Money, 5000));
        // Removed so that the program creates its own lock file under the umask being tested.
        // Otherwise the mode checked below could be the one this test process gave it.
        File.Delete(run.Profile + ".lock");
        var script = Path.Combine(run.Folder, "run.txt");
        // The export click fills the exports folder and quit fills the backups folder. Without
        // either step the checks for a single file below would fail.
        File.WriteAllLines(script, new[]
        {
            "waitfor MainClicker/BtnBoost 60", "waitfor AppRemoteConfig/Version/CurrentVersion 10", "wait 3",
            "key Tab", "wait 0.6", "click UI/MainPanel/PSettings/Profile/BtnExport", "wait 0.5", "quit",
        });
        // Under umask 022 new files normally get 0644 and new folders 0755, so 0600 and 0700 must
        // come from the program itself. The last "sh" of the wrapper becomes $0, which leaves the
        // program and its arguments whole in "$@", and exec keeps the process id that GameProcess
        // waits on.
        using (var x = XServer.Start())
        using (var game = new GameProcess(x.Display, new[] { "--profile", run.Profile, "--script", script, "--exit-after", "60" },
            wrapper: new[] { "sh", "-c", "umask 022 && exec \"$@\"", "sh" }))
            Assert.True(game.WaitForExit(90_000) == 0, game.Output);

        var folders = new[] { ProfileBackups.FolderName, "exports" }.Select(f => Path.Combine(run.Folder, f)).ToArray();
        var files = folders.SelectMany(Directory.GetFiles)
            .Concat(new[] { run.Profile, run.Profile + ".lock", Platform.Service.ServiceFiles.RememberedConfig(run.Profile), WindowState.PathBeside(run.Profile) })
            .ToArray();
        Assert.Single(Directory.GetFiles(folders[0]));
        Assert.Single(Directory.GetFiles(folders[1]));
        foreach (var folder in folders)
            Assert.True(File.GetUnixFileMode(folder) == Folder0700, $"{folder} is {File.GetUnixFileMode(folder)}");
        foreach (var file in files)
            Assert.True(File.GetUnixFileMode(file) == File0600, $"{file} is {File.GetUnixFileMode(file)}");
        if (!IsRoot) return; // another user's view takes root to switch to nobody
        // The run's own folder is open to all (0755): only the game's modes keep nobody out.
        Assert.True(NobodyReads(Path.Combine(run.Folder, "run.txt")), "nobody cannot reach the run's folder: the check cannot tell");
        foreach (var path in folders.Concat(files))
            Assert.False(NobodyReads(path), $"nobody reads {path}");
    }

    [Fact]
    public void Deleting_the_account_in_the_settings_leaves_no_copy_of_it_to_come_back()
    {
        var run = new ScriptedRun("delete-account");
        run.Seed(p => p.SetInt(ProfileKeys.Data_Currency_Money, 5000));
        run.Play(new[] { "waitfor MainClicker/BtnBoost 60", "quit" }, exitAfter: 60);
        var backups = Path.Combine(run.Folder, ProfileBackups.FolderName);
        Assert.Single(Directory.GetFiles(backups, "*.db"));

        // The first delete click opens the confirmation box and the second, inside the box,
        // confirms. The long wait gives the deletion time to finish before quit.
        var output = run.Play(new[]
        {
            "waitfor MainClicker/BtnBoost 60", "wait 4",
            "click UI/Menu/BtnSetting", "wait 1",
            "click UI/MainPanel/PSettings/Account/BtnDelete", "wait 0.5",
            "click UI/MainPanel/PSettings/ConfirmDelete/Box/BtnDelete",
            "wait 20", "quit",
        }, exitAfter: 60);
        var log = output + run.LogText;
        Assert.Contains("Skyvault - User deleted successfully.", log);
        Assert.Empty(Directory.GetFiles(backups));

        // Nothing of the account comes back, even with the profile file gone as well.
        File.Delete(run.Profile);
        run.Play(new[] { "waitfor MainClicker/BtnBoost 60", "quit" }, exitAfter: 60);
        using var fresh = SqlitePrefStore.Open(run.Profile);
        // The limit is 5000 and not zero, because the new game may already have gained some money
        // of its own.
        Assert.True(fresh.GetInt(ProfileKeys.Data_Currency_Money) < 5000, "the deleted account's money came back");
        Assert.DoesNotContain("Profile restored", run.LogText);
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
        // 10 against 5000 makes the two profiles easy to tell apart by their money, even after a
        // short time of play.
        into.Seed(p => p.SetInt(Game.Core.ProfileKeys.Data_Currency_Money, 10));
        // Types the exported file's full path into the import field and confirms the question. The
        // wait for the notice then spans the restart, so the last screenshot shows the game on the
        // imported profile.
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
        // The range picks out the old profile, seeded with 10. A copy of the imported one holds
        // 5000 or more and does not count.
        Assert.Contains(kept, m => m is >= 10 and < 5000);
    }
}
