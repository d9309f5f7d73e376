namespace QuarryHall.Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The game's text log. Tests read it line by line; the program also sends it to a file.</summary>
public sealed class GameLog
{
    private readonly List<LogLine> lines = new();
    private readonly object gate = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? Written;

    /// <summary>Lines kept in memory; older ones are dropped so a long run stays small.</summary>
    public int Capacity { get; set; } = 10_000;

    public void Info(string text) => Write(new LogLine(LogLevel.Info, text));

    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    private void Write(LogLine line)
    {
        lock (gate)
        {
            if (lines.Count >= Capacity) lines.RemoveRange(0, lines.Count - Capacity + 1);
            lines.Add(line);
        }
        Written?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Texts
    {
        get { lock (gate) return lines.Select(l => l.Text).ToArray(); }
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }
}
