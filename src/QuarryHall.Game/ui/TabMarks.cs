using QuarryHall.Engine;

namespace QuarryHall.Game.UI;

/// <summary>
/// Marks the selected tab of a row of tabs: its face in the selected colour and a bar under its
/// label, so the mark does not rest on colour alone. Which tab is selected is asked every frame.
/// </summary>
public sealed class TabMarks : Component
{
    private readonly List<(Image Face, GameObject Bar, Func<bool> Selected)> tabs = new();
    private readonly List<Func<bool>> others = new();

    public Color32 Normal, Selected;

    /// <summary>The bar's colour; the panel's dark by default so it reads on the selected face.</summary>
    public Color32 BarColor = new(14, 20, 28);

    public void Add(Button tab, Func<bool> selected, Color32? normal = null)
    {
        var r = tab.gameObject.Rect;
        var bar = tab.gameObject.AddChild("Mark");
        bar.Rect = new UiRect(r.Width * 0.2f, r.Height - 12, r.Width * 0.6f, 6);
        var img = bar.AddComponent<Image>();
        img.color = BarColor;
        img.cornerRadius = 3;
        img.raycastTarget = false;
        bar.SetActive(false);
        tabs.Add((tab.gameObject.GetRequired<Image>(), bar, selected));
        if (normal is { } n) normals[tabs.Count - 1] = n;
    }

    /// <summary>A tab outside the kinds (a view over them): while it is selected, no kind tab is.</summary>
    public void AddOther(Button tab, Func<bool> selected, Color32? normal = null)
    {
        Add(tab, selected, normal);
        others.Add(selected);
    }

    private readonly Dictionary<int, Color32> normals = new();

    public bool OtherSelected()
    {
        foreach (var o in others)
            if (o()) return true;
        return false;
    }

    public bool IsSelected(int index) => tabs[index].Selected();

    public override void Update()
    {
        for (int i = 0; i < tabs.Count; i++)
        {
            var (face, bar, selected) = tabs[i];
            var on = selected();
            face.color = on ? Selected : normals.TryGetValue(i, out var n) ? n : Normal;
            if (bar.activeSelf != on) bar.SetActive(on);
        }
    }
}
