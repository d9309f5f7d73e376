using System.ComponentModel;
using System.Diagnostics;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform.Store;

/// <summary>
/// Opens the game's store page in the player's browser: the address is a setting in which
/// "{package}" stands for the package identifier. The browser is started without a shell, with the
/// address as its one argument, so nothing in the address is ever read as a command.
/// </summary>
public sealed class BrowserStorePage(string addressTemplate, GameLog? log = null, Action<ProcessStartInfo>? start = null) : IStorePage
{
    public const string PackagePlaceholder = "{package}";

    /// <summary>The store page's address for the package, or null when the setting gives no http or https address.</summary>
    public Uri? Address(string packageId)
    {
        var text = addressTemplate.Replace(PackagePlaceholder, Uri.EscapeDataString(packageId), StringComparison.Ordinal);
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;
    }

    public void Open(string packageId)
    {
        var uri = Address(packageId);
        if (uri == null)
        {
            log?.Error($"Store page: '{addressTemplate}' is not an http or https address");
            return;
        }
        var launch = Launcher(uri);
        try { (start ?? Launch)(launch); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log?.Error($"Store page: the browser could not be started ({launch.FileName}): {e.Message}");
        }
    }

    /// <summary>The system's opener of addresses, with the address as its only argument.</summary>
    public static ProcessStartInfo Launcher(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    private static void Launch(ProcessStartInfo info) => Process.Start(info)?.Dispose();
}
