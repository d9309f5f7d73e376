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

/// <summary>The signs the game writes beyond plain letters are in the font atlas, so none is drawn as "?".</summary>
public sealed class GlyphTests
{
    [Theory]
    [InlineData(Game.Factory.Test.Affordable)]
    [InlineData(Game.Factory.Test.TooDear)]
    [InlineData("\u2026")] // a path cut at its front
    public void The_sign_is_in_the_font_atlas(string sign)
    {
        var atlas = Rendering.Fonts.Codepoints();
        Assert.All(sign.EnumerateRunes(), r => Assert.Contains(r.Value, atlas));
    }
}
