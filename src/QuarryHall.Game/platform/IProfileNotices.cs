namespace QuarryHall.Game.Platform;

/// <summary>
/// What the profile side has to tell the player; the game shows it with its popup. Both arrive on
/// the main thread, between frames.
/// </summary>
public interface IProfileNotices
{
    /// <summary>Writes are not reaching the disk; the message says why. They stay queued meanwhile.</summary>
    event Action<string>? WriteFailed;

    /// <summary>
    /// A notice about the profile as a whole (restored from a copy at start, an import done or
    /// refused) waiting to be told, or null. Taking it clears it, so it is told once.
    /// </summary>
    (string Title, string Text)? TakeNotice();
}
