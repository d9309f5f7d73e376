using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace QuarryHall.Platform.Tests;

/// <summary>The crash writer (tests/QuarryHall.ProfileCrashWriter) run as a child process, its stdout read line by line.</summary>
public sealed class ChildProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly BlockingCollection<string> lines = new();
    private readonly Process process;

    public ChildProcess(params string[] args)
        : this(wrapper: [], args)
    {
    }

    /// <summary>
    /// Runs the crash writer through <paramref name="wrapper"/> (a command and its arguments that
    /// end by running the rest of the line, like setpriv or unshare), with <paramref name="environment"/> set.
    /// </summary>
    public ChildProcess(string[] wrapper, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var folder = typeof(ChildProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "CrashWriterFolder").Value!;
        var dll = Path.Combine(folder, "QuarryHall.ProfileCrashWriter.dll");
        Assert.True(File.Exists(dll), $"the crash writer is not built: {dll}");
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var part in wrapper.Skip(1))
            start.ArgumentList.Add(part);
        if (wrapper.Length > 0)
            start.ArgumentList.Add(host);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                lines.CompleteAdding();
            else
                lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                Errors.Add(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public ConcurrentBag<string> Errors { get; } = new();

    /// <summary>The next line the child printed; fails the test if none comes within a minute.</summary>
    public string ReadLine()
    {
        if (!lines.TryTake(out var line, Patience))
            Assert.Fail($"the child printed nothing for {Patience.TotalSeconds} s (exited: {process.HasExited}; stderr: {string.Join(" | ", Errors)})");
        return line!;
    }

    public void CloseInput() => process.StandardInput.Close();

    /// <summary>SIGKILL on Unix, TerminateProcess on Windows: no cleanup of any kind runs.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        Assert.True(process.WaitForExit(Patience), "the child did not die");
    }

    public bool WaitForExit() => process.WaitForExit(Patience);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
                Kill();
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
