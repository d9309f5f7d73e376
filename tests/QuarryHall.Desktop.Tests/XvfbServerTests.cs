using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using QuarryHall.Testing;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The display search every window test and benchmark uses: what a crashed server left behind is
/// taken again, a live server's display never is; and a stopped server leaves nothing behind.
/// </summary>
public sealed class XvfbServerTests
{
    public enum LockFile { None, DeadPid, LivePid, NoPid }

    public enum SocketFile { None, Stale, Listening }

    [Theory]
    [InlineData(LockFile.None, SocketFile.None, true)]
    [InlineData(LockFile.DeadPid, SocketFile.None, true)]
    [InlineData(LockFile.DeadPid, SocketFile.Stale, true)]
    [InlineData(LockFile.None, SocketFile.Stale, true)]
    [InlineData(LockFile.LivePid, SocketFile.None, false)]
    [InlineData(LockFile.LivePid, SocketFile.Stale, false)]
    [InlineData(LockFile.NoPid, SocketFile.None, false)]
    [InlineData(LockFile.None, SocketFile.Listening, false)]
    [InlineData(LockFile.DeadPid, SocketFile.Listening, false)]
    public void A_display_is_free_when_its_lock_names_no_live_process_and_no_server_answers(LockFile lockKind, SocketFile socketKind, bool free)
    {
        // Short: a socket's path must fit in 108 bytes.
        var folder = Path.Combine("/tmp", "qh-x-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(folder, ".X11-unix"));
        Socket? listener = null;
        try
        {
            const int n = 7;
            var lockText = lockKind switch
            {
                LockFile.DeadPid => Pid(DeadPid()),
                LockFile.LivePid => Pid(Environment.ProcessId),
                LockFile.NoPid => "garbage\n",
                _ => null,
            };
            if (lockText != null) File.WriteAllText(Path.Combine(folder, ".X7-lock"), lockText);
            var socketPath = Path.Combine(folder, ".X11-unix", "X7");
            if (socketKind != SocketFile.None)
            {
                listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // A killed server's socket stays behind; .NET removes the file of a socket it closes,
                // so the stale one is bound elsewhere and moved into place before it closes.
                var bound = socketKind == SocketFile.Stale ? socketPath + ".bound" : socketPath;
                listener.Bind(new UnixDomainSocketEndPoint(bound));
                listener.Listen(4);
                if (socketKind == SocketFile.Stale)
                {
                    File.Move(bound, socketPath);
                    listener.Dispose();
                    listener = null;
                    Assert.True(File.Exists(socketPath));
                }
            }

            Assert.Equal(free, XvfbServer.IsFree(n, folder));
            // The search only looks: what it found is still there.
            Assert.Equal(lockText != null, File.Exists(Path.Combine(folder, ".X7-lock")));
        }
        finally
        {
            listener?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_started_server_holds_its_display_and_removes_its_lock_and_socket_when_stopped()
    {
        string lockFile, socket;
        int number;
        using (var x = XvfbServer.Start("320x240x24"))
        {
            number = x.Number;
            lockFile = Path.Combine(XvfbServer.XFolder, $".X{number}-lock");
            socket = Path.Combine(XvfbServer.XFolder, ".X11-unix", "X" + number);
            Assert.Equal(x.Process.Id, int.Parse(File.ReadAllText(lockFile).Trim(), CultureInfo.InvariantCulture));
            Assert.True(File.Exists(socket));
            Assert.False(XvfbServer.IsFree(number));
        }
        Assert.False(File.Exists(lockFile), "the lock is left behind");
        Assert.False(File.Exists(socket), "the socket is left behind");
        Assert.True(XvfbServer.IsFree(number));
    }

    private static string Pid(int pid) => pid.ToString(CultureInfo.InvariantCulture).PadLeft(10) + "\n";

    // A process that has ended and been reaped: its pid names no live process.
    private static int DeadPid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false }) ?? throw new InvalidOperationException("true did not start.");
        p.WaitForExit();
        var pid = p.Id;
        Assert.False(Directory.Exists($"/proc/{pid}"));
        return pid;
    }
}
