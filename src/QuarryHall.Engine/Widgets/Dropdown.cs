namespace QuarryHall.Engine;

/// <summary>
/// A choice among options. A click opens the list under the caption (over it near the foot of the
/// canvas); a click on an option chooses it, a click anywhere else closes the list. Enter or Down
/// with the pointer resting on it opens it too. While open, the arrows move the highlight, Enter
/// chooses it and Esc closes. An option can be shown under another
/// caption than its text (a placeholder option reads as an invitation, while <see cref="captionText"/>
/// stays what the game checks) and can be marked as not available.
/// </summary>
public sealed class Dropdown : Component, IPointerHandler
{
    private int index;
    private GameObject? list;
    private Label? caption;

    public List<string> options { get; } = new();
    public event Action<int>? onValueChanged;

    /// <summary>How option i is shown; its text when unset or when this returns null.</summary>
    public Func<int, string?>? display;

    /// <summary>False for options to mark as not available; every option is when unset.</summary>
    public Func<int, bool>? available;

    /// <summary>Added to the shown text of an option that is not available.</summary>
    public string unavailableNote = "not available";

    public float itemHeight = 48f;
    public int fontSize = 30, itemFontSize = 26;
    public Color32 listColor = new(20, 28, 40, 250);
    public Color32 itemColor = new(44, 59, 82, 255);
    public Color32 highlightColor = new(47, 111, 168, 255);
    public Color32 textColor = new(244, 247, 251, 255);
    public Color32 dimTextColor = new(158, 171, 189, 255);

    public int value
    {
        get => index;
        set
        {
            var v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == index) return;
            // Stored before the event, so handlers reading value get the new index.
            index = v;
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>The chosen option's own text, what the game reads.</summary>
    public string captionText => options.Count == 0 ? "" : options[index];

    /// <summary>The chosen option as the player sees it.</summary>
    public string shownCaption => options.Count == 0 ? "" : Shown(index);

    public bool IsOpen { get; private set; }

    /// <summary>True while the pointer rests on the closed caption: Enter or Down then opens the list.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>The option the keys would choose, while open.</summary>
    public int Highlighted { get; private set; }

    public bool IsAvailable(int i) => available?.Invoke(i) ?? true;

    /// <summary>Option i as the list shows it, with its note when it is not available.</summary>
    public string ListText(int i) => IsAvailable(i) ? Shown(i) : Shown(i) + " (" + unavailableNote + ")";

    private string Shown(int i) => display?.Invoke(i) ?? options[i];

    public override void Awake()
    {
        var r = gameObject.Rect;
        var go = gameObject.AddChild("Caption");
        go.Rect = new UiRect(16, 0, Math.Max(0, r.Width - 72), r.Height);
        caption = go.AddComponent<Label>();
        caption.alignment = TextAlign.Left;
        caption.fontSize = fontSize;
        caption.color = textColor;
        caption.text = shownCaption;
    }

    public override void Update()
    {
        if (caption != null && caption.text != shownCaption) caption.text = shownCaption;
        var input = Runtime.Input;
        if (!IsOpen)
        {
            if (Hovered && Runtime.Ui.FocusedField == null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Down))) Open();
            return;
        }
        if (input.GetKeyDown(Key.Escape)) Close();
        else if (input.GetKeyDown(Key.Enter)) Choose(Highlighted);
        else if (input.GetKeyDown(Key.Down)) Highlight(Highlighted + 1);
        else if (input.GetKeyDown(Key.Up)) Highlight(Highlighted - 1);
    }

    public override void OnDestroy()
    {
        if (Runtime.Ui.OpenDropdown == this) Runtime.Ui.OpenDropdown = null;
    }

    public void Open()
    {
        if (IsOpen || options.Count == 0) return;
        Runtime.Ui.OpenDropdown?.Close();
        // Drawn after its siblings, so the list lies over what follows it in the panel.
        gameObject.SetAsLastSibling();
        BuildList();
        IsOpen = true;
        Runtime.Ui.OpenDropdown = this;
        Highlight(index);
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (IsDestroyed) list = null;
        list?.SetActive(false);
        if (Runtime.Ui.OpenDropdown == this) Runtime.Ui.OpenDropdown = null;
    }

    /// <summary>Chooses option i and closes the list.</summary>
    public void Choose(int i)
    {
        Close();
        value = i;
        if (caption != null) caption.text = shownCaption;
    }

    private void Highlight(int i)
    {
        Highlighted = Math.Clamp(i, 0, options.Count - 1);
        if (list == null) return;
        var items = list.GetChild(1);
        for (int n = 0; n < items.ChildCount; n++)
            items.GetChild(n).GetRequired<Image>().color = n == Highlighted ? highlightColor : itemColor;
    }

    // The list: a catcher over the whole canvas (child 0) that closes on a click outside, then the items (child 1).
    private void BuildList()
    {
        if (list != null && list.GetChild(1).ChildCount != options.Count)
        {
            Destroy(list);
            list = null;
        }
        var world = gameObject.WorldRect;
        var r = gameObject.Rect;
        var height = options.Count * itemHeight + 8;
        var below = world.Y + r.Height + 4 + height <= ReferenceCanvas.Height;
        var top = below ? r.Height + 4 : -4 - height;
        if (list == null)
        {
            list = gameObject.AddChild("List");
            var catcher = list.AddChild("Catcher");
            catcher.AddComponent<OutsideCatcher>().owner = this;
            var items = list.AddChild("Items");
            items.AddComponent<Image>().color = listColor;
            for (int i = 0; i < options.Count; i++)
            {
                int choice = i;
                var item = items.AddChild("Item" + i);
                item.Rect = new UiRect(4, 4 + i * itemHeight, r.Width - 8, itemHeight - 2);
                item.AddComponent<Image>().color = itemColor;
                item.AddComponent<Button>().onClick.AddListener(() => Choose(choice));
                var label = item.AddChild("Label");
                label.Rect = new UiRect(16, 0, r.Width - 40, itemHeight - 2);
                var l = label.AddComponent<Label>();
                l.alignment = TextAlign.Left;
                l.fontSize = itemFontSize;
            }
        }
        list.Rect = new UiRect(0, 0, 0, 0);
        list.GetChild(0).Rect = new UiRect(-world.X, -world.Y, ReferenceCanvas.Width, ReferenceCanvas.Height);
        var itemsGo = list.GetChild(1);
        itemsGo.Rect = new UiRect(0, top, r.Width, height);
        for (int i = 0; i < options.Count; i++)
        {
            var l = itemsGo.GetChild(i).GetChild(0).GetRequired<Label>();
            l.text = ListText(i);
            l.color = IsAvailable(i) ? textColor : dimTextColor;
        }
        list.SetActive(true);
    }

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsOpen) Close();
        else Open();
    }

    public void OnDrag(PointerEventData e) { }

    /// <summary>Takes a click anywhere outside the open list, so it closes the list and reaches nothing behind.</summary>
    private sealed class OutsideCatcher : Component, IPointerHandler
    {
        public Dropdown owner = null!;
        public void OnPointerDown(PointerEventData e) { }
        public void OnPointerUp(PointerEventData e) { }
        public void OnPointerClick(PointerEventData e) => owner.Close();
        public void OnDrag(PointerEventData e) { }
    }
}
