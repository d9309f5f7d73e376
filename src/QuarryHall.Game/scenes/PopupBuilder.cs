/*
 * Builds the popup once, hidden, and hands its parts to the Notification component. That component
 * sits on the root, which stays active while the two panels below it are switched off.
 */
using QuarryHall.Engine;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>The notification popup: a dimming layer that blocks the screen and a box with a close control.</summary>
public static class PopupBuilder
{
    public static GameObject Build(Runtime rt, MainClickerContent c)
    {
        var root = rt.CreateObject("Notification");
        var popup = root.AddComponent<Notification>();
        var main = Panel(root, "UIPanelMain", 0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height, new Color32(0, 0, 0, 160), 0);
        // Centred on the canvas: 460 + 1000 + 460 = 1920 and 250 + 580 + 250 = 1080.
        var box = Panel(main, "UIPanel", 460, 250, 1000, 580, c.Color("PanelLight"), 28);
        box.AddComponent<Animation>()
            .AddClip(new AnimationClip("UIOpen", 0.25f, ClipKind.ScaleIn))
            .AddClip(new AnimationClip("UIClose", 0.25f, ClipKind.ScaleOut));
        popup.Title = Text(box, "Title", 40, 30, 920, 70, "", 46, c.Color("Accent"));
        popup.MainText = Text(box, "MainText", 40, 110, 920, 330, "", 38, c.Color("Text"));
        var close = Button(box, "BtnClose", 380, 470, 240, 80, c.Color("ColorNormal"), popup.UIClose);
        Text(close.gameObject, "Label", 0, 0, 240, 80, "OK", 36, c.Color("Text"));
        popup.UIPanelMain = main;
        popup.UIPanel = box;
        main.SetActive(false);
        // The box is switched off separately from its parent, so showing the popup takes
        // activating both.
        box.SetActive(false);
        return root;
    }
}
