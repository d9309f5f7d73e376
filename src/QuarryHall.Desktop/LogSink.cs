using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Platform;

namespace QuarryHall.Desktop;

/// <summary>Sends the game's log lines to the console and to a log file in the data folder.</summary>
public sealed class LogSink : IDisposable
{
    private readonly StreamWriter? file;
    private readonly object gate = new();

    public GameLog Log { get; }

    public string? FilePath { get; }

    public LogSink(GameLog log, string path)
    {
        Log = log;
        try
        {
            // The log names the home folder: it and its folder are the player's alone, like the profile.
            OwnerOnly.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(OwnerOnly.OpenAppend(path)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file '{path}' cannot be written ({e.Message}); logging to the console only.");
        }
        log.Written += Write;
    }

    private void Write(LogLine line)
    {
        var text = $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)}Z {(line.Level == LogLevel.Error ? "ERROR" : "INFO ")} {line.Text}";
        lock (gate)
        {
            (line.Level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(text);
            try { file?.WriteLine(text); }
            catch (IOException) { /* a full disk must not stop the game; the console still has the line */ }
        }
    }

    public void Dispose()
    {
        Log.Written -= Write;
        lock (gate) file?.Dispose();
    }
}

/// <summary>The wall clock, for the game's dates.</summary>
public sealed class SystemClock : Game.Platform.IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
