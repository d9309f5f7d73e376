using System.Diagnostics;
using System.Text;
using QuarryHall.Testing;

namespace QuarryHall.Desktop.Tests;

/// <summary>A private X server for one test; stopped on dispose whatever happened, so it removes its lock and socket.</summary>
public sealed class XServer : IDisposable
{
    private readonly XvfbServer server;

    public string Display => server.Display;

    private XServer(XvfbServer server) => this.server = server;

    /// <summary>A new display; <paramref name="screen"/> is Xvfb's WIDTHxHEIGHTxDEPTH, big enough for the largest window a test opens.</summary>
    public static XServer Start(string screen = "1600x1000x24") => new(XvfbServer.Start(screen));

    internal static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>Runs an X client (xdotool, xwd) on this display and returns its output.</summary>
    public byte[] Run(string tool, string arguments, int timeoutMs = 15000)
    {
        var psi = new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start.");
        var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException($"{tool} {arguments} took longer than {timeoutMs} ms.");
        }
        copy.Wait(5000);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {arguments} failed ({p.ExitCode}): {err.Result}");
        return output.ToArray();
    }

    public string RunText(string tool, string arguments, int timeoutMs = 15000) => Encoding.UTF8.GetString(Run(tool, arguments, timeoutMs)).Trim();

    public void Dispose() => server.Dispose();
}

/// <summary>The built program, started on a display with its own profile and data folder.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    /// <param name="wrapper">A command (and its arguments) that runs the rest of the line, e.g. a shell that first mounts something.</param>
    public GameProcess(string? display, IEnumerable<string> arguments, IDictionary<string, string>? environment = null, IReadOnlyList<string>? wrapper = null)
    {
        var psi = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (wrapper is { Count: > 0 })
        {
            foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The machine may be offline: play without the connectivity check.
        psi.Environment["QUARRYHALL_NormalMode"] = "false";
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        process = Process.Start(psi) ?? throw new InvalidOperationException("The program did not start.");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The program's console carries every log line; an error line fails the test unless it expects it.
        QuarryHall.Testing.LoggedErrors.Source(() => ErrorLines(Output));
    }

    /// <summary>The error lines of the program's log as its console shows them, without their time stamps.</summary>
    public static IEnumerable<string> ErrorLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains("Z ERROR ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("Z ERROR ", StringComparison.Ordinal) + 8)..]);

    public int Id => process.Id;

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the program to end; a program that hangs is killed and the test fails.</summary>
    public int WaitForExit(int timeoutMs)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            XServer.Kill(process);
            throw new TimeoutException($"The program did not exit within {timeoutMs} ms. Output:\n{Output}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Asks the program to close as a window manager or Ctrl+C would.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", $"-TERM {process.Id}");
        kill?.WaitForExit(5000);
    }

    public void Dispose()
    {
        if (!process.HasExited) XServer.Kill(process);
        else process.Dispose();
    }

    /// <summary>The program built next to this test, in the same configuration.</summary>
    public static string ProgramDll
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = here.Name;
            var configuration = here.Parent!.Name;
            var path = Path.Combine(RepoRoot, "src", "QuarryHall.Desktop", "bin", configuration, framework, "QuarryHall.dll");
            if (!File.Exists(path)) throw new FileNotFoundException($"The program is not built at {path}.");
            return path;
        }
    }

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "QuarryHall.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("The repository root was not found above the test.");
        }
    }

    /// <summary>artifacts/screenshots under the repository, where CI keeps the window tests' pictures.</summary>
    public static string ArtifactsFolder
    {
        get
        {
            var dir = Path.Combine(RepoRoot, "artifacts", "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
