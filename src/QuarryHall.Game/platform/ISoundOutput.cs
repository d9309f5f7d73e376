namespace QuarryHall.Game.Platform;

/// <summary>The moments the game makes a sound for.</summary>
public enum SoundCue
{
    Boost,
    Purchase,
    Banked,
    Notification,
}

/// <summary>
/// Where the game's sounds go. The game only says what happened; the program decides whether the
/// player's stored switches let it be heard, and plays the background music on its own.
/// </summary>
public interface ISoundOutput
{
    void Play(SoundCue cue);
}
