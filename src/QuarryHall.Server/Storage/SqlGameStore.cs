/*
 * Keeps users, their record leaves, analytics events, payout requests and the decisions on them in
 * SQL tables. A subclass supplies the open connection, the schema and its upgrade, and can add a
 * write gate, a row lock and a hook before the schema. InitializeAsync has to run before the other
 * queries, which expect its tables and index. After that, changes go through WriteAsync, one
 * transaction each, while reads open a connection of their own without a transaction. Most lists
 * go through PageAsync, and callers' values reach the SQL as parameters through Command.
 */
using System.Data.Common;
using System.Globalization;

namespace QuarryHall.Server.Storage;

/// <summary>
/// The queries both databases share. Paths are compared byte by byte (the PostgreSQL column uses
/// the "C" collation), so the leaves below "a/b" are exactly those from "a/b/" up to "a/b0".
/// Times are Unix milliseconds.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    /// <summary>
    /// The connection must come back already open: callers run commands on it at once and dispose
    /// it themselves.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>The tables, in the database's own dialect.</summary>
    protected abstract string SchemaSql { get; }

    /// <summary>Serialises writers where the database needs it; null where it does not.</summary>
    protected virtual SemaphoreSlim? WriteGate => null;

    /// <summary>
    /// Runs the setup in one transaction, so a step that fails leaves no half-made schema behind.
    /// The order of the steps matters.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Comes before the schema so that a lock taken here is held while the tables are looked
        // for and created.
        await BeforeSchemaAsync(c, tx, ct);
        await ExecAsync(c, tx, SchemaSql, ct);
        // CREATE TABLE IF NOT EXISTS leaves an existing table as it is, so voucher_number may be
        // missing until this has run; the index below needs that column.
        await UpgradeAsync(c, tx, ct);
        // AddPayoutRequestAsync names these two columns in ON CONFLICT, which the database accepts
        // only if a unique index covers exactly them.
        await ExecAsync(c, tx, "CREATE UNIQUE INDEX IF NOT EXISTS payout_requests_voucher ON payout_requests (user_id, voucher_number)", ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>Adds what later builds added to tables an earlier build made.</summary>
    protected abstract Task UpgradeAsync(DbConnection c, DbTransaction tx, CancellationToken ct);

    /// <summary>A hook to take a lock so that instances starting together create the tables once.</summary>
    protected virtual Task BeforeSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Makes a full round trip to the database. The failures caught below become false, but a
    /// cancelled call still throws, as OperationCanceledException is none of them.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            await using var cmd = Command(c, null, "SELECT 1");
            // The providers differ in the integer type they return for SELECT 1 (SQLite gives a
            // long), so the value is converted, not cast.
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) == 1;
        }
        catch (DbException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (TimeoutException) { return false; }
    }

    /// <summary>
    /// A user id already in the table makes the insert throw, and WriteAsync then rolls back. The
    /// true returned inside only satisfies WriteAsync's result type; callers see a plain Task.
    /// </summary>
    public Task CreateUserAsync(string userId, byte[] tokenHash, DateTimeOffset at, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, "INSERT INTO users (user_id, token_hash, created_ms) VALUES (@u, @h, @t)",
                ("u", userId), ("h", tokenHash), ("t", at.ToUnixTimeMilliseconds()));
            await cmd.ExecuteNonQueryAsync(ct);
            return true;
        }, ct);

    /// <summary>
    /// Null means no such user: the scalar is null when no row matches, and the cast passes that
    /// on.
    /// </summary>
    public async Task<byte[]?> TokenHashOfAsync(string userId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT token_hash FROM users WHERE user_id = @u", ("u", userId));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>
    /// The reverse of TokenHashOfAsync: finds the user by an exact match on the hash, or gives
    /// null.
    /// </summary>
    public async Task<string?> UserOfTokenAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT user_id FROM users WHERE token_hash = @h", ("h", tokenHash));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Deletes the record values and the user row together or not at all. Payout requests and
    /// analytics events are not touched here.
    /// </summary>
    public Task<bool> DeleteUserAsync(string userId, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var values = Command(c, tx, "DELETE FROM record_values WHERE user_id = @u", ("u", userId)))
                await values.ExecuteNonQueryAsync(ct);
            await using var user = Command(c, tx, "DELETE FROM users WHERE user_id = @u", ("u", userId));
            // Only the user row decides the result, so deleting the same user a second time gives
            // false.
            return await user.ExecuteNonQueryAsync(ct) > 0;
        }, ct);

    /// <summary>
    /// Replaces everything stored at the path with the given leaves; an empty list just clears it.
    /// It keeps the rule that no leaf lies below another leaf, which RecordTree.Build relies on to
    /// nest the members without one overwriting another. False means the user does not exist and
    /// nothing was changed.
    /// </summary>
    public Task<bool> SetValueAsync(string userId, string path, IReadOnlyList<RecordLeaf> leaves, DateTimeOffset at, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // Locks the user's row, so an account deleted meanwhile cannot be given values again.
            await using (var user = Command(c, tx, "SELECT 1 FROM users WHERE user_id = @u" + LockRowSuffix, ("u", userId)))
                if (await user.ExecuteScalarAsync(ct) is null or DBNull) return false;

            // '0' is the character right after '/', so for "a/b" the range takes "a/b/x" but
            // leaves "a/bc" and "a/b-c". The path itself sorts before "a/b/" and needs its own
            // test.
            await using (var below = Command(c, tx,
                             "DELETE FROM record_values WHERE user_id = @u AND (path = @p OR (path >= @lo AND path < @hi))",
                             ("u", userId), ("p", path), ("lo", path + "/"), ("hi", path + "0")))
                await below.ExecuteNonQueryAsync(ct);
            // A plain value stored at "a" cannot stay once "a/b" is written, since "a" is now an
            // object. The match is exact, so a sibling such as "a/c" is kept.
            foreach (var ancestor in RecordTree.Ancestors(path))
            {
                await using var above = Command(c, tx, "DELETE FROM record_values WHERE user_id = @u AND path = @p", ("u", userId), ("p", ancestor));
                await above.ExecuteNonQueryAsync(ct);
            }
            foreach (var leaf in leaves)
            {
                // The old leaves are gone by now, so a conflict means the list itself holds a path
                // twice. Flatten gives that for {"x":1,"x":2}, and the later value, 2, wins.
                await using var insert = Command(c, tx,
                    "INSERT INTO record_values (user_id, path, json, updated_ms) VALUES (@u, @p, @j, @t) " +
                    "ON CONFLICT (user_id, path) DO UPDATE SET json = excluded.json, updated_ms = excluded.updated_ms",
                    ("u", userId), ("p", leaf.Path), ("j", leaf.Json), ("t", at.ToUnixTimeMilliseconds()));
                await insert.ExecuteNonQueryAsync(ct);
            }
            return true;
        }, ct);

    /// <summary>" FOR UPDATE" where the database has row locks.</summary>
    protected virtual string LockRowSuffix => "";

    /// <summary>
    /// An unknown user gives an empty list, the same as a user with nothing stored.
    /// </summary>
    public async Task<IReadOnlyList<RecordLeaf>> ReadRecordAsync(string userId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await LeavesAsync(c, userId, ct);
    }

    /// <summary>
    /// Works on the caller's connection, so EvidenceAsync and RecordsAsync can read leaves without
    /// opening another.
    /// </summary>
    private static async Task<List<RecordLeaf>> LeavesAsync(DbConnection c, string userId, CancellationToken ct)
    {
        await using var cmd = Command(c, null, "SELECT path, json FROM record_values WHERE user_id = @u ORDER BY path", ("u", userId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var leaves = new List<RecordLeaf>();
        while (await r.ReadAsync(ct)) leaves.Add(new RecordLeaf(r.GetString(0), r.GetString(1)));
        return leaves;
    }

    /// <summary>
    /// The user may be null and is not looked up. The parameters are stored as text without being
    /// parsed, so readers such as AdUnit must cope with text that is not JSON.
    /// </summary>
    public Task AddEventAsync(string? userId, string name, string parametersJson, DateTimeOffset at, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, "INSERT INTO analytics_events (time_ms, user_id, name, parameters) VALUES (@t, @u, @n, @p)",
                ("t", at.ToUnixTimeMilliseconds()), ("u", userId), ("n", name), ("p", parametersJson));
            await cmd.ExecuteNonQueryAsync(ct);
            return true;
        }, ct);

    /// <summary>
    /// ReadPayout reads these columns by position, so a change in their order must be made there
    /// too. PayoutQueueAsync splits the text at ", ", so the separator must stay the same
    /// throughout.
    /// </summary>
    private const string PayoutColumns =
        "id, time_ms, user_id, email_address, voucher, payment_system, billing_number, link, voucher_number, status, reason";

    /// <summary>
    /// Stores a request once per user and voucher number. If a user sends number 7 twice, the first
    /// call returns the new row with true, the second the row already stored with false. The Id,
    /// Status and Reason passed in are ignored.
    /// </summary>
    public Task<StoredPayout> AddPayoutRequestAsync(PayoutRequest p, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // The unique index on (user_id, voucher_number) makes a repeat insert nothing; a
            // request without a user or a number is never a repeat (NULLs are all distinct).
            long? id;
            await using (var cmd = Command(c, tx,
                "INSERT INTO payout_requests (time_ms, user_id, email_address, voucher, payment_system, billing_number, link, voucher_number, status, reason) " +
                "VALUES (@t, @u, @e, @v, @s, @b, @l, @n, @st, '') ON CONFLICT (user_id, voucher_number) DO NOTHING RETURNING id",
                ("t", p.Time.ToUnixTimeMilliseconds()), ("u", p.UserId), ("e", p.EmailAddress), ("v", p.Voucher),
                ("s", p.PaymentSystem), ("b", p.BillingNumber), ("l", p.Link), ("n", p.VoucherNumber), ("st", PayoutStatus.New)))
            {
                // RETURNING yields the id only when a row was inserted; after a conflict there is
                // no row and the scalar is null.
                var scalar = await cmd.ExecuteScalarAsync(ct);
                id = scalar is null or DBNull ? null : Convert.ToInt64(scalar, CultureInfo.InvariantCulture);
            }
            if (id != null) return new StoredPayout(p with { Id = id.Value, Status = PayoutStatus.New, Reason = "" }, true);
            // Only a conflict leads here, and a conflict needs both a user and a number, so
            // neither can be null. The lookup uses the same transaction as the insert.
            var first = await PayoutOfAsync(c, tx, p.UserId!, p.VoucherNumber!.Value, ct);
            return new StoredPayout(first!, false);
        }, ct);

    /// <summary>
    /// Gathers what is known of the user around a request. The request must already be stored,
    /// because its Id and Time mark where the earlier requests and the counted events end. The
    /// queries share a connection but no transaction, so a write between them can show in the later
    /// ones.
    /// </summary>
    public async Task<Payouts.PayoutEvidence> EvidenceAsync(PayoutRequest request, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // A request without a user has nothing to look up: no leaves, zero counts and the Unix
        // epoch as the start.
        if (request.UserId is not { } user) return new Payouts.PayoutEvidence([], null, 0, 0, 0, DateTimeOffset.FromUnixTimeMilliseconds(0));
        var leaves = await LeavesAsync(c, user, ct);
        DateTimeOffset? updated = null;
        // MAX over no rows still returns one row holding NULL, so the DBNull test is what leaves
        // the time null for an empty record.
        await using (var cmd = Command(c, null, "SELECT MAX(updated_ms) FROM record_values WHERE user_id = @u", ("u", user)))
            if (await cmd.ExecuteScalarAsync(ct) is { } v and not DBNull) updated = DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(v, CultureInfo.InvariantCulture));
        int earlier;
        long since = 0;
        await using (var cmd = Command(c, null, "SELECT COUNT(*), MAX(time_ms) FROM payout_requests WHERE user_id = @u AND id < @id", ("u", user), ("id", request.Id)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            // An aggregate without GROUP BY returns exactly one row, so the result of the read
            // needs no check. With no earlier request the maximum is NULL and since stays 0, which
            // counts events from the epoch on.
            await r.ReadAsync(ct);
            earlier = Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture);
            if (!r.IsDBNull(1)) since = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
        }
        // The game clears its ad counters after each payout: the impressions since the last request are what the voucher counts.
        long rewarded = 0, inters = 0;
        // The start is exclusive and the end inclusive: with the last request at 1000 and this one
        // at 5000, events from 1001 to 5000 count, and one at exactly 1000 belongs to the earlier
        // request.
        await using (var cmd = Command(c, null,
                         "SELECT parameters FROM analytics_events WHERE user_id = @u AND name = 'ad_impression' AND time_ms > @from AND time_ms <= @to",
                         ("u", user), ("from", since), ("to", request.Time.ToUnixTimeMilliseconds())))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                switch (AdUnit(r.GetString(0)))
                {
                    // Other ad units, and events whose unit AdUnit cannot tell, add to neither
                    // count.
                    case "rewarded_video": rewarded++; break;
                    case "interstitial": inters++; break;
                }
        return new Payouts.PayoutEvidence(leaves, updated, earlier, rewarded, inters, DateTimeOffset.FromUnixTimeMilliseconds(since));
    }

    /// <summary>
    /// Gives null for text that is not JSON and for an object whose ad_unit_name is missing or not
    /// a string, so one bad event does not stop the count.
    /// </summary>
    private static string? AdUnit(string parameters)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(parameters);
            return doc.RootElement.TryGetProperty("ad_unit_name", out var unit) && unit.ValueKind == System.Text.Json.JsonValueKind.String ? unit.GetString() : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    public async Task<PayoutRequest?> PayoutRequestOfAsync(string userId, long voucherNumber, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await PayoutOfAsync(c, null, userId, voucherNumber, ct);
    }

    /// <summary>
    /// The unique index allows at most one match. A caller inside a transaction must pass it, so
    /// that the command runs as part of it.
    /// </summary>
    private static async Task<PayoutRequest?> PayoutOfAsync(DbConnection c, DbTransaction? tx, string userId, long number, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, $"SELECT {PayoutColumns} FROM payout_requests WHERE user_id = @u AND voucher_number = @n",
            ("u", userId), ("n", number));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadPayout(r) : null;
    }

    /// <summary>
    /// Positions follow PayoutColumns. Only the user, the voucher number and the reason may be
    /// NULL; a NULL reason is read as an empty text.
    /// </summary>
    protected static PayoutRequest ReadPayout(DbDataReader r) =>
        new(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)),
            r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7),
            r.IsDBNull(8) ? null : r.GetInt64(8), r.GetString(9), r.IsDBNull(10) ? "" : r.GetString(10));

    // Every request, newest first: the queue with nothing filtered out.
    public Task<Page<PayoutRequest>> PayoutRequestsAsync(int page, int size, CancellationToken ct) =>
        PayoutQueueAsync(new PayoutFilter(), page, size, ct);

    /// <summary>
    /// Each filter field that is set adds one condition, and a row must meet them all; null or
    /// empty fields add none. Only fixed text goes into the SQL, the values go into args.
    /// </summary>
    public Task<Page<PayoutRequest>> PayoutQueueAsync(PayoutFilter filter, int page, int size, CancellationToken ct)
    {
        var where = new List<string>();
        var args = new List<(string, object?)>();
        if (!string.IsNullOrEmpty(filter.Status)) { where.Add("p.status = @st"); args.Add(("st", filter.Status)); }
        if (!string.IsNullOrEmpty(filter.UserId)) { where.Add("p.user_id = @u"); args.Add(("u", filter.UserId)); }
        if (!string.IsNullOrEmpty(filter.Country))
        {
            where.Add("EXISTS (SELECT 1 FROM record_values v WHERE v.user_id = p.user_id AND v.path = 'DataUser/Country' AND v.json = @cj)");
            // The json column holds JSON text, quotes included, so the country US has to be
            // compared as "US" with its quotes.
            args.Add(("cj", System.Text.Json.JsonSerializer.Serialize(filter.Country, Endpoints.AnswerJson.Default.String)));
        }
        // Turns "id, time_ms" into "p.id, p.time_ms" and keeps the order, so ReadPayout's
        // positions still hold.
        var columns = string.Join(", ", PayoutColumns.Split(", ").Select(col => "p." + col));
        return PageAsync($"SELECT {columns} FROM payout_requests p {(where.Count > 0 ? "WHERE " + string.Join(" AND ", where) : "")} ORDER BY p.id DESC",
            page, size, ReadPayout, ct, args.ToArray());
    }

    public async Task<PayoutRequest?> PayoutRequestAsync(long id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, $"SELECT {PayoutColumns} FROM payout_requests WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadPayout(r) : null;
    }

    /// <summary>
    /// Sets the request's status and adds a line to the decision log in one transaction, so neither
    /// is saved without the other. A second decision overwrites the status but leaves the first one
    /// in the log. An unknown id gives false and logs nothing.
    /// </summary>
    public Task<bool> DecideAsync(long requestId, string status, string reason, string address, DateTimeOffset at, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var update = Command(c, tx, "UPDATE payout_requests SET status = @st, reason = @r WHERE id = @id",
                             ("st", status), ("r", reason), ("id", requestId)))
                if (await update.ExecuteNonQueryAsync(ct) == 0) return false;
            await using var log = Command(c, tx,
                "INSERT INTO payout_decisions (request_id, time_ms, status, reason, address) VALUES (@id, @t, @st, @r, @a)",
                ("id", requestId), ("t", at.ToUnixTimeMilliseconds()), ("st", status), ("r", reason), ("a", address));
            await log.ExecuteNonQueryAsync(ct);
            return true;
        }, ct);

    /// <summary>
    /// The reader's positions follow the column list in this query, so the two must change
    /// together.
    /// </summary>
    public Task<Page<PayoutDecision>> DecisionsAsync(int page, int size, CancellationToken ct) =>
        PageAsync("SELECT id, request_id, time_ms, status, reason, address FROM payout_decisions ORDER BY id DESC", page, size,
            r => new PayoutDecision(r.GetInt64(0), r.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)), r.GetString(3), r.GetString(4), r.GetString(5)), ct);

    /// <summary>
    /// Pages by itself instead of through PageAsync, because each user's leaves take a further
    /// query.
    /// </summary>
    public async Task<Page<UserRecord>> RecordsAsync(int page, int size, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var users = new List<(string Id, long Created)>();
        // Users created in the same millisecond are ordered by id, so they keep their places from
        // page to page. The reader is closed before LeavesAsync uses the connection, as some
        // providers refuse a second command while one is open.
        await using (var cmd = Command(c, null, "SELECT user_id, created_ms FROM users ORDER BY created_ms DESC, user_id LIMIT @n OFFSET @o",
                         ("n", size + 1), ("o", (long)(page - 1) * size)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) users.Add((r.GetString(0), r.GetInt64(1)));
        var items = new List<UserRecord>();
        // Leaves are read only for the users on the page; the extra one merely shows that another
        // page follows.
        foreach (var (id, created) in users.Take(size))
            items.Add(new UserRecord(id, DateTimeOffset.FromUnixTimeMilliseconds(created), await LeavesAsync(c, id, ct)));
        return new Page<UserRecord>(items, page, users.Count > size);
    }

    /// <summary>
    /// Names with equal counts are ordered by name, so that paging does not depend on the order the
    /// database happens to return.
    /// </summary>
    public Task<Page<EventCount>> EventCountsAsync(int page, int size, CancellationToken ct) =>
        PageAsync("SELECT name, COUNT(*) AS n FROM analytics_events GROUP BY name ORDER BY n DESC, name", page, size,
            r => new EventCount(r.GetString(0), r.GetInt64(1)), ct);

    /// <summary>One page of an ordered list: a row more than the page is read, to tell whether another page follows.</summary>
    private async Task<Page<T>> PageAsync<T>(string orderedSql, int page, int size, Func<DbDataReader, T> read, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var c = await OpenAsync(ct);
        // Pages count from 1: page 3 of size 20 asks for LIMIT 21 OFFSET 40. The cast keeps a high
        // page number from overflowing int. The names n and o are taken here, so callers'
        // parameters must use others.
        await using var cmd = Command(c, null, orderedSql + " LIMIT @n OFFSET @o", [.. parameters, ("n", size + 1), ("o", (long)(page - 1) * size)]);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var items = new List<T>();
        while (await r.ReadAsync(ct)) items.Add(read(r));
        return Cut(items, page, size);
    }

    /// <summary>
    /// With size 20, 21 rows give 20 items and true, while 20 rows or fewer give them all and
    /// false.
    /// </summary>
    private static Page<T> Cut<T>(List<T> items, int page, int size) =>
        new(items.Take(size).ToList(), page, items.Count > size);

    /// <summary>
    /// Runs the work in a transaction and commits if it returns, even when it returns false; if it
    /// throws, the transaction is disposed uncommitted and rolls back. The work must not call
    /// WriteAsync again: with a gate of one place, it would wait for itself.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var gate = WriteGate;
        // Waits outside the try, so a cancelled wait does not release a place it never took.
        if (gate != null) await gate.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            var result = await work(c, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally { gate?.Release(); }
    }

    /// <summary>
    /// Takes no parameters, so it suits fixed statements such as the schema, which holds several in
    /// one text.
    /// </summary>
    protected static async Task ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Names are given without the '@', which is added here. The caller disposes the command, and
    /// passes a null transaction when none is open.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            // ADO.NET expresses SQL NULL as DBNull, so a null such as an event's missing user is
            // translated here.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Nothing is held between calls at this level; a subclass that keeps a pool or files overrides
    /// this.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
