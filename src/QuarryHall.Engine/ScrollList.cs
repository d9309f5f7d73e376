namespace QuarryHall.Engine;

/// <summary>
/// A vertical list that shows a fixed number of whole rows in its rect and deactivates the rest,
/// so any renderer that draws active widgets shows it clipped without knowing about lists.
/// Every row sits in a cell the list owns; the game shows and hides the rows themselves, and the
/// list stacks the shown ones. The mouse wheel over the list or a drag on it scrolls by rows.
/// </summary>
public sealed class ScrollList : Component, IPointerHandler
{
    private readonly List<GameObject> cells = new();
    private readonly List<GameObject> rows = new();
    private int dragStartFirst;

    public float rowHeight = 100f;
    public float spacing = 8f;

    /// <summary>Index, among the shown rows, of the top row in view.</summary>
    public int First { get; private set; }

    public int RowCount => rows.Count;

    public GameObject Row(int index) => rows[index];

    public IReadOnlyList<GameObject> Rows => rows;

    /// <summary>How many whole rows fit in the list's rect.</summary>
    public int VisibleRows => Math.Max(1, (int)((gameObject.Rect.Height + spacing) / (rowHeight + spacing)));

    /// <summary>Rows the game has shown (active), in order.</summary>
    public int ShownRows
    {
        get
        {
            int n = 0;
            for (int i = 0; i < rows.Count; i++)
                if (rows[i].activeSelf && !rows[i].IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>Adds a row at the end: its cell is made here and <paramref name="build"/> fills the row inside it.</summary>
    public GameObject AddRow(string name, Action<GameObject>? build = null)
    {
        var cell = gameObject.AddChild("Cell" + cells.Count);
        cell.Rect = new UiRect(0, 0, gameObject.Rect.Width, rowHeight);
        var row = cell.AddChild(name);
        row.Rect = new UiRect(0, 0, gameObject.Rect.Width, rowHeight);
        build?.Invoke(row);
        cells.Add(cell);
        rows.Add(row);
        Layout();
        return row;
    }

    /// <summary>Removes every row (at the end of the frame, like any destroy; they take part in nothing from now on).</summary>
    public void Clear()
    {
        foreach (var cell in cells) Destroy(cell);
        cells.Clear();
        rows.Clear();
        First = 0;
    }

    public void ScrollBy(int rowsDown) => ScrollTo(First + rowsDown);

    public void ScrollTo(int first)
    {
        First = first;
        Layout();
    }

    /// <summary>Brings a row into view, scrolling as little as needed.</summary>
    public void Reveal(GameObject row)
    {
        int shownIndex = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i] == row) break;
            if (rows[i].activeSelf) shownIndex++;
        }
        if (shownIndex < First) ScrollTo(shownIndex);
        else if (shownIndex >= First + VisibleRows) ScrollTo(shownIndex - VisibleRows + 1);
    }

    /// <summary>Stacks the shown rows from the top and keeps only those in view active.</summary>
    public void Layout()
    {
        int shown = ShownRows;
        int visible = VisibleRows;
        First = Math.Clamp(First, 0, Math.Max(0, shown - visible));
        int k = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell.IsDestroyed) continue;
            if (!rows[i].activeSelf)
            {
                cell.SetActive(false);
                continue;
            }
            int slot = k - First;
            bool inView = slot >= 0 && slot < visible;
            if (inView) cell.Rect = new UiRect(0, slot * (rowHeight + spacing), gameObject.Rect.Width, rowHeight);
            cell.SetActive(inView);
            k++;
        }
    }

    public override void Update()
    {
        var input = Runtime.Input;
        if (input.ScrollDelta != 0f && gameObject.WorldRect.Contains(input.PointerPosition))
        {
            // A wheel notch is one row; positive deltas scroll toward the top.
            int notches = (int)MathF.Round(input.ScrollDelta);
            First -= notches != 0 ? notches : Math.Sign(input.ScrollDelta);
        }
        Layout();
    }

    public void OnPointerDown(PointerEventData e) => dragStartFirst = First;

    public void OnPointerUp(PointerEventData e) { }

    public void OnPointerClick(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // Dragging up moves the list up, one row per row height travelled.
        var rowsMoved = (int)((e.PressPosition.Y - e.Position.Y) / (rowHeight + spacing));
        First = dragStartFirst + rowsMoved;
        Layout();
    }
}
