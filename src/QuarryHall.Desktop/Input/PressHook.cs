using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace QuarryHall.Desktop.Input;

/// <summary>One mouse button change as the window system reported it, in window pixels.</summary>
public readonly record struct ButtonChange(int Button, bool Pressed, float X, float Y);

/// <summary>
/// Catches every mouse press and release as GLFW reports it, instead of the once-a-frame button
/// state raylib keeps, so a tap whose press and release fall between two frames still counts.
/// It installs itself in front of raylib's own callback and passes every call on to it.
/// </summary>
public static unsafe class PressHook
{
    private const int Capacity = 256;
    private static readonly ButtonChange[] queue = new ButtonChange[Capacity];
    private static int count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static delegate* unmanaged[Cdecl]<nint, double*, double*, void> getCursorPos;

    public static bool Installed { get; private set; }

    /// <summary>
    /// Installs the hook on the open window. Returns why it could not, or null when it is in place;
    /// without it the window falls back to raylib's per-frame button state.
    /// </summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "press hook: only built for Linux";
        try
        {
            var library = LoadedLibraryPath("libraylib");
            if (library == null) return "press hook: libraylib is not loaded";
            var handle = NativeLibrary.Load(library);
            var wanted = new[] { "InitWindow", "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwGetCursorPos" };
            var symbols = ElfSymbols.Find(library, wanted);
            if (symbols.Count != wanted.Length) return "press hook: libraylib lacks the GLFW symbols";
            // Two exported functions must agree on where the file was loaded, or the table is not this file's.
            var bias = (ulong)NativeLibrary.GetExport(handle, "InitWindow") - symbols["InitWindow"];
            if ((ulong)NativeLibrary.GetExport(handle, "GetWindowHandle") - symbols["GetWindowHandle"] != bias)
                return "press hook: the symbol table does not match the loaded library";

            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (nint)(bias + symbols["glfwSetMouseButtonCallback"]);
            getCursorPos = (delegate* unmanaged[Cdecl]<nint, double*, double*, void>)(nint)(bias + symbols["glfwGetCursorPos"]);
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return "press hook: no window is open";
            previous = setCallback(window, &OnMouseButton);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or UnauthorizedAccessException)
        {
            return "press hook: " + e.Message;
        }
    }

    private static string? LoadedLibraryPath(string stem)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(stem, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods);
        if (action is not (0 or 1)) return;
        double x = 0, y = 0;
        getCursorPos(window, &x, &y);
        if (count < Capacity) queue[count++] = new ButtonChange(button, action == 1, (float)x, (float)y);
    }

    /// <summary>The changes since the last call, in the order they happened.</summary>
    public static ReadOnlySpan<ButtonChange> Pending => queue.AsSpan(0, count);

    public static void Clear()
    {
        count = 0;
    }
}
