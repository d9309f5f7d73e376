/*
 * Builds the banner hidden, with its SaveBanner component on the root, which stays active so that
 * it can show the strip later.
 */
using QuarryHall.Engine;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>The save banner: a strip along the top edge, over everything, that no click stops at.</summary>
public static class SaveBannerBuilder
{
    public static GameObject Build(Runtime rt, MainClickerContent c)
    {
        var root = rt.CreateObject("SaveBanner");
        var banner = root.AddComponent<SaveBanner>();
        // Centred across the canvas: 360 + 1200 + 360 = 1920. The reason text ends at 114, inside
        // the height of 120.
        var strip = Panel(root, "Strip", 360, 0, 1200, 120, c.Color("ColorFail"), 0);
        strip.GetRequired<Image>().raycastTarget = false;
        banner.Title = Text(strip, "Title", 24, 8, 1152, 40, SaveBanner.TitleText, 32, c.Color("Text"));
        banner.Reason = Text(strip, "Reason", 24, 48, 1152, 66, "", 20, c.Color("Text"));
        banner.Strip = strip;
        strip.SetActive(false);
        return root;
    }
}
