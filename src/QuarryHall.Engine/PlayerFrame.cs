namespace QuarryHall.Engine;

/// <summary>
/// The work of one frame a player sees, in its order: the host's pause report, the engine frame,
/// the profile's commit, the host's own upkeep (the profile keeper's tick, which may start the game
/// again), then the drawing. The window and the headless host both run this, so a headless test
/// runs what a player's frame runs; a host leaves out only what it has not got (a headless host
/// draws nothing).
/// </summary>
public sealed class PlayerFrame
{
    public PlayerFrame(Runtime runtime) => Runtime = runtime;

    /// <summary>The game this frame drives; a host that starts the game again (an import) sets the new one.</summary>
    public Runtime Runtime { get; set; }

    /// <summary>Asked before the engine frame: whether the app is in the background now.</summary>
    public Func<bool>? Paused { get; set; }

    /// <summary>After the engine frame: hands the frame's profile writes to the disk.</summary>
    public Action? Commit { get; set; }

    /// <summary>After the commit: the host's upkeep, e.g. the profile keeper's tick.</summary>
    public Action? Tick { get; set; }

    /// <summary>Last: draws the frame, given the real seconds it covered.</summary>
    public Action<double>? Draw { get; set; }

    /// <summary>How many frames have run.</summary>
    public long Count { get; private set; }

    public void Run(double realSeconds)
    {
        Runtime.MakeCurrent();
        if (Paused != null) Runtime.SetPaused(Paused());
        Runtime.Frame(realSeconds);
        Commit?.Invoke();
        Tick?.Invoke();
        // The tick may have started the game again; the picture is the one that runs now.
        Runtime.MakeCurrent();
        Draw?.Invoke(realSeconds);
        Count++;
    }
}
