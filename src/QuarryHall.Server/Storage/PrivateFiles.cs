namespace QuarryHall.Server.Storage;

/// <summary>
/// What the service writes holds players' payout details and secrets: its files are 0600 and the
/// folders it makes 0700 on Unix, whatever the umask. (On Windows they inherit the folder's ACL.)
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes <paramref name="folder"/> and any missing folder above it, each 0700; one that exists is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // .NET would give the mode to the last folder only; the ones above it are made here, top down.
        var missing = new Stack<string>();
        for (var f = Path.GetFullPath(folder); !string.IsNullOrEmpty(f) && !Directory.Exists(f); f = Path.GetDirectoryName(f))
            missing.Push(f);
        while (missing.TryPop(out var f))
        {
            Directory.CreateDirectory(f, FolderMode);
            // The umask may have taken bits away; never any that 0700 lacks, but set it whole.
            File.SetUnixFileMode(f, FolderMode);
        }
    }

    /// <summary>
    /// Creates <paramref name="path"/> empty and 0600 when it is missing, so whatever opens it
    /// next (SQLite, which gives its -wal and -shm the same mode) never makes it with the umask's
    /// mode; a file left more open by an earlier build is closed up to 0600.
    /// </summary>
    public static void Prepare(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(path))
        {
            try
            {
                using var created = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode });
                File.SetUnixFileMode(created.SafeFileHandle, FileMode);
                return;
            }
            catch (IOException) when (File.Exists(path)) { /* made meanwhile: close it up below */ }
        }
        Tighten(path);
    }

    /// <summary>Closes an existing file of ours up to 0600; a file that is not ours to change is left.</summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        try
        {
            if (File.GetUnixFileMode(path) != FileMode) File.SetUnixFileMode(path, FileMode);
        }
        catch (UnauthorizedAccessException) { }
        catch (IOException) { }
    }

    /// <summary>Writes a new file 0600 from the start: it never exists with a wider mode, even for a moment.</summary>
    public static void WriteNew(string path, string text)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        using var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, FileMode);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
        writer.Flush();
        stream.Flush(flushToDisk: true);
    }
}
