using System.Buffers.Binary;
using Microsoft.Data.Sqlite;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform;

/// <summary>
/// Looks at a file before the store opens it for writing, and only reads: a file that is not a
/// profile, is damaged (down to a single value out of range or of the wrong type) or comes from a
/// newer build must come out of a refused open byte-for-byte as it was, -wal included, which a
/// writing connection would fold into the file on closing, and its -shm, which SQLite rewrites
/// reading through a -wal even read-only. The 100-byte SQLite header settles most cases without
/// SQLite; the rest goes through a read-only connection (immutable when there is no -wal or
/// -journal, so SQLite creates nothing; on a private copy when there is a -wal), which also reads
/// every value.
/// </summary>
internal static class ProfileInspector
{
    private static ReadOnlySpan<byte> SqliteMagic => "SQLite format 3\0"u8;

    public enum Verdict
    {
        /// <summary>Missing, empty, or an SQLite file with nothing in it: start a new profile.</summary>
        New,
        /// <summary>A profile of this build's format or an older one.</summary>
        Profile,
    }

    /// <summary>What the look found: a new profile to start, or a profile and all its values.</summary>
    public sealed record Inspection(Verdict Verdict, List<KeyValuePair<string, PrefValue>> Rows);

    public static Inspection Inspect(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0)
            return new Inspection(Verdict.New, []);

        var header = new byte[100];
        int read;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProfileOpenException(path, $"cannot be read: {e.Message}", e);
        }

        if (read < SqliteMagic.Length || !header.AsSpan(0, SqliteMagic.Length).SequenceEqual(SqliteMagic))
            throw NotAProfile(path, "it is not an SQLite database");
        if (read < header.Length)
            throw Damaged(path, $"it is cut short at {info.Length} bytes");

        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(16));
        if (pageSize == 1)
            pageSize = 65536;
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0)
            throw Damaged(path, "its header is broken");
        // SQLite files are always whole pages long.
        if (info.Length % pageSize != 0)
            throw Damaged(path, $"it is cut short ({info.Length} bytes is not a whole number of {pageSize}-byte pages)");

        int applicationId = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(68));
        int userVersion = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(60));
        if (applicationId != 0 && applicationId != ProfileFormat.ApplicationId)
            throw NotAProfile(path, "it is another program's database");
        if (applicationId == ProfileFormat.ApplicationId && userVersion > ProfileFormat.CurrentVersion)
            throw Newer(path, userVersion);

        bool hasWal = NonEmpty(path + "-wal");
        bool hasJournal = NonEmpty(path + "-journal");
        // The page count in the header is only trusted when the change counter agrees (offset 92),
        // and with a -wal the file may be legitimately shorter than the last committed state.
        uint changeCounter = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24));
        uint validFor = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(92));
        long pages = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28));
        if (!hasWal && changeCounter == validFor && pages * pageSize > info.Length)
            throw Damaged(path, $"it is cut short ({info.Length} of {pages * pageSize} bytes)");

        if (!hasWal)
            return InspectWithSqlite(path, path, useImmutable: !hasJournal);
        // Reading through a -wal writes the -shm, even read-only: look at a private copy instead.
        PrivateCopy copy;
        try { copy = PrivateCopy.Of(path); }
        catch (IOException)
        {
            // No room for a copy (a full temp folder): a start after a crash must still be
            // possible, at the price of a -shm SQLite may rebuild. The file and its -wal stay as they are.
            return InspectWithSqlite(path, path, useImmutable: false);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ProfileOpenException(path, $"cannot be read: {e.Message}", e);
        }
        using (copy)
            return InspectWithSqlite(copy.Path, path, useImmutable: false);
    }

    /// <summary>Looks at <paramref name="file"/> through SQLite; what it finds is said of <paramref name="path"/>, the player's file.</summary>
    private static Inspection InspectWithSqlite(string file, string path, bool useImmutable)
    {
        string[] sidecars = [file + "-wal", file + "-shm", file + "-journal"];
        var existedBefore = sidecars.Select(File.Exists).ToArray();
        bool accepted = false;
        try
        {
            using var connection = new SqliteConnection(ReadOnlyConnectionString(file, useImmutable));
            connection.Open();
            long applicationId = ProfileFormat.Scalar(connection, "PRAGMA application_id");
            long userVersion = ProfileFormat.Scalar(connection, "PRAGMA user_version");
            long objects = ProfileFormat.Scalar(connection, "SELECT count(*) FROM sqlite_schema");
            if (applicationId == 0)
            {
                // What a first open leaves if it dies between creating the file and its first
                // transaction: an SQLite file with nothing in it. Nothing to lose; start afresh.
                if (objects == 0 && userVersion == 0)
                {
                    accepted = true;
                    return new Inspection(Verdict.New, []);
                }
                throw NotAProfile(path, "it is another program's database");
            }
            if (applicationId != ProfileFormat.ApplicationId)
                throw NotAProfile(path, "it is another program's database");
            if (userVersion > ProfileFormat.CurrentVersion)
                throw Newer(path, (int)userVersion);
            if (userVersion < 1 || ProfileFormat.Scalar(connection,
                    "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") != 1)
                throw Damaged(path, "its table of settings is missing");

            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check(1)";
            var result = check.ExecuteScalar() as string;
            if (result != "ok")
                throw Damaged(path, $"SQLite's check says: {result}");
            var rows = ReadRows(connection, path);
            accepted = true;
            return new Inspection(Verdict.Profile, rows);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 26 /* SQLITE_NOTADB */)
        {
            throw NotAProfile(path, "it is not an SQLite database", e);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 11 /* SQLITE_CORRUPT */)
        {
            throw Damaged(path, e.Message, e);
        }
        catch (SqliteException e)
        {
            throw new ProfileOpenException(path, $"cannot be read: {e.Message}", e);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (!accepted)
            {
                // A refused file keeps no trace of us: remove any side file this look created.
                for (int i = 0; i < sidecars.Length; i++)
                {
                    if (!existedBefore[i] && File.Exists(sidecars[i]))
                    {
                        try { File.Delete(sidecars[i]); }
                        catch (IOException) { }
                        catch (UnauthorizedAccessException) { }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Every value of the prefs table, each checked against its declared type: a value SQLite
    /// would quietly convert ('abc' or 2.9 read as a whole number) is damage, as one out of range is.
    /// </summary>
    /// <exception cref="ProfileOpenException">A value is of the wrong type or out of range.</exception>
    public static List<KeyValuePair<string, PrefValue>> ReadRows(SqliteConnection connection, string path)
    {
        var rows = new List<KeyValuePair<string, PrefValue>>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, value, typeof(key), typeof(value) FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetString(3) != "text")
                throw Damaged(path, $"a key is stored as {reader.GetString(3)} instead of text");
            var key = reader.GetString(0);
            long type = reader.GetInt64(1);
            var stored = reader.GetString(4);
            PrefValue value;
            switch (type)
            {
                case (long)PrefType.Int when stored == "integer":
                    long number = reader.GetInt64(2);
                    if (number < int.MinValue || number > int.MaxValue)
                        throw Damaged(path, $"the value of '{key}' is out of range");
                    value = PrefValue.Of((int)number);
                    break;
                case (long)PrefType.Int:
                    throw Damaged(path, $"the value of '{key}' should be a whole number but is stored as {stored}");
                // NaN is kept as NULL: SQLite has none.
                case (long)PrefType.Float when stored == "null":
                    value = PrefValue.Of(float.NaN);
                    break;
                case (long)PrefType.Float when stored == "real":
                    double real = reader.GetDouble(2);
                    if (double.IsFinite(real) && Math.Abs(real) > float.MaxValue)
                        throw Damaged(path, $"the value of '{key}' is out of range");
                    value = PrefValue.Of((float)real);
                    break;
                case (long)PrefType.Float:
                    throw Damaged(path, $"the value of '{key}' should be a number but is stored as {stored}");
                case (long)PrefType.String when stored == "text":
                    value = PrefValue.Of(reader.GetString(2));
                    break;
                case (long)PrefType.String:
                    throw Damaged(path, $"the value of '{key}' should be text but is stored as {stored}");
                default:
                    throw Damaged(path, $"the value of '{key}' is unreadable");
            }
            rows.Add(new(key, value));
        }
        return rows;
    }

    private static string ReadOnlyConnectionString(string path, bool immutable)
    {
        if (!immutable)
            return new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        // immutable=1: SQLite takes no locks and looks for no journal, so it cannot create one.
        var uri = new Uri(path).AbsoluteUri + "?mode=ro&immutable=1";
        return new SqliteConnectionStringBuilder { DataSource = uri, Pooling = false }.ToString();
    }

    private static bool NonEmpty(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length > 0;
    }

    public static ProfileOpenException NotAProfile(string path, string why, Exception? inner = null) =>
        new(path, $"is not a QuarryHall profile ({why}). It was left untouched.", inner);

    public static ProfileOpenException Damaged(string path, string why, Exception? inner = null) =>
        new(path, $"is damaged ({why}). It was left untouched.", inner);

    public static ProfileOpenException Newer(string path, int version) =>
        new(path, $"was written by a newer version of QuarryHall (format {version}; this build reads up to format " +
            $"{ProfileFormat.CurrentVersion}). It was left untouched.");
}
