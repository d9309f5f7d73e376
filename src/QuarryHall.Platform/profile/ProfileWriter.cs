using Microsoft.Data.Sqlite;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform;

/// <summary>
/// The background thread that puts the profile's writes on disk. The main thread hands it a
/// frame's writes by swapping batches under a short lock and pulsing; the writer commits
/// everything it has taken in one transaction. While the writer is busy (a slow disk, a flat-out
/// benchmark) or failing (a full disk), later frames are coalesced into the waiting writes per
/// key, the last value winning, so memory stays bounded by the number of keys however far behind
/// it falls. A failed commit keeps its writes, in front of any newer ones, and is tried again when
/// the next frame is handed over.
/// </summary>
internal sealed class ProfileWriter : IDisposable
{
    private const int InitialCapacity = 256;
    private const int ShutdownAttempts = 3;

    private static readonly object[] BoxedTypes = [0L, 1L, 2L, 3L];

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand begin;
    private readonly SqliteCommand commit;
    private readonly SqliteCommand rollback;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand deleteAll;
    private readonly SqliteParameter keyParameter;
    private readonly SqliteParameter typeParameter;
    private readonly SqliteParameter valueParameter;
    private readonly Thread thread;

    // Guarded by gate.
    private PrefBatch inbox = new(InitialCapacity);
    private long handedFrames;
    private long durableFrames;
    private bool busy;
    private bool stopping;
    private bool retry;
    private long failures;
    private string? lastError;
    private string? unreportedError;
    private bool unreportedRecovery;
    private int abandonedWrites;
    private long committedSequence;

    // Owned by the writer thread: the number the next commit writes into the file.
    private long sequence;

    // Owned by the writer thread while busy, by whoever holds gate otherwise.
    private PrefBatch working = new(InitialCapacity);

    /// <summary>Runs on the writer thread before each commit; tests use it to make the disk "full".</summary>
    internal Action<SqliteConnection>? BeforeCommit
    {
        get => beforeCommit;
        set => beforeCommit = value;
    }

    private volatile Action<SqliteConnection>? beforeCommit;

    public ProfileWriter(SqliteConnection connection, long sequence = 0)
    {
        this.connection = connection;
        this.sequence = committedSequence = sequence;
        begin = Prepare("BEGIN IMMEDIATE");
        commit = Prepare("COMMIT");
        rollback = Prepare("ROLLBACK");
        deleteAll = Prepare("DELETE FROM prefs");
        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        // No SqliteType on the value: it binds as what it holds (INTEGER, REAL or TEXT).
        keyParameter = upsert.Parameters.AddWithValue("$key", "");
        typeParameter = upsert.Parameters.AddWithValue("$type", BoxedTypes[1]);
        valueParameter = upsert.Parameters.AddWithValue("$value", 0L);
        upsert.Prepare();
        thread = new Thread(Run) { IsBackground = true, Name = "QuarryHall profile writer" };
        thread.Start();
    }

    public long DurableFrames { get { lock (gate) return durableFrames; } }

    /// <summary>The number of the last commit on disk; each commit writes its own into the file, so a check after a crash can tell which one it holds.</summary>
    public long CommittedSequence { get { lock (gate) return committedSequence; } }

    public long Failures { get { lock (gate) return failures; } }

    public string? LastError { get { lock (gate) return lastError; } }

    /// <summary>Writes taken in but not yet on disk, one per key (and one per erase).</summary>
    public int Backlog { get { lock (gate) return inbox.Count + working.Count; } }

    /// <summary>
    /// Main thread: takes the frame's writes (leaving <paramref name="frame"/> an empty batch to
    /// fill next) and wakes the writer. Never waits on the disk: the lock is only ever held for
    /// a swap or for coalescing one frame into the waiting writes.
    /// </summary>
    public void Hand(ref PrefBatch frame, long frameNumber)
    {
        lock (gate)
        {
            if (!frame.IsEmpty)
            {
                if (inbox.IsEmpty)
                    (inbox, frame) = (frame, inbox);
                else
                {
                    // The writer is behind; this frame is folded into the one still waiting.
                    inbox.Append(frame);
                    frame.Clear();
                }
                handedFrames = frameNumber;
                Monitor.PulseAll(gate);
                return;
            }
            handedFrames = frameNumber;
            if (!busy && inbox.IsEmpty)
            {
                if (working.IsEmpty)
                    durableFrames = frameNumber;
                else
                {
                    // The last commit failed: try again now, once per frame.
                    retry = true;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    /// <summary>Main thread: a failure not yet told to the program, if any.</summary>
    public string? TakeUnreportedError()
    {
        lock (gate)
        {
            var error = unreportedError;
            unreportedError = null;
            return error;
        }
    }

    /// <summary>Main thread: whether a commit has succeeded since a failure, not yet told to the program.</summary>
    public bool TakeUnreportedRecovery()
    {
        lock (gate)
        {
            var recovered = unreportedRecovery;
            unreportedRecovery = false;
            return recovered;
        }
    }

    /// <summary>Waits until every write of the first <paramref name="frameNumber"/> frames is on disk.</summary>
    /// <exception cref="IOException">The writer failed meanwhile; the writes stay queued.</exception>
    public void WaitDurable(long frameNumber, long failuresBefore)
    {
        lock (gate)
        {
            while (durableFrames < frameNumber)
            {
                if (failures != failuresBefore)
                    throw new IOException($"The profile could not be saved: {lastError}");
                if (!thread.IsAlive)
                    throw new IOException("The profile writer has stopped.");
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>Commits what is left, stops the thread; returns the number of writes that could not be saved.</summary>
    public int Stop()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
        lock (gate)
            return abandonedWrites;
    }

    private void Run()
    {
        int shutdownFailures = 0;
        while (true)
        {
            long taken;
            bool stop;
            lock (gate)
            {
                while (inbox.IsEmpty && !retry && !stopping)
                    Monitor.Wait(gate);
                retry = false;
                if (working.IsEmpty)
                    (working, inbox) = (inbox, working);
                else
                {
                    // A failed batch takes the newer writes in behind its own.
                    working.Append(inbox);
                    inbox.Clear();
                }
                taken = handedFrames;
                stop = stopping;
                busy = true;
            }

            string? error = working.IsEmpty ? null : Commit(working);

            lock (gate)
            {
                busy = false;
                if (error is null)
                {
                    if (!working.IsEmpty) committedSequence = ++sequence;
                    working.Clear();
                    durableFrames = inbox.IsEmpty ? handedFrames : taken;
                    if (lastError != null)
                    {
                        unreportedRecovery = true;
                        unreportedError = null;
                    }
                    lastError = null;
                }
                else
                {
                    if (lastError != error)
                    {
                        unreportedError = error;
                        unreportedRecovery = false;
                    }
                    lastError = error;
                    failures++;
                }
                Monitor.PulseAll(gate);
                if (stop)
                {
                    if (error is null && inbox.IsEmpty)
                        return;
                    if (error is not null && ++shutdownFailures >= ShutdownAttempts)
                    {
                        abandonedWrites = working.Count + inbox.Count;
                        return;
                    }
                    if (error is not null)
                        Monitor.Wait(gate, 50);
                    retry = true;
                }
            }
        }
    }

    private string? Commit(PrefBatch batch)
    {
        try
        {
            beforeCommit?.Invoke(connection);
            begin.ExecuteNonQuery();
            if (batch.ErasesFirst)
                deleteAll.ExecuteNonQuery();
            var upserts = batch.Upserts;
            for (int i = 0; i < upserts.Count; i++)
            {
                var write = upserts[i];
                keyParameter.Value = write.Key;
                typeParameter.Value = BoxedTypes[(int)write.Value.Type];
                valueParameter.Value = write.Value.Type switch
                {
                    PrefType.Int => write.Value.Int,
                    // SQLite has no NaN (the driver refuses it): stored as NULL, loaded back as NaN.
                    PrefType.Float => float.IsNaN(write.Value.Float) ? DBNull.Value : (double)write.Value.Float,
                    _ => write.Value.String,
                };
                upsert.ExecuteNonQuery();
            }
            keyParameter.Value = SqlitePrefStore.CommitSequenceKey;
            typeParameter.Value = BoxedTypes[(int)PrefType.String];
            valueParameter.Value = (sequence + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            upsert.ExecuteNonQuery();
            commit.ExecuteNonQuery();
            return null;
        }
        catch (Exception e)
        {
            try
            {
                if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0)
                    rollback.ExecuteNonQuery();
            }
            catch (Exception)
            {
                // The commit's own error is the one worth reporting.
            }
            return e.Message;
        }
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }

    public void Dispose()
    {
        begin.Dispose();
        commit.Dispose();
        rollback.Dispose();
        upsert.Dispose();
        deleteAll.Dispose();
    }
}
