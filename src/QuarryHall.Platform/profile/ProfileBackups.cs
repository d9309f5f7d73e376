using System.Globalization;
using Microsoft.Data.Sqlite;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform;

/// <summary>
/// Last-good copies of the profile in a "backups" folder beside it (0700, each copy 0600), taken
/// with SQLite's online backup from a reading connection of their own, so the game's writer never
/// waits. A copy is written under a ".partial" name and kept only once it has passed the same
/// check a profile must pass at start; the newest few are kept, and the copy holding the most play
/// besides them when it is older (so copies of a profile started afresh never push out the last
/// copy of the one that was played). When the profile is found damaged, missing or empty at
/// start, <see cref="RestoreNewestGood"/> puts what is there aside, untouched, and the newest copy
/// that still passes in its place.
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
#pragma warning disable RS0030 // The copies are named by the host's own clock unless a test gives one.
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
#pragma warning restore RS0030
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
            OwnerOnly.CreateFolder(Folder);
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

    /// <summary>
    /// A consistent copy of a live SQLite file through the online backup API, as one standalone
    /// file. The file is made 0600 before SQLite opens it, so SQLite gives its -journal that mode too.
    /// </summary>
    internal static void SnapshotTo(string source, string destination)
    {
        DeleteQuietly(destination);
        DeleteQuietly(destination + "-journal");
        OwnerOnly.CreateNew(destination).Dispose();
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
    }

    /// <summary>
    /// How much play a copy holds, to tell the copies of a played profile from those of one
    /// started afresh: the seconds the game counted on it over its life, then (for a start that
    /// ended within its first second) the writer's commits. Null for a copy that fails its check.
    /// </summary>
    internal static (long Seconds, long Commits)? PlayIn(string path)
    {
        try
        {
            var inspection = ProfileInspector.Inspect(path);
            if (inspection.Verdict != ProfileInspector.Verdict.Profile) return null;
            long seconds = 0, commits = 0;
            foreach (var (key, value) in inspection.Rows)
            {
                if (key == ProfileKeys.DataUser_TimePlayed_Total && value.Type == PrefType.Int) seconds = value.Int;
                else if (key == SqlitePrefStore.CommitSequenceKey && value.Type == PrefType.String)
                    long.TryParse(value.String, NumberStyles.None, CultureInfo.InvariantCulture, out commits);
            }
            return (seconds, commits);
        }
        catch (ProfileOpenException) { return null; }
    }

    /// <summary>
    /// Drops the copies beyond the newest <see cref="Keep"/>, except the newest of those holding
    /// the most play: after a profile was lost or started afresh, the copies of the new one would
    /// otherwise push out the last copy of the played one within a few closes. Once the new
    /// profile has been played longer, that copy goes the usual way.
    /// </summary>
    private void Prune()
    {
        var copies = List();
        if (copies.Count <= Keep) return;
        int most = -1;
        (long, long) best = (-1, -1);
        for (int i = 0; i < copies.Count; i++)
        {
            // Newest first, and only a strictly greater amount wins: of equals, the newest stays.
            if (PlayIn(copies[i].Path) is { } play && play.CompareTo(best) > 0)
                (best, most) = (play, i);
        }
        for (int i = Keep; i < copies.Count; i++)
            if (i != most) DeleteQuietly(copies[i].Path);
    }

    /// <summary>
    /// At start, with the profile locked: removes what a copy cut short by a kill left behind (a
    /// ".partial" copy and its -journal, each a whole profile, or a restore's ".restoring" file),
    /// and closes up a folder an earlier build made readable by others. Returns how many files
    /// were removed.
    /// </summary>
    public int RemoveLeftovers()
    {
        int removed = 0;
        var restoring = ProfilePath + ".restoring";
        if (File.Exists(restoring))
        {
            DeleteQuietly(restoring);
            if (!File.Exists(restoring)) removed++;
        }
        if (!Directory.Exists(Folder)) return removed;
        OwnerOnly.Tighten(Folder);
        return removed + RemovePartials(Folder);
    }

    /// <summary>Removes the ".partial" copies cut short in <paramref name="folder"/> (backups or exports), with their journals.</summary>
    public static int RemovePartials(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.GetFiles(folder, "*.partial*"))
            {
                var name = Path.GetFileName(file);
                if (!LeftoverEndings.Any(e => name.EndsWith(e, StringComparison.Ordinal))) continue;
                DeleteQuietly(file);
                if (!File.Exists(file)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a folder we cannot read holds nothing we made */ }
        return removed;
    }

    private static readonly string[] LeftoverEndings = [".partial", ".partial-journal", ".partial-wal", ".partial-shm"];

    /// <summary>
    /// Removes every copy (the player deleted the account: nothing of it may come back at the
    /// next start). Returns how many copies there were.
    /// </summary>
    public int RemoveAll()
    {
        var copies = List();
        foreach (var copy in copies) DeleteQuietly(copy.Path);
        RemovePartials(Folder);
        return copies.Count(c => !File.Exists(c.Path));
    }

    /// <summary>
    /// What a restore did: the copy now in place, and where the file it replaced was put (null
    /// when there was none: the profile was missing).
    /// </summary>
    public sealed record Restored(Copy From, string? DamagedKeptAt);

    /// <summary>
    /// Moves the profile (damaged, or empty) and its side files aside under a dated name, byte for
    /// byte, and puts the newest copy that passes its check in its place; a missing profile is
    /// just put back. Null when no copy passes; then nothing has been moved.
    /// </summary>
    public Restored? RestoreNewestGood()
    {
        foreach (var copy in List())
        {
            try { if (ProfileInspector.Inspect(copy.Path).Verdict != ProfileInspector.Verdict.Profile) continue; }
            catch (ProfileOpenException) { continue; }

            // Copied in under a private name first, so a kill mid-copy leaves no half profile in place.
            var incoming = ProfilePath + ".restoring";
            DeleteQuietly(incoming);
            using (var to = OwnerOnly.CreateNew(incoming))
            using (var from = new FileStream(copy.Path, FileMode.Open, FileAccess.Read, FileShare.Read))
                from.CopyTo(to);

            string? aside = null;
            if (File.Exists(ProfilePath))
            {
                aside = ProfilePath + ".damaged-" + utcNow().ToString(Stamp, CultureInfo.InvariantCulture);
                for (int n = 2; File.Exists(aside); n++) aside = ProfilePath + ".damaged-" + utcNow().ToString(Stamp, CultureInfo.InvariantCulture) + "-" + n;
                File.Move(ProfilePath, aside);
            }
            foreach (var side in new[] { "-wal", "-shm", "-journal" })
            {
                if (!File.Exists(ProfilePath + side)) continue;
                // Side files of a missing profile belong to no file: kept under the dated name all the same.
                aside ??= ProfilePath + ".damaged-" + utcNow().ToString(Stamp, CultureInfo.InvariantCulture);
                File.Move(ProfilePath + side, aside + side);
            }
            File.Move(incoming, ProfilePath);
            return new Restored(copy, aside != null && File.Exists(aside) ? aside : null);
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
