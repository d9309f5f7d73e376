using QuarryHall.Engine;

namespace QuarryHall.Game.UI;

/// <summary>
/// The whole text behind a shortened one: while the pointer rests on a target, one shared box shows
/// that target's full text. The box never takes the pointer.
/// </summary>
public sealed class HoverTip : Component
{
    public GameObject Tip = null!;
    public Label Text = null!;

    private readonly List<(Button Target, Func<string> Full)> targets = new();

    /// <summary>Shows <paramref name="full"/> over <paramref name="target"/>'s area while hovered, when it differs from what the target shows.</summary>
    public void Add(Button target, Func<string> full) => targets.Add((target, full));

    public override void Update()
    {
        foreach (var (target, full) in targets)
        {
            if (!target.Hovered || !target.gameObject.activeInHierarchy) continue;
            var text = full();
            if (text.Length == 0) break;
            if (Text.text != text) Text.text = text;
            var at = target.gameObject.WorldRect;
            var origin = Tip.Parent!.WorldRect;
            var r = Tip.Rect;
            // Under the target, kept inside the canvas.
            var x = Math.Clamp(at.X - origin.X, -origin.X, ReferenceCanvas.Width - origin.X - r.Width);
            var y = at.Y - origin.Y + at.Height + 6;
            if (origin.Y + y + r.Height > ReferenceCanvas.Height) y = at.Y - origin.Y - r.Height - 6;
            Tip.Rect = new UiRect(x, y, r.Width, r.Height);
            if (!Tip.activeSelf)
            {
                Tip.SetAsLastSibling();
                Tip.SetActive(true);
            }
            return;
        }
        if (Tip.activeSelf) Tip.SetActive(false);
    }
}
