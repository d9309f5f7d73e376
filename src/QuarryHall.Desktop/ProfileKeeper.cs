using System.Diagnostics;
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Platform;

namespace QuarryHall.Desktop;

/// <summary>
/// Keeps the player's profile safe around the store: restores the newest last-good copy when the
/// profile is found damaged, missing or empty at start, removes what a copy cut short by a kill
/// left, takes a copy every few minutes (in the background) and at close, removes the copies when
/// the account is deleted, and carries out export and import for the settings panel.
/// </summary>
public sealed class ProfileKeeper : IProfileFiles, IProfileNotices
{
    public static readonly TimeSpan BackupEvery = TimeSpan.FromMinutes(5);

    private readonly string path;
    private readonly GameLog log;
    private readonly ProfileBackups backups;
    private readonly Queue<string> dropped = new();
    private SqlitePrefStore? store;
    private Task? backup;
    private long lastBackup = Stopwatch.GetTimestamp();
    private string? pendingImport;
    private bool erased, importing, forgotten;

    public ProfileKeeper(string profilePath, GameLog log)
    {
        path = Path.GetFullPath(profilePath);
        this.log = log;
        backups = new ProfileBackups(path);
        ExportFolder = Path.Combine(Path.GetDirectoryName(path) ?? ".", "exports");
    }

    public string ExportFolder { get; }

    /// <summary>Something the player must be told once the game is on screen: a title and a text.</summary>
    public (string Title, string Text)? Notice { get; set; }

    public (string Title, string Text)? TakeNotice()
    {
        var n = Notice;
        Notice = null;
        return n;
    }

    /// <summary>The store's failed writes, passed on (raised on the main thread from its commit).</summary>
    public event Action<string>? WriteFailed;

    /// <summary>The store saving again after a failure, passed on.</summary>
    public event Action? WritesSaved;

    /// <summary>Raised by <see cref="TellClosedUnsaved"/> at a close that lost writes.</summary>
    public event Action<string>? ClosedUnsaved;

    /// <summary>The last failure told while saving has not worked since, or null.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>The program is closing and the store could not save everything: the game says so.</summary>
    public void TellClosedUnsaved(string message) => ClosedUnsaved?.Invoke(message);

    private SqlitePrefStore Opened(SqlitePrefStore s)
    {
        s.WriteFailed += message =>
        {
            SaveProblem = message;
            WriteFailed?.Invoke(message);
        };
        s.WritesSaved += () =>
        {
            SaveProblem = null;
            WritesSaved?.Invoke();
        };
        // The settings' account deletion erases the profile; an import's erase is its own.
        s.Erased += () => erased |= !importing;
        store = s;
        // The profile is locked now: nothing else is writing a copy beside it.
        int removed = backups.RemoveLeftovers() + ProfileBackups.RemovePartials(ExportFolder);
        // An earlier build made the folder with the umask's mode; the exports in it hold the player's details.
        OwnerOnly.Tighten(ExportFolder);
        if (removed > 0) log.Info($"Removed {removed} unfinished profile copies left by an earlier run that was stopped while copying");
        return s;
    }

    /// <summary>
    /// Opens the profile. A damaged one (or one whose header no longer says it is a profile) is put
    /// aside and replaced by the newest copy that passes its check; with no such copy the start is
    /// refused with both reasons, and the file is left where it is. A missing or empty profile
    /// with a good copy beside it is restored the same way; with none, a new profile starts.
    /// </summary>
    public SqlitePrefStore Open()
    {
        try { return Opened(SqlitePrefStore.Open(path, RestoreInsteadOfNew)); }
        catch (ProfileOpenException e) when (e.Problem.StartsWith("is damaged", StringComparison.Ordinal) || e.Problem.StartsWith("is not a QuarryHall profile", StringComparison.Ordinal))
        {
            ProfileBackups.Restored? restored;
            try { restored = backups.RestoreNewestGood(); }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                throw new StartupException(e.Message + $" A saved copy could not be put in its place: {io.Message}", e);
            }
            if (restored == null)
                throw new StartupException(e.Message + $" No saved copy of it could be restored (copies are kept in {backups.Folder}). Play on another file with --profile PATH.", e);
            // Told once: a refusal without a copy is told by the start-up error above.
            log.Error(e.Message);
            Restored(restored, "damaged and could not be read", "damaged");
            return Opened(SqlitePrefStore.Open(path));
        }
    }

    /// <summary>
    /// With the profile locked and found missing or empty: puts the newest good copy in its place,
    /// so progress lost with the file is not followed by copies of a new profile. False (a new
    /// profile starts) when there is no good copy.
    /// </summary>
    private bool RestoreInsteadOfNew()
    {
        bool missing = !File.Exists(path);
        ProfileBackups.Restored? restored;
        try { restored = backups.RestoreNewestGood(); }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            throw new ProfileOpenException(path, $"is {(missing ? "missing" : "empty")}, and a saved copy could not be put in its place ({io.Message}).", io);
        }
        if (restored == null) return false;
        log.Error($"The profile file {path} is {(missing ? "missing" : "empty")}.");
        Restored(restored, missing ? "missing" : "empty", "empty");
        return true;
    }

    private void Restored(ProfileBackups.Restored restored, string what, string kept)
    {
        var taken = restored.From.TakenUtc.ToLocalTime().ToString("g", CultureInfo.CurrentCulture);
        log.Info($"Profile restored from {restored.From.Path}" + (restored.DamagedKeptAt is { } at ? $"; the {kept} file was kept as {at}" : ""));
        Notice = ("Profile restored",
            $"Your profile was {what}.\nThe copy saved on {taken} was restored; progress since then is lost." +
            (restored.DamagedKeptAt is { } aside ? $"\nThe {kept} file was kept as {Path.GetFileName(aside)}." : "") +
            (kept == "empty" ? "\nTo start afresh instead, delete the account in the settings." : ""));
    }

    /// <summary>Once a frame: starts a background copy when one is due.</summary>
    public void Tick()
    {
        if (store == null) return;
        if (erased) ForgetCopies();
        if (backup is { IsCompleted: false }) return;
        if (Stopwatch.GetElapsedTime(lastBackup) < BackupEvery) return;
        lastBackup = Stopwatch.GetTimestamp();
        backup = Task.Run(() => TakeCopy("periodic"));
    }

    /// <summary>At close, after the last frame was committed: everything on disk, then one more copy.</summary>
    public void AtClose()
    {
        if (store == null) return;
        if (erased) ForgetCopies();
        backup?.Wait(TimeSpan.FromSeconds(10));
        try { store.Flush(); }
        catch (IOException e) { log.Error("The profile could not be written before its last copy: " + e.Message); return; }
        // A copy of the erased profile would only bring back an empty one if the file went missing.
        if (forgotten) { log.Info("No profile copy (at close): the profile was erased"); return; }
        TakeCopy("at close");
    }

    /// <summary>
    /// The player deleted the account, which erased the profile: once the erase is on disk, every
    /// copy of the profile it had goes too, or the deleted account would come back the next time
    /// the profile went missing.
    /// </summary>
    private void ForgetCopies()
    {
        erased = false;
        forgotten = true;
        backup?.Wait(TimeSpan.FromSeconds(10));
        try { store!.Flush(); }
        catch (IOException e) { log.Error("The erased profile is not on disk yet: " + e.Message); }
        int removed = backups.RemoveAll();
        lastBackup = Stopwatch.GetTimestamp();
        log.Info($"The profile was erased; its {removed} saved copies in {backups.Folder} were removed");
    }

    private void TakeCopy(string why)
    {
        var copy = backups.Take(out var problem);
        if (copy != null) log.Info($"Profile copy ({why}): {copy.Path}");
        else log.Info($"No profile copy ({why}): {problem}");
    }

    // ---- export and import ------------------------------------------------------------------------

    public string Export()
    {
        if (store == null) throw new ProfileFileException("The profile is not open.");
        var file = Path.Combine(ExportFolder, "quarryhall-profile-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".db");
        try
        {
            store.Flush();
            ProfileTransfer.Export(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProfileFileException($"The profile could not be exported to {file}: {e.Message}", e);
        }
        log.Info("Profile exported to " + file);
        return file;
    }

    public MemoryPrefStore Read(string file)
    {
        try
        {
            var copy = new MemoryPrefStore();
            foreach (var (key, value) in ProfileTransfer.Read(ExpandHome(file))) copy.Load(key, value);
            return copy;
        }
        catch (ProfileOpenException e) { throw new ProfileFileException(e.Message, e); }
    }

    public void Import(string file) => pendingImport = ExpandHome(file);

    public string? TakeDroppedFile() => dropped.Count > 0 ? dropped.Dequeue() : null;

    /// <summary>The window hands over files dropped on it.</summary>
    public void Drop(string file) => dropped.Enqueue(file);

    /// <summary>
    /// Between frames: carries out an import the player agreed to. A copy of the current profile is
    /// taken first; the file is read again (it may have changed since it was shown) and, only if it
    /// still is a profile, replaces every key. True when the game must start again on it.
    /// </summary>
    public bool ApplyPendingImport()
    {
        var file = pendingImport;
        pendingImport = null;
        if (file == null || store == null) return false;
        IReadOnlyList<KeyValuePair<string, PrefValue>> entries;
        try { entries = ProfileTransfer.Read(file); }
        catch (ProfileOpenException e)
        {
            Notice = ("Import refused", e.Message + "\nYour profile was not changed.");
            return false;
        }
        try { store.Flush(); }
        catch (IOException e)
        {
            Notice = ("Import not done", "Your current profile could not be saved first: " + e.Message + "\nNothing was changed.");
            return false;
        }
        backup?.Wait(TimeSpan.FromSeconds(10));
        var kept = backups.Take(out var problem);
        if (kept == null)
        {
            Notice = ("Import not done", "No copy of your current profile could be kept first (" + problem + ").\nNothing was changed.");
            return false;
        }
        importing = true;
        try { ProfileTransfer.ReplaceAll(store, entries); }
        finally { importing = false; }
        try { store.Flush(); }
        catch (IOException e) { log.Error("The imported profile is not on disk yet: " + e.Message); }
        log.Info($"Profile imported from {file}; the one before is kept as {kept.Path}");
        Notice = ("Profile imported", $"Your profile now comes from {Path.GetFileName(file)}.\nThe one you had is kept among the copies beside it, as {Path.GetFileName(kept.Path)}.");
        return true;
    }

    private static string ExpandHome(string file) =>
        file.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), file[2..]) : file;
}
