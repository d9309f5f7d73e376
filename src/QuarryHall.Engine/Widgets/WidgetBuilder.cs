/*
 * Builds widget objects in layers: Node makes a placed child, Panel adds an Image to one, and
 * Button adds a click handler to a Panel. Text and Slider start from a bare Node. Nothing is kept
 * here, so callers own what is returned.
 */
namespace QuarryHall.Engine;

/// <summary>Small helpers that lay widgets out on the <see cref="ReferenceCanvas"/>: every screen, the game's and the ad service's, builds with these.</summary>
public static class WidgetBuilder
{
    /// <summary>
    /// The rectangle is relative to the parent, so x = 16 under a parent at 100 lands at 116.
    /// </summary>
    public static GameObject Node(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = parent.AddChild(name);
        go.Rect = new UiRect(x, y, w, h);
        return go;
    }

    /// <summary>
    /// The Image keeps raycastTarget on, so a panel blocks clicks to what lies beneath.
    /// </summary>
    public static GameObject Panel(GameObject parent, string name, float x, float y, float w, float h, Color32 color, float radius = 18f)
    {
        var go = Node(parent, name, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return go;
    }

    public static Label Text(GameObject parent, string name, float x, float y, float w, float h, string text, int size, Color32 color, TextAlign align = TextAlign.Center)
    {
        var go = Node(parent, name, x, y, w, h);
        var label = go.AddComponent<Label>();
        label.text = text;
        // Setting this after the text is fine: Runs reads the size only when it parses.
        label.fontSize = size;
        label.color = color;
        label.alignment = align;
        return label;
    }

    /// <summary>
    /// Comes without a caption; ADShow looks for the caption Label on child 0, so add that first.
    /// </summary>
    public static Button Button(GameObject parent, string name, float x, float y, float w, float h, Color32 color, Action onClick, float radius = 14f)
    {
        var go = Panel(parent, name, x, y, w, h, color, radius);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A slider of whole steps; set <see cref="Slider.wholeNumbers"/> off for a bar that moves smoothly.</summary>
    public static Slider Slider(GameObject parent, string name, float x, float y, float w, float h, Color32 fill, Color32 back)
    {
        var go = Node(parent, name, x, y, w, h);
        var slider = go.AddComponent<Slider>();
        slider.fillColor = fill;
        slider.backColor = back;
        slider.wholeNumbers = true;
        return slider;
    }
}
