using QuarryHall.Engine;
using QuarryHall.Game.Factory;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>
/// The settings panel's contents: the sound and music switches, the six quality buttons and the
/// save button on the left; the top strip under the title belongs to the promo code entry.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>Panel rows from here down are the settings'; above it, under the title, sits the promo entry.</summary>
    public const float ContentTop = 250f;

    public static UISetting Build(Runtime rt, GameContent content, UIEngine overlay)
    {
        var c = content.MainClicker;
        var panel = overlay.PSettings;
        var settings = overlay.gameObject.AddComponent<UISetting>();
        settings.ColorEnable = c.Color("ColorNormal");
        settings.ColorDisable = c.Color("ColorFail");
        overlay.gameObject.AddComponent<SetFps>().fps = rt.TryGetService<GameSettings>()?.TargetFps ?? 90;

        Heading(panel, "SoundTitle", 40, ContentTop, "Sound and music", c);
        settings.soundSlider = Switch(panel, "Sound", "Sound", ContentTop + 60, c, settings.ToggleSound);
        settings.musicSlider = Switch(panel, "Music", "Music", ContentTop + 150, c, settings.ToggleMusic);

        Heading(panel, "QualityTitle", 40, ContentTop + 250, "Graphics quality", c);
        var test = rt.Find("MainClicker")?.GetComponent<Test>();
        var quality = Node(panel, "Quality", 40, ContentTop + 310, 640, 190).AddComponent<QualityButtons>();
        quality.Selected = c.Color("Accent");
        quality.Normal = c.Color("PanelLight");
        quality.SelectedText = c.Color("Panel");
        quality.NormalText = c.Color("Text");
        for (int i = 0; i < QualitySettings.Count; i++)
        {
            var id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var b = Button(quality.gameObject, "Btn" + id, i % 3 * 215, i / 3 * 100, 200, 84, quality.Normal, () => test?.SetSetting(id), 14);
            Text(b.gameObject, "Label", 0, 0, 200, 84, QualitySettings.names[i], 28, quality.NormalText).bold = true;
        }

        var save = Button(panel, "BtnSave", 40, 900, 320, 100, c.Color("ColorNormal"), settings.SaveData, 18);
        Text(save.gameObject, "Label", 0, 0, 320, 100, "Save", 40, c.Color("Text")).bold = true;
        return settings;
    }

    private static void Heading(GameObject panel, string name, float x, float y, string text, MainClickerContent c) =>
        Text(panel, name, x, y, 640, 50, text, 32, c.Color("TextDim"), TextAlign.Left).bold = true;

    /// <summary>A switch row: its name, then the slider with the lamp the tint goes to (child 0) and its word (child 1).</summary>
    private static Slider Switch(GameObject panel, string name, string title, float y, MainClickerContent c, Action toggle)
    {
        Text(panel, name + "Title", 40, y, 260, 70, title, 34, c.Color("Text"), TextAlign.Left);
        var slider = Slider(panel, name + "Slider", 320, y + 10, 150, 50, c.Color("SliderFill"), c.Color("SliderBack"));
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.wholeNumbers = false; // the handlers truncate, as the stored flag does
        slider.gameObject.AddComponent<Button>().onClick.AddListener(toggle);
        var lamp = Node(slider.gameObject, "Lamp", 160, 0, 50, 50).AddComponent<Image>();
        lamp.cornerRadius = 25;
        lamp.raycastTarget = false;
        Text(slider.gameObject, "State", 220, 0, 120, 50, "", 30, c.Color("Text"), TextAlign.Left);
        return slider;
    }
}
