using System.Runtime.InteropServices;

namespace QuarryHall.Platform;

/// <summary>
/// Whether this user can save to a profile, asked before SQLite opens it: SQLite opens a file it
/// may not write read-only without a word, and a whole session would then be lost at the first
/// commit. On Unix this is access(2), which asks for the real user and its groups (root passes).
/// </summary>
internal static class ProfileAccess
{
    private const int WriteOk = 2;
    private const int ExecuteOk = 1;
    private const int ReadOnlyFileSystem = 30;

    /// <summary>Null when the profile (and its -wal and -shm) can be written; else why not, for the player.</summary>
    public static string? WhyNotWritable(string path)
    {
        if (OperatingSystem.IsWindows())
            return File.Exists(path) && new FileInfo(path).IsReadOnly ? "cannot be written: it is marked read-only." : null;

        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (File.Exists(file) && access(file, WriteOk) != 0)
                return Reason(file == path ? "it" : Path.GetFileName(file), Marshal.GetLastPInvokeError(), ModeOf(file));
        }
        // SQLite makes a missing -wal or -shm beside the profile, so the folder must let us.
        if (!File.Exists(path + "-wal") || !File.Exists(path + "-shm"))
        {
            var folder = Path.GetDirectoryName(path)!;
            if (access(folder, WriteOk | ExecuteOk) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error == ReadOnlyFileSystem)
                    return ReadOnly;
                return $"cannot be written: its folder {folder} does not let this user make the files SQLite keeps beside " +
                    $"the profile ({Marshal.GetPInvokeErrorMessage(error)}; the folder's mode is {ModeOf(folder)}).";
            }
        }
        return null;
    }

    public const string ReadOnly = "is on a read-only file system, so the game could not save to it.";

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string Reason(string what, int error, string mode) => error == ReadOnlyFileSystem
        ? ReadOnly
        : $"cannot be written: this user may not change {what} ({Marshal.GetPInvokeErrorMessage(error)}; its mode is {mode}).";

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string ModeOf(string path)
    {
        try
        {
            return Convert.ToString((int)File.GetUnixFileMode(path), 8).PadLeft(4, '0');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
