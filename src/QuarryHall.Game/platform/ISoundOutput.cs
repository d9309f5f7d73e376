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
/// Where the game's sounds go. The game keeps the player's two switches: it asks for a cue only
/// while sound is on, and says whether the background music should play (at start and whenever the
/// switch is saved); the program plays what it is asked and loops the music itself.
/// </summary>
public interface ISoundOutput
{
    void Play(SoundCue cue);

    void SetMusic(bool on);
}
