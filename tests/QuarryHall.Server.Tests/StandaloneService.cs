using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace QuarryHall.Server.Tests;

/// <summary>
/// The standalone service as an operator runs it: its built dll under dotnet, in a folder of the
/// test's, optionally under a given umask, its console read line by line.
/// </summary>
public sealed class StandaloneService : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly ConcurrentQueue<string> seen = new();
    private readonly ConcurrentQueue<string> errors = new();

    public static string Dll
    {
        get
        {
            var folder = typeof(StandaloneService).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerFolder").Value!;
            var dll = Path.Combine(folder, "QuarryHall.Server.dll");
            Assert.True(File.Exists(dll), $"the service is not built: {dll}");
            return dll;
        }
    }

    private StandaloneService(string folder, string? umask, IEnumerable<string> args)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        // exec keeps the process id, so a signal sent to it reaches the service itself.
        var start = umask == null ? new ProcessStartInfo(dotnet) : new ProcessStartInfo("sh") { ArgumentList = { "-c", "umask \"$0\" && exec \"$@\"", umask, dotnet } };
        start.ArgumentList.Add(Dll);
        start.ArgumentList.Add("--Urls=http://127.0.0.1:0");
        foreach (var a in args) start.ArgumentList.Add(a);
        start.WorkingDirectory = folder;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { lines.CompleteAdding(); return; }
            seen.Enqueue(e.Data);
            lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the service in <paramref name="folder"/> on a free port of 127.0.0.1 with the given --Name=value settings.</summary>
    public static StandaloneService Start(string folder, string? umask = null, params string[] args) => new(folder, umask, args);

    /// <summary>Everything it printed on stdout so far.</summary>
    public string Output => string.Join("\n", seen);

    public string Errors => string.Join("\n", errors);

    public int Id => process.Id;

    /// <summary>The next printed line that <paramref name="match"/> takes; fails the test when none comes.</summary>
    public string WaitForLine(Func<string, bool> match)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            if (!lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)))
            {
                if (lines.IsCompleted) break;
                continue;
            }
            if (match(line)) return line;
        }
        Assert.Fail($"the service did not print the line looked for (exited: {process.HasExited}); stdout: {Output}; stderr: {Errors}");
        return "";
    }

    /// <summary>The address it listens on, once it says so.</summary>
    public Uri WaitForAddress()
    {
        var line = WaitForLine(l => l.StartsWith("QuarryHall game service listening on ", StringComparison.Ordinal));
        return new Uri(line["QuarryHall game service listening on ".Length..].Split(' ')[0]);
    }

    public void Signal(PosixSignal signal)
    {
        var number = signal switch { PosixSignal.SIGTERM => 15, PosixSignal.SIGINT => 2, PosixSignal.SIGHUP => 1, _ => throw new ArgumentOutOfRangeException(nameof(signal)) };
        Assert.Equal(0, kill(process.Id, number));
    }

    /// <summary>The exit code, or null when it is still running after <paramref name="limit"/>.</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}

/// <summary>A folder of the test's own that goes away with it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qh-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A plain client of a service at an address: sign-in, one write, one event.</summary>
public sealed class ServiceClient(Uri address) : IAsyncDisposable
{
    public HttpClient Http { get; } = new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };

    public async Task<(string UserId, string Token)> SignInAsync()
    {
        using var answer = await Http.PostAsync("cloud/signin", null);
        Assert.Equal(200, (int)answer.StatusCode);
        using var json = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return (json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!);
    }

    public async Task<int> PutAsync(string userId, string token, string path, string json)
    {
        using var r = TestService.Request(HttpMethod.Put, $"cloud/db/users/{userId}/{path}", token, json);
        using var answer = await Http.SendAsync(r);
        return (int)answer.StatusCode;
    }

    public async Task<int> EventAsync(string json)
    {
        using var r = TestService.Request(HttpMethod.Post, "analytics/events", null, json);
        using var answer = await Http.SendAsync(r);
        return (int)answer.StatusCode;
    }

    public ValueTask DisposeAsync()
    {
        Http.Dispose();
        return ValueTask.CompletedTask;
    }
}
