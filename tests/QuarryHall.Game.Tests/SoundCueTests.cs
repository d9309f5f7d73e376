/*
 * Checks which sounds the game asks for by giving it a RecordingSound that only notes the calls.
 * Each step clears the list, does one thing and compares what was noted, so a missing cue and an
 * extra one both fail. The second test does the same with both switches stored as off.
 */
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>The game tells the sound output about boost taps, purchases, banked boxes and popups, and about nothing else.</summary>
public class SoundCueTests
{
    private sealed class RecordingSound : ISoundOutput
    {
        public readonly List<SoundCue> Played = new();
        /// <summary>
        /// Null means the game has not said anything about music yet; Assert.False fails on null,
        /// so the start has to switch it off explicitly.
        /// </summary>
        public bool? Music;
        public void Play(SoundCue cue) => Played.Add(cue);
        public void SetMusic(bool on) => Music = on;
    }

    [Fact]
    public void Taps_purchases_banked_boxes_and_popups_each_make_their_sound()
    {
        var sound = new RecordingSound();
        var prefs = new MemoryPrefStore();
        QuarryHall.Testing.ReturningPlayer.FirstLaunch(prefs, 7);
        var game = new TestGame(prefs, sound: sound).Start().Online();
        sound.Played.Clear();

        game.Press("MainClicker/BtnBoost");
        Assert.Equal(new[] { SoundCue.Boost }, sound.Played);

        sound.Played.Clear();
        // The list is not cleared after this, so the single Purchase cue below also shows that
        // gaining money makes no sound.
        game.Wallet.Buy_Money(500);
        game.Press("MainClicker/Tracks/UIItemN/BtnBuy");
        Assert.Equal(new[] { SoundCue.Purchase }, sound.Played);

        sound.Played.Clear();
        game.Wallet.Spend_Money(0); // nothing taken, nothing heard
        Notification.Instance!.SetText("Title", "Text");
        Assert.Equal(new[] { SoundCue.Notification }, sound.Played);

        sound.Played.Clear();
        var money = game.Wallet.CurrencyCheck_Money();
        game.Advance(40);
        Assert.True(game.Wallet.CurrencyCheck_Money() > money);
        // This check is needed beside the next one, which would also pass on an empty list.
        Assert.Contains(SoundCue.Banked, sound.Played);
        Assert.All(sound.Played, c => Assert.Equal(SoundCue.Banked, c));
    }

    [Fact]
    public void The_stored_switches_silence_the_cues_and_the_music_from_start_and_on_save()
    {
        var sound = new RecordingSound();
        var prefs = new MemoryPrefStore();
        QuarryHall.Testing.ReturningPlayer.FirstLaunch(prefs, 7);
        prefs.SetInt(ProfileKeys.Sound_enabled, 0);
        prefs.SetInt(ProfileKeys.Music_enabled, 0);
        var game = new TestGame(prefs, sound: sound).Start().Online();
        Assert.False(sound.Music);

        game.Press("MainClicker/BtnBoost");
        Notification.Instance!.SetText("Title", "Text");
        Assert.Empty(sound.Played);

        var settings = game.Runtime.FindObjectOfType<UISetting>()!;
        settings.musicSlider.value = 1;
        // The music starts again on the save itself, with no restart needed.
        settings.SaveData();
        Assert.True(sound.Music);
    }
}
