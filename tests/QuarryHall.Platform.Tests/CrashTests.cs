/*
 * Checks what survives in the profile file when the process writing it is killed. A child process
 * writes numbered frames, holds the profile or makes backups, and reports progress on stdout; the
 * test reads those lines to time the kill, then opens the same file itself. The child must be dead
 * before that, because a profile open in one process is refused to another. Values in a frame
 * derive from its number, which lets AssertWholeFrame detect a mixture of two frames.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace QuarryHall.Platform.Tests;

/// <summary>
/// A child process writes frames and is killed with SIGKILL; whatever it was told was durable
/// must be in the file, and the file must hold one whole frame, never part of one.
/// </summary>
public sealed class CrashTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and
    /// profile.
    /// </summary>
    private readonly TempFolder temp = new();

    private string ProfilePath => temp.File("profile.db");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The first number is the pause between frames in milliseconds, the second the frame to reach
    /// before the kill. With 2000, the loop reads on until 2000 frames are handed over and 1000 are
    /// durable.
    /// </summary>
    [Theory]
    [InlineData(0, 2000)]  // flat out: the writer coalesces frames, the kill lands mid-commit
    [InlineData(2, 100)]   // paced like a game
    public void a_killed_writer_loses_no_frame_it_was_told_was_durable(int frameMs, int killAfterFrame)
    {
        long lastHanded, lastDurable;
        using (var child = new ChildProcess("write", ProfilePath, frameMs.ToString(CultureInfo.InvariantCulture)))
        {
            (lastHanded, lastDurable) = (0, 0);
            // Killed once the writer is well under way, so the kill lands among its commits.
            while (lastHanded < killAfterFrame || lastDurable < killAfterFrame / 2)
                (lastHanded, lastDurable) = ParseFrame(child.ReadLine());
            child.Kill();
        }

        using var reopened = SqlitePrefStore.Open(ProfilePath);
        int frame = reopened.GetInt("frame");
        output.WriteLine($"last report before the kill: frame {lastHanded} handed, {lastDurable} durable; on disk after the kill: frame {frame}");
        // The durable number is a lower bound, since commits may land after the last line read.
        // With 1040 reported, a file at 1050 passes and one at 1030 fails.
        Assert.True(frame >= lastDurable, $"frame {lastDurable} was reported durable but the file holds frame {frame}");
        AssertWholeFrame(reopened, frame);
    }

    [Fact]
    public void a_writer_killed_right_after_its_last_frame_loses_at_most_the_frames_not_yet_durable()
    {
        const int Frames = 60;
        long durableAtDone;
        using (var child = new ChildProcess("write", ProfilePath, "16", Frames.ToString(CultureInfo.InvariantCulture)))
        {
            string line;
            // Skips the progress reports; the child is still running when it prints "done", so the
            // kill comes before any orderly exit.
            while (!(line = child.ReadLine()).StartsWith("done", StringComparison.Ordinal)) { }
            // The fourth word of the "done" line is the last durable frame.
            durableAtDone = long.Parse(line.Split(' ')[3], CultureInfo.InvariantCulture);
            child.Kill();
        }
        using var reopened = SqlitePrefStore.Open(ProfilePath);
        int frame = reopened.GetInt("frame");
        output.WriteLine($"{Frames} frames handed over, {durableAtDone} reported durable, {Frames - frame} missing after the kill");
        // Nothing reported durable may be missing, and no frame beyond the 60 handed over can
        // exist.
        Assert.InRange(frame, durableAtDone, Frames);
        AssertWholeFrame(reopened, frame);
    }

    [Fact]
    public void a_profile_held_by_another_process_is_refused_and_free_again_once_that_process_dies()
    {
        // Creates the profile and closes it at once, so that the child can open it.
        using (var store = SqlitePrefStore.Open(ProfilePath))
            store.SetInt("x", 5);
        using (var child = new ChildProcess("hold", ProfilePath))
        {
            // Waiting for this line guarantees that the child holds the profile before the test
            // tries to open it.
            Assert.Equal("open", child.ReadLine());
            var refused = Assert.Throws<ProfileOpenException>(() => SqlitePrefStore.Open(ProfilePath));
            Assert.Contains("is already open in another copy of QuarryHall", refused.Message);
            Assert.Contains(ProfilePath, refused.Message);

            using var second = new ChildProcess("hold", ProfilePath);
            Assert.StartsWith("refused: ", second.ReadLine());
            Assert.True(second.WaitForExit());
            // The holder gets no chance to release the profile, so the reopening below shows that
            // its death alone frees it.
            child.Kill();
        }
        using var after = SqlitePrefStore.Open(ProfilePath);
        Assert.Equal(5, after.GetInt("x"));
    }

    [Fact]
    public void a_copy_cut_short_by_a_kill_is_the_players_alone_and_is_removed_at_the_next_start()
    {
        var backups = new ProfileBackups(ProfilePath);
        // The upper bound of Next is exclusive, so the waits below are 0 to 14 ms and move the
        // kill to different points of a copy.
        var random = new Random(22);
        var leftovers = new List<string>();
        // A kill lands in the middle of a copy nearly every time; a few tries make sure one did.
        for (int attempt = 0; attempt < 8 && leftovers.Count == 0; attempt++)
        {
            using (var child = new ChildProcess("backup", ProfilePath))
            {
                while (child.ReadLine() != "copy 2") { }
                Thread.Sleep(random.Next(0, 15));
                child.Kill();
            }
            leftovers.AddRange(Directory.GetFiles(backups.Folder).Where(f => f.Contains(".partial", StringComparison.Ordinal)));
        }
        output.WriteLine("left by the kill: " + string.Join(", ", leftovers.Select(Path.GetFileName)));
        // Without a leftover the checks below would prove nothing, so eight misses fail the test.
        Assert.NotEmpty(leftovers);
        // Unix file modes do not exist on Windows, where reading them throws. Elsewhere finished
        // and partial copies alike must have the owner-only mode.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(backups.Folder));
            foreach (var file in Directory.GetFiles(backups.Folder))
                Assert.True(File.GetUnixFileMode(file) == OwnerOnly.FileMode, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
        }

        // What the next start does once it holds the profile: the leftovers go, the copies stay good.
        Assert.Equal(leftovers.Count, backups.RemoveLeftovers());
        Assert.DoesNotContain(Directory.GetFiles(backups.Folder), f => f.Contains(".partial", StringComparison.Ordinal));
        Assert.NotEmpty(backups.List());
        // Each remaining copy is read in full; one cut short would lack some of its 10,000 fill
        // entries.
        foreach (var copy in backups.List())
            Assert.Equal(10_000, ProfileTransfer.Read(copy.Path).Count(e => e.Key.StartsWith("fill", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Turns "frame 120 durable 96" into (120, 96). Any other shape fails the test and shows the
    /// line, which reveals an error printed by the child.
    /// </summary>
    private static (long Handed, long Durable) ParseFrame(string line)
    {
        // "frame N durable D"
        var parts = line.Split(' ');
        Assert.True(parts.Length == 4 && parts[0] == "frame", $"unexpected line from the child: {line}");
        return (long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Frame 7 must hold k0 to k7 as 70 to 77, half as 3.5 and s0 to s3 as "frame 7". A value left
    /// from another frame breaks one of these.
    /// </summary>
    private static void AssertWholeFrame(SqlitePrefStore store, int frame)
    {
        // A missing key reads as 0, so this rejects a file in which no frame was ever committed.
        Assert.True(frame > 0);
        for (int i = 0; i < 8; i++)
            Assert.Equal(frame * 10 + i, store.GetInt("k" + i));
        Assert.Equal(frame * 0.5f, store.GetFloat("half"));
        for (int i = 0; i < 4; i++)
            Assert.Equal("frame " + frame, store.GetString("s" + i));
        // The frame number, eight integers, one float and four strings make 14 entries, so nothing
        // extra may be stored either.
        Assert.Equal(14, store.Count);
    }
}
