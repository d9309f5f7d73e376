using Microsoft.Data.Sqlite;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform;

/// <summary>
/// The background thread that puts the profile's writes on disk. The main thread hands it a
/// frame's writes by swapping lists under a short lock and pulsing; the writer commits everything
/// it has taken in one transaction, in order. A failed commit keeps its writes, in front of any
/// newer ones, and is tried again when the next frame is handed over.
/// </summary>
internal sealed class ProfileWriter : IDisposable
{
    private const int InitialCapacity = 256;
    // Past this many queued writes (the disk has failed for a long while) the backlog is
    // squeezed to one write per key, so a full disk cannot also fill the memory.
    private const int CompactThreshold = 16_384;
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
    private List<PrefWrite> inbox = new(InitialCapacity);
    private long handedFrames;
    private long durableFrames;
    private bool busy;
    private bool stopping;
    private bool retry;
    private long failures;
    private string? lastError;
    private string? unreportedError;
    private int abandonedWrites;

    // Owned by the writer thread while busy, by whoever holds gate otherwise.
    private List<PrefWrite> working = new(InitialCapacity);

    /// <summary>Runs on the writer thread before each commit; tests use it to make the disk "full".</summary>
    internal Action<SqliteConnection>? BeforeCommit
    {
        get => beforeCommit;
        set => beforeCommit = value;
    }

    private volatile Action<SqliteConnection>? beforeCommit;

    public ProfileWriter(SqliteConnection connection)
    {
        this.connection = connection;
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

    public long Failures { get { lock (gate) return failures; } }

    public string? LastError { get { lock (gate) return lastError; } }

    /// <summary>
    /// Main thread: takes the frame's writes (leaving <paramref name="frame"/> an empty list to
    /// fill next) and wakes the writer. Never waits on the disk: the lock is only ever held for
    /// a swap or an append.
    /// </summary>
    public void Hand(ref List<PrefWrite> frame, long frameNumber)
    {
        lock (gate)
        {
            if (frame.Count > 0)
            {
                if (inbox.Count == 0)
                    (inbox, frame) = (frame, inbox);
                else
                {
                    // The writer is behind; this frame joins the one still waiting, in order.
                    inbox.AddRange(frame);
                    frame.Clear();
                }
                handedFrames = frameNumber;
                Monitor.PulseAll(gate);
                return;
            }
            handedFrames = frameNumber;
            if (!busy && inbox.Count == 0)
            {
                if (working.Count == 0)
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
                while (inbox.Count == 0 && !retry && !stopping)
                    Monitor.Wait(gate);
                retry = false;
                if (working.Count == 0)
                    (working, inbox) = (inbox, working);
                else
                {
                    working.AddRange(inbox);
                    inbox.Clear();
                }
                taken = handedFrames;
                stop = stopping;
                busy = true;
            }

            string? error = working.Count == 0 ? null : Commit(working);

            lock (gate)
            {
                busy = false;
                if (error is null)
                {
                    working.Clear();
                    durableFrames = inbox.Count == 0 ? handedFrames : taken;
                    lastError = null;
                }
                else
                {
                    if (lastError != error)
                        unreportedError = error;
                    lastError = error;
                    failures++;
                    if (working.Count > CompactThreshold)
                        PrefWrite.Compact(working);
                }
                Monitor.PulseAll(gate);
                if (stop)
                {
                    if (error is null && inbox.Count == 0)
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

    private string? Commit(List<PrefWrite> batch)
    {
        try
        {
            beforeCommit?.Invoke(connection);
            begin.ExecuteNonQuery();
            foreach (var write in batch)
            {
                if (write.IsDeleteAll)
                {
                    deleteAll.ExecuteNonQuery();
                    continue;
                }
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
