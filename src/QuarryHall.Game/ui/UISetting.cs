using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>
/// The sound and music switches of the settings panel: shows the stored flags at start, tints a
/// switch as it moves, and stores both only when the player saves, which also closes the overlay.
/// </summary>
public sealed class UISetting : Component
{
    public Slider soundSlider = null!;
    public Slider musicSlider = null!;
    public Color32 ColorEnable;
    public Color32 ColorDisable;

    /// <summary>Checks the promo code the player typed; wired by the panel that holds the entry.</summary>
    public Action? PromoCodeSave;

    private PrefStore prefs = null!;

    public override void Awake() => prefs = Runtime.GetService<PrefStore>();

    public override void Start()
    {
        Show(musicSlider, prefs.GetInt(ProfileKeys.Music_enabled) == 1);
        Show(soundSlider, prefs.GetInt(ProfileKeys.Sound_enabled) == 1);
    }

    private void Show(Slider slider, bool on)
    {
        slider.value = on ? 1 : 0;
        Tint(slider, on);
    }

    public void OnSoundSliderValueChanged() => Tint(soundSlider, (int)soundSlider.value == 1);

    public void OnMusicSliderValueChanged() => Tint(musicSlider, (int)musicSlider.value == 1);

    private void Tint(Slider slider, bool on)
    {
        var image = slider.gameObject.GetChild(0).GetRequired<Image>();
        image.color = on ? ColorEnable : ColorDisable;
        // The word beside the lamp, so the state never rests on colour alone.
        if (slider.gameObject.ChildCount > 1 && slider.gameObject.GetChild(1).GetComponent<Label>() is { } word)
            word.text = on ? "On" : "Off";
    }

    /// <summary>A click on a switch flips it; the value-changed handler then tints it.</summary>
    public void ToggleSound()
    {
        soundSlider.value = (int)soundSlider.value == 1 ? 0 : 1;
        OnSoundSliderValueChanged();
    }

    public void ToggleMusic()
    {
        musicSlider.value = (int)musicSlider.value == 1 ? 0 : 1;
        OnMusicSliderValueChanged();
    }

    public void SaveData()
    {
        prefs.SetInt(ProfileKeys.Music_enabled, (int)musicSlider.value);
        prefs.SetInt(ProfileKeys.Sound_enabled, (int)soundSlider.value);
        Sounds.FollowMusicSwitch();
        GetComponent<UIEngine>()?.Btn_UI();
        PromoCodeSave?.Invoke();
        GetComponent<UIEngine>()?.CheckPOutUI();
    }
}
