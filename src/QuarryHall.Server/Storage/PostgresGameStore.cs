/*
 * Supplies the PostgreSQL side of SqlGameStore: table definitions, column upgrades, row locking
 * and connections. Connections come from one data source, which the rate limits also use through
 * Source. The advisory lock belongs to the transaction it is taken in, so the schema work must run
 * in that same transaction, after the lock; commit or rollback releases it.
 */
using System.Data.Common;
using Npgsql;

namespace QuarryHall.Server.Storage;

/// <summary>
/// For an operator: any number of service instances on one PostgreSQL database. Every write is
/// one transaction, so instances need nothing from each other.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    private readonly NpgsqlDataSource source;

    /// <summary>
    /// Creating the data source connects to nothing; an unreachable server shows up at the first
    /// OpenAsync.
    /// </summary>
    public PostgresGameStore(string connectionString) => source = NpgsqlDataSource.Create(connectionString);

    /// <summary>The connections, shared with the rate limits' table.</summary>
    internal NpgsqlDataSource Source => source;

    /// <summary>
    /// The leading space lets it follow a SELECT directly. The rows read stay locked until the
    /// transaction ends, so another instance locking the same row waits.
    /// </summary>
    protected override string LockRowSuffix => " FOR UPDATE";

    /// <summary>
    /// Safe to repeat, as each statement skips what exists. The "C" collation orders paths by bytes
    /// whatever the database's locale, so paths with a common prefix sort together. No foreign key
    /// ties record_values to users, so removing a user must delete its values explicitly.
    /// </summary>
    protected override string SchemaSql => """
        CREATE TABLE IF NOT EXISTS users (
            user_id text PRIMARY KEY,
            token_hash bytea NOT NULL UNIQUE,
            created_ms bigint NOT NULL);
        CREATE INDEX IF NOT EXISTS users_created ON users (created_ms);
        CREATE TABLE IF NOT EXISTS record_values (
            user_id text NOT NULL,
            path text COLLATE "C" NOT NULL,
            json text NOT NULL,
            updated_ms bigint NOT NULL,
            PRIMARY KEY (user_id, path));
        CREATE TABLE IF NOT EXISTS analytics_events (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            time_ms bigint NOT NULL,
            user_id text NULL,
            name text NOT NULL,
            parameters text NOT NULL);
        CREATE INDEX IF NOT EXISTS analytics_events_name ON analytics_events (name);
        CREATE TABLE IF NOT EXISTS payout_requests (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            time_ms bigint NOT NULL,
            user_id text NULL,
            email_address text NOT NULL,
            voucher text NOT NULL,
            payment_system text NOT NULL,
            billing_number text NOT NULL,
            link text NOT NULL,
            voucher_number bigint NULL,
            status text NOT NULL DEFAULT 'new',
            reason text NOT NULL DEFAULT '');
        CREATE TABLE IF NOT EXISTS payout_decisions (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            request_id bigint NOT NULL,
            time_ms bigint NOT NULL,
            status text NOT NULL,
            reason text NOT NULL,
            address text NOT NULL);
        """ + Limits.PostgresRateLimitStore.TableSql;

    /// <summary>
    /// Needs payout_requests to exist already. On a table just made by SchemaSql it changes
    /// nothing; on one lacking these columns, existing rows get a null voucher number, status 'new'
    /// and an empty reason. Keep the definitions equal to those in SchemaSql.
    /// </summary>
    protected override Task UpgradeAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        ExecAsync(c, tx, """
            ALTER TABLE payout_requests ADD COLUMN IF NOT EXISTS voucher_number bigint NULL;
            ALTER TABLE payout_requests ADD COLUMN IF NOT EXISTS status text NOT NULL DEFAULT 'new';
            ALTER TABLE payout_requests ADD COLUMN IF NOT EXISTS reason text NOT NULL DEFAULT '';
            """, ct);

    // Instances that start together would otherwise race each other creating the same tables.
    protected override Task BeforeSchemaAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(7104311)", ct);

    /// <summary>
    /// Awaited rather than returned, because a Task of NpgsqlConnection does not convert to a Task
    /// of DbConnection. The caller must dispose the connection to give it back to the pool.
    /// </summary>
    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    /// <summary>
    /// Ends the shared pool too, so nothing holding Source may use it afterwards.
    /// </summary>
    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
