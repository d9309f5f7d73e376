namespace QuarryHall.Engine;

/// <summary>
/// The player's wish for less movement on screen. While reduced, one-off clips (panels opening,
/// pulses) play four times faster and the game's counters show their value at once; looping
/// clips keep their pace.
/// </summary>
public static class Motion
{
    public sealed class State
    {
        public bool Reduced;
    }

    public const float ReducedClipSpeed = 4f;

    public static bool Reduced
    {
        get => RunStatic<State>.Value.Reduced;
        set => RunStatic<State>.Value.Reduced = value;
    }
}
