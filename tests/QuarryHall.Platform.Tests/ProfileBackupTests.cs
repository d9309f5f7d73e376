/*
 * Checks what happens to a player's profile database outside normal play: timed copies and their
 * pruning, restoring after damage, file modes, and export and import. The tests build real SQLite
 * profiles in a temporary folder through the store, close them, then hand the path to
 * ProfileBackups or ProfileTransfer and read the outcome back through the store or by file hash.
 * One clock field feeds the backups and moves only when a test moves it, so copy times are exact.
 * Tests about damage overwrite bytes only once the store is closed.
 */
using Microsoft.Data.Sqlite;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Core;
using QuarryHall.Platform.Service;

namespace QuarryHall.Platform.Tests;

/// <summary>Last-good copies, recovery from a damaged profile, and export and import to files of the player's.</summary>
public sealed class ProfileBackupTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// The tests' clock, starting at 05:00 UTC. Tests move it forward by hand between copies; left
    /// alone, two copies get the same instant.
    /// </summary>
    private DateTime now = new(2026, 12, 24, 5, 0, 0, DateTimeKind.Utc);

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The lambda reads the field at each call rather than capturing its value, so moving the clock
    /// also affects a ProfileBackups made earlier in the test.
    /// </summary>
    private ProfileBackups Backups(int keep = 3) => new(temp.File("profile.db"), keep, () => now);

    /// <summary>
    /// Writes one value of each type (int, float, string), so a round trip can show that types
    /// survive as well as keys. The store must be closed before the lock is deleted; without that
    /// deletion the lock file would show up in the folder listings some tests compare.
    /// </summary>
    private string MakeProfile(int money, string name = "profile.db")
    {
        var path = temp.File(name);
        using (var store = SqlitePrefStore.Open(path))
        {
            store.SetInt(ProfileKeys.Data_Currency_Money, money);
            store.SetFloat(ProfileKeys.Data_Currency_HDD, 1.5f);
            store.SetString(ProfileKeys.User_Name, "miner");
        }
        File.Delete(path + ".lock");
        return path;
    }

    /// <summary>
    /// Goes through the real store, so a copy that is not a sound profile fails here with
    /// ProfileOpenException instead of giving a number.
    /// </summary>
    private static int MoneyIn(string path)
    {
        using var store = SqlitePrefStore.Open(path);
        return store.GetInt(ProfileKeys.Data_Currency_Money);
    }

    /// <summary>
    /// Overwrites everything after the first 100 bytes, which is the length of SQLite's file
    /// header. The file therefore still looks like a profile of ours and is judged damaged, not
    /// foreign. The file must be at least 100 bytes long, or Array.Fill throws on the negative
    /// count.
    /// </summary>
    private static void Scramble(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Array.Fill(bytes, (byte)0x5A, 100, bytes.Length - 100);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Five copies are taken at 05:05 to 05:25 holding 100 to 500. With keep at 3, those of 05:25,
    /// 05:20 and 05:15 remain, holding 500, 400 and 300, newest first. The clock does not move
    /// after the last copy, so its time equals the field.
    /// </summary>
    [Fact]
    public void Copies_of_a_profile_in_play_hold_its_committed_state_and_only_the_newest_few_are_kept()
    {
        var path = temp.File("profile.db");
        var backups = Backups(keep: 3);
        using (var store = SqlitePrefStore.Open(path))
        {
            for (int i = 1; i <= 5; i++)
            {
                store.SetInt(ProfileKeys.Data_Currency_Money, i * 100);
                // Commits the value before the copy is made; the copy is taken from the file while
                // the store still has it open.
                store.Flush();
                now = now.AddMinutes(5);
                Assert.NotNull(backups.Take(out var problem));
                Assert.Null(problem);
            }
            store.SetInt(ProfileKeys.Data_Currency_Money, 999); // not yet committed: not in any copy
        }
        var copies = backups.List();
        Assert.Equal(3, copies.Count);
        Assert.Equal(new[] { now, now.AddMinutes(-5), now.AddMinutes(-10) }, copies.Select(c => c.TakenUtc));
        Assert.Equal(new[] { 500, 400, 300 }, copies.Select(c => MoneyIn(c.Path)));
        // Runs after each copy has been opened and closed by MoneyIn, so it also shows that
        // reading a copy leaves no -wal behind.
        Assert.DoesNotContain(Directory.GetFiles(backups.Folder), f => f.EndsWith(".partial", StringComparison.Ordinal) || f.EndsWith("-wal", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opens the profile if it exists and makes it otherwise, so repeated calls continue the same
    /// profile with new numbers. Seconds played is the value that sets a long-played profile apart
    /// from a fresh one.
    /// </summary>
    private string MakePlayed(int money, int secondsPlayed)
    {
        var path = temp.File("profile.db");
        using (var store = SqlitePrefStore.Open(path))
        {
            store.SetInt(ProfileKeys.FirstLaunch, 1);
            store.SetInt(ProfileKeys.Data_Currency_Money, money);
            store.SetInt(ProfileKeys.DataUser_TimePlayed_Total, secondsPlayed);
        }
        File.Delete(path + ".lock");
        return path;
    }

    /// <summary>
    /// With keep at 3, the fresh profile's copies alone would fill the quota. The test expects a
    /// fourth copy, the newest of the longer-played profile, to stay on top of those three until a
    /// profile with more time played is copied.
    /// </summary>
    [Fact]
    public void Copies_of_a_profile_started_afresh_never_push_out_the_newest_copy_of_the_one_that_was_played()
    {
        var backups = Backups(keep: 3);
        var path = MakePlayed(money: 90_000, secondsPlayed: 36_000);
        backups.Take(out _);
        now = now.AddMinutes(5);
        MakePlayed(money: 91_000, secondsPlayed: 36_300);
        // This copy, at 05:05 with 36,300 seconds played, is the one to be protected. The earlier
        // one with 36,000 seconds is not, and has gone by the time the list is checked.
        var lastPlayed = backups.Take(out _)!;

        // The profile is lost; a new one starts and is closed five times, a copy each time.
        foreach (var f in Directory.GetFiles(temp.Path, "profile.db*")) File.Delete(f);
        // Copies at 05:15 to 05:55 with 30 to 150 seconds played, all far below 36,300.
        for (int start = 1; start <= 5; start++)
        {
            now = now.AddMinutes(10);
            MakePlayed(money: 10, secondsPlayed: start * 30);
            Assert.NotNull(backups.Take(out _));
        }
        var copies = backups.List();
        Assert.Equal(4, copies.Count);
        // The list runs newest first, so the protected copy, being the oldest, comes last.
        Assert.Equal(lastPlayed.Path, copies[^1].Path);
        Assert.Equal(91_000, MoneyIn(lastPlayed.Path));
        Assert.Equal(new[] { 10, 10, 10 }, copies.Take(3).Select(c => MoneyIn(c.Path)));

        // Once the new profile has been played longer, that copy goes the usual way.
        now = now.AddMinutes(10);
        // 40,000 seconds is more than the protected copy's 36,300, so the extra place is no longer
        // needed and the count falls from 4 back to 3.
        MakePlayed(money: 95_000, secondsPlayed: 40_000);
        backups.Take(out _);
        Assert.Equal(3, backups.List().Count);
        Assert.DoesNotContain(backups.List(), c => c.Path == lastPlayed.Path);
    }

    /// <summary>
    /// Needs root, because the reads are tried as a second user who does not own the files.
    /// </summary>
    [AnotherUserFact]
    public void Copies_exports_and_the_files_kept_beside_the_profile_are_the_players_alone_whatever_the_umask()
    {
        if (OperatingSystem.IsWindows()) return; // skipped there: file modes are Unix's
        // Under 022 new files would normally be readable by everyone, so owner-only modes can only
        // come from the code that makes the files. The umask belongs to the whole process, hence
        // the restore in the finally block.
        var umaskBefore = Unprivileged.SetUmask("022");
        try
        {
            var path = MakeProfile(100);
            var copy = Backups().Take(out _)!;
            var export = temp.File("exports/mine.db");
            ProfileTransfer.Export(path, export);
            var config = ServiceFiles.RememberedConfig(path);
            ServiceFiles.Write(config, "{\"game_version_Android\": 108}");
            // A file the umask leaves open in the same folder: nobody reads it, so the folder lets them in.
            var open = temp.File("open.txt");
            File.WriteAllText(open, "anyone");
            // The control for the checks below: NobodyReads also returns false when the folder is
            // out of reach or the command fails, and then every refusal would prove nothing.
            Assert.True(Unprivileged.NobodyReads(open), "the check cannot tell: nobody cannot reach the test's folder");

            foreach (var folder in new[] { Path.GetDirectoryName(copy.Path)!, Path.GetDirectoryName(export)! })
            {
                Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(folder));
                Assert.False(Unprivileged.NobodyReads(folder), $"nobody lists {folder}");
            }
            foreach (var file in new[] { path, copy.Path, export, config })
            {
                // The mode is compared as well as the read, since a refused read of the copy or
                // the export could come from its closed folder alone.
                Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(file));
                Assert.False(Unprivileged.NobodyReads(file), $"nobody reads {file}");
            }
        }
        finally
        {
            Unprivileged.SetUmask(umaskBefore);
        }
    }

    /// <summary>
    /// The clock stands still between the two calls, so time alone cannot separate them: the second
    /// must get its own path and still be listed first.
    /// </summary>
    [Fact]
    public void Two_copies_in_the_same_instant_are_both_kept_in_order()
    {
        MakeProfile(5);
        var backups = Backups();
        var first = backups.Take(out _)!;
        var second = backups.Take(out _)!;
        Assert.NotEqual(first.Path, second.Path);
        Assert.Equal(new[] { second.Path, first.Path }, backups.List().Select(c => c.Path));
    }

    /// <summary>
    /// The good copy is from 05:00 and the scrambled one from 05:05, so the restore at 05:06 has to
    /// check the newest, pass over it and take the older.
    /// </summary>
    [Fact]
    public void A_damaged_profile_is_put_aside_untouched_and_the_newest_copy_that_passes_its_check_takes_its_place()
    {
        var path = MakeProfile(100);
        var backups = Backups();
        var good = backups.Take(out _)!;
        now = now.AddMinutes(5);
        var newest = backups.Take(out _)!;
        Scramble(newest.Path); // the newest copy went bad on disk too
        Scramble(path);
        // Hashed before the refused open, so the later comparison covers both that open and the
        // move aside.
        var damagedHash = TempFolder.Hash(path);
        Assert.Throws<ProfileOpenException>(() => SqlitePrefStore.Open(path));
        // Clears away any lock beside the profile before the restore; File.Delete does nothing
        // when there is none.
        File.Delete(path + ".lock");

        now = now.AddMinutes(1);
        var restored = backups.RestoreNewestGood();
        Assert.NotNull(restored);
        Assert.Equal(good.Path, restored.From.Path);
        Assert.Equal(damagedHash, TempFolder.Hash(restored.DamagedKeptAt!));
        Assert.StartsWith(path + ".damaged-", restored.DamagedKeptAt, StringComparison.Ordinal);
        Assert.Equal(100, MoneyIn(path));
    }

    /// <summary>
    /// Covers two ways of having no good copy: none at all, then one file named like a copy whose
    /// content is plain text. Both give null, and the damaged profile must not be moved when
    /// nothing can replace it.
    /// </summary>
    [Fact]
    public void With_no_good_copy_nothing_is_restored_and_the_damaged_file_stays_where_it_is()
    {
        var path = MakeProfile(100);
        Scramble(path);
        var hash = TempFolder.Hash(path);
        Assert.Null(Backups().RestoreNewestGood());

        var backups = Backups();
        Directory.CreateDirectory(backups.Folder);
        File.WriteAllText(Path.Combine(backups.Folder, "profile-20261224-040000-000.db"), "not a profile");
        Assert.Null(backups.RestoreNewestGood());
        Assert.Equal(hash, TempFolder.Hash(path));
        Assert.Equal(new[] { "profile.db" }, temp.Names());
    }

    /// <summary>
    /// Values are compared as PrefValue, so an int coming back as a float or as text would fail.
    /// 1.5 is exact in binary, which makes the float comparison reliable.
    /// </summary>
    [Fact]
    public void An_export_reads_back_with_every_key_and_type_and_imports_over_another_profile()
    {
        var source = MakeProfile(4242, "source.db");
        var exported = temp.File("exports/my-factory.db");
        ProfileTransfer.Export(source, exported);
        var entries = ProfileTransfer.Read(exported).ToDictionary(e => e.Key, e => e.Value);
        Assert.Equal(PrefValue.Of(4242), entries[ProfileKeys.Data_Currency_Money]);
        Assert.Equal(PrefValue.Of(1.5f), entries[ProfileKeys.Data_Currency_HDD]);
        Assert.Equal(PrefValue.Of("miner"), entries[ProfileKeys.User_Name]);

        using var target = SqlitePrefStore.Open(temp.File("target.db"));
        // A key the export lacks. It must be gone after the import, which shows that ReplaceAll
        // replaces the whole content and does not merge.
        target.SetInt(ProfileKeys.Data_Factory_N, 9);
        ProfileTransfer.ReplaceAll(target, ProfileTransfer.Read(exported));
        target.Flush();
        Assert.False(target.HasKey(ProfileKeys.Data_Factory_N));
        Assert.Equal((4242, 1.5f, "miner"), (target.GetInt(ProfileKeys.Data_Currency_Money), target.GetFloat(ProfileKeys.Data_Currency_HDD), target.GetString(ProfileKeys.User_Name)));
    }

    /// <summary>
    /// Pairs each kind of file with the phrase its refusal must contain. "missing" has no case in
    /// the switch below, so its file is never made.
    /// </summary>
    public static TheoryData<string, string> NotProfiles => new()
    {
        { "text", "is not a QuarryHall profile" },
        { "empty", "is not a QuarryHall profile" },
        { "other-database", "is not a QuarryHall profile" },
        { "damaged", "is damaged" },
        { "newer", "newer version of QuarryHall" },
        { "missing", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(NotProfiles))]
    public void An_import_of_a_file_that_is_not_a_readable_profile_is_refused_by_name_and_changes_nothing(string kind, string message)
    {
        var file = temp.File("candidate.db");
        switch (kind)
        {
            case "text": File.WriteAllText(file, "my shopping list"); break;
            // SQLite itself accepts a zero-byte file as an empty database, so a successful open is
            // not enough to call a file a profile.
            case "empty": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            case "other-database":
                // Without pooling, disposing really closes the file, so nothing holds or alters it
                // when the hash is taken.
                using (var raw = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    raw.Open();
                    using var c = raw.CreateCommand();
                    c.CommandText = "CREATE TABLE recipes (name TEXT)";
                    c.ExecuteNonQuery();
                }
                break;
            case "damaged": MakeProfile(1, "candidate.db"); Scramble(file); break;
            case "newer":
                // Starts from a sound profile and raises only its format number, so the version is
                // the sole reason for refusal.
                MakeProfile(1, "candidate.db");
                using (var raw = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    raw.Open();
                    using var c = raw.CreateCommand();
                    c.CommandText = "PRAGMA user_version = 99";
                    c.ExecuteNonQuery();
                }
                break;
        }
        SqliteConnection.ClearAllPools();
        var names = temp.Names();
        var hash = File.Exists(file) ? TempFolder.Hash(file) : null;

        var refused = Assert.Throws<ProfileOpenException>(() => ProfileTransfer.Read(file));
        Assert.Contains(message, refused.Message);
        Assert.Contains(file, refused.Message);
        // For "missing" this also shows that the attempt did not create the file.
        Assert.Equal(names, temp.Names());
        if (hash != null) Assert.Equal(hash, TempFolder.Hash(file));
    }
}
