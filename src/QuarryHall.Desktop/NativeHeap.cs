using System.Runtime.InteropServices;

namespace QuarryHall.Desktop;

/// <summary>
/// The C heap that raylib, the graphics driver and SQLite allocate from. glibc keeps what was
/// freed for later use, and a software renderer frees and allocates a great deal from frame to
/// frame; a trim now and then hands the free pages back to the system. It runs on a timer thread,
/// not in the frame; glibc locks the heap while it trims (about 1.5 ms), so a frame allocating
/// at that moment waits that long at most.
/// </summary>
public sealed partial class NativeHeap : IDisposable
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    private readonly Timer timer;

    private NativeHeap(TimeSpan every) => timer = new Timer(_ => Trim(), null, every, every);

    /// <summary>Trims now and then every <paramref name="every"/> until disposed; null where the C library cannot trim.</summary>
    public static NativeHeap? TrimEvery(TimeSpan every)
    {
        Trim();
        return unavailable ? null : new NativeHeap(every);
    }

    /// <summary>Gives free heap pages back; nothing where the C library has no trim (musl, other systems).</summary>
    public static void Trim()
    {
        if (unavailable) return;
        // 1 when pages went back, 0 when none were free: neither is a failure.
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; }
    }

    public void Dispose() => timer.Dispose();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
