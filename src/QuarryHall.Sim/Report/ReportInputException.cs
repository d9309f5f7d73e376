namespace QuarryHall.Sim.Report;

/// <summary>A file of the output folder the report cannot read: the message names the file and, where there is one, the line.</summary>
public sealed class ReportInputException : Exception
{
    public ReportInputException(string file, int? line, string problem)
        : base(line is int l ? $"{file}, line {l}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
    }

    /// <summary>The file's path as the message gives it.</summary>
    public string File { get; }

    /// <summary>The 1-based line the fault is on (a quoted field may span lines: the line its row starts on).</summary>
    public int? Line { get; }
}
