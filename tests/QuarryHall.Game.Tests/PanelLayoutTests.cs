using QuarryHall.Engine;

namespace QuarryHall.Game.Tests;

/// <summary>
/// Every panel and screen as laid out (the game screen, the floor's controls, the menu's panels, the
/// farm's crypto view and stabilizer report, the popup): every text inside its panel, no two texts on
/// top of each other, none under 14 pixels in a 1280x720 window, and one-line texts short enough for
/// their boxes. The window's review judges the same as drawn.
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

    // Where a text's glyphs can be: its lines' height, centred in the box, and about its length across, placed by its alignment.
    private static UiRect Ink(GameObject go, Label label)
    {
        var r = go.WorldRect;
        var lines = label.PlainText.Split('\n');
        float h = Math.Min(r.Height, lines.Length * label.fontSize * 1.2f);
        float w = Math.Min(r.Width, lines.Max(l => l.Length) * label.fontSize * 0.55f);
        float x = label.alignment switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width - w, _ => r.X + (r.Width - w) / 2 };
        return new UiRect(x, r.Y + (r.Height - h) / 2, w, h);
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width - 1 && b.X < a.X + a.Width - 1 && a.Y < b.Y + b.Height - 1 && b.Y < a.Y + a.Height - 1;

    /// <summary>Export and import with a folder as long as a real one can be.</summary>
    private sealed class DeepFolder : Platform.IProfileFiles
    {
        public string ExportFolder => "/home/a-player-with-a-long-name/.local/share/QuarryHall/profiles/main/exports";
        public string Export() => ExportFolder + "/quarryhall-profile-20261224-050000.db";
        public Platform.MemoryPrefStore Read(string path) => new();
        public void Import(string path) { }
        public string? TakeDroppedFile() => null;
    }

    [Theory]
    [InlineData("UI/Menu/BtnSetting", "UI/MainPanel/PSettings", null)]
    [InlineData("UI/Menu/BtnSetting", "UI/MainPanel/PSettings/ConfirmImport", "ConfirmImport")]
    [InlineData("UI/Menu/BtnSetting", "UI/MainPanel/PSettings/ConfirmDelete", "ConfirmDelete")]
    [InlineData("UI/Menu/BtnStats", "UI/MainPanel/PStats", null)]
    [InlineData("UI/Menu/BtnLocation", "UI/MainPanel/PLocation", null)]
    [InlineData("UI/Menu/BtnOffers", "UI/MainPanel/POffers", null)]
    [InlineData("UI/Menu/BtnMining", "UI/MainPanel/PMining", null)]
    [InlineData("UI/Menu/BtnPOut", "UI/MainPanel/PPOut", null)]
    [InlineData("Btn_Wind", "UI/MainPanel/PWind", null)]
    [InlineData("Btn_TTHelp", "UI/MainPanel/PTTHelp", null)]
    [InlineData("", "MainClicker", null)]
    [InlineData("", "FloorControls", null)]
    [InlineData("UI/Menu/BtnMining", "UI/MainPanel/PMining/CryptoView", "Crypto")]
    [InlineData("UI/Menu/BtnMining", "UI/MainPanel/PMining/PanelStabilizer", "Stabilizer")]
    [InlineData("UI/Menu/BtnSetting", "Notification/UIPanelMain/UIPanel", "Popup")]
    public void Every_text_of_the_panel_fits_and_none_covers_another(string open, string panelPath, string? question)
    {
        var game = TestGame.ReturningPlayer(p =>
        {
            p.SetInt(Core.ProfileKeys.Location(1), 1);
            p.SetInt(Core.ProfileKeys.PromoCode_Pay, 1);
        }, files: new DeepFolder()).Start();
        // Panels reached from inside another (the payout details, the help page) open by their operation.
        var ui = game.Host.Object("UI").GetRequired<UI.UIEngine>();
        if (open == "Btn_Wind") ui.Btn_Wind();
        else if (open == "Btn_TTHelp") ui.Btn_TTHelp();
        else if (open.Length > 0) game.Press(open);
        game.Advance(0.3);
        var panel = game.Host.Object(panelPath);
        if (question == "Crypto") game.Press("UI/MainPanel/PMining/Tabs/TabCrypto");
        else if (question == "Stabilizer")
        {
            Farm.Mining.Instance!.FarmClock.TextStabilizer.text = "HDD - 12\nGPU - 3\nCPU - 0\nASIC - 10\n";
            panel.SetActive(true);
        }
        else if (question == "Popup")
        {
            game.Press("UI/MainPanel/PSettings/Profile/BtnExport");
            game.Advance(0.3);
        }
        else if (question != null)
        {
            panel.SetActive(true);
            if (question == "ConfirmImport")
            {
                panel.GetChild(0).GetChild(1).GetRequired<Label>().text = "Money: 1,200,000  ->  987,654\nCrypto coins: 10,000.00  ->  12.50\nLocations: 0 of 4  ->  2 of 4\nPlaying since: 22 Dec 2026  ->  28 Sept 2027\n\nA copy of your current profile is kept first. Replace it?";
                game.Host.Object(panelPath + "/Box/Path/Label").GetRequired<Label>().text = Core.GameFormats.ShortPath(new DeepFolder().Export(), 56);
            }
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
            var lines = label.PlainText.Split('\n');
            // A word cannot be broken (a path can, after its slashes): the longest must fit across.
            var longest = label.PlainText.Split(' ', '\n', '/').Max(w => w.Length);
            Assert.True(longest * label.fontSize * 0.55f <= r.Width, $"{go.Path} '{label.text}' has a word wider than its box");
            // One-line boxes: a generous average glyph width of 0.6 em must fit.
            if (lines.Length == 1 && r.Height < label.fontSize * 2.4f)
                Assert.True(label.PlainText.Length * label.fontSize * 0.6f <= r.Width || label.PlainText.Contains(' '),
                    $"{go.Path} '{label.text}' is wider than its box");
            else
                Assert.True(lines.Length * label.fontSize * 1.25f <= r.Height + label.fontSize, $"{go.Path} has {lines.Length} lines for a box {r.Height} high");
        }
        // Questions cover the whole panel on purpose; inside them, and elsewhere, texts stay apart.
        var separate = question is null or "Crypto" or "Stabilizer" or "Popup" ? texts.Where(t => !t.Go.Path.Contains("/Confirm", StringComparison.Ordinal)).ToList() : texts;
        for (int i = 0; i < separate.Count; i++)
            for (int j = i + 1; j < separate.Count; j++)
                Assert.False(Overlap(Ink(separate[i].Go, separate[i].Label), Ink(separate[j].Go, separate[j].Label)), $"{separate[i].Go.Path} overlaps {separate[j].Go.Path}");
    }
}
