using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using QuarryHall.Engine;
using Raylib_cs;

namespace QuarryHall.Desktop;

/// <summary>
/// raylib's own messages (warnings and worse) go to the game's log instead of straight to the
/// console; a caller that expects trouble can hold them back and say it in its own words.
/// </summary>
public static unsafe class RaylibLog
{
    private static readonly object Gate = new();
    private static GameLog? log;
    private static List<string>? held;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> vsnprintf;
    private static bool installed;

    /// <summary>From now on raylib's messages go to <paramref name="gameLog"/>.</summary>
    public static void Install(GameLog gameLog)
    {
        lock (Gate)
        {
            log = gameLog;
            if (installed) return;
            installed = true;
            vsnprintf = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)FindVsnprintf();
        }
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Keeps raylib's messages from the log until the returned list is let go; they are the caller's then.</summary>
    public static Held Hold()
    {
        lock (Gate) held = new List<string>();
        return new Held();
    }

    public readonly struct Held : IDisposable
    {
        /// <summary>What raylib said while held.</summary>
        public IReadOnlyList<string> Lines
        {
            get { lock (Gate) return held?.ToArray() ?? []; }
        }

        public void Dispose()
        {
            lock (Gate) held = null;
        }
    }

    private static nint FindVsnprintf()
    {
        foreach (var name in OperatingSystem.IsWindows() ? new[] { "msvcrt" } : OperatingSystem.IsMacOS() ? new[] { "libSystem.dylib" } : new[] { "libc.so.6", "libc" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "vsnprintf", out var f))
                return f;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Format(text, args);
            lock (Gate)
            {
                if (held != null)
                {
                    held.Add(message);
                    return;
                }
            }
            if (level >= (int)TraceLogLevel.Error) log?.Error("raylib: " + message);
            else log?.Info("raylib: " + message);
        }
        catch (Exception)
        {
            // An exception must not unwind into raylib's C frames; a lost message is the lesser harm.
        }
    }

    private static string Format(sbyte* text, sbyte* args)
    {
        if (vsnprintf == null) return new string(text);
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        int n = vsnprintf(buffer, Size, text, args);
        if (n < 0) return new string(text);
        return Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1));
    }
}
