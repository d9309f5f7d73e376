namespace QuarryHall.Game.Platform;

/// <summary>A file the player chose could not be used as a profile; the message says why, in words for the player.</summary>
public sealed class ProfileFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The profile as a file of the player's: export a copy, look into a file before importing it,
/// and import it, which replaces the whole profile and starts the game again on it.
/// </summary>
public interface IProfileFiles
{
    /// <summary>Where exports go.</summary>
    string ExportFolder { get; }

    /// <summary>Writes a checked copy of the profile as it stands and returns the file's path.</summary>
    /// <exception cref="ProfileFileException">The copy could not be written; nothing was left behind.</exception>
    string Export();

    /// <summary>Every key of the profile in the file, read without changing the file.</summary>
    /// <exception cref="ProfileFileException">The file is missing, not a profile, damaged or from a newer build.</exception>
    MemoryPrefStore Read(string path);

    /// <summary>
    /// Replaces the profile by the file's once the current frame has ended (a last-good copy of
    /// the current one is taken first), then starts the game again on it.
    /// </summary>
    void Import(string path);

    /// <summary>A file the player dropped on the window since the last call, or null.</summary>
    string? TakeDroppedFile();
}
