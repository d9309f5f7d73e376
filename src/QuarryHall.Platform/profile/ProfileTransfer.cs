using Microsoft.Data.Sqlite;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform;

/// <summary>
/// Export of the profile to a file of the player's and import from one. An export is a checked
/// copy through SQLite's online backup. An import reads a copy of the chosen file, never the file
/// itself, and refuses anything that is not a profile this build can read before anything changes.
/// </summary>
public static class ProfileTransfer
{
    /// <summary>
    /// Writes a standalone, checked copy of the profile at <paramref name="profilePath"/> to
    /// <paramref name="destination"/>, 0600 (a folder it makes for it, 0700): it holds the player's
    /// e-mail and payout details.
    /// </summary>
    /// <exception cref="IOException">The copy could not be written or did not pass its check; no file is left behind.</exception>
    public static void Export(string profilePath, string destination)
    {
        destination = Path.GetFullPath(destination);
        var folder = Path.GetDirectoryName(destination);
        if (!string.IsNullOrEmpty(folder)) OwnerOnly.CreateFolder(folder);
        var partial = destination + ".partial";
        try
        {
            ProfileBackups.SnapshotTo(profilePath, partial);
            ProfileInspector.Inspect(partial);
            File.Move(partial, destination, overwrite: true);
        }
        catch (Exception e) when (e is SqliteException or ProfileOpenException or UnauthorizedAccessException)
        {
            ProfileBackups.DeleteQuietly(partial);
            throw new IOException(e is ProfileOpenException p ? "the copy did not pass its check: " + p.Problem : e.Message, e);
        }
        catch (IOException)
        {
            ProfileBackups.DeleteQuietly(partial);
            throw;
        }
    }

    /// <summary>
    /// Every key of the profile in <paramref name="path"/>, read from a private copy so the file
    /// (and any journal beside it) stays exactly as it is.
    /// </summary>
    /// <exception cref="ProfileOpenException">The file is missing, not a profile, damaged, or newer than this build.</exception>
    public static IReadOnlyList<KeyValuePair<string, PrefValue>> Read(string path)
    {
        path = Path.GetFullPath(path);
        if (!File.Exists(path)) throw new ProfileOpenException(path, "does not exist.");
        if (new FileInfo(path).Length == 0) throw ProfileInspector.NotAProfile(path, "it is empty");
        PrivateCopy copy;
        try { copy = PrivateCopy.Of(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProfileOpenException(path, $"cannot be read: {e.Message}", e);
        }
        using (copy)
        {
            try
            {
                if (ProfileInspector.Inspect(copy.Path).Verdict != ProfileInspector.Verdict.Profile)
                    throw ProfileInspector.NotAProfile(path, "it holds no profile");
            }
            catch (ProfileOpenException e) when (e.Path == copy.Path)
            {
                // Name the player's file, not our private copy.
                throw new ProfileOpenException(path, e.Problem, e);
            }
            return ReadEntries(path, copy.Path);
        }
    }

    private static List<KeyValuePair<string, PrefValue>> ReadEntries(string shownPath, string copy)
    {
        var entries = new List<KeyValuePair<string, PrefValue>>();
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT key, type, value FROM prefs";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                bool isNull = reader.IsDBNull(2);
                PrefValue value = reader.GetInt64(1) switch
                {
                    (long)PrefType.Int when !isNull && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue => PrefValue.Of((int)reader.GetInt64(2)),
                    (long)PrefType.Float => PrefValue.Of(isNull ? float.NaN : (float)reader.GetDouble(2)),
                    (long)PrefType.String when !isNull => PrefValue.Of(reader.GetString(2)),
                    _ => throw ProfileInspector.Damaged(shownPath, $"the value of '{key}' is unreadable"),
                };
                entries.Add(new(key, value));
            }
        }
        catch (SqliteException e)
        {
            throw ProfileInspector.Damaged(shownPath, e.Message, e);
        }
        return entries;
    }

    /// <summary>Replaces everything in the store by these entries, as one frame of writes.</summary>
    public static void ReplaceAll(PrefStore store, IReadOnlyList<KeyValuePair<string, PrefValue>> entries)
    {
        store.DeleteAll();
        foreach (var (key, value) in entries)
        {
            switch (value.Type)
            {
                case PrefType.Int: store.SetInt(key, value.Int); break;
                case PrefType.Float: store.SetFloat(key, value.Float); break;
                default: store.SetString(key, value.String ?? ""); break;
            }
        }
    }
}
