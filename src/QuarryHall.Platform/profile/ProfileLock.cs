namespace QuarryHall.Platform;

/// <summary>
/// "&lt;profile&gt;.lock", held open with FileShare.None for as long as the store is open. On
/// Windows that is a sharing lock, on Unix .NET takes an advisory flock on it; either way the
/// system drops it when the process dies, so a crash never leaves the profile locked. The file
/// itself stays behind: deleting a lock file that another copy may be opening races.
/// </summary>
internal sealed class ProfileLock : IDisposable
{
    // EROFS on Linux and macOS, which .NET hands on as the HResult.
    private const int ReadOnlyFileSystem = 30;

    private readonly FileStream stream;

    private ProfileLock(FileStream stream, bool created)
    {
        this.stream = stream;
        Created = created;
    }

    /// <summary>Whether this open made the lock file (so a refused open can take it away again).</summary>
    public bool Created { get; }

    public string FilePath => stream.Name;

    public static ProfileLock Acquire(string profilePath)
    {
        var lockPath = profilePath + ".lock";
        bool existed = File.Exists(lockPath);
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
                Options = FileOptions.None,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new ProfileLock(new FileStream(lockPath, options), !existed);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new ProfileOpenException(profilePath, "is already open in another copy of QuarryHall.", e);
        }
        catch (IOException e) when (!OperatingSystem.IsWindows() && e.HResult == ReadOnlyFileSystem)
        {
            throw new ProfileOpenException(profilePath, ProfileAccess.ReadOnly, e);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            // A read-only file system, an I/O error: nobody else has it, the lock just cannot be made.
            throw new ProfileOpenException(profilePath, $"cannot be locked: {lockPath} cannot be made ({e.Message}).", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ProfileOpenException(profilePath,
                $"cannot be locked: no permission to write {lockPath}.", e);
        }
    }

    /// <summary>
    /// Whether the open failed because another handle holds the lock: on Unix .NET reports the
    /// flock's EWOULDBLOCK as the HResult, on Windows it is a sharing or lock violation.
    /// </summary>
    private static bool HeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows())
            return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);
    }

    /// <summary>Releases the lock; takes the lock file away too when this open made it.</summary>
    public void ReleaseAndRemoveIfCreated()
    {
        var path = FilePath;
        stream.Dispose();
        if (Created)
        {
            try { File.Delete(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose() => stream.Dispose();
}
