/*
 * Opens, damages and reopens real SQLite profiles in a temp folder to check what ProfileKeeper
 * restores, refuses, cleans up and reports. xUnit builds a new instance for each test case, so
 * folder and log are shared only within one case. Several tests call PlayAndClose to get a profile
 * with its copy, change the files on disk, then open with a fresh keeper and compare money,
 * notice, log lines and folder contents. The store is closed before its file is deleted or
 * rewritten, and TakeNotice is called only after Open has decided what to do.
 */
using Microsoft.Data.Sqlite;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Platform;

namespace QuarryHall.Desktop.Tests;

/// <summary>The keeper at the program's start and close, on real files: restores, leftovers, the account's deletion.</summary>
public sealed class ProfileKeeperTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quarryhall-keeper-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog log = new();

    public ProfileKeeperTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Pooled SQLite connections can keep files open, which blocks the deletion on Windows, so the
    /// pools are cleared first. An IOException is swallowed because a leftover temp folder should
    /// not fail a test.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private string Profile => Path.Combine(folder, "profile.db");
    private string Backups => Path.Combine(folder, ProfileBackups.FolderName);

    /// <summary>A played profile, closed by the keeper as the program closes it: with its copy.</summary>
    private void PlayAndClose(int money)
    {
        var keeper = new ProfileKeeper(Profile, log);
        using var store = keeper.Open();
        store.SetInt(ProfileKeys.FirstLaunch, 1);
        store.SetInt(ProfileKeys.Data_Currency_Money, money);
        store.SetInt(ProfileKeys.DataUser_TimePlayed_Total, 3600);
        // The values are committed before AtClose, so the copy holds them. AtClose runs while the
        // store is still open: the using declaration disposes it only when the method returns.
        store.CommitFrame();
        keeper.AtClose();
    }

    private static string Hash(string path) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));

    [Theory]
    [InlineData("missing", "Your profile was missing.")]
    [InlineData("0 bytes", "Your profile was empty.")]
    [InlineData("an SQLite file with nothing in it", "Your profile was empty.")]
    public void A_missing_or_empty_profile_beside_a_good_copy_is_restored_from_it_and_the_player_is_told(string state, string told)
    {
        PlayAndClose(money: 5000);
        Assert.Single(Directory.GetFiles(Backups, "profile-*.db"));
        // The profile is deleted in all three cases. "missing" matches no arm of the switch and
        // stays that way, while the other two put a new file in its place.
        File.Delete(Profile);
        switch (state)
        {
            case "0 bytes": File.WriteAllBytes(Profile, []); break;
            case "an SQLite file with nothing in it":
                // Creating and dropping a table makes SQLite write a real database file, so this
                // case has a length above zero but no tables, unlike the 0 bytes case.
                using (var raw = new SqliteConnection($"Data Source={Profile};Pooling=False"))
                {
                    raw.Open();
                    using var c = raw.CreateCommand();
                    c.CommandText = "CREATE TABLE t (x); DROP TABLE t;";
                    c.ExecuteNonQuery();
                }
                SqliteConnection.ClearAllPools();
                break;
        }
        // Taken before Open, because the restore puts another file at this path. Null means there
        // was no file, and later selects the branch that expects nothing set aside.
        var before = File.Exists(Profile) ? Hash(Profile) : null;

        var keeper = new ProfileKeeper(Profile, log);
        using (var store = keeper.Open())
            Assert.Equal(5000, store.GetInt(ProfileKeys.Data_Currency_Money));
        var notice = keeper.TakeNotice();
        Assert.NotNull(notice);
        Assert.Equal("Profile restored", notice.Value.Title);
        Assert.StartsWith(told + "\nThe copy saved on ", notice.Value.Text);
        Assert.Contains("progress since then is lost", notice.Value.Text);
        var aside = Directory.GetFiles(folder, "profile.db.damaged-*");
        if (before == null) Assert.Empty(aside);
        else
        {
            // What was there is kept as it was, and named in the notice.
            Assert.Equal(before, Hash(Assert.Single(aside)));
            Assert.Contains(Path.GetFileName(aside[0]), notice.Value.Text);
        }
    }

    [Fact]
    public void With_no_copy_a_missing_profile_starts_new_without_a_notice()
    {
        var keeper = new ProfileKeeper(Profile, log);
        using (var store = keeper.Open())
            Assert.Equal(0, store.Count);
        Assert.Null(keeper.TakeNotice());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_damaged_profile_with_no_copy_is_refused_in_one_message()
    {
        using (var store = SqlitePrefStore.Open(Profile)) store.SetInt(ProfileKeys.Data_Currency_Money, 1);
        var bytes = File.ReadAllBytes(Profile);
        // Leaves the first 100 bytes, SQLite's file header, and overwrites the rest. The file
        // still looks like a database at its start, but its pages cannot be read.
        Array.Fill(bytes, (byte)0x5A, 100, bytes.Length - 100);
        File.WriteAllBytes(Profile, bytes);

        var refused = Assert.Throws<StartupException>(() => new ProfileKeeper(Profile, log).Open());
        Assert.Contains("is damaged", refused.Message);
        Assert.Contains("It was left untouched. No saved copy of it could be restored", refused.Message);
        // The program prints the refusal; the keeper does not say it first.
        Assert.DoesNotContain(log.Texts, t => t.Contains("is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void Copies_cut_short_by_a_kill_are_removed_when_the_profile_opens_and_the_good_copies_stay()
    {
        PlayAndClose(money: 5000);
        var good = Assert.Single(Directory.GetFiles(Backups, "profile-*.db"));
        var exports = Path.Combine(folder, "exports");
        Directory.CreateDirectory(exports);
        // If the good copy is profile-X.db, the first three are profile-X-2.db.partial,
        // profile-X-2.db.partial-journal and profile-X.db.partial. The others lie in the exports
        // folder and beside the profile, so the cleanup has to cover three folders.
        string[] leftovers =
        [
            good.Replace(".db", "-2.db", StringComparison.Ordinal) + ".partial",
            good.Replace(".db", "-2.db", StringComparison.Ordinal) + ".partial-journal",
            good + ".partial",
            Path.Combine(exports, "quarryhall-profile-20270101-000000.db.partial"),
            Profile + ".restoring",
        ];
        // Each leftover is a complete, readable database, so it can only be recognised by its
        // name, not by failing to open.
        foreach (var f in leftovers) File.Copy(good, f);
        // Contains ".partial" but does not end in it: a cleanup that matched the text anywhere in
        // a name would delete a player's file.
        var mine = Path.Combine(exports, "my notes.partial.txt");
        File.WriteAllText(mine, "not the game's");

        using (var store = new ProfileKeeper(Profile, log).Open())
            Assert.Equal(5000, store.GetInt(ProfileKeys.Data_Currency_Money));
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        // AtClose was not called on this keeper, so no new copy is expected beside the good one.
        Assert.Equal([good], Directory.GetFiles(Backups));
        Assert.True(File.Exists(mine));
        Assert.Contains(log.Texts, t => t.StartsWith("Removed 5 unfinished profile copies", StringComparison.Ordinal));
    }

    [Fact]
    public void Deleting_the_account_removes_every_copy_so_nothing_of_it_comes_back_at_the_next_start()
    {
        PlayAndClose(money: 5000);
        PlayAndClose(money: 6000);
        // Two closes with different money leave two copies, so the deletion below is tested on
        // more than the newest one.
        Assert.Equal(2, Directory.GetFiles(Backups, "profile-*.db").Length);

        // The settings' deletion erases the profile and quits.
        var keeper = new ProfileKeeper(Profile, log);
        using (var store = keeper.Open())
        {
            store.DeleteAll();
            store.CommitFrame();
            // Closing on an erased store must leave the backups folder empty, where closing a
            // played one adds a copy.
            keeper.AtClose();
        }
        Assert.Empty(Directory.GetFiles(Backups));

        // Even with the profile file gone too, the next start is a new profile.
        File.Delete(Profile);
        // A missing profile takes the restore path, so any copy left behind would bring the 6000
        // or 5000 back and raise a notice.
        var next = new ProfileKeeper(Profile, log);
        using (var store = next.Open())
            Assert.Equal(0, store.GetInt(ProfileKeys.Data_Currency_Money));
        Assert.Null(next.TakeNotice());
    }
}
