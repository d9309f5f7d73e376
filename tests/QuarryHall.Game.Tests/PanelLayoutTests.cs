using QuarryHall.Engine;

namespace QuarryHall.Game.Tests;

/// <summary>
/// The settings and statistics panels as laid out: every text inside its panel, no two texts on
/// top of each other, none too small to read in a 1280x720 window, and one-line texts short enough
/// for their boxes.
/// </summary>
public class PanelLayoutTests
{
    // The canvas shrinks to two thirds in a 1280x720 window; below 14 pixels text stops being comfortable.
    private const float SmallestWindowScale = 720f / 1080f, SmallestPixels = 14f;

    private static IEnumerable<(GameObject Go, Label Label)> Texts(GameObject root)
    {
        if (!root.activeSelf) yield break;
        if (root.GetComponent<Label>() is { } label && label.text.Length > 0) yield return (root, label);
        for (int i = 0; i < root.ChildCount; i++)
            foreach (var t in Texts(root.GetChild(i))) yield return t;
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width - 1 && b.X < a.X + a.Width - 1 && a.Y < b.Y + b.Height - 1 && b.Y < a.Y + a.Height - 1;

    [Theory]
    [InlineData("UI/Menu/BtnSetting", "UI/MainPanel/PSettings", null)]
    [InlineData("UI/Menu/BtnSetting", "UI/MainPanel/PSettings/ConfirmImport", "ConfirmImport")]
    [InlineData("UI/Menu/BtnSetting", "UI/MainPanel/PSettings/ConfirmDelete", "ConfirmDelete")]
    [InlineData("UI/Menu/BtnStats", "UI/MainPanel/PStats", null)]
    public void Every_text_of_the_panel_fits_and_none_covers_another(string open, string panelPath, string? question)
    {
        var game = new TestGame().Start();
        game.Press(open);
        game.Advance(0.3);
        var panel = game.Host.Object(panelPath);
        if (question != null)
        {
            panel.SetActive(true);
            panel.GetChild(0).GetChild(1).GetRequired<Label>().text = "Importing replaces your whole profile with the one in\n/home/miner/exports/quarryhall-profile-20261224-050000.db\n\nMoney: 1,200  ->  987,654\nCrypto coins: 0.000  ->  12.500\nLocations: 0 of 4  ->  2 of 4\n\nA copy of your current profile is kept first. Replace it?";
        }
        var bounds = panel.WorldRect;
        var texts = Texts(panel).ToList();
        Assert.NotEmpty(texts);
        foreach (var (go, label) in texts)
        {
            var r = go.WorldRect;
            Assert.True(r.X >= bounds.X && r.Y >= bounds.Y && r.X + r.Width <= bounds.X + bounds.Width + 0.5f && r.Y + r.Height <= bounds.Y + bounds.Height + 0.5f,
                $"{go.Path} {r} leaves its panel {bounds}");
            Assert.True(label.fontSize * SmallestWindowScale >= SmallestPixels, $"{go.Path} is {label.fontSize} units high, too small to read");
            var lines = label.text.Split('\n');
            // One-line boxes: a generous average glyph width of 0.6 em must fit.
            if (lines.Length == 1 && r.Height < label.fontSize * 2.4f)
                Assert.True(label.text.Length * label.fontSize * 0.6f <= r.Width || label.text.Contains(' '),
                    $"{go.Path} '{label.text}' is wider than its box");
            else
                Assert.True(lines.Length * label.fontSize * 1.25f <= r.Height + label.fontSize, $"{go.Path} has {lines.Length} lines for a box {r.Height} high");
        }
        // Questions cover the whole panel on purpose; inside them, and elsewhere, texts stay apart.
        var separate = question == null ? texts.Where(t => !t.Go.Path.Contains("/Confirm", StringComparison.Ordinal)).ToList() : texts;
        for (int i = 0; i < separate.Count; i++)
            for (int j = i + 1; j < separate.Count; j++)
                Assert.False(Overlap(separate[i].Go.WorldRect, separate[j].Go.WorldRect), $"{separate[i].Go.Path} overlaps {separate[j].Go.Path}");
    }
}
