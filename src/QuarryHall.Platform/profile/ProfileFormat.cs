using Microsoft.Data.Sqlite;

namespace QuarryHall.Platform;

/// <summary>
/// The on-disk format of the profile: one table, a format version in PRAGMA user_version and our
/// own mark in PRAGMA application_id, so another program's SQLite file is never taken for ours.
/// </summary>
internal static class ProfileFormat
{
    /// <summary>"QHal" in the file header (offset 68): this file is a QuarryHall profile.</summary>
    public const int ApplicationId = 0x5148_616C;

    /// <summary>The format this build writes. A file with a higher user_version is refused.</summary>
    public static int CurrentVersion => Migrations[^1].Version;

    /// <summary>
    /// Each migration takes a file at Version - 1 to Version, inside the open transaction. They run
    /// in order, so a later build opens an earlier player's file by running the ones it lacks.
    /// Append only: never edit a migration that has shipped.
    /// </summary>
    public static readonly ProfileMigration[] Migrations =
    [
        new(1, "prefs table", connection =>
        {
            Execute(connection,
                "CREATE TABLE prefs (" +
                "key TEXT NOT NULL PRIMARY KEY, " +
                "type INTEGER NOT NULL CHECK (type IN (1, 2, 3)), " +
                "value) WITHOUT ROWID");
            Execute(connection, $"PRAGMA application_id = {ApplicationId}");
        }),
    ];

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static long Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }
}

internal sealed record ProfileMigration(int Version, string Name, Action<SqliteConnection> Apply);
