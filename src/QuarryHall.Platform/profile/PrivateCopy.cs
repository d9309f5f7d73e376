using Microsoft.Data.Sqlite;

namespace QuarryHall.Platform;

/// <summary>
/// A copy of a profile (and its -wal) in a folder of its own under the temp folder, 0700 with
/// files 0600, for a look that must leave the player's files exactly as they are: SQLite reading
/// through a -wal writes the -shm beside it, even on a read-only connection. Removed on dispose.
/// </summary>
internal sealed class PrivateCopy : IDisposable
{
    private readonly string folder;

    private PrivateCopy(string folder, string path)
    {
        this.folder = folder;
        Path = path;
    }

    /// <summary>The copy of the database file; its -wal, if there was one, is beside it.</summary>
    public string Path { get; }

    /// <exception cref="IOException">The file or its -wal could not be read, or the copy written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its -wal may not be read.</exception>
    public static PrivateCopy Of(string source)
    {
        // Made 0700 on Unix, so nobody else can look into the copy while it exists.
        var folder = Directory.CreateTempSubdirectory("quarryhall-").FullName;
        var copy = new PrivateCopy(folder, System.IO.Path.Combine(folder, "profile.db"));
        try
        {
            CopyFile(source, copy.Path);
            if (File.Exists(source + "-wal")) CopyFile(source + "-wal", copy.Path + "-wal");
            return copy;
        }
        catch
        {
            copy.Dispose();
            throw;
        }
    }

    private static void CopyFile(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var target = OwnerOnly.CreateNew(to);
        source.CopyTo(target);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
