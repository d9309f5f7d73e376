using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace QuarryHall.Server.Storage;

/// <summary>The embedded default: one SQLite file in WAL mode, written by one process.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string connectionString;
    /// <summary>
    /// Set only when the constructor made a temporary folder. Null means the file belongs to the
    /// caller, and DisposeAsync leaves it in place.
    /// </summary>
    private readonly string? ownedFolder;
    private readonly SemaphoreSlim gate = new(1, 1);

    /// <param name="path">The database file; empty makes a temporary one that goes away on dispose.</param>
    public SqliteGameStore(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            ownedFolder = Path.Combine(Path.GetTempPath(), "qh-service-" + Guid.NewGuid().ToString("N"));
            PrivateFiles.CreateFolder(ownedFolder);
            path = Path.Combine(ownedFolder, "gameservice.db");
        }
        else
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) PrivateFiles.CreateFolder(folder);
        }
        FilePath = Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public string FilePath { get; }

    // One writer at a time in this process; SQLite would otherwise make the others spin on its lock.
    protected override SemaphoreSlim? WriteGate => gate;

    protected override string SchemaSql => """
        CREATE TABLE IF NOT EXISTS users (
            user_id TEXT PRIMARY KEY,
            token_hash BLOB NOT NULL UNIQUE,
            created_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS users_created ON users (created_ms);
        CREATE TABLE IF NOT EXISTS record_values (
            user_id TEXT NOT NULL,
            path TEXT NOT NULL,
            json TEXT NOT NULL,
            updated_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, path));
        CREATE TABLE IF NOT EXISTS analytics_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            time_ms INTEGER NOT NULL,
            user_id TEXT NULL,
            name TEXT NOT NULL,
            parameters TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS analytics_events_name ON analytics_events (name);
        CREATE TABLE IF NOT EXISTS payout_requests (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            time_ms INTEGER NOT NULL,
            user_id TEXT NULL,
            email_address TEXT NOT NULL,
            voucher TEXT NOT NULL,
            payment_system TEXT NOT NULL,
            billing_number TEXT NOT NULL,
            link TEXT NOT NULL,
            voucher_number INTEGER NULL,
            status TEXT NOT NULL DEFAULT 'new',
            reason TEXT NOT NULL DEFAULT '');
        CREATE TABLE IF NOT EXISTS payout_decisions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            request_id INTEGER NOT NULL,
            time_ms INTEGER NOT NULL,
            status TEXT NOT NULL,
            reason TEXT NOT NULL,
            address TEXT NOT NULL);
        """;

    // SQLite has no ADD COLUMN IF NOT EXISTS: the table's own column list says what is missing.
    protected override async Task UpgradeAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        var have = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        await using (var cmd = Command(c, tx, "SELECT name FROM pragma_table_info('payout_requests')"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) have.Add(r.GetString(0));
        foreach (var (name, type) in PayoutUpgrades)
            if (!have.Contains(name)) await ExecAsync(c, tx, $"ALTER TABLE payout_requests ADD COLUMN {name} {type}", ct);
    }

    private static readonly (string Name, string Type)[] PayoutUpgrades =
        [("voucher_number", "INTEGER NULL"), ("status", "TEXT NOT NULL DEFAULT 'new'"), ("reason", "TEXT NOT NULL DEFAULT ''")];

    public override async Task InitializeAsync(CancellationToken ct)
    {
        // Made 0600 before SQLite first opens it, which then gives its -wal and -shm that mode too;
        // files an earlier build left readable to others are closed up.
        PrivateFiles.Prepare(FilePath);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" }) PrivateFiles.Tighten(FilePath + suffix);
        await using (var c = await OpenAsync(ct))
            await ExecAsync(c, null, "PRAGMA journal_mode=WAL;", ct);
        await base.InitializeAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    /// <summary>
    /// Pooled connections keep the file open, which on Windows blocks its deletion, so the pool is
    /// cleared first. A temporary folder that still cannot be deleted is left behind without an
    /// error.
    /// </summary>
    public override ValueTask DisposeAsync()
    {
        // Only this file's pool: the process may hold other SQLite files (the game's profile).
        using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
        if (ownedFolder != null)
        {
            try { Directory.Delete(ownedFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return ValueTask.CompletedTask;
    }
}
