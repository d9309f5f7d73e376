using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace QuarryHall.Testing;

/// <summary>
/// A private Xvfb on a display of its own, for the window tests and the benchmarks. The search
/// passes over displays in use and takes those left behind by a server that died: Xvfb itself
/// replaces a lock whose pid is gone and the socket beside it. Stopping asks the server to end, so
/// it removes its lock and socket; it is killed only when it does not end in time.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    /// <summary>Where X servers keep their locks (.X{n}-lock) and sockets (.X11-unix/X{n}).</summary>
    public const string XFolder = "/tmp";

    private const int Sigterm = 15;

    private XvfbServer(Process process, int number)
    {
        Process = process;
        Number = number;
    }

    public Process Process { get; }

    public int Number { get; }

    public string Display => ":" + Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>A new server; <paramref name="screen"/> is Xvfb's WIDTHxHEIGHTxDEPTH.</summary>
    public static XvfbServer Start(string screen = "1600x1000x24", int tries = 1000)
    {
        // Somewhere random among many displays, so runs side by side rarely try the same one.
        var first = Random.Shared.Next(1000, 50000);
        for (int n = first; n < first + tries; n++)
        {
            if (!IsFree(n)) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 {screen} -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start.");
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Up once the lock is ours and the socket answers; a stale socket file refuses until then.
            var deadline = Stopwatch.GetTimestamp() + 15 * Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < deadline && !p.HasExited)
            {
                if (LockPid(XFolder, n) == p.Id && Answers(SocketPath(XFolder, n))) return new XvfbServer(p, n);
                Thread.Sleep(50);
            }
            // Another run took the display first, or the server would not come up: try the next.
            Stop(p);
        }
        throw new InvalidOperationException($"No free display for Xvfb among :{first} to :{first + tries - 1}.");
    }

    /// <summary>
    /// Whether display <paramref name="n"/> may be started in <paramref name="folder"/>: no lock, or a
    /// lock whose pid is no live process, and no server answering on its socket. A lock that names
    /// no pid is left alone.
    /// </summary>
    public static bool IsFree(int n, string folder = XFolder)
    {
        var pid = LockPid(folder, n);
        if (pid == 0) return false;
        if (pid > 0 && Directory.Exists($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}")) return false;
        return !Answers(SocketPath(folder, n));
    }

    /// <summary>
    /// Ends a process the way it can clean up after itself: SIGTERM, then a wait, then a kill if it
    /// is still running after <paramref name="graceMs"/>.
    /// </summary>
    public static void Stop(Process p, int graceMs = 5000)
    {
        try
        {
            if (!p.HasExited)
            {
                // A refused signal (the process just ended, or is not ours) leaves the hard kill below to it.
                var asked = kill(p.Id, Sigterm) == 0;
                if (!asked || !p.WaitForExit(graceMs))
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose() => Stop(Process);

    internal static string LockPath(string folder, int n) => Path.Combine(folder, $".X{n.ToString(CultureInfo.InvariantCulture)}-lock");

    internal static string SocketPath(string folder, int n) => Path.Combine(folder, ".X11-unix", "X" + n.ToString(CultureInfo.InvariantCulture));

    /// <summary>The pid in the display's lock: -1 without a lock, 0 when it names none.</summary>
    private static int LockPid(string folder, int n)
    {
        string text;
        try { text = File.ReadAllText(LockPath(folder, n)); }
        catch (FileNotFoundException) { return -1; }
        catch (DirectoryNotFoundException) { return -1; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
        return int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0 ? pid : 0;
    }

    private static bool Answers(string socket)
    {
        if (!File.Exists(socket)) return false;
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            s.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException) { return false; }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
