using QuarryHall.Engine;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Farm;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>The tooltip of the upgrade buttons: one box, over the factory and under the menu overlay and the popup.</summary>
public static class TipsBuilder
{
    public static UpgradeTips Build(Runtime rt, MainClickerContent c)
    {
        var test = rt.Find("MainClicker")?.GetComponent<Test>() ?? throw new InvalidOperationException("The main clicker is missing.");
        var root = rt.CreateObject("Tips");
        root.Rect = new UiRect(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
        var tips = root.AddComponent<UpgradeTips>();
        var tip = Panel(root, "Tip", 0, 0, 560, 230, c.Color("PanelLight"), 16);
        tip.GetRequired<Image>().raycastTarget = false; // it must never take the pointer from the button under it
        tips.Text = Text(tip, "Text", 20, 12, 520, 206, "", 24, c.Color("Text"), TextAlign.Left);
        tips.Tip = tip;
        var panels = new[] { test.UIItemN, test.UIItemS, test.UIItemL, test.UIItemB, test.UIItemV };
        tips.Buttons = panels.Select(p => p.GetChild(0).GetRequired<Button>()).ToArray();
        tip.SetActive(false);
        return tips;
    }

    /// <summary>The farm panel's tooltip, its last child so it is drawn over the shop and the add-ons.</summary>
    public static FarmTips? BuildFarm(Runtime rt, MainClickerContent c, UIEngine overlay)
    {
        var farm = rt.Find("Mining")?.GetComponent<Mining>();
        if (farm == null) return null;
        var tips = overlay.PMining.AddComponent<FarmTips>();
        tips.Farm = farm;
        tips.Income = rt.Find("Tips")?.GetComponent<UpgradeTips>();
        // Its height follows its text, up to FarmTips.MaxHeight.
        var tip = Panel(overlay.PMining, "Tip", 470, 0, 560, FarmTips.MaxHeight, c.Color("PanelLight"), 16);
        tip.GetRequired<Image>().raycastTarget = false;
        tips.Text = Text(tip, "Text", 20, 12, 520, 276, "", 24, c.Color("Text"), TextAlign.Left);
        tips.Tip = tip;
        tip.SetActive(false);
        return tips;
    }
}
