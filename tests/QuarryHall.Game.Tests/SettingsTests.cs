/*
 * Checks the settings panel from the stored values to the widgets and back, and the quality levels
 * and frame rate the game applies. Most tests open the panel with OpenSettings, move a switch or
 * press a button, and then compare the UISetting widgets with the profile. A moved switch changes
 * only what is shown; the profile changes when the save button is pressed. Quality level and frame
 * rate are static engine state, so tests on them set or overwrite the value they start from.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>The settings panel: the two switches and their save, the quality buttons, the frame rate.</summary>
public class SettingsTests
{
    private const string Panel = "UI/MainPanel/PSettings";

    /// <summary>Remembers the order of the profile's writes.</summary>
    private sealed class RecordingPrefs : MemoryPrefStore
    {
        public readonly List<string> Writes = new();
        /// <summary>
        /// Each whole number written is noted as "key=value" in call order, then stored as usual.
        /// Only SetInt is overridden, so writes of other types are not recorded.
        /// </summary>
        public override void SetInt(string key, int value)
        {
            Writes.Add(key + "=" + value);
            base.SetInt(key, value);
        }
    }

    private static TestGame OpenSettings(MemoryPrefStore? prefs = null)
    {
        var game = new TestGame(prefs).Start();
        game.Press("UI/Menu/BtnSetting");
        game.Advance(0.3);
        return game;
    }

    private static UISetting Settings(TestGame g) => g.Host.Object("UI").GetRequired<UISetting>();

    /// <summary>
    /// The first child of a switch is the image that carries its tint; the second, read further
    /// down, is its On/Off label.
    /// </summary>
    private static Color32 Lamp(Slider s) => s.gameObject.GetChild(0).GetRequired<Image>().color;

    [Fact]
    public void A_first_start_shows_both_switches_on_and_stored_zeros_show_off()
    {
        var fresh = new TestGame().Start();
        var s = Settings(fresh);
        Assert.Equal((1f, 1f), (s.soundSlider.value, s.musicSlider.value));
        Assert.Equal((s.ColorEnable, s.ColorEnable), (Lamp(s.soundSlider), Lamp(s.musicSlider)));
        // If the two colours were equal, every tint check in this class would pass without proving
        // anything.
        Assert.NotEqual(s.ColorEnable, s.ColorDisable);

        var prefs = new MemoryPrefStore();
        // The two switches get different values, so a mix-up of their keys would show.
        prefs.SetInt(ProfileKeys.Sound_enabled, 0);
        prefs.SetInt(ProfileKeys.Music_enabled, 1);
        var returning = Settings(new TestGame(prefs).Start());
        Assert.Equal((0f, 1f), (returning.soundSlider.value, returning.musicSlider.value));
        Assert.Equal(returning.ColorDisable, Lamp(returning.soundSlider));
        Assert.Equal("Off", returning.soundSlider.gameObject.GetChild(1).GetRequired<Label>().text);
    }

    /// <summary>
    /// Only a full 1 counts as on. 0.99 is the telling row: cut to a whole number it gives 0, while
    /// rounding would give 1.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 0)]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 0)]
    public void A_moved_switch_is_truncated_for_its_tint_and_stored_only_on_save(float value, int stored)
    {
        var prefs = new RecordingPrefs();
        var game = OpenSettings(prefs);
        var s = Settings(game);
        // Writes made during the start are forgotten, so only those caused by the switches and the
        // save are judged.
        prefs.Writes.Clear();

        s.soundSlider.value = value;
        s.OnSoundSliderValueChanged();
        s.musicSlider.value = value;
        s.OnMusicSliderValueChanged();
        var want = stored == 1 ? s.ColorEnable : s.ColorDisable;
        Assert.Equal((want, want), (Lamp(s.soundSlider), Lamp(s.musicSlider)));
        // Two frames pass to show that no per-frame update stores the switches either.
        game.RunFrames(2);
        Assert.DoesNotContain(prefs.Writes, w => w.StartsWith("Sound_", StringComparison.Ordinal) || w.StartsWith("Music_", StringComparison.Ordinal));

        game.Press(Panel + "/BtnSave");
        // The comparison is exact: music is written before sound, and each of them once.
        Assert.Equal(new[] { ProfileKeys.Music_enabled + "=" + stored, ProfileKeys.Sound_enabled + "=" + stored },
            prefs.Writes.Where(w => w.StartsWith("Sound_", StringComparison.Ordinal) || w.StartsWith("Music_", StringComparison.Ordinal)));
    }

    [Fact]
    public void Clicking_a_switch_flips_it_and_closing_the_panel_another_way_stores_nothing()
    {
        var game = OpenSettings();
        var s = Settings(game);
        game.Press(Panel + "/SoundSlider");
        Assert.Equal(0f, s.soundSlider.value);
        Assert.Equal(s.ColorDisable, Lamp(s.soundSlider));

        // This button closes the panel without going through the save, so the profile keeps its 1
        // while the slider stays at 0.
        game.Press("UI/MainPanel/Controls/BtnClose");
        game.Advance(0.6);
        Assert.Equal(1, game.Prefs.GetInt(ProfileKeys.Sound_enabled));
        Assert.Equal(0f, s.soundSlider.value); // the switch keeps its place until the next start
        // A restart reads the profile again, which brings the switch back to 1.
        Assert.Equal(1f, Settings(game.Restart()).soundSlider.value);
    }

    [Fact]
    public void Saving_with_an_empty_promo_field_closes_the_overlay_and_shows_the_payout_button_a_redeemed_code_allowed()
    {
        var game = OpenSettings();
        var ui = game.Host.Object("UI").GetRequired<UIEngine>();
        Assert.False(ui.BtnPOut.activeSelf);
        game.Prefs.SetInt(ProfileKeys.PromoCode_Pay, 1); // as a referral code redeemed this run would
        Assert.Equal("", game.Widget<InputField>(Panel + "/PromoCode").text);

        // The flag alone does not bring up the payout button; the save looks at it again and shows
        // the button without a restart.
        game.Press(Panel + "/BtnSave");
        game.Advance(0.6);
        Assert.False(ui.MainPanel.activeSelf);
        Assert.False(ui.PSettings.activeSelf);
        Assert.True(ui.BtnPOut.activeSelf);
        Assert.False(game.Host.Object("Notification/UIPanelMain").activeSelf); // an empty field is not a code to check
    }

    [Fact]
    public void Saving_with_a_typed_code_checks_it_after_the_switches_are_stored()
    {
        var game = OpenSettings();
        var checkedAt = new List<int>();
        var settings = Settings(game);
        var promo = settings.PromoCodeSave!;
        // The hook is wrapped, not replaced: it notes the stored sound value at the moment of the
        // check and then runs the real one. The single 0 expected below means one call, made after
        // the switch was stored; a check before the save would have noted 1.
        settings.PromoCodeSave = () => { checkedAt.Add(game.Prefs.GetInt(ProfileKeys.Sound_enabled)); promo(); };
        game.Press(Panel + "/SoundSlider");
        game.Widget<InputField>(Panel + "/PromoCode").text = "NOSUCHCODE";
        game.Press(Panel + "/BtnSave");
        Assert.Equal(new[] { 0 }, checkedAt);
    }

    /// <summary>
    /// The IDs "1" to "6" stand for levels 0 to 5, one less than the ID. The match is on the exact
    /// text, so " 1" with a space is refused like "7" or an empty ID.
    /// </summary>
    [Theory]
    [InlineData("1", 0, "Quality settings set to 'Fastest'")]
    [InlineData("2", 1, "Quality settings set to 'Fast'")]
    [InlineData("3", 2, "Quality settings set to 'Simple'")]
    [InlineData("4", 3, "Quality settings set to 'Good'")]
    [InlineData("5", 4, "Quality settings set to 'Beautiful'")]
    [InlineData("6", 5, "Quality settings set to 'Fantastic'")]
    [InlineData("7", -1, "Button does not change the quality settings!")]
    [InlineData("0", -1, "Button does not change the quality settings!")]
    [InlineData("", -1, "Button does not change the quality settings!")]
    [InlineData(" 1", -1, "Button does not change the quality settings!")]
    public void The_quality_buttons_set_their_level_and_log_it_and_any_other_id_only_logs(string id, int level, string line)
    {
        var game = new TestGame().Start();
        // A known level is set first, since the value outlives a single game. For ID "2" the level
        // is 1 before and after, so only the change counter shows that it was set.
        QualitySettings.SetQualityLevel(1);
        int changes = QualitySettings.Changes;

        Test.Instance!.SetSetting(id);
        Assert.Equal(line, game.Log[^1]);
        Assert.Equal(level < 0 ? 1 : level, QualitySettings.GetQualityLevel());
        Assert.Equal(level < 0 ? changes : changes + 1, QualitySettings.Changes);
    }

    [Fact]
    public void The_quality_button_pressed_on_the_panel_is_marked_as_the_level_in_force()
    {
        var game = OpenSettings();
        var accent = TestGame.Content.MainClicker.Color("Accent");
        game.Press(Panel + "/Quality/Btn6");
        // The mark is checked after a frame has run, which gives the panel time to show the new
        // level.
        game.RunFrames(1);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.Equal(accent, game.Widget<Image>(Panel + "/Quality/Btn6").color);
        Assert.NotEqual(accent, game.Widget<Image>(Panel + "/Quality/Btn4").color);
    }

    [Fact]
    public void The_game_aims_for_90_frames_a_second_unless_the_program_asks_for_another_rate()
    {
        new TestGame().Start();
        Assert.Equal(90, Application.targetFrameRate);
        // The rate is static and still 90 from the first game, so reading 30 afterwards proves
        // that the second start set it.
        new TestGame(settings: new GameSettings { TargetFps = 30 }).Start();
        Assert.Equal(30, Application.targetFrameRate);
    }
}
