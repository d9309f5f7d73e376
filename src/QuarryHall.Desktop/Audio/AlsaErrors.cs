using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuarryHall.Desktop.Audio;

/// <summary>
/// ALSA prints every step of its search for a sound card to the console by itself (some 35 lines
/// on a machine without one) while the audio library looks for a device. The game says in its
/// own log whether it found one, so ALSA's own messages are counted and dropped.
/// </summary>
public static unsafe class AlsaErrors
{
    private static int count;
    private static bool quiet;

    /// <summary>How many messages ALSA had while quietened.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>Before the audio device is opened; does nothing where there is no ALSA.</summary>
    public static void Quieten()
    {
        if (quiet || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        // The audio library opens the same libasound, so the handler set here is the one it meets.
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnError);
        quiet = true;
    }

    // ALSA's handler takes a printf format and its arguments after it; they are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format) => Interlocked.Increment(ref count);
}
