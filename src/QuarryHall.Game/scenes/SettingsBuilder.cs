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
        // The motion switch lives on the UI root, so it is in force before this panel is ever opened.
        var motion = overlay.gameObject.AddComponent<MotionSetting>();
        var motionButton = Button(panel, "BtnMotion", 400, ContentTop + 244, 280, 56, c.Color("PanelLight"), motion.Toggle, 12);
        motion.Caption = Text(motionButton.gameObject, "Label", 0, 0, 280, 56, "Reduced motion: Off", 24, c.Color("Text"));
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

        var save = Button(panel, "BtnSave", 40, 850, 320, 90, c.Color("ColorNormal"), settings.SaveData, 18);
        Text(save.gameObject, "Label", 0, 0, 320, 90, "Save", 40, c.Color("Text")).bold = true;
        if (rt.TryGetService<GameSettings>()?.QualityNote is { Length: > 0 } note)
            Text(panel, "QualityNote", 380, 850, 340, 90, note, 22, c.Color("TextDim"), TextAlign.Left);

        var keys = overlay.gameObject.AddComponent<Shortcuts>();
        keys.ui = overlay;
        BuildShortcuts(panel, c);
        keys.profile = BuildProfile(panel, c);
        keys.deletion = BuildDeletion(panel, c, keys.profile);
        return settings;
    }

    /// <summary>Right column: export and import of the profile, with the question an import asks first.</summary>
    private static ProfileMenu BuildProfile(GameObject panel, MainClickerContent c)
    {
        const float x = 760, w = 620;
        var section = Node(panel, "Profile", x, ContentTop, w, 330);
        var menu = section.AddComponent<ProfileMenu>();
        Heading(section, "Title", 0, 0, "Profile", c);
        var export = Button(section, "BtnExport", 0, 60, 300, 80, c.Color("PanelLight"), menu.ExportProfile, 14);
        Text(export.gameObject, "Label", 0, 0, 300, 80, "Export", 32, c.Color("Text"));
        var import = Button(section, "BtnImport", 320, 60, 300, 80, c.Color("PanelLight"), menu.AskImport, 14);
        Text(import.gameObject, "Label", 0, 0, 300, 80, "Import", 32, c.Color("Text"));
        var field = Panel(section, "ImportPath", 0, 160, w, 64, c.Color("SliderBack"), 12);
        menu.ImportPath = field.AddComponent<InputField>();
        menu.ImportPath.placeholder = "File to import, or drop one on the window";
        menu.ImportPath.fontSize = 24;
        menu.Status = Text(section, "Status", 0, 236, w, 90, "", 22, c.Color("TextDim"), TextAlign.Left);

        // Over the whole panel, so nothing else can be pressed while the question stands.
        var (confirm, text) = Question(panel, "ConfirmImport", 600, "Replace your profile?", "", 26,
            ("BtnReplace", "Replace", menu.ConfirmImport), ("BtnCancel", "Keep mine", menu.CancelImport), c);
        // The text under the title: what is replaced, the file's path on a line of its own, then the comparison.
        var box = confirm.GetChild(0);
        Text(box, "Intro", 40, 96, 920, 40, "Importing replaces your whole profile with the one in", 26, c.Color("Text"));
        var pathButton = Node(box, "Path", 40, 140, 920, 44).AddComponent<Button>();
        menu.ConfirmPath = Text(pathButton.gameObject, "Label", 0, 0, 920, 44, "", 26, c.Color("Accent"));
        text.gameObject.Rect = new UiRect(40, 188, 920, 262);
        menu.ConfirmText = text;
        menu.Confirm = confirm;

        // The whole path behind a shortened one, over everything in the panel while the pointer rests on it.
        var tips = panel.AddComponent<HoverTip>();
        var tip = Panel(panel, "PathTip", 0, 0, 1380, 56, c.Color("SliderBack"), 12);
        tip.GetRequired<Image>().raycastTarget = false;
        tips.Text = Text(tip, "Text", 16, 0, 1348, 56, "", 22, c.Color("Text"), TextAlign.Left);
        tips.Tip = tip;
        tip.SetActive(false);
        tips.Add(pathButton, () => menu.PendingPath);
        tips.Add(menu.Status.gameObject.AddComponent<Button>(), () => menu.Status.text.StartsWith("Exports go to ", StringComparison.Ordinal) ? menu.ExportFolder : "");
        return menu;
    }

    /// <summary>
    /// The account's deletion, alone in the panel's far corner, away from Save; its question is
    /// always asked. The switch for the import's question sits under the quality.
    /// </summary>
    private static AccountDeletion BuildDeletion(GameObject panel, MainClickerContent c, ProfileMenu profile)
    {
        var ask = Button(panel, "BtnAsk", 40, ContentTop + 510, 340, 76, c.Color("PanelLight"), profile.ToggleAsk, 14);
        profile.AskOn = c.Texts["AskImportOn"];
        profile.AskOff = c.Texts["AskImportOff"];
        profile.AskLabel = Text(ask.gameObject, "Label", 0, 0, 340, 76, profile.AskOn, 24, c.Color("Text"));
        if (panel.Runtime.Find("Guide")?.GetComponent<FirstRunGuide>() is { } guide)
        {
            var again = Button(panel, "BtnGuide", 400, ContentTop + 510, 280, 76, c.Color("PanelLight"), guide.ShowAgain, 14);
            Text(again.gameObject, "Label", 0, 0, 280, 76, c.Texts["GuideAgain"], 26, c.Color("Text"));
        }

        var row = Node(panel, "Account", OverlayBuilder.PanelArea.Width - 40 - 300, 964, 300, 64);
        var deletion = row.AddComponent<AccountDeletion>();
        deletion.GoodbyeTitle = c.Texts["GoodbyeTitle"];
        deletion.GoodbyeText = c.Texts["Goodbye"];
        var delete = Button(row, "BtnDelete", 0, 0, 300, 64, c.Color("ColorFail"), deletion.Request, 14);
        Text(delete.gameObject, "Label", 0, 0, 300, 64, "Delete account", 26, c.Color("Text"));

        deletion.Confirm = Question(panel, "ConfirmDelete", 560, "Delete your account?",
            "This deletes your account with the game's service and erases your whole profile on this computer: "
            + "Money, coins, devices, locations and upgrades. The game then closes and starts afresh next time.", 28,
            ("BtnDelete", "Delete", deletion.ConfirmDelete), ("BtnCancel", "Keep it", deletion.CancelDelete), c).Panel;
        return deletion;
    }

    /// <summary>
    /// A yes/no question over the whole panel, so nothing else can be pressed while it stands; hidden
    /// until asked. The box is as tall as its text needs, the two buttons along its foot.
    /// </summary>
    private static (GameObject Panel, Label Text) Question(GameObject panel, string name, float height, string title, string text, int textSize,
        (string Name, string Label, Action Press) yes, (string Name, string Label, Action Press) no, MainClickerContent c)
    {
        var confirm = Panel(panel, name, 0, 0, panel.Rect.Width, panel.Rect.Height, new Color32(6, 10, 16, 200), 26);
        var box = Panel(confirm, "Box", 210, 200, 1000, height, c.Color("PanelLight"), 24);
        Text(box, "Title", 40, 24, 920, 60, title, 40, c.Color("Accent")).bold = true;
        var body = Text(box, "Text", 40, 100, 920, height - 240, text, textSize, c.Color("Text"));
        var yesButton = Button(box, yes.Name, 140, height - 120, 340, 90, c.Color("ColorFail"), yes.Press, 16);
        Text(yesButton.gameObject, "Label", 0, 0, 340, 90, yes.Label, 34, c.Color("Text")).bold = true;
        var noButton = Button(box, no.Name, 520, height - 120, 340, 90, c.Color("ColorNormal"), no.Press, 16);
        Text(noButton.gameObject, "Label", 0, 0, 340, 90, no.Label, 34, c.Color("Text")).bold = true;
        confirm.SetActive(false);
        return (confirm, body);
    }

    /// <summary>Right column, under the profile: the keys and what they do.</summary>
    private static void BuildShortcuts(GameObject panel, MainClickerContent c)
    {
        var list = Shortcuts.List;
        var section = Node(panel, "Shortcuts", 760, ContentTop + 350, 620, 50 + list.Length * 30);
        Heading(section, "Title", 0, 0, "Keyboard", c);
        for (int i = 0; i < list.Length; i++)
        {
            Text(section, "Key" + i, 0, 50 + i * 30, 200, 30, list[i].Key, 22, c.Color("Accent"), TextAlign.Left).bold = true;
            Text(section, "Does" + i, 210, 50 + i * 30, 410, 30, list[i].Action, 22, c.Color("Text"), TextAlign.Left);
        }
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
