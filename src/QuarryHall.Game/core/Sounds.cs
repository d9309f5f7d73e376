using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Core;

/// <summary>Tells the program's sound output that something audible happened; silent when there is none.</summary>
public static class Sounds
{
    public static void Play(SoundCue cue) => Runtime.CurrentOrNull?.TryGetService<ISoundOutput>()?.Play(cue);
}
