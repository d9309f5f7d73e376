using System.ComponentModel;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using QuarryHall.Server.Storage;

namespace QuarryHall.Server.Reports;

/// <summary>
/// Makes the balance report for the configuration the service serves: the simulator runs as a
/// child process in the background, one run at a time, and the last report it wrote is kept (in
/// memory, until the service stops) and served on the operator page. A failed run keeps the
/// report before it and says why.
/// </summary>
public sealed class BalanceReports : IDisposable
{
    /// <summary>The report of a run that finished: when it started and ended, and the configuration's hash.</summary>
    public sealed record Report(DateTimeOffset Started, DateTimeOffset Made, string ConfigHash, byte[] Html);

    public sealed record Failure(DateTimeOffset Started, DateTimeOffset Ended, string ConfigHash, string Message);

    public sealed record Run(DateTimeOffset Since, string ConfigHash);

    /// <summary>What the page shows: a run under way, the last report, and the last failure when it came after that report.</summary>
    public sealed record Status(Run? Running, Report? Last, Failure? LastFailure);

    /// <summary>The report's file in the simulator's output folder.</summary>
    public const string ReportFile = "report.html";

    /// <summary>A report is two plots and a few tables; one far larger is not the simulator's.</summary>
    public const long MaxReportBytes = 64L << 20;

    private const int TailLines = 12;
    private const int MaxLineLength = 400;

    private readonly BalanceReportOptions options;
    private readonly ILogger log;
    private readonly TimeProvider clock;
    private readonly CancellationTokenSource stopping = new();
    private readonly object gate = new();
    private Run? running;
    private Report? last;
    private Failure? failure;
    private Task work = Task.CompletedTask;

    public BalanceReports(BalanceReportOptions options, ILogger log, TimeProvider clock)
    {
        this.options = options;
        this.log = log;
        this.clock = clock;
    }

    public bool On => options.On;

    public Status Now()
    {
        lock (gate) return new Status(running, last, failure);
    }

    /// <summary>The served configuration's short hash, as the page names it.</summary>
    public static string HashOf(string configJson) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(configJson)))[..12];

    /// <summary>
    /// Starts a run for <paramref name="configJson"/> (the configuration as served) and answers at
    /// once; false when the report is off or a run is under way, which is left alone.
    /// </summary>
    public bool Start(string configJson)
    {
        if (!On) return false;
        Run run;
        lock (gate)
        {
            if (running != null || stopping.IsCancellationRequested) return false;
            running = run = new Run(clock.GetUtcNow(), HashOf(configJson));
            // The run outlives the request that asked for it: its log lines are not that request's.
            using (ExecutionContext.SuppressFlow()) work = Task.Run(() => MakeAsync(run, configJson));
        }
        log.LogInformation("Balance report: a run started for configuration {Hash}", run.ConfigHash);
        return true;
    }

    private async Task MakeAsync(Run run, string configJson)
    {
        string? folder = null;
        Report? made = null;
        string? problem;
        try
        {
            // Both the configuration and what the simulator writes are the operator's alone: a
            // folder of 0700 made for this run, the file in it 0600.
            folder = Directory.CreateTempSubdirectory("quarryhall-report-").FullName;
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, PrivateFiles.FolderMode);
            var configPath = Path.Combine(folder, "served-config.json");
            PrivateFiles.WriteNew(configPath, configJson);
            var output = Path.Combine(folder, "out");
            PrivateFiles.CreateFolder(output);
            problem = await RunSimulatorAsync(configPath, output);
            if (problem == null)
            {
                var file = new FileInfo(Path.Combine(output, ReportFile));
                if (!file.Exists) problem = $"The simulator finished but wrote no {ReportFile}.";
                else if (file.Length > MaxReportBytes) problem = $"The simulator's {ReportFile} is larger than {MaxReportBytes >> 20} MiB.";
                else made = new Report(run.Since, clock.GetUtcNow(), run.ConfigHash, await File.ReadAllBytesAsync(file.FullName));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "The report's folder cannot be used: " + e.Message;
        }
        catch (Exception e)
        {
            // Nobody awaits this run: whatever went wrong is shown on the page, and the next run may start.
            problem = $"The report could not be made: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            if (folder != null)
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.LogWarning("Balance report: the run's folder {Folder} could not be removed: {Why}", folder, e.Message);
                }
            }
        }

        lock (gate)
        {
            if (made != null)
            {
                last = made;
                failure = null;
            }
            else failure = new Failure(run.Since, clock.GetUtcNow(), run.ConfigHash, problem!);
            running = null;
        }
        if (made != null) log.LogInformation("Balance report: made for configuration {Hash} ({Bytes} bytes)", run.ConfigHash, made.Html.Length);
        else log.LogWarning("Balance report failed for configuration {Hash}: {Why}", run.ConfigHash, problem);
    }

    /// <summary>Runs the simulator to its end; null when it exited with 0, otherwise what went wrong with its last lines on stderr.</summary>
    private async Task<string?> RunSimulatorAsync(string configPath, string output)
    {
        var command = Path.GetFullPath(options.Command);
        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            // The service's own folder, from which the paths in the setting are read too.
            WorkingDirectory = Environment.CurrentDirectory,
        };
        if (command.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = DotnetHost();
            start.ArgumentList.Add(command);
        }
        else start.FileName = command;
        foreach (var a in new[] { "--out", output, "--config", configPath, "--no-progress" }) start.ArgumentList.Add(a);
        foreach (var a in options.ArgumentList()) start.ArgumentList.Add(a);
        // The service's own settings hold its secrets (the operator token, the connection string):
        // the simulator needs none of them.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("QUARRYHALL_SERVICE_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);

        var tail = new Queue<string>();
        using var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (tail)
            {
                tail.Enqueue(e.Data.Length > MaxLineLength ? e.Data[..MaxLineLength] + "..." : e.Data);
                while (tail.Count > TailLines) tail.Dequeue();
            }
        };
        // Read and dropped, so a chatty simulator never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        try { process.Start(); }
        catch (Win32Exception e) { return $"The simulator could not be started ({start.FileName}): {e.Message}"; }
        process.StandardInput.Close();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(options.TimeoutSeconds));
        using var either = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, stopping.Token);
        try { await process.WaitForExitAsync(either.Token); }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { /* it ended meanwhile */ }
            await process.WaitForExitAsync(CancellationToken.None);
            return stopping.IsCancellationRequested
                ? "The service stopped while the report was being made."
                : $"The simulator did not finish within {options.TimeoutSeconds} s and was stopped.";
        }
        if (process.ExitCode == 0) return null;
        string lines;
        lock (tail) lines = tail.Count == 0 ? "(it wrote nothing on stderr)" : string.Join("\n", tail);
        return $"The simulator exited with code {process.ExitCode}:\n{lines}";
    }

    /// <summary>The dotnet host that runs this service when there is one (a framework-dependent service); otherwise the one on the PATH.</summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? self : "dotnet";
    }

    /// <summary>Stops a run under way (its process with it) and waits a moment for it to end.</summary>
    public void Dispose()
    {
        Task pending;
        lock (gate)
        {
            stopping.Cancel();
            pending = work;
        }
        // The kill is at once; the wait stays well inside the time a stop is promised.
        try { pending.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { /* the run says what went wrong itself */ }
    }
}
