using Microsoft.Data.Sqlite;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform;

/// <summary>
/// The profile on disk: one SQLite file (WAL journal, synchronous=NORMAL), read whole into memory
/// at open. Reads come from memory; writes change memory at once and queue up, and
/// <see cref="CommitFrame"/> (once at the end of every frame) hands the frame's writes to a
/// background writer that commits them in one transaction, in order. The main thread never
/// waits on the disk.
/// <para>
/// Durability: a write is safe from a crash or kill of the game once the writer has committed
/// the frame that carries it (<see cref="FramesDurable"/>), typically well under a millisecond
/// after CommitFrame, so a kill loses at most the frame in flight. synchronous=NORMAL means no
/// fsync per commit: a power cut or OS crash can still roll back the commits since the last
/// checkpoint (the file itself stays consistent).
/// </para>
/// <para>Not thread-safe: every member but the event is for the main thread.</para>
/// </summary>
public sealed class SqlitePrefStore : PrefStore, IProfileDurability, IDisposable
{
    private const int BusyTimeoutMs = 200;

    private readonly MemoryPrefStore memory = new();
    private readonly SqliteConnection connection;
    private readonly ProfileWriter writer;
    private readonly ProfileLock fileLock;
    private PrefBatch frame = new(256);
    private long framesCommitted;
    private bool disposed;

    private SqlitePrefStore(string path, SqliteConnection connection, ProfileLock fileLock, List<KeyValuePair<string, PrefValue>> rows)
    {
        FilePath = path;
        this.connection = connection;
        this.fileLock = fileLock;
        long sequence = 0;
        foreach (var row in rows)
        {
            // The writer's own mark stays out of the game's keys; it carries on counting from it.
            if (row.Key == CommitSequenceKey)
            {
                if (row.Value.Type == PrefType.String) long.TryParse(row.Value.String, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out sequence);
                continue;
            }
            memory.Load(row.Key, row.Value);
        }
        writer = new ProfileWriter(connection, sequence);
    }

    /// <summary>
    /// Raised on the main thread (from CommitFrame, Flush or Dispose) when the writer could not
    /// save: the disk is full, the file is gone, an I/O error. The writes are kept and tried again
    /// with the next frame; raised again only when the error changes. The text is for the log and
    /// the player.
    /// </summary>
    public event Action<string>? WriteFailed;

    /// <summary>
    /// Raised on the main thread (from CommitFrame or Flush) when a commit has succeeded after a
    /// reported failure: everything kept meanwhile is on disk again.
    /// </summary>
    public event Action? WritesSaved;

    /// <summary>How many writes Dispose could not save (the disk still refused); 0 after a clean close.</summary>
    public int LostAtClose { get; private set; }

    /// <summary>The full path of the profile file.</summary>
    public string FilePath { get; }

    /// <summary>The writer's last error, or null once a commit has succeeded again.</summary>
    public string? LastError => writer.LastError;

    /// <summary>How many times CommitFrame has been called.</summary>
    public long FramesCommitted => framesCommitted;

    /// <summary>Every write handed over by the first this-many CommitFrame calls is on disk.</summary>
    public long FramesDurable => writer.DurableFrames;

    /// <summary>
    /// The row under which the file holds the writer's commit count (as text). It is the store's own:
    /// loaded into no game key and written by no game code.
    /// </summary>
    public const string CommitSequenceKey = "Profile_CommitSeq";

    public long FrameInProgress => framesCommitted + 1;

    public bool IsOnDisk(long frame) => writer.DurableFrames >= frame;

    /// <summary>The number of the last commit on disk, counted over the file's whole life (the file holds it as <see cref="CommitSequenceKey"/>).</summary>
    public long CommitSequence => writer.CommittedSequence;

    /// <summary>Writes made since the last CommitFrame, one per key.</summary>
    public int PendingWrites => frame.Count;

    public int Count => memory.Count;

    public IEnumerable<KeyValuePair<string, PrefValue>> Entries => memory.Entries;

    internal ProfileWriter Writer => writer;

    /// <summary>
    /// Opens the profile at <paramref name="path"/>, or starts a new one there if the file is
    /// missing or empty (creating its folder, and the file readable by its owner only).
    /// </summary>
    /// <param name="path">The profile file.</param>
    /// <param name="beforeNew">Called with the profile locked when the file is missing or empty,
    /// before a new profile is started there: true when it put a profile in its place (a saved
    /// copy), which is then opened instead. It may refuse the open with a ProfileOpenException.</param>
    /// <exception cref="ProfileOpenException">The file is not a profile, is damaged, comes from a
    /// newer build, cannot be written by this user, or is open in another copy of the game. The
    /// file was not changed.</exception>
    public static SqlitePrefStore Open(string path, Func<bool>? beforeNew = null)
    {
        path = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(path))
            throw new ProfileOpenException(path, "is a folder, not a file: name a profile file inside it, or another file.");
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            try { OwnerOnly.CreateFolder(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ProfileOpenException(path, $"cannot be created: its folder cannot be made ({e.Message}).", e);
            }
        }

        var fileLock = ProfileLock.Acquire(path);
        SqliteConnection? connection = null;
        try
        {
            // Every check that can refuse the file runs before anything opens it for writing.
            var inspection = ProfileInspector.Inspect(path);
            if (inspection.Verdict == ProfileInspector.Verdict.New && beforeNew?.Invoke() == true)
                inspection = ProfileInspector.Inspect(path);
            if (File.Exists(path) && ProfileAccess.WhyNotWritable(path) is { } notWritable)
                throw new ProfileOpenException(path, notWritable);
            if (inspection.Verdict == ProfileInspector.Verdict.New)
                CreateOwnerOnlyFile(path);
            connection = OpenForWriting(path);
            // What access(2) cannot see (an ACL, a mount option): SQLite's own fall-back to reading.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new ProfileOpenException(path, "cannot be written: SQLite could open it for reading only.");
            var rows = Migrate(connection, path) ? ProfileInspector.ReadRows(connection, path) : inspection.Rows;
            return new SqlitePrefStore(path, connection, fileLock, rows);
        }
        catch (ProfileOpenException)
        {
            connection?.Dispose();
            fileLock.ReleaseAndRemoveIfCreated();
            throw;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            fileLock.ReleaseAndRemoveIfCreated();
            throw new ProfileOpenException(path, $"cannot be opened: {e.Message}", e);
        }
    }

    public int GetInt(string key) => memory.GetInt(key);

    public float GetFloat(string key) => memory.GetFloat(key);

    public string GetString(string key) => memory.GetString(key);

    public bool HasKey(string key) => memory.HasKey(key);

    public int Changes => memory.Changes;

    public void SetInt(string key, int value)
    {
        ThrowIfDisposed();
        memory.SetInt(key, value);
        frame.Add(new PrefWrite(key, PrefValue.Of(value)));
    }

    public void SetFloat(string key, float value)
    {
        ThrowIfDisposed();
        memory.SetFloat(key, value);
        frame.Add(new PrefWrite(key, PrefValue.Of(value)));
    }

    public void SetString(string key, string value)
    {
        ThrowIfDisposed();
        memory.SetString(key, value);
        frame.Add(new PrefWrite(key, PrefValue.Of(value)));
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        memory.DeleteAll();
        frame.Add(PrefWrite.DeleteAll);
        Erased?.Invoke();
    }

    /// <summary>Raised on the main thread by <see cref="DeleteAll"/>, once the erase is queued with the frame's writes.</summary>
    public event Action? Erased;

    /// <summary>
    /// End of frame: hands this frame's writes to the writer (a list swap and a signal) and
    /// raises <see cref="WriteFailed"/> if the writer has reported a failure since.
    /// </summary>
    public void CommitFrame()
    {
        ThrowIfDisposed();
        writer.Hand(ref frame, ++framesCommitted);
        ReportFailure();
    }

    /// <summary>Commits the frame and waits until everything handed over is on disk (tests, shutdown).</summary>
    /// <exception cref="IOException">The writer failed; the writes stay queued and are tried again.</exception>
    public void Flush()
    {
        ThrowIfDisposed();
        long failuresBefore = writer.Failures;
        CommitFrame();
        try
        {
            writer.WaitDurable(framesCommitted, failuresBefore);
        }
        finally
        {
            ReportFailure();
        }
    }

    /// <summary>Same as <see cref="Dispose"/>.</summary>
    public void Close() => Dispose();

    /// <summary>
    /// Commits everything pending, waits for the writer, and closes the file (SQLite then folds
    /// the -wal back into it). If the disk still refuses after a few tries, WriteFailed says how
    /// many writes were lost.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
            return;
        writer.Hand(ref frame, ++framesCommitted);
        int lost = writer.Stop();
        disposed = true;
        ReportFailure();
        LostAtClose = lost;
        if (lost > 0)
            WriteFailed?.Invoke($"{lost} profile writes could not be saved to {FilePath}: {writer.LastError}");
        writer.Dispose();
        connection.Dispose();
        fileLock.Dispose();
    }

    private void ReportFailure()
    {
        if (writer.TakeUnreportedRecovery())
            WritesSaved?.Invoke();
        var error = writer.TakeUnreportedError();
        if (error is not null)
            WriteFailed?.Invoke($"The profile could not be saved to {FilePath}: {error}");
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private static SqliteConnection OpenForWriting(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            // Seconds; we hold the lock file, so nobody else should ever keep us waiting.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            ProfileFormat.Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            using (var journal = connection.CreateCommand())
            {
                journal.CommandText = "PRAGMA journal_mode = WAL";
                var mode = journal.ExecuteScalar() as string;
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new IOException($"SQLite would not use a WAL journal (got '{mode}')");
            }
            ProfileFormat.Execute(connection, "PRAGMA synchronous = NORMAL");
            // Keep a -wal that grew during a long session from staying large on disk.
            ProfileFormat.Execute(connection, "PRAGMA journal_size_limit = 4194304");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Takes the file to the current format; true when a migration ran.</summary>
    private static bool Migrate(SqliteConnection connection, string path)
    {
        ProfileFormat.Execute(connection, "BEGIN IMMEDIATE");
        try
        {
            long version = ProfileFormat.Scalar(connection, "PRAGMA user_version");
            if (version > ProfileFormat.CurrentVersion)
                throw ProfileInspector.Newer(path, (int)version);
            foreach (var migration in ProfileFormat.Migrations)
            {
                if (migration.Version > version)
                    migration.Apply(connection);
            }
            if (version != ProfileFormat.CurrentVersion)
                ProfileFormat.Execute(connection, $"PRAGMA user_version = {ProfileFormat.CurrentVersion}");
            ProfileFormat.Execute(connection, "COMMIT");
            return version != ProfileFormat.CurrentVersion;
        }
        catch
        {
            ProfileFormat.Execute(connection, "ROLLBACK");
            throw;
        }
    }

    /// <summary>
    /// The profile is made here, 0600, before SQLite sees it: SQLite gives its -wal and -shm the
    /// mode of the database file, so they come out owner-only too. On Windows the file inherits
    /// the ACL of the user's own AppData folder.
    /// </summary>
    private static void CreateOwnerOnlyFile(string path)
    {
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.Exists(path))
        {
            // An empty file or an SQLite file with nothing in it, about to become the profile.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, OwnerOnly);
            return;
        }
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using var stream = new FileStream(path, options);
    }
}
