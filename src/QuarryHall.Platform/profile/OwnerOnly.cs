using System.Text;

namespace QuarryHall.Platform;

/// <summary>
/// Folders and files that are the player's alone (0700 and 0600 on Unix, whatever the umask): the
/// data folder, the profile and everything the game keeps beside it (its copies, exports, the
/// remembered configuration, the window's place) and the log, which holds the home folder's path.
/// On Windows they inherit the ACL of the user's own AppData folder.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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
        {
            Directory.CreateDirectory(f, FolderMode);
            // mkdir(2) takes the umask off the mode; a umask that takes the owner's bits would leave a folder we cannot use.
            if (File.GetUnixFileMode(f) != FolderMode) File.SetUnixFileMode(f, FolderMode);
        }
    }

    /// <summary>
    /// Closes up a folder of the game's that an earlier build made with the umask's mode (0755
    /// mostly) to 0700. A folder that is not ours to change is left as it is.
    /// </summary>
    public static void Tighten(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return;
        try
        {
            if (File.GetUnixFileMode(folder) != FolderMode) File.SetUnixFileMode(folder, FolderMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* not ours; what it holds is 0600 */ }
    }

    /// <summary>Creates <paramref name="path"/> empty and 0600, failing if it exists, and opens it for writing.</summary>
    public static FileStream CreateNew(string path) => OpenForWriting(path, System.IO.FileMode.CreateNew, FileShare.None);

    /// <summary>
    /// Writes <paramref name="contents"/> to <paramref name="path"/> in one step: a 0600 file beside
    /// it, then moved over it, so a crash leaves the old file whole and the new one is never
    /// readable by anyone else, even for a moment.
    /// </summary>
    public static void WriteAllText(string path, string contents)
    {
        var temp = path + ".tmp";
        try
        {
            File.Delete(temp);
            using (var stream = CreateNew(temp))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
                writer.Write(contents);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the first error is the one to tell */ }
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append to it, creating it 0600; a file of ours left more
    /// open by an earlier build is closed up to 0600 too.
    /// </summary>
    public static FileStream OpenAppend(string path) => OpenForWriting(path, System.IO.FileMode.Append, FileShare.ReadWrite);

    private static FileStream OpenForWriting(string path, System.IO.FileMode mode, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileMode;
        var stream = new FileStream(path, options);
        CloseUp(stream);
        return stream;
    }

    private static void CloseUp(FileStream stream)
    {
        if (OperatingSystem.IsWindows() || File.GetUnixFileMode(stream.SafeFileHandle) == FileMode) return;
        try { File.SetUnixFileMode(stream.SafeFileHandle, FileMode); }
        catch (UnauthorizedAccessException) { /* not ours to change; it is still written */ }
    }
}
