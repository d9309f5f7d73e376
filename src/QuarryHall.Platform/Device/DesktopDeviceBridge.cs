using QuarryHall.Game.Platform;

namespace QuarryHall.Platform.Device;

/// <summary>
/// The device calls on a desktop: the Android telephony and secure-settings calls fail, as they do
/// wherever that platform is missing, so the identifier comes from the address file or its stand-in.
/// </summary>
public sealed class DesktopDeviceBridge : IDeviceBridge
{
    /// <summary>A first line longer than this is no hardware address; only its start is read.</summary>
    public const int MaxLine = 4096;

    public bool TryGetDeviceId(out string? id)
    {
        id = null;
        return false;
    }

    public bool TryGetSecureAndroidId(out string? id)
    {
        id = null;
        return false;
    }

    public bool TryReadFirstLine(string path, out string line)
    {
        line = "";
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[MaxLine];
            var read = reader.ReadBlock(buffer, 0, buffer.Length);
            var text = new string(buffer, 0, read);
            var end = text.IndexOfAny(['\r', '\n']);
            line = end < 0 ? text : text[..end];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
