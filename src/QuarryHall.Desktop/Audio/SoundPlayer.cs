using System.Diagnostics;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using Raylib_cs;

namespace QuarryHall.Desktop.Audio;

/// <summary>
/// Plays the game's cues and its background music through raylib's audio, as the game asks.
/// Without an audio device the game runs silent and says so once.
/// </summary>
public sealed unsafe class SoundPlayer : ISoundOutput, IDisposable
{
    private const double MinGap = 0.06; // the same cue twice in one frame or so plays once

    private readonly Dictionary<SoundCue, Sound> cues = new();
    private readonly Dictionary<SoundCue, long> lastPlayed = new();
    private Sound music;
    private bool ready;
    private bool musicOn;

    public SoundPlayer(GameLog log, bool enabled = true)
    {
        if (!enabled)
        {
            log.Info("Sound is switched off for this run; the game runs silent.");
            return;
        }
        // Without a device the audio library and ALSA under it would fill the console with their
        // search; the one line below says it all.
        AlsaErrors.Quieten();
        using (var said = RaylibLog.Hold())
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("No audio device was found; the game runs silent.");
                return;
            }
            foreach (var line in said.Lines) log.Info("raylib: " + line);
        }
        ready = true;
        foreach (var cue in Enum.GetValues<SoundCue>()) cues[cue] = Load(SoundSynth.Cue(cue));
        music = Load(SoundSynth.Music());
        Raylib.SetSoundVolume(music, 0.35f);
        log.Info("Sound on");
    }

    public bool Ready => ready;

    private static Sound Load(short[] samples)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            return Raylib.LoadSoundFromWave(wave); // copies the samples
        }
    }

    public void Play(SoundCue cue)
    {
        if (!ready || !cues.TryGetValue(cue, out var sound)) return;
        var now = Stopwatch.GetTimestamp();
        if (lastPlayed.TryGetValue(cue, out var last) && Stopwatch.GetElapsedTime(last, now).TotalSeconds < MinGap) return;
        lastPlayed[cue] = now;
        Raylib.PlaySound(sound);
    }

    public void SetMusic(bool on) => musicOn = on;

    /// <summary>Once a frame: the music plays while the game wants it, and loops.</summary>
    public void Update()
    {
        if (!ready) return;
        bool playing = Raylib.IsSoundPlaying(music);
        if (musicOn && !playing) Raylib.PlaySound(music);
        else if (!musicOn && playing) Raylib.StopSound(music);
    }

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        foreach (var s in cues.Values) Raylib.UnloadSound(s);
        Raylib.UnloadSound(music);
        Raylib.CloseAudioDevice();
    }
}
