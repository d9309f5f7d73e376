using QuarryHall.Desktop.Audio;
using QuarryHall.Game.Platform;

namespace QuarryHall.Desktop.Tests;

/// <summary>The sounds made in code: audible, never clipped, and starting and ending on silence so they neither click nor jump at the music's loop.</summary>
public sealed class SoundSynthTests
{
    public static TheoryData<string> Sounds() => new(Enum.GetNames<SoundCue>().Append("Music"));

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_audible_unclipped_and_fades_from_and_to_silence(string name)
    {
        var samples = name == "Music" ? SoundSynth.Music() : SoundSynth.Cue(Enum.Parse<SoundCue>(name));
        Assert.InRange(samples.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate * 20);
        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32000);
        Assert.True(Math.Abs((int)samples[0]) < 300 && Math.Abs((int)samples[^1]) < 300, $"{name} starts at {samples[0]} and ends at {samples[^1]}");
    }
}
