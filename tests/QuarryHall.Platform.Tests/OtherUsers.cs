using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuarryHall.Platform.Tests;

/// <summary>
/// Runs the crash writer where file modes and mounts are what a player meets. Root passes every
/// mode check, so as root the child runs as the unprivileged user nobody (through setpriv); as
/// anyone else it runs as that user.
/// </summary>
internal static class Unprivileged
{
    public const int Nobody = 65534;

    public static bool IsRoot => !OperatingSystem.IsWindows() && geteuid() == 0;

    /// <summary>Why no check can run as an unprivileged user here; null when one can.</summary>
    public static string? Missing { get; } = Probe();

    public static string[] Wrapper =>
        IsRoot ? ["setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--"] : [];

    /// <summary>A home the child may write to (the .NET host looks for one).</summary>
    public static Dictionary<string, string> Environment(string home) => new() { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home };

    private static string? Probe()
    {
        if (OperatingSystem.IsWindows())
            return "file modes and users are a Unix matter";
        if (!IsRoot)
            return null;
        return Runs("setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", "true")
            ? null
            : $"running as root, and setpriv cannot switch to the unprivileged user {Nobody}: root ignores file modes, so the case cannot be shown";
    }

    internal static bool Runs(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.WaitForExit(30_000);
            return process.HasExited && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Whether the user nobody can read <paramref name="path"/> (list it, for a folder). Root only.</summary>
    public static bool NobodyReads(string path) =>
        Runs(Wrapper[0], [.. Wrapper[1..], Directory.Exists(path) ? "ls" : "cat", path]);

    /// <summary>Sets this process's umask (as octal text, "022"), returning the one before; files made meanwhile follow it.</summary>
    public static string SetUmask(string octal) => Convert.ToString(umask(Convert.ToUInt32(octal, 8)), 8).PadLeft(3, '0');

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc")]
    private static extern uint umask(uint mask);
}

/// <summary>Runs the crash writer in a mount namespace where its folder is mounted read-only.</summary>
internal static class ReadOnlyMount
{
    /// <summary>Why no read-only mount can be made here; null when one can.</summary>
    public static string? Missing { get; } = Probe();

    public static string[] Wrapper(string folder) =>
        ["unshare", Unprivileged.IsRoot ? "-m" : "-Urm", "sh", "-c", "mount --bind -o ro \"$0\" \"$0\" && exec \"$@\"", folder];

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
            return "read-only mounts are made with unshare, which is Linux's";
        var folder = Path.Combine(Path.GetTempPath(), "qh-ro-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var wrapper = Wrapper(folder);
            return Unprivileged.Runs(wrapper[0], [.. wrapper[1..], "true"])
                ? null
                : "unshare cannot make a mount namespace here (no permission), so no read-only file system can be had";
        }
        finally
        {
            Directory.Delete(folder);
        }
    }
}

/// <summary>A fact that needs an unprivileged user; skipped, with the reason, where none can be had.</summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute()
    {
        if (Unprivileged.Missing is { } why)
            Skip = why;
    }
}

/// <summary>A fact that needs a second user besides the unprivileged one, so the tests must run as root.</summary>
public sealed class AnotherUserFactAttribute : FactAttribute
{
    public AnotherUserFactAttribute()
    {
        if (Unprivileged.Missing is { } why)
            Skip = why;
        else if (!Unprivileged.IsRoot)
            Skip = "a file of another user can only be made by root; run the tests as root to show this case";
    }
}

/// <summary>A fact that needs a read-only file system; skipped, with the reason, where none can be had.</summary>
public sealed class ReadOnlyMountFactAttribute : FactAttribute
{
    public ReadOnlyMountFactAttribute()
    {
        if (ReadOnlyMount.Missing is { } why)
            Skip = why;
    }
}
