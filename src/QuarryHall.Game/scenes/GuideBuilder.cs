using QuarryHall.Engine;
using QuarryHall.Game.Factory;
using QuarryHall.Game.UI;
using static QuarryHall.Game.Scenes.UiBuilder;

namespace QuarryHall.Game.Scenes;

/// <summary>
/// The first-run guide: its screen notes on a root of their own, over the game view and under the
/// menu overlay, and its labels in the factory on the spawner, the laser and the bank.
/// </summary>
public static class GuideBuilder
{
    public static FirstRunGuide Build(Runtime rt, MainClickerContent c)
    {
        var test = rt.Find("MainClicker")?.GetComponent<Test>() ?? throw new InvalidOperationException("The main clicker is missing.");
        var root = rt.CreateObject("Guide");
        root.Rect = new UiRect(0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
        var guide = root.AddComponent<FirstRunGuide>();
        var screen = Node(root, "Screen", 0, 0, ReferenceCanvas.Width, ReferenceCanvas.Height);
        guide.Screen = screen;
        var arrows = new List<Animation>();

        // Beside BOOST, over the floor's foot: the note and the button that ends the guide.
        var boost = test.BtnBoost.WorldRect;
        var boostNote = Note(screen, "Boost", boost.X + boost.Width + 16, boost.Y + 28, 820, 64, c);
        arrows.Add(Arrow(boostNote, "Arrow", 8, "\u2190", c));
        Text(boostNote, "Text", 56, 0, 560, 64, c.Texts["GuideBoost"], 24, c.Color("Text"), TextAlign.Left);
        var dismiss = Button(boostNote, "BtnDismiss", 630, 8, 176, 48, c.Color("ColorNormal"), guide.Dismiss, 12);
        Text(dismiss.gameObject, "Label", 0, 0, 176, 48, c.Texts["GuideDismiss"], 26, c.Color("Text")).bold = true;

        // Over the upgrades, clear of the floor, pointing down at the first one's price.
        var first = test.UIItemN.WorldRect;
        var tracks = test.UIItemN.Parent!.WorldRect;
        var upgradeNote = Note(screen, "Upgrade", tracks.X, tracks.Y - 8 - 92, tracks.Width, 92, c);
        Text(upgradeNote, "Text", 16, 4, tracks.Width - 130, 84, c.Texts["GuideUpgrade"], 24, c.Color("Text"), TextAlign.Left);
        arrows.Add(Arrow(upgradeNote, "Arrow", first.X + first.Width - tracks.X - 90, "\u2193", c));

        guide.Arrows = arrows.ToArray();
        guide.FloorLabels = new[]
        {
            FloorLabel(rt, "Floor/SpawnPoint", c.Texts["GuideSpawner"], -60, -70, TextAlign.Left, c),
            FloorLabel(rt, "Floor/Laser", c.Texts["GuideLaser"], -440, -60, TextAlign.Right, c),
            FloorLabel(rt, "Floor/Bank", c.Texts["GuideBank"], 40, 40, TextAlign.Left, c),
        };
        screen.SetActive(false);
        return guide;
    }

    // A note box that never takes the pointer from what lies under it.
    private static GameObject Note(GameObject parent, string name, float x, float y, float w, float h, MainClickerContent c)
    {
        var note = Panel(parent, name, x, y, w, h, c.Color("Panel"), 14);
        note.GetRequired<Image>().raycastTarget = false;
        return note;
    }

    private static Animation Arrow(GameObject note, string name, float x, string glyph, MainClickerContent c)
    {
        var label = Text(note, name, x, 0, 48, note.Rect.Height, glyph, 36, c.Color("Accent"));
        label.bold = true;
        return label.gameObject.AddComponent<Animation>().AddClip(new AnimationClip(FirstRunGuide.PulseClip, 1.2f, ClipKind.ScalePulse, 0.25f, Loop: true));
    }

    // A label in the factory over a spot, moving with the camera as the floor's own captions do.
    private static GameObject FloorLabel(Runtime rt, string path, string text, float x, float y, TextAlign align, MainClickerContent c)
    {
        var spot = rt.Find(path) ?? throw new InvalidOperationException($"The floor has no '{path}' for the guide.");
        var canvas = spot.AddChild("Guide");
        canvas.AddComponent<WorldSpaceCanvas>().height = 0.5f;
        var go = canvas.AddChild("Label");
        go.Rect = new UiRect(x, y, 420, 36);
        var label = go.AddComponent<Label>();
        label.text = text;
        label.fontSize = 24;
        label.color = c.Color("Accent");
        label.alignment = align;
        canvas.SetActive(false);
        return canvas;
    }
}
