namespace QuarryHall.Platform;

/// <summary>
/// Folders and files that are the player's alone (0700 and 0600 on Unix): the data folder, the
/// profile and the log, which holds the home folder's path. On Windows they inherit the ACL of
/// the user's own AppData folder.
/// </summary>
public static class OwnerOnly
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes <paramref name="folder"/> and any missing folder above it, each 0700; an existing one is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // .NET gives the mode to the last folder only; the ones above it are made here, top down.
        var missing = new Stack<string>();
        for (var f = Path.GetFullPath(folder); !string.IsNullOrEmpty(f) && !Directory.Exists(f); f = Path.GetDirectoryName(f))
            missing.Push(f);
        while (missing.TryPop(out var f))
            Directory.CreateDirectory(f, FolderMode);
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append to it, creating it 0600; a file of ours left more
    /// open by an earlier build is closed up to 0600 too.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileMode;
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(stream.SafeFileHandle) != FileMode)
        {
            try { File.SetUnixFileMode(stream.SafeFileHandle, FileMode); }
            catch (UnauthorizedAccessException) { /* not ours to change; it is still written */ }
        }
        return stream;
    }
}
