/*
 * Builds the statistics panel, hidden, under the overlay's main panel, and adds the menu button
 * that opens it. The rows follow Statistics.Rows, and their value labels start empty and go to the
 * Statistics component. The menu must already exist when Build runs, or it throws.
 */
using QuarryHall.Engine;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>The statistics panel: one row per figure the profile keeps, opened from the menu.</summary>
public static class StatsBuilder
{
    public static void Build(Runtime rt, GameContent content, UIEngine overlay)
    {
        var c = content.MainClicker;
        var a = OverlayBuilder.PanelArea;
        var panel = Panel(overlay.MainPanel, "PStats", a.X, a.Y, a.Width, a.Height, c.Color("Panel"), 26);
        panel.AddComponent<Animation>()
            .AddClip(new AnimationClip("UIOpen", 0.25f, ClipKind.ScaleIn))
            .AddClip(new AnimationClip("UIClose", 0.25f, ClipKind.ScaleOut));
        Text(panel, "Title", 20, 14, 800, 70, "Statistics", 44, c.Color("Text"), TextAlign.Left);
        var stats = panel.AddComponent<Statistics>();
        var values = new Label[Statistics.Rows.Length];
        // Rows are 84 apart and 76 tall, leaving a gap of 8. The tenth, i = 9, starts at 856 and
        // ends at 932; another row would end at 1016.
        for (int i = 0; i < values.Length; i++)
        {
            // Ten rows, the last clear of the banner's strip at the bottom of the screen.
            var row = Panel(panel, "Row" + i, 40, 100 + i * 84, a.Width - 80, 76, c.Color(i % 2 == 0 ? "PanelLight" : "Panel"), 14);
            Text(row, "Name", 30, 0, 700, 76, Statistics.Rows[i], 32, c.Color("TextDim"), TextAlign.Left);
            // The 770 is the label's left edge at 740 plus a right margin of 30, matching the
            // name's left margin.
            values[i] = Text(row, "Value", 740, 0, a.Width - 80 - 770, 76, "", 34, c.Color("Text"), TextAlign.Right);
            values[i].bold = true;
        }
        // Labels share their index with Statistics.Rows, so the two orders must stay the same.
        stats.Values = values;
        panel.SetActive(false);
        overlay.PStats = panel;

        // The menu's free place beside Payout.
        var menu = rt.Find(OverlayBuilder.RootName + "/Menu") ?? throw new InvalidOperationException("The overlay has no menu.");
        var b = Button(menu, "BtnStats", 215, 144, 205, 62, c.Color("PanelLight"), overlay.Btn_Stats, 16);
        Text(b.gameObject, "Label", 0, 0, 205, 62, "Statistics", 30, c.Color("Text"));
    }
}
