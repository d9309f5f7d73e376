using Microsoft.Data.Sqlite;

namespace QuarryHall.Platform.Tests;

/// <summary>A file that is not a profile of ours is refused by name and left exactly as it was.</summary>
public sealed class ProfileRejectionTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private void AssertRefusedUntouched(string path, string expected)
    {
        var namesBefore = temp.Names();
        var hashBefore = TempFolder.Hash(path);
        var refused = Assert.Throws<ProfileOpenException>(() => SqlitePrefStore.Open(path));
        Assert.Contains(path, refused.Message);
        Assert.Contains(expected, refused.Message);
        Assert.Equal(path, refused.Path);
        Assert.Equal(hashBefore, TempFolder.Hash(path));
        // No -wal, -shm, -journal or .lock left behind.
        Assert.Equal(namesBefore, temp.Names());
    }

    [Fact]
    public void garbage_bytes_are_not_a_profile()
    {
        var path = temp.File("garbage.db");
        var bytes = new byte[8192];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        AssertRefusedUntouched(path, "is not a QuarryHall profile");
    }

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
        MakeProfile(path, keys: 2000);
        var bytes = File.ReadAllBytes(path);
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
        Assert.True(bytes.Length > length);
        File.WriteAllBytes(path, bytes[..length]);
        AssertRefusedUntouched(path, "is damaged");
    }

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
            ProfileFormat.Execute(raw, "PRAGMA journal_mode = DELETE");
            ProfileFormat.Execute(raw, "PRAGMA user_version = 2");
        }
        AssertRefusedUntouched(path, "was written by a newer version of QuarryHall (format 2");
    }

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

    private static void MakeProfile(string path, int keys)
    {
        using (var store = SqlitePrefStore.Open(path))
        {
            for (int i = 0; i < keys; i++)
                store.SetString("key" + i, "value of key " + i);
        }
        // Closing folds the -wal back in; only the .lock stays, which is ours to take away here.
        File.Delete(path + ".lock");
        Assert.False(File.Exists(path + "-wal"));
    }
}
