namespace QuarryHall.Game.Platform;

/// <summary>
/// The system calls the device identifier is made from. Each call may fail (no permission, or no
/// such platform); a failed call answers false and the game falls back to the next source.
/// </summary>
public interface IDeviceBridge
{
    /// <summary>The telephony manager's device id; false when the call fails.</summary>
    bool TryGetDeviceId(out string? id);

    /// <summary>The secure-settings identifier; false when the call fails.</summary>
    bool TryGetSecureAndroidId(out string? id);

    /// <summary>The first line of a text file ("" for an empty file); false when it cannot be opened or read.</summary>
    bool TryReadFirstLine(string path, out string line);
}
