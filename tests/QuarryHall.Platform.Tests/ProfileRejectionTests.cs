/*
 * Checks that opening an unsuitable file as a profile fails with a clear message and changes
 * nothing on disk. Most tests build one bad file in a temporary folder and pass it to
 * AssertRefusedUntouched, which records names, hashes and write times, tries the open, and
 * compares. MakeProfile supplies sound, closed profiles to spoil, and KilledWithWal supplies one
 * whose last commit is still in its -wal. Files must be closed before the check, since a
 * connection still open could change them itself. Two tests also open good files, to show the
 * refusals are not too broad.
 */
using Microsoft.Data.Sqlite;

namespace QuarryHall.Platform.Tests;

/// <summary>A file that is not a profile of ours is refused by name and left exactly as it was.</summary>
public sealed class ProfileRejectionTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Takes all its records before the open and returns the exception, so a caller can check more
    /// of the message. Hashes show changed content, times show a rewrite with the same bytes, and
    /// names show files added or removed.
    /// </summary>
    private ProfileOpenException AssertRefusedUntouched(string path, string expected)
    {
        var namesBefore = temp.Names();
        // The profile and a -wal and -shm beside it: a refusal must not fold one into the other,
        // nor rebuild the -shm (byte for byte and by its time, as the player's backup tools see it).
        var hashesBefore = HashesOf(path);
        var timesBefore = TimesOf(path);
        var refused = Assert.Throws<ProfileOpenException>(() => SqlitePrefStore.Open(path));
        Assert.Contains(path, refused.Message);
        Assert.Contains(expected, refused.Message);
        Assert.Equal(path, refused.Path);
        Assert.Equal(hashesBefore, HashesOf(path));
        Assert.Equal(timesBefore, TimesOf(path));
        // No -wal, -shm, -journal or .lock left behind, and none taken away.
        Assert.Equal(namesBefore, temp.Names());
        AssertOneEnding(refused);
        return refused;
    }

    /// <summary>What the player reads ends each sentence once ("It was left untouched.. The file ..." read twice).</summary>
    internal static void AssertOneEnding(ProfileOpenException refused)
    {
        // Searches the whole text, path included, so the tested paths must not contain two dots in
        // a row.
        Assert.DoesNotContain("..", refused.Message);
        Assert.DoesNotContain("..", refused.Advice);
        Assert.EndsWith(".", refused.Message);
        // The advice is the message, one space, then further sentences, so a doubled full stop
        // where they join would show in the check on Advice above.
        Assert.StartsWith(refused.Message + " ", refused.Advice);
        Assert.EndsWith("--profile PATH.", refused.Advice);
    }

    /// <summary>
    /// The order is fixed and absent files are left out, so a -wal that appears or vanishes changes
    /// the length of the result. ToArray looks at the disk at once; a lazy query would look only
    /// when compared, after the open.
    /// </summary>
    private static string[] SideBySide(string path) => new[] { path, path + "-wal", path + "-shm" }.Where(File.Exists).ToArray();

    private static string[] HashesOf(string path) => SideBySide(path).Select(f => Path.GetFileName(f) + " " + TempFolder.Hash(f)).ToArray();

    /// <summary>
    /// Ticks are 100 ns steps, so a rewrite within the same second still shows.
    /// </summary>
    private static string[] TimesOf(string path) =>
        SideBySide(path).Select(f => Path.GetFileName(f) + " " + File.GetLastWriteTimeUtc(f).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Type 1 is read as a whole number, 2 as a number and 3 as text. 1099511627776 is 2 to the
    /// 40th, past the int limit of 2147483647, and 1e300 is past the float limit of about 3.4e38.
    /// 2.9 must be refused, not rounded or cut to fit.
    /// </summary>
    [Theory]
    [InlineData(1, "1099511627776", "the value of 'Bad' is out of range")]
    [InlineData(1, "'abc'", "the value of 'Bad' should be a whole number but is stored as text")]
    [InlineData(1, "2.9", "the value of 'Bad' should be a whole number but is stored as real")]
    [InlineData(2, "'fast'", "the value of 'Bad' should be a number but is stored as text")]
    [InlineData(2, "1e300", "the value of 'Bad' is out of range")]
    [InlineData(3, "42", "the value of 'Bad' should be text but is stored as integer")]
    [InlineData(3, "x'00ff'", "the value of 'Bad' should be text but is stored as blob")]
    [InlineData(3, "NULL", "the value of 'Bad' should be text but is stored as null")]
    public void a_refused_value_in_a_wal_left_by_a_kill_leaves_the_file_and_the_wal_as_they_were(int type, string literal, string why)
    {
        var path = temp.File("killed.db");
        KilledWithWal(path, $"INSERT INTO prefs (key, type, value) VALUES ('Bad', {type}, {literal})");
        // Without both side files the test would still pass but say nothing about leaving them
        // alone.
        Assert.True(File.Exists(path + "-wal"));
        Assert.True(File.Exists(path + "-shm"));
        var refused = AssertRefusedUntouched(path, "is damaged (" + why + ")");
        Assert.Contains("It was left untouched.", refused.Message);
    }

    /// <summary>
    /// The counterpart to the refusals: "Before" is in the main file and "Money" only in the -wal,
    /// so reading both shows that the two are combined.
    /// </summary>
    [Fact]
    public void a_good_wal_left_by_a_kill_is_read_and_kept()
    {
        var path = temp.File("killed.db");
        KilledWithWal(path, "INSERT INTO prefs (key, type, value) VALUES ('Money', 1, 750)");
        using var store = SqlitePrefStore.Open(path);
        Assert.Equal(750, store.GetInt("Money"));
        Assert.Equal(1, store.GetInt("Before"));
    }

    [Fact]
    public void a_folder_in_place_of_the_profile_is_named_as_a_folder()
    {
        var path = temp.File("profile.db");
        Directory.CreateDirectory(path);
        var refused = Assert.Throws<ProfileOpenException>(() => SqlitePrefStore.Open(path));
        Assert.Equal($"The profile file {path} is a folder, not a file: name a profile file inside it, or another file.", refused.Message);
        // File.Exists is false for a folder, so the shared check would have hashed nothing. The
        // contents of the folder and of its parent are listed instead, to show that no file was
        // made in either.
        Assert.Empty(Directory.GetFileSystemEntries(path));
        Assert.Equal(["profile.db"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName));
        AssertOneEnding(refused);
    }

    /// <summary>
    /// What a kill leaves: a profile whose last commit (<paramref name="sql"/>) is still only in
    /// its -wal, and the -shm beside them. Copied from a connection that is still open, as the
    /// kill would have left them, and dated back a little so a rewrite shows in the time too.
    /// </summary>
    private void KilledWithWal(string path, string sql)
    {
        var live = temp.File("live.db");
        // Built under another name, so the finished set can be copied to the wanted path while
        // this one is still open.
        MakeProfile(live, keys: 0);
        using (var store = SqlitePrefStore.Open(live))
            store.SetInt("Before", 1);
        File.Delete(live + ".lock");
        using (var raw = new SqliteConnection($"Data Source={live};Pooling=False"))
        {
            raw.Open();
            // Turns off automatic checkpoints, so the commit stays in the -wal and is not moved
            // into the main file.
            ProfileFormat.Execute(raw, "PRAGMA wal_autocheckpoint = 0");
            ProfileFormat.Execute(raw, sql);
            // Must happen while the connection is open: closing the last connection folds the -wal
            // into the main file and deletes both side files.
            File.Copy(live, path);
            File.Copy(live + "-wal", path + "-wal");
            File.Copy(live + "-shm", path + "-shm");
        }
        foreach (var file in SideBySide(path))
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-10));
        // Possible only after the connection is closed. It leaves just the killed set in the
        // folder, so the name comparison starts clean.
        foreach (var file in Directory.GetFiles(temp.Path, "live.db*"))
            File.Delete(file);
    }

    [Fact]
    public void garbage_bytes_are_not_a_profile()
    {
        var path = temp.File("garbage.db");
        // Two pages' worth of bytes, so the refusal is about content and not length. The fixed
        // seed gives the same bytes on every run.
        var bytes = new byte[8192];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        AssertRefusedUntouched(path, "is not a QuarryHall profile");
    }

    /// <summary>
    /// These 24 bytes are shorter than SQLite's 100-byte header and lack its signature, so the file
    /// counts as foreign. A profile cut to 50 bytes keeps the signature and counts as damaged.
    /// </summary>
    [Fact]
    public void a_text_file_is_not_a_profile()
    {
        var path = temp.File("notes.txt");
        File.WriteAllText(path, "shopping: milk, pickaxe\n");
        AssertRefusedUntouched(path, "is not a QuarryHall profile");
    }

    [Fact]
    public void a_file_with_a_broken_body_behind_a_good_header_is_damaged()
    {
        var path = temp.File("scrambled.db");
        // 2000 keys make the file many pages long, so there is a body left to spoil.
        MakeProfile(path, keys: 2000);
        var bytes = File.ReadAllBytes(path);
        // Keeps the first 4096-byte page, with the header and schema, so the file is still
        // recognised as a profile and the fault lies only in later pages.
        new Random(3).NextBytes(bytes.AsSpan(4096, bytes.Length - 4096));
        File.WriteAllBytes(path, bytes);
        AssertRefusedUntouched(path, "is damaged");
    }

    [Theory]
    [InlineData(50)]    // inside the header
    [InlineData(3000)]  // not a whole page
    [InlineData(4096)]  // whole pages, fewer than the header says
    public void a_truncated_profile_is_damaged(int length)
    {
        var path = temp.File("truncated.db");
        MakeProfile(path, keys: 500);
        var bytes = File.ReadAllBytes(path);
        // Makes sure the cut really removes something; 500 keys are needed to get past the largest
        // length, 4096.
        Assert.True(bytes.Length > length);
        File.WriteAllBytes(path, bytes[..length]);
        AssertRefusedUntouched(path, "is damaged");
    }

    /// <summary>
    /// The journal mode "wal" is recorded in the file itself, so merely reading such a database can
    /// create a -wal and -shm. Both modes are tried to show that a refusal leaves neither behind.
    /// </summary>
    [Theory]
    [InlineData("delete")]
    [InlineData("wal")]
    public void another_programs_database_is_not_a_profile(string journalMode)
    {
        var path = temp.File("other.db");
        using (var raw = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            raw.Open();
            ProfileFormat.Execute(raw, $"PRAGMA journal_mode = {journalMode}");
            ProfileFormat.Execute(raw, "CREATE TABLE recipes (id INTEGER PRIMARY KEY, name TEXT)");
            ProfileFormat.Execute(raw, "INSERT INTO recipes (name) VALUES ('bread')");
        }
        Assert.False(File.Exists(path + "-wal"));
        AssertRefusedUntouched(path, "is not a QuarryHall profile");
    }

    /// <summary>
    /// The table has the name and columns of a profile's, so a check by table alone could accept
    /// it; the foreign application id has to decide.
    /// </summary>
    [Fact]
    public void another_programs_database_with_its_own_application_id_is_not_a_profile()
    {
        var path = temp.File("other-app.db");
        using (var raw = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            raw.Open();
            ProfileFormat.Execute(raw, "PRAGMA application_id = 1234");
            ProfileFormat.Execute(raw, "CREATE TABLE prefs (key TEXT PRIMARY KEY, type INTEGER, value)");
        }
        AssertRefusedUntouched(path, "is not a QuarryHall profile");
    }

    [Fact]
    public void a_profile_from_a_newer_build_is_refused_with_its_format()
    {
        var path = temp.File("newer.db");
        MakeProfile(path, keys: 10);
        using (var raw = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            raw.Open();
            // Leaves WAL mode first, so the new format number is written straight into the main
            // file.
            ProfileFormat.Execute(raw, "PRAGMA journal_mode = DELETE");
            ProfileFormat.Execute(raw, "PRAGMA user_version = 2");
        }
        AssertRefusedUntouched(path, "was written by a newer version of QuarryHall (format 2");
    }

    /// <summary>
    /// The second refusal shows that the first left nothing behind that changes the answer, and the
    /// good store shows that a refusal does not affect other files in the folder.
    /// </summary>
    [Fact]
    public void a_refused_file_can_still_be_refused_again_and_a_good_one_opened_next_to_it()
    {
        var bad = temp.File("bad.db");
        File.WriteAllText(bad, "not sqlite at all, but long enough to have a header of sorts......................................................");
        AssertRefusedUntouched(bad, "is not a QuarryHall profile");
        AssertRefusedUntouched(bad, "is not a QuarryHall profile");
        using var good = SqlitePrefStore.Open(temp.File("good.db"));
        good.SetInt("x", 1);
    }

    /// <summary>
    /// With keys at 0 this gives a valid profile holding no entries.
    /// </summary>
    private static void MakeProfile(string path, int keys)
    {
        using (var store = SqlitePrefStore.Open(path))
        {
            for (int i = 0; i < keys; i++)
                store.SetString("key" + i, "value of key " + i);
        }
        // Closing folds the -wal back in; only the .lock stays, which is ours to take away here.
        File.Delete(path + ".lock");
        // Callers go on to cut or overwrite the main file, which spoils the profile only if all of
        // its data is in there.
        Assert.False(File.Exists(path + "-wal"));
    }
}
