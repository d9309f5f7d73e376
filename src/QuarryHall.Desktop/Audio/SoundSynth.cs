using QuarryHall.Game.Platform;

namespace QuarryHall.Desktop.Audio;

/// <summary>
/// The game's sounds, made in code as 16-bit mono samples: short tones with soft attacks and
/// decays, and a quiet looping chord progression for the music. No sound files to ship or license.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static short[] Cue(SoundCue cue) => cue switch
    {
        // A bright upward blip, short enough for fast tapping.
        SoundCue.Boost => Mix(0.07, (t, _) => Tone(t, 660 + 2400 * t, 0.07) * 0.5),
        // Two rising notes: something bought.
        SoundCue.Purchase => Mix(0.22, (t, _) => Note(t, 0, 0.11, 1046.5) * 0.45 + Note(t, 0.08, 0.14, 1318.5) * 0.45),
        // A soft, low coin tick; it comes often, so it stays in the background.
        SoundCue.Banked => Mix(0.05, (t, _) => Tone(t, 1500, 0.05) * 0.25),
        // A gentle two-tone bell for the popup.
        SoundCue.Notification => Mix(0.42, (t, _) => Note(t, 0, 0.25, 880) * 0.4 + Note(t, 0.14, 0.28, 1174.7) * 0.4),
        _ => Array.Empty<short>(),
    };

    private static readonly double[][] Chords =
    {
        new[] { 220.0, 261.6, 329.6 }, // A minor
        new[] { 174.6, 220.0, 261.6 }, // F
        new[] { 196.0, 246.9, 293.7 }, // G
        new[] { 164.8, 207.7, 246.9 }, // E
    };

    /// <summary>Sixteen seconds of slow chords with a light arpeggio, quiet, beginning and ending on silence so it loops cleanly.</summary>
    public static short[] Music()
    {
        const double bar = 4.0;
        return Mix(bar * Chords.Length, (t, _) =>
        {
            int i = Math.Min(Chords.Length - 1, (int)(t / bar));
            double local = t - i * bar;
            double swell = Math.Sin(Math.PI * local / bar); // each chord fades in and out
            double pad = 0;
            foreach (var f in Chords[i]) pad += Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t);
            pad *= 0.07 * swell;
            double step = local % 0.5;
            double arp = Math.Sin(2 * Math.PI * Chords[i][(int)(local / 0.5) % 3] * 2 * t) * Math.Exp(-step * 9) * 0.06 * swell;
            return pad + arp;
        });
    }

    private static double Tone(double t, double freq, double length) =>
        Math.Sin(2 * Math.PI * freq * t) * Envelope(t, length);

    private static double Note(double t, double start, double length, double freq) =>
        t < start || t > start + length ? 0 : Tone(t - start, freq, length) + 0.25 * Math.Sin(4 * Math.PI * freq * (t - start)) * Envelope(t - start, length);

    // A 4 ms attack and an exponential fall to silence at the end, so nothing clicks.
    private static double Envelope(double t, double length)
    {
        if (t < 0 || t > length) return 0;
        double attack = Math.Min(1, t / 0.004);
        double release = Math.Min(1, (length - t) / 0.01);
        return attack * release * Math.Exp(-3 * t / length);
    }

    private static short[] Mix(double seconds, Func<double, int, double> sample)
    {
        var samples = new short[(int)(seconds * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)Math.Clamp(Math.Round(sample(i / (double)SampleRate, i) * short.MaxValue), short.MinValue, short.MaxValue);
        return samples;
    }
}
