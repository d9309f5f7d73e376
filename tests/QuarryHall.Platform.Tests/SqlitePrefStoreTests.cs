/*
 * Checks SqlitePrefStore through what it returns at once and through what a reopened store or a
 * direct SQLite connection finds in the file. Writes show in memory immediately, CommitFrame hands
 * a frame's writes to a writer, Flush waits until they are on disk, and closing saves what
 * remains. Tests use the Writer.BeforeCommit hook to make commits fail or hang. Longer tests send
 * the same seeded stream to a MemoryPrefStore and expect the file to end up equal to it.
 */
using Microsoft.Data.Sqlite;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform.Tests;

public sealed class SqlitePrefStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    private string ProfilePath => temp.File("profile.db");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The same checks run before any commit, after a flush and after reopening, so the memory copy
    /// and the file must agree on the edge values too.
    /// </summary>
    [Fact]
    public void values_of_the_three_types_read_back_at_once_and_after_reopening()
    {
        using (var store = SqlitePrefStore.Open(ProfilePath))
        {
            store.SetInt("Money", 1234567);
            store.SetInt("Min", int.MinValue);
            store.SetInt("Max", int.MaxValue);
            store.SetFloat("Speed", 2.75f);
            store.SetFloat("Tiny", float.Epsilon);
            // SQLite stores a NaN bound as a number as NULL, so this value cannot survive as a
            // plain number column.
            store.SetFloat("Nan", float.NaN);
            store.SetFloat("Inf", float.NegativeInfinity);
            store.SetString("Name", "Grube Glück ⛏");
            store.SetString("Empty", "");
            // A zero character inside the text must not cut it short.
            store.SetString("Zero", "a\0b");
            AssertValues(store);
            store.Flush();
            AssertValues(store);
        }
        using (var reopened = SqlitePrefStore.Open(ProfilePath))
        {
            AssertValues(reopened);
            // One for each key set above; the store's own commit mark is not counted.
            Assert.Equal(10, reopened.Count);
        }

        static void AssertValues(SqlitePrefStore s)
        {
            Assert.Equal(1234567, s.GetInt("Money"));
            Assert.Equal(int.MinValue, s.GetInt("Min"));
            Assert.Equal(int.MaxValue, s.GetInt("Max"));
            Assert.Equal(2.75f, s.GetFloat("Speed"));
            Assert.Equal(float.Epsilon, s.GetFloat("Tiny"));
            Assert.True(float.IsNaN(s.GetFloat("Nan")));
            Assert.Equal(float.NegativeInfinity, s.GetFloat("Inf"));
            Assert.Equal("Grube Glück ⛏", s.GetString("Name"));
            Assert.Equal("", s.GetString("Empty"));
            // A missing key also reads as "", so only HasKey tells the two apart.
            Assert.True(s.HasKey("Empty"));
            Assert.Equal("a\0b", s.GetString("Zero"));
        }
    }

    [Fact]
    public void a_missing_key_reads_zero_and_empty_and_is_not_there()
    {
        using var store = SqlitePrefStore.Open(ProfilePath);
        Assert.Equal(0, store.GetInt("Nope"));
        Assert.Equal(0f, store.GetFloat("Nope"));
        Assert.Equal("", store.GetString("Nope"));
        Assert.False(store.HasKey("Nope"));
    }

    /// <summary>
    /// There is no conversion between types: 7 stored as an int reads as 0 when asked for as a
    /// float, and as "" when asked for as a string.
    /// </summary>
    [Fact]
    public void a_key_read_with_another_type_reads_the_missing_value_and_is_still_there_also_after_reopening()
    {
        using (var store = SqlitePrefStore.Open(ProfilePath))
        {
            store.SetInt("Level", 7);
            store.SetFloat("Ratio", 0.25f);
            store.SetString("Tag", "x");
            AssertMismatches(store);
        }
        using (var reopened = SqlitePrefStore.Open(ProfilePath))
            AssertMismatches(reopened);

        static void AssertMismatches(SqlitePrefStore s)
        {
            Assert.Equal(0f, s.GetFloat("Level"));
            Assert.Equal("", s.GetString("Level"));
            // Read after the two mismatched reads, to show that they did not change the stored
            // value.
            Assert.Equal(7, s.GetInt("Level"));
            Assert.Equal(0, s.GetInt("Ratio"));
            Assert.Equal("", s.GetString("Ratio"));
            Assert.Equal(0.25f, s.GetFloat("Ratio"));
            Assert.Equal(0, s.GetInt("Tag"));
            Assert.Equal(0f, s.GetFloat("Tag"));
            Assert.True(s.HasKey("Level") && s.HasKey("Ratio") && s.HasKey("Tag"));
        }
    }

    [Fact]
    public void a_write_replaces_the_value_and_the_type_on_disk_too()
    {
        using (var store = SqlitePrefStore.Open(ProfilePath))
        {
            store.SetInt("Slot", 3);
            // Puts the two writes in separate frames, so the second must replace an earlier write
            // rather than merge with it inside one frame. It is saved by closing.
            store.CommitFrame();
            store.SetString("Slot", "three");
        }
        using var reopened = SqlitePrefStore.Open(ProfilePath);
        Assert.Equal("three", reopened.GetString("Slot"));
        Assert.Equal(0, reopened.GetInt("Slot"));
    }

    /// <summary>
    /// "Old" and "Gone" are on disk before the erase, and "SameFrameBefore" is still waiting in its
    /// frame. All three must go, while the writes after the erase, in the same frame and the next,
    /// must stay.
    /// </summary>
    [Fact]
    public void delete_all_is_written_in_order_with_the_writes_around_it()
    {
        using (var store = SqlitePrefStore.Open(ProfilePath))
        {
            store.SetInt("Old", 1);
            store.SetString("Gone", "soon");
            store.Flush();
            store.SetInt("SameFrameBefore", 2);
            store.DeleteAll();
            // The erase shows in memory at once, before its frame is committed.
            Assert.False(store.HasKey("Old"));
            store.SetInt("SameFrameAfter", 3);
            store.CommitFrame();
            store.SetFloat("NextFrame", 4f);
        }
        using var reopened = SqlitePrefStore.Open(ProfilePath);
        Assert.Equal(["NextFrame", "SameFrameAfter"], reopened.Entries.Select(e => e.Key).Order(StringComparer.Ordinal));
        Assert.Equal(3, reopened.GetInt("SameFrameAfter"));
        Assert.Equal(4f, reopened.GetFloat("NextFrame"));
    }

    [Fact]
    public void delete_all_alone_empties_the_file()
    {
        using (var store = SqlitePrefStore.Open(ProfilePath))
        {
            for (int i = 0; i < 100; i++)
                store.SetInt("k" + i, i);
            // Puts the hundred keys on disk first, so the erase has to remove stored rows and not
            // just waiting writes. Its frame holds no other write that could trigger the commit.
            store.Flush();
            store.DeleteAll();
            store.CommitFrame();
        }
        using var reopened = SqlitePrefStore.Open(ProfilePath);
        Assert.Equal(0, reopened.Count);
    }

    [Fact]
    public void the_writes_of_many_frames_land_in_order_and_the_last_write_of_a_key_wins()
    {
        // A seeded stream of writes, rewrites within and across frames, type changes and the odd
        // DeleteAll; the file must end up as the same stream leaves a MemoryPrefStore.
        var model = new MemoryPrefStore();
        var random = new Random(20240611);
        using (var store = SqlitePrefStore.Open(ProfilePath))
        {
            for (int frame = 1; frame <= 600; frame++)
            {
                // From 0 to 39 writes over 50 keys, so a frame often writes one key twice,
                // sometimes with another type.
                int writes = random.Next(0, 40);
                for (int w = 0; w < writes; w++)
                {
                    var key = "key" + random.Next(0, 50);
                    switch (random.Next(0, 3))
                    {
                        case 0: store.SetInt(key, frame * 100 + w); model.SetInt(key, frame * 100 + w); break;
                        case 1: store.SetFloat(key, frame + w / 64f); model.SetFloat(key, frame + w / 64f); break;
                        default: store.SetString(key, $"{frame}/{w}"); model.SetString(key, $"{frame}/{w}"); break;
                    }
                }
                // Written twice in one frame, while the model gets only the second value: the
                // first must not win.
                store.SetInt("counter", frame * 2);
                store.SetInt("counter", frame * 2 + 1);
                model.SetInt("counter", frame * 2 + 1);
                // About four erases are to be expected in 600 frames. Each comes after its frame's
                // writes and so wipes them too, the counter included.
                if (random.Next(0, 150) == 0)
                {
                    store.DeleteAll();
                    model.DeleteAll();
                }
                store.CommitFrame();
                // One flush in mid-stream checks that the writer can catch up fully and then carry
                // on.
                if (frame == 300)
                {
                    store.Flush();
                    Assert.Equal(store.FramesCommitted, store.FramesDurable);
                }
            }
        }
        using var reopened = SqlitePrefStore.Open(ProfilePath);
        // Both sides are sorted by key, because neither store's order is part of what is tested.
        // The value's text stands for it in the comparison.
        Assert.Equal(
            model.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, e.Value.ToString())),
            reopened.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, e.Value.ToString())));
        // 600 * 2 + 1, from the last frame. This relies on the seed not drawing an erase in frame
        // 600, so check it if the seed or the order of the random calls changes.
        Assert.Equal(1201, reopened.GetInt("counter"));
    }

    [Fact]
    public void flush_puts_every_frame_handed_over_on_disk()
    {
        using var store = SqlitePrefStore.Open(ProfilePath);
        store.SetInt("a", 1);
        store.CommitFrame();
        // A frame without writes still counts. With it, "a" is in frame 1, and Flush itself
        // commits "b" as frame 3.
        store.CommitFrame();
        store.SetInt("b", 2);
        store.Flush();
        Assert.Equal(3, store.FramesCommitted);
        Assert.Equal(3, store.FramesDurable);
        Assert.Equal(0, store.PendingWrites);
        // A separate connection sees only what is committed, which shows that the data left the
        // store's memory while the store is still open.
        using var reader = new SqliteConnection($"Data Source={ProfilePath};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var command = reader.CreateCommand();
        command.CommandText = "SELECT group_concat(key || '=' || value, ',') FROM (SELECT key, value FROM prefs ORDER BY key)";
        // Each commit also marks the file with its number (two frames may share one), which the
        // store reports once it is on disk.
        Assert.InRange(store.CommitSequence, 1, 2);
        // SQLite compares text byte by byte by default, so the capital P of the mark sorts before
        // "a" and "b".
        Assert.Equal($"Profile_CommitSeq={store.CommitSequence},a=1,b=2", command.ExecuteScalar());
    }

    /// <summary>
    /// The first flush gives mark 1. The erase and "b" go out with the second and give 2, so
    /// erasing does not start the count again. After reopening, the next commit gives 3.
    /// </summary>
    [Fact]
    public void the_commit_mark_counts_on_across_opens_and_an_erase_and_stays_out_of_the_keys()
    {
        using (var store = SqlitePrefStore.Open(ProfilePath))
        {
            store.SetInt("a", 1);
            store.Flush();
            store.DeleteAll();
            store.SetInt("b", 2);
            store.Flush();
            Assert.Equal(2, store.CommitSequence);
        }
        using (var again = SqlitePrefStore.Open(ProfilePath))
        {
            Assert.False(again.HasKey("Profile_CommitSeq"));
            // Only "b" is left: "a" was erased, and the mark is hidden from Count as it is from
            // HasKey.
            Assert.Equal(1, again.Count);
            again.SetInt("c", 3);
            again.Flush();
            Assert.Equal(3, again.CommitSequence);
        }
        using var reader = new SqliteConnection($"Data Source={ProfilePath};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var command = reader.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = 'Profile_CommitSeq'";
        // The mark is stored as text, hence the string.
        Assert.Equal("3", command.ExecuteScalar());
    }

    /// <summary>
    /// There is no CommitFrame or Flush here, so Close alone has to save the open frame. After that
    /// a write throws, and the later Dispose must do nothing more.
    /// </summary>
    [Fact]
    public void closing_saves_the_writes_of_a_frame_that_was_never_committed()
    {
        var store = SqlitePrefStore.Open(ProfilePath);
        store.SetInt("Unsaved", 9);
        store.Close();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("After", 1));
        store.Dispose();
        using var reopened = SqlitePrefStore.Open(ProfilePath);
        Assert.Equal(9, reopened.GetInt("Unsaved"));
    }

    [Fact]
    public void a_new_profile_is_made_with_its_folder_and_carries_format_1_and_our_application_id()
    {
        var path = Path.Combine(temp.Path, "a", "b", "profile.db");
        using (var store = SqlitePrefStore.Open(path))
            store.SetInt("x", 1);
        Assert.True(File.Exists(path));
        using var raw = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        raw.Open();
        Assert.Equal(1L, ProfileFormat.Scalar(raw, "PRAGMA user_version"));
        Assert.Equal((long)ProfileFormat.ApplicationId, ProfileFormat.Scalar(raw, "PRAGMA application_id"));
        // The journal mode is kept in the file, so a new connection reports what the store chose.
        Assert.Equal("wal", new SqliteCommand("PRAGMA journal_mode", raw).ExecuteScalar());
        // Pins the format number. Raising it also affects tests that write a version by hand, such
        // as the one that uses 2 as a newer format.
        Assert.Equal(1, ProfileFormat.CurrentVersion);
    }

    /// <summary>
    /// Open takes an empty file as a fresh profile, whereas ProfileTransfer.Read refuses one, since
    /// an import needs something to read.
    /// </summary>
    [Fact]
    public void an_empty_file_or_an_empty_sqlite_file_is_a_new_profile()
    {
        File.WriteAllBytes(ProfilePath, []);
        using (var store = SqlitePrefStore.Open(ProfilePath))
            store.SetInt("x", 1);
        using (var reopened = SqlitePrefStore.Open(ProfilePath))
            Assert.Equal(1, reopened.GetInt("x"));

        // What a first open killed before its first transaction leaves: SQLite's header, no tables.
        var other = temp.File("half-made.db");
        using (var raw = new SqliteConnection($"Data Source={other};Pooling=False"))
        {
            raw.Open();
            ProfileFormat.Execute(raw, "PRAGMA journal_mode = WAL");
        }
        // Makes sure that this is the second case, a file with a header, and not another
        // zero-length one.
        Assert.True(new FileInfo(other).Length > 0);
        using var made = SqlitePrefStore.Open(other);
        made.SetInt("y", 2);
        made.Flush();
    }

    [Fact]
    public void a_second_store_on_the_same_file_is_refused_until_the_first_is_closed()
    {
        var first = SqlitePrefStore.Open(ProfilePath);
        first.SetInt("x", 1);
        var refused = Assert.Throws<ProfileOpenException>(() => SqlitePrefStore.Open(ProfilePath));
        Assert.Contains(ProfilePath, refused.Message);
        Assert.Contains("is already open in another copy of QuarryHall", refused.Message);
        // The refused open must not disturb the store that holds the file.
        Assert.Equal(1, first.GetInt("x"));
        first.Dispose();
        using var second = SqlitePrefStore.Open(ProfilePath);
        Assert.Equal(1, second.GetInt("x"));
    }

    /// <summary>
    /// The files are checked while the store is open, because closing removes the -wal and -shm.
    /// The flushed write makes sure that they exist by then.
    /// </summary>
    [Fact]
    public void the_profile_and_its_side_files_are_readable_by_their_owner_only()
    {
        if (OperatingSystem.IsWindows())
            return; // The file inherits the ACL of the user's AppData.
        using var store = SqlitePrefStore.Open(ProfilePath);
        store.SetString("secret", "wallet");
        store.Flush();
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        foreach (var file in new[] { ProfilePath, ProfilePath + "-wal", ProfilePath + "-shm", ProfilePath + ".lock" })
        {
            Assert.True(File.Exists(file), file);
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        }
    }

    /// <summary>
    /// Goes through one failure from start to end: the first failed commit is reported, the next
    /// fails silently, and the one that succeeds raises WritesSaved once. The failed writes stay
    /// readable and are tried again together with newer ones.
    /// </summary>
    [Fact]
    public void a_failed_commit_is_reported_keeps_its_writes_and_succeeds_on_a_later_frame()
    {
        var failures = new List<string>();
        int saved = 0;
        using (var store = SqlitePrefStore.Open(ProfilePath))
        {
            store.WriteFailed += failures.Add;
            store.WritesSaved += () => saved++;
            store.SetInt("before", 1);
            store.Flush();

            // A "full disk": the file may not grow by a single page.
            store.Writer.BeforeCommit = c => ProfileFormat.Execute(c, "PRAGMA max_page_count = " + ProfileFormat.Scalar(c, "PRAGMA page_count"));
            // 200,000 characters need many pages of 4096 bytes, so this cannot fit into free space
            // in the existing pages.
            store.SetString("big", new string('x', 200_000));
            store.SetInt("after", 2);
            var error = Assert.Throws<IOException>(store.Flush);
            Assert.Contains("full", error.Message);
            Assert.NotNull(store.LastError);
            var reported = Assert.Single(failures);
            Assert.Contains(ProfilePath, reported);
            // Reads come from memory, so the value is there although its commit failed.
            Assert.Equal(2, store.GetInt("after"));

            // Still full on the next frames: tried again, not reported again.
            store.SetInt("later", 3);
            Assert.Throws<IOException>(store.Flush);
            Assert.Single(failures);
            // The commit of "before" succeeded without raising the event, which is raised only
            // when saving works again after a failure.
            Assert.Equal(0, saved);

            // Room again: told once that saving works, and a later failure is told again.
            store.Writer.BeforeCommit = c => ProfileFormat.Execute(c, "PRAGMA max_page_count = 1073741823");
            store.Flush();
            Assert.Null(store.LastError);
            // The frames that failed are now on disk as well, so the two counts meet again.
            Assert.Equal(store.FramesCommitted, store.FramesDurable);
            Assert.Equal(1, saved);
            store.SetInt("more", 4);
            store.Flush();
            // An ordinary commit after the recovery is not announced.
            Assert.Equal(1, saved);
            Assert.Equal(0, store.LostAtClose);
        }
        using var reopened = SqlitePrefStore.Open(ProfilePath);
        Assert.Equal(200_000, reopened.GetString("big").Length);
        Assert.Equal(1, reopened.GetInt("before"));
        Assert.Equal(2, reopened.GetInt("after"));
        Assert.Equal(3, reopened.GetInt("later"));
    }

    /// <summary>
    /// The hook throws on each try, so the last attempt at closing fails too. Dispose must not
    /// throw; it reports the loss through LostAtClose and WriteFailed instead.
    /// </summary>
    [Fact]
    public void closing_while_the_disk_still_refuses_says_how_many_writes_are_lost()
    {
        var failures = new List<string>();
        var store = SqlitePrefStore.Open(ProfilePath);
        store.WriteFailed += failures.Add;
        store.SetInt("kept", 1);
        store.Flush();
        store.Writer.BeforeCommit = _ => throw new IOException("database or disk is full");
        store.SetInt("lost", 2);
        store.SetString("also lost", "x");
        store.Dispose();
        // Counts the writes that were waiting, not the failed tries. "kept" was already on disk
        // and is not among them.
        Assert.Equal(2, store.LostAtClose);
        Assert.Contains(failures, f => f.StartsWith("2 profile writes could not be saved to " + ProfilePath, StringComparison.Ordinal));
        using var reopened = SqlitePrefStore.Open(ProfilePath);
        Assert.Equal(1, reopened.GetInt("kept"));
        Assert.False(reopened.HasKey("lost"));
    }

    [Fact]
    public void a_steady_frame_allocates_nothing_on_the_main_thread()
    {
        using var store = SqlitePrefStore.Open(ProfilePath);
        // The key names are built beforehand, so that joining strings does not count as an
        // allocation of the store.
        var keys = Enumerable.Range(0, 60).Select(i => "Device_" + i).ToArray();
        // Rewrites the same 60 keys each time, half as ints and half as floats, so no key is new
        // and no type changes after the first frame.
        void Frame(int n)
        {
            for (int i = 0; i < keys.Length; i++)
            {
                if (i % 2 == 0)
                    store.SetInt(keys[i], n + i);
                else
                    store.SetFloat(keys[i], n + i * 0.5f);
            }
            store.CommitFrame();
        }
        // Warm up: the lists reach their size, the keys exist, the code is jitted. Each frame
        // then waits for the writer, as a 16 ms frame does in effect; only the frame is counted.
        for (int n = 0; n < 50; n++)
        {
            Frame(n);
            store.Flush();
        }
        long allocated = 0;
        for (int n = 50; n < 250; n++)
        {
            // Counts the current thread only, so what the writer allocates on another thread is
            // left out. Flush stays outside the measured span because it may allocate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(n);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            store.Flush();
        }
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// "a" is dropped by the erase after it. "b" goes from 2 to 3f and keeps its place before "c",
    /// and Append then turns "c" from "x" into "y" and adds "d".
    /// </summary>
    [Fact]
    public void waiting_writes_are_one_per_key_the_last_value_winning_behind_the_last_erase()
    {
        var batch = new PrefBatch();
        batch.Add(new("a", PrefValue.Of(1)));
        batch.Add(PrefWrite.DeleteAll);
        batch.Add(new("b", PrefValue.Of(2)));
        batch.Add(new("c", PrefValue.Of("x")));
        batch.Add(new("b", PrefValue.Of(3f)));
        var later = new PrefBatch();
        later.Add(new("c", PrefValue.Of("y")));
        later.Add(new("d", PrefValue.Of(4)));
        batch.Append(later);
        Assert.True(batch.ErasesFirst);
        Assert.Equal([new("b", PrefValue.Of(3f)), new("c", PrefValue.Of("y")), new("d", PrefValue.Of(4))], batch.Upserts);
        // Three upserts and the erase, which counts as one write.
        Assert.Equal(4, batch.Count);
    }

    [Fact]
    public void a_writer_far_behind_holds_one_write_per_key_and_loses_nothing_once_it_catches_up()
    {
        // A seeded stream of frames while the writer is stuck in a commit (a slow disk): what
        // waits must stay one write per key, and what lands must be what the stream leaves.
        var model = new MemoryPrefStore();
        var random = new Random(20250101);
        using var stuck = new ManualResetEventSlim(false);
        using (var store = SqlitePrefStore.Open(ProfilePath))
        {
            // Holds the writer inside its first commit until the event is set, so all later frames
            // pile up behind it.
            store.Writer.BeforeCommit = _ => stuck.Wait();
            int most = 0;
            for (int frame = 1; frame <= 20_000; frame++)
            {
                for (int w = 0; w < 60; w++)
                {
                    var key = "key" + random.Next(0, 50);
                    if (random.Next(0, 2) == 0) { store.SetInt(key, frame * 100 + w); model.SetInt(key, frame * 100 + w); }
                    else { store.SetString(key, $"{frame}/{w}"); model.SetString(key, $"{frame}/{w}"); }
                }
                // True at frames 2500, 7500, 12500 and 17500, so erases also land in the middle of
                // a long backlog.
                if (frame % 5000 == 2500)
                {
                    store.DeleteAll();
                    model.DeleteAll();
                    store.SetFloat("after-erase", frame);
                    model.SetFloat("after-erase", frame);
                }
                store.CommitFrame();
                // The highest backlog is recorded, not the last one, because an erase makes the
                // backlog shrink.
                most = Math.Max(most, store.Writer.Backlog);
            }
            // 50 keys, the one set after an erase, the erase, and the first frame's 60 in the stuck commit.
            Assert.InRange(most, 50, 52 + 60);
            Assert.True(store.FramesDurable < store.FramesCommitted);
            // Must come before Flush, which waits for the writer and would otherwise never return.
            // The event stays set, so later commits pass straight through.
            stuck.Set();
            store.Flush();
            Assert.Equal(0, store.Writer.Backlog);
        }
        using var reopened = SqlitePrefStore.Open(ProfilePath);
        Assert.Equal(
            model.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, e.Value.ToString())),
            reopened.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, e.Value.ToString())));
    }
}
