using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Core;

/// <summary>Tells the program's sound output that something audible happened; silent when there is none or sound is off.</summary>
public static class Sounds
{
    public static void Play(SoundCue cue)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt?.TryGetService<ISoundOutput>() is not { } output) return;
        if (rt.TryGetService<PrefStore>()?.GetInt(ProfileKeys.Sound_enabled) != 1) return;
        output.Play(cue);
    }

    /// <summary>The background music follows the player's stored switch.</summary>
    public static void FollowMusicSwitch()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt?.TryGetService<ISoundOutput>() is not { } output) return;
        output.SetMusic(rt.TryGetService<PrefStore>()?.GetInt(ProfileKeys.Music_enabled) == 1);
    }
}
