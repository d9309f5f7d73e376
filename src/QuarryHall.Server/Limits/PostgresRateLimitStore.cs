using System.Diagnostics;
using Npgsql;

namespace QuarryHall.Server.Limits;

/// <summary>
/// The counts in a table of the shared PostgreSQL database (made with the service's other tables):
/// one row per policy and source, taken by one atomic upsert and given back by one atomic update,
/// with the window read off the database's clock so that instances whose clocks differ still
/// agree on it.
/// </summary>
public sealed class PostgresRateLimitStore(NpgsqlDataSource database) : IRateLimitStore
{
    public const string TableSql = """
        CREATE TABLE IF NOT EXISTS rate_limits (
            policy text NOT NULL,
            source text NOT NULL,
            window_end_ms bigint NOT NULL,
            used bigint NOT NULL,
            PRIMARY KEY (policy, source));
        """;

    // The update's WHERE refuses on the locked row, so a refused attempt writes nothing and is not counted.
    private const string TakeSql = """
        WITH now AS (SELECT (extract(epoch FROM clock_timestamp()) * 1000)::bigint AS ms),
        taken AS (
            INSERT INTO rate_limits AS r (policy, source, window_end_ms, used)
            SELECT @policy, @source, (now.ms / @length + 1) * @length, 1 FROM now
            ON CONFLICT (policy, source) DO UPDATE SET
                used = CASE WHEN r.window_end_ms >= excluded.window_end_ms THEN r.used + 1 ELSE 1 END,
                window_end_ms = GREATEST(r.window_end_ms, excluded.window_end_ms)
            WHERE r.window_end_ms < excluded.window_end_ms OR r.used < @permits
            RETURNING 1)
        SELECT EXISTS (SELECT FROM taken), (SELECT (ms / @length + 1) * @length - ms FROM now)
        """;

    // One statement, so parallel give-backs each see the count the one before left and stop at zero.
    private const string GiveBackSql = """
        UPDATE rate_limits SET used = used - 1
        WHERE policy = @policy AND source = @source AND used > 0
          AND window_end_ms > (extract(epoch FROM clock_timestamp()) * 1000)::bigint
        """;

    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(5);
    private long lastSweep = Stopwatch.GetTimestamp();
    private int sweeping;

    public async ValueTask<RateDecision> TryTakeAsync(string policy, string source, int permits, TimeSpan window, CancellationToken ct)
    {
        await using var cmd = database.CreateCommand(TakeSql);
        cmd.Parameters.AddWithValue("policy", policy);
        cmd.Parameters.AddWithValue("source", source);
        cmd.Parameters.AddWithValue("length", Math.Max(1L, (long)window.TotalMilliseconds));
        cmd.Parameters.AddWithValue("permits", (long)permits);
        bool allowed;
        long left;
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            allowed = r.GetBoolean(0);
            left = r.GetInt64(1);
        }
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref lastSweep)) > SweepEvery) _ = SweepAsync();
        return allowed ? new RateDecision(true, TimeSpan.Zero) : new RateDecision(false, TimeSpan.FromMilliseconds(Math.Max(1, left)));
    }

    public async ValueTask GiveBackAsync(string policy, string source, CancellationToken ct)
    {
        await using var cmd = database.CreateCommand(GiveBackSql);
        cmd.Parameters.AddWithValue("policy", policy);
        cmd.Parameters.AddWithValue("source", source);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Drops the rows of sources whose window passed a while ago, so the table holds only recent sources.</summary>
    private async Task SweepAsync()
    {
        if (Interlocked.Exchange(ref sweeping, 1) == 1) return;
        try
        {
            Interlocked.Exchange(ref lastSweep, Stopwatch.GetTimestamp());
            await using var cmd = database.CreateCommand(
                "DELETE FROM rate_limits WHERE window_end_ms < (extract(epoch FROM clock_timestamp()) * 1000)::bigint - 60000");
            await cmd.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException) { }
        catch (InvalidOperationException) { }
        finally { Volatile.Write(ref sweeping, 0); }
    }

    // The data source belongs to the game store, which closes it.
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
