namespace QuarryHall.Game.Platform;

/// <summary>
/// What the profile side has to tell the player; the game shows notices with its popup and save
/// trouble with its banner. Everything arrives on the main thread, between frames.
/// </summary>
public interface IProfileNotices
{
    /// <summary>Writes are not reaching the disk; the message says why. They stay queued meanwhile.</summary>
    event Action<string>? WriteFailed;

    /// <summary>Saving works again after a failure: everything kept meanwhile is on disk.</summary>
    event Action? WritesSaved { add { } remove { } }

    /// <summary>The game is closing with writes the disk still refused; the message says how many and why. They are lost.</summary>
    event Action<string>? ClosedUnsaved { add { } remove { } }

    /// <summary>Why saving is failing right now, or null while it works (for a screen built after the failure was told).</summary>
    string? SaveProblem => null;

    /// <summary>
    /// A notice about the profile as a whole (restored from a copy at start, an import done or
    /// refused) waiting to be told, or null. Taking it clears it, so it is told once.
    /// </summary>
    (string Title, string Text)? TakeNotice();
}
