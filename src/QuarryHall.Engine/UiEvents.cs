using System.Numerics;

namespace QuarryHall.Engine;

public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public int Button;
}

/// <summary>A widget that takes pointer presses, releases, clicks and drags.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEventData e);
    void OnPointerUp(PointerEventData e);
    void OnPointerClick(PointerEventData e);
    void OnDrag(PointerEventData e);
}

/// <summary>
/// Routes the frame's pointer events to widgets: the topmost widget under the pointer that catches
/// it (later in the tree draws on top) receives the press; a release over the same handler clicks.
/// </summary>
public sealed class UiEvents
{
    private readonly Runtime runtime;
    private readonly PointerEventData data = new();
    private IPointerHandler? pressed;
    private Button? hovered;
    private Dropdown? hoveredDropdown;
    private InputField? focused;

    internal UiEvents(Runtime runtime) => this.runtime = runtime;

    public InputField? FocusedField => focused;

    private Dropdown? openDropdown;
    private long dropdownClosedFrame = -1;

    /// <summary>The dropdown whose list is open, if any: it takes the arrows, Enter and Esc.</summary>
    public Dropdown? OpenDropdown
    {
        get => openDropdown;
        internal set
        {
            if (openDropdown != null && value == null) dropdownClosedFrame = runtime.Time.frameCount;
            openDropdown = value;
        }
    }

    /// <summary>True while a list is open and in the frame it closed, so the key that closed it does nothing else.</summary>
    public bool DropdownHasKeys => openDropdown != null || dropdownClosedFrame == runtime.Time.frameCount;

    public void Focus(InputField? field)
    {
        if (focused != null) focused.Focused = false;
        focused = field;
        if (field != null) field.Focused = true;
    }

    internal void ForgetPressesUnder(GameObject go)
    {
        if (pressed is Component c && IsUnder(c.gameObject, go))
        {
            if (pressed is Button b) b.PressedDown = false;
            pressed = null;
        }
    }

    private static bool IsUnder(GameObject node, GameObject root)
    {
        for (var g = node; g != null; g = g.Parent)
            if (g == root) return true;
        return false;
    }

    internal void Dispatch()
    {
        var input = runtime.Input;
        input.UpdateAxes(runtime.Time.unscaledDeltaTime);
        // A list whose dropdown went off screen (its panel closed) closes, and gives the keys back.
        if (openDropdown != null && (openDropdown.IsDestroyed || !openDropdown.gameObject.activeInHierarchy)) openDropdown.Close();
        var events = input.Events;
        for (int n = 0; n < events.Count; n++)
        {
            var e = events[n];
            data.Position = e.Position;
            data.Button = e.Button;
            switch (e.Kind)
            {
                case PointerEventKind.Down when e.Button == 0:
                    if (focused != null) Focus(null);
                    pressed = HandlerAt(e.Position);
                    data.PressPosition = e.Position;
                    pressed?.OnPointerDown(data);
                    break;
                case PointerEventKind.Up when e.Button == 0:
                    var target = pressed;
                    pressed = null;
                    if (target == null) break;
                    target.OnPointerUp(data);
                    if (target is Component tc && !tc.IsDestroyed && tc.gameObject.activeInHierarchy && HandlerAt(e.Position) == target)
                        target.OnPointerClick(data);
                    break;
                case PointerEventKind.Move:
                    pressed?.OnDrag(data);
                    break;
            }
        }

        if (focused != null && input.HasTypedText)
        {
            if (focused.IsDestroyed || !focused.gameObject.activeInHierarchy) Focus(null);
            else focused.Type(input.TypedText);
        }

        // Walking the whole tree for the hover is most of an idle frame: it is done again only when
        // the pointer moved or scrolled, an event came in, or an image or handler came, went, was
        // shown, hidden or moved to another parent. A widget that merely slides under a still
        // pointer lights up when the pointer next moves.
        var point = input.PointerPosition;
        if (events.Count > 0 || input.ScrollDelta != 0 || !hoverKnown || point != hoverPoint || treeVersion != hoverTree)
        {
            var over = TopmostAt(point);
            input.PointerOverUi = over != null;
            var handler = over == null ? null : HandlerOf(over);
            var hb = handler as Button;
            if (hb != hovered)
            {
                if (hovered != null) hovered.Hovered = false;
                hovered = hb;
                if (hb != null) hb.Hovered = true;
            }
            var hd = handler as Dropdown;
            if (hd != hoveredDropdown)
            {
                if (hoveredDropdown != null) hoveredDropdown.Hovered = false;
                hoveredDropdown = hd;
                if (hd != null) hd.Hovered = true;
            }
            hoverKnown = true;
            hoverPoint = point;
            hoverTree = treeVersion;
        }
    }

    private bool hoverKnown;
    private Vector2 hoverPoint;
    private int hoverTree;
    private int treeVersion;

    /// <summary>An object with images or pointer handlers at or under it came, went or moved in the tree.</summary>
    internal void TreeChanged() => treeVersion++;

    /// <summary>The handler that a press at this point would reach, if any.</summary>
    public IPointerHandler? HandlerAt(Vector2 p)
    {
        var top = TopmostAt(p);
        return top == null ? null : HandlerOf(top);
    }

    private static IPointerHandler? HandlerOf(GameObject go)
    {
        for (var g = go; g != null; g = g.Parent)
        {
            var components = g.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IPointerHandler h && !components[i].IsDestroyed && components[i].enabled) return h;
        }
        return null;
    }

    /// <summary>The last-drawn active object under the point that catches the pointer.</summary>
    public GameObject? TopmostAt(Vector2 p)
    {
        // Walked from the last-drawn end, so the first object found is the topmost and the walk stops
        // there; a subtree without an image or handler in it (the floor's boxes and machines) is
        // never entered.
        var roots = runtime.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (Visit(roots[i], 0f, 0f, p) is { } hit) return hit;
        return null;
    }

    private static GameObject? Visit(GameObject go, float ox, float oy, Vector2 p)
    {
        if (!go.activeSelf || go.IsDestroyed || !go.HasCatchers) return null;
        var x = ox + go.Rect.X;
        var y = oy + go.Rect.Y;
        var children = go.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            if (Visit(children[i], x, y, p) is { } hit) return hit;
        if (go.OwnCatchers > 0 && go.Rect.Width > 0 && go.Rect.Height > 0
            && p.X >= x && p.X < x + go.Rect.Width && p.Y >= y && p.Y < y + go.Rect.Height && CatchesPointer(go))
            return go;
        return null;
    }

    private static bool CatchesPointer(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.enabled) continue;
            if (c is Image img && img.raycastTarget) return true;
            if (c is IPointerHandler) return true;
        }
        return false;
    }
}
