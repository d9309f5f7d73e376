using System.Diagnostics;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using Raylib_cs;

namespace QuarryHall.Desktop.Audio;

/// <summary>
/// Plays the game's cues and its background music through raylib's audio, as the player's two
/// stored switches allow. Without an audio device the game runs silent and says so once.
/// </summary>
public sealed unsafe class SoundPlayer : ISoundOutput, IDisposable
{
    private const double MinGap = 0.06; // the same cue twice in one frame or so plays once

    private readonly PrefStore prefs;
    private readonly Dictionary<SoundCue, Sound> cues = new();
    private readonly Dictionary<SoundCue, long> lastPlayed = new();
    private Sound music;
    private bool ready;

    public SoundPlayer(PrefStore prefs, GameLog log, bool enabled = true)
    {
        this.prefs = prefs;
        if (!enabled)
        {
            log.Info("Sound is switched off for this run; the game runs silent.");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device was found; the game runs silent.");
            return;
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
        if (!ready || prefs.GetInt(ProfileKeys.Sound_enabled) != 1 || !cues.TryGetValue(cue, out var sound)) return;
        var now = Stopwatch.GetTimestamp();
        if (lastPlayed.TryGetValue(cue, out var last) && Stopwatch.GetElapsedTime(last, now).TotalSeconds < MinGap) return;
        lastPlayed[cue] = now;
        Raylib.PlaySound(sound);
    }

    /// <summary>Once a frame: the music follows its stored switch and loops.</summary>
    public void Update()
    {
        if (!ready) return;
        bool on = prefs.GetInt(ProfileKeys.Music_enabled) == 1;
        bool playing = Raylib.IsSoundPlaying(music);
        if (on && !playing) Raylib.PlaySound(music);
        else if (!on && playing) Raylib.StopSound(music);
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
