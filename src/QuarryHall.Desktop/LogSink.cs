using System.Globalization;
using System.Text;
using QuarryHall.Engine;
using QuarryHall.Platform;

namespace QuarryHall.Desktop;

/// <summary>
/// Sends the game's log lines to the console and to a log file in the data folder. The file is
/// rotated at a size, keeping a few earlier files, and the oldest file this session wrote is the
/// last to go, so its start survives however long it runs. A line the disk refuses is left out
/// whole (never cut), and the next line that can be written says how many were lost. Nothing
/// here throws into the game.
/// </summary>
public sealed class LogSink : IDisposable
{
    /// <summary>The size at which the log moves aside for a new file.</summary>
    public const long DefaultFileLimit = 1024 * 1024;

    /// <summary>How many log files are kept: the current one and the earlier ones (quarryhall.1.log ...).</summary>
    public const int DefaultFilesKept = 5;

    private readonly object gate = new();
    private readonly long fileLimit;
    private readonly int filesKept;
    private readonly bool echo;
    private FileStream? file;
    // Where the next line goes: the end of the last whole line (a refused write may have left a
    // piece past it that could not be cut off yet).
    private long end;
    private bool cutLeft;
    // Which file (0 = the current, 1 = quarryhall.1.log ...) holds this session's first line.
    private int sessionFile;
    private long lost;
    private string lostBecause = "";
    private bool disposed;
    private byte[] bytes = new byte[512];

    public GameLog Log { get; }

    /// <summary>The log file, or null when it could not be opened at start.</summary>
    public string? FilePath { get; }

    public LogSink(GameLog log, string path) : this(log, path, DefaultFileLimit, DefaultFilesKept, echo: true) { }

    /// <param name="echo">Whether each line goes to the console as well.</param>
    public LogSink(GameLog log, string path, long fileLimit, int filesKept, bool echo)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fileLimit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(filesKept, 2);
        Log = log;
        this.fileLimit = fileLimit;
        this.filesKept = filesKept;
        this.echo = echo;
        try
        {
            // The log names the home folder: it and its folder are the player's alone, like the profile.
            OwnerOnly.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            FilePath = path;
            file = OwnerOnly.OpenAppend(path);
            end = RandomAccess.GetLength(file.SafeFileHandle);
            // An earlier session filled this file: this one starts in a fresh one.
            if (end >= fileLimit) Rotate();
            sessionFile = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (FilePath == null)
                Console.Error.WriteLine($"The log file '{path}' cannot be written ({e.Message}); logging to the console only.");
            else
            {
                // The folder is there, so the file may be made later (a full disk that frees): each line tries again.
                file?.Dispose();
                file = null;
                lostBecause = e.Message;
                Console.Error.WriteLine($"The log file '{path}' cannot be written ({e.Message}); the console has every line until it can.");
            }
        }
        log.Written += Write;
    }

    /// <summary>The file that the <paramref name="index"/>-th rotation moved the log to (0: the log itself).</summary>
    public static string RotatedPath(string path, int index) =>
        index == 0 ? path : Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "." + index.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    private static string Stamp() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + "Z ";

    private void Write(LogLine line)
    {
        var text = Stamp() + (line.Level == LogLevel.Error ? "ERROR " : "INFO  ") + line.Text;
        lock (gate)
        {
            if (echo)
            {
                try { (line.Level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(text); }
                catch (IOException) { /* no console to write to is no reason to stop */ }
            }
            if (FilePath == null || disposed) return;
            Append(text);
        }
    }

    // One write per call: the lost-lines notice and the line go out together or not at all.
    private bool Append(string? text)
    {
        var notice = lost > 0
            ? Stamp() + "ERROR " + lost.ToString(CultureInfo.InvariantCulture) + (lost == 1 ? " log line was" : " log lines were") + " lost while the log file could not be written (" + lostBecause + ")"
            : null;
        if (notice == null && text == null) return true;
        int count = Encode(notice, text);
        try
        {
            if (file == null) Reopen();
            // Another copy of the game started on the same folder writes here too until it finds
            // the profile taken: its lines are not written over.
            if (!cutLeft) end = Math.Max(end, RandomAccess.GetLength(file!.SafeFileHandle));
            if (end > 0 && end + count > fileLimit) Rotate();
            var handle = file!.SafeFileHandle;
            RandomAccess.Write(handle, bytes.AsSpan(0, count), end);
            end += count;
            if (cutLeft)
            {
                // A shorter line over the piece of a refused one: the rest of the piece goes.
                RandomAccess.SetLength(handle, end);
                cutLeft = false;
            }
            lost = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            if (text != null) lost++;
            lostBecause = e.Message;
            // Whatever part of the line did reach the disk is cut off again, so no half line stays.
            if (file != null)
            {
                try { RandomAccess.SetLength(file.SafeFileHandle, end); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException) { cutLeft = true; }
            }
            return false;
        }
    }

    private int Encode(string? notice, string? text)
    {
        int need = (notice == null ? 0 : Encoding.UTF8.GetMaxByteCount(notice.Length) + 1) + (text == null ? 0 : Encoding.UTF8.GetMaxByteCount(text.Length) + 1);
        if (bytes.Length < need) bytes = new byte[Math.Max(need, bytes.Length * 2)];
        int n = 0;
        if (notice != null)
        {
            n += Encoding.UTF8.GetBytes(notice, bytes.AsSpan(n));
            bytes[n++] = (byte)'\n';
        }
        if (text != null)
        {
            n += Encoding.UTF8.GetBytes(text, bytes.AsSpan(n));
            bytes[n++] = (byte)'\n';
        }
        return n;
    }

    private void Reopen()
    {
        file = OwnerOnly.OpenAppend(FilePath!);
        end = RandomAccess.GetLength(file.SafeFileHandle);
        cutLeft = false;
    }

    // quarryhall.log becomes quarryhall.1.log, .1 becomes .2 and so on; the oldest goes, unless it
    // holds this session's start: then the file after it goes instead.
    private void Rotate()
    {
        var path = FilePath!;
        file?.Dispose();
        file = null;
        int last = filesKept - 1;
        int drop = sessionFile < last ? last : last - 1;
        File.Delete(RotatedPath(path, drop));
        for (int i = drop - 1; i >= 0; i--)
        {
            var from = RotatedPath(path, i);
            if (File.Exists(from)) File.Move(from, RotatedPath(path, i + 1), overwrite: true);
        }
        if (sessionFile < last) sessionFile++;
        Reopen();
    }

    public void Dispose()
    {
        Log.Written -= Write;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            // A last try at saying what was lost, now that the game is done with the disk.
            if (FilePath != null && lost > 0) Append(null);
            try { file?.Dispose(); }
            catch (IOException) { /* nothing is buffered; a close that fails loses nothing */ }
            file = null;
        }
    }
}

/// <summary>The wall clock, for the game's dates.</summary>
public sealed class SystemClock : Game.Platform.IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
