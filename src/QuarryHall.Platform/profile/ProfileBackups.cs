using System.Globalization;
using Microsoft.Data.Sqlite;

namespace QuarryHall.Platform;

/// <summary>
/// Last-good copies of the profile in a "backups" folder beside it, taken with SQLite's online
/// backup from a reading connection of their own, so the game's writer never waits. A copy is kept
/// only once it has passed the same check a profile must pass at start; the newest few are kept.
/// When the profile is found damaged at start, <see cref="RestoreNewestGood"/> puts the damaged
/// file aside, untouched, and the newest copy that still passes in its place.
/// </summary>
public sealed class ProfileBackups
{
    public const string FolderName = "backups";
    public const int DefaultKeep = 5;
    private const string Prefix = "profile-", Extension = ".db", Stamp = "yyyyMMdd-HHmmss-fff";

    private readonly Func<DateTime> utcNow;

    public ProfileBackups(string profilePath, int keep = DefaultKeep, Func<DateTime>? utcNow = null)
    {
        ProfilePath = Path.GetFullPath(profilePath);
        Folder = Path.Combine(Path.GetDirectoryName(ProfilePath) ?? ".", FolderName);
        Keep = Math.Max(1, keep);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string ProfilePath { get; }
    public string Folder { get; }
    public int Keep { get; }

    /// <summary>One kept copy and when it was taken (UTC).</summary>
    public sealed record Copy(string Path, DateTime TakenUtc);

    /// <summary>The copies in the folder, newest first.</summary>
    public IReadOnlyList<Copy> List()
    {
        if (!Directory.Exists(Folder)) return Array.Empty<Copy>();
        var copies = new List<Copy>();
        foreach (var file in Directory.GetFiles(Folder, Prefix + "*" + Extension))
        {
            var stamp = Path.GetFileNameWithoutExtension(file)[Prefix.Length..];
            // A copy taken twice in one millisecond carries a counter after the stamp.
            var bare = stamp.Length > Stamp.Length ? stamp[..Stamp.Length] : stamp;
            if (DateTime.TryParseExact(bare, Stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var taken))
                copies.Add(new Copy(file, taken));
        }
        // Newest first; of two taken in one millisecond, the one with the higher counter.
        copies.Sort((a, b) => b.TakenUtc != a.TakenUtc ? b.TakenUtc.CompareTo(a.TakenUtc)
            : b.Path.Length != a.Path.Length ? b.Path.Length.CompareTo(a.Path.Length)
            : string.CompareOrdinal(b.Path, a.Path));
        return copies;
    }

    /// <summary>
    /// Copies the profile as it stands on disk (every committed frame) into a new backup, checks
    /// the copy and drops the oldest beyond <see cref="Keep"/>. Safe on any thread; the store may
    /// go on writing meanwhile. Null and a reason when there was nothing good to copy.
    /// </summary>
    public Copy? Take(out string? problem)
    {
        problem = null;
        if (!File.Exists(ProfilePath) || new FileInfo(ProfilePath).Length == 0)
        {
            problem = "there is no profile to copy yet";
            return null;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            var now = utcNow();
            var name = Prefix + now.ToString(Stamp, CultureInfo.InvariantCulture);
            var path = Path.Combine(Folder, name + Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{name}-{n}{Extension}");
            var partial = path + ".partial";
            SnapshotTo(ProfilePath, partial);
            try { ProfileInspector.Inspect(partial); }
            catch (ProfileOpenException e)
            {
                DeleteQuietly(partial);
                problem = "the copy did not pass its check: " + e.Problem;
                return null;
            }
            File.Move(partial, path);
            Prune();
            return new Copy(path, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>A consistent copy of a live SQLite file through the online backup API, as one standalone file.</summary>
    internal static void SnapshotTo(string source, string destination)
    {
        DeleteQuietly(destination);
        using (var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        using (var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = destination, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
        {
            from.Open();
            to.Open();
            from.BackupDatabase(to);
            // A copy is one file: no -wal to carry about.
            ProfileFormat.Execute(to, "PRAGMA journal_mode = DELETE");
        }
        SqliteConnection.ClearAllPools();
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(destination, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private void Prune()
    {
        var copies = List();
        for (int i = Keep; i < copies.Count; i++) DeleteQuietly(copies[i].Path);
    }

    /// <summary>What a restore did: the copy now in place, and where the damaged file was put.</summary>
    public sealed record Restored(Copy From, string DamagedKeptAt);

    /// <summary>
    /// Moves the damaged profile (and its side files) aside under a dated name, byte for byte, and
    /// puts the newest copy that passes its check in its place. Null when no copy passes; then
    /// nothing has been moved.
    /// </summary>
    public Restored? RestoreNewestGood()
    {
        foreach (var copy in List())
        {
            try { if (ProfileInspector.Inspect(copy.Path).Verdict != ProfileInspector.Verdict.Profile) continue; }
            catch (ProfileOpenException) { continue; }

            var aside = ProfilePath + ".damaged-" + utcNow().ToString(Stamp, CultureInfo.InvariantCulture);
            for (int n = 2; File.Exists(aside); n++) aside = ProfilePath + ".damaged-" + utcNow().ToString(Stamp, CultureInfo.InvariantCulture) + "-" + n;
            if (File.Exists(ProfilePath)) File.Move(ProfilePath, aside);
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(ProfilePath + side)) File.Move(ProfilePath + side, aside + side);
            File.Copy(copy.Path, ProfilePath);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ProfilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return new Restored(copy, aside);
        }
        return null;
    }

    internal static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
