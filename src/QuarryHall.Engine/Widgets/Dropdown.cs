/*
 * Keeps a selected index into a list of options; clicks and code both change it through the value
 * setter, which clamps it and raises the event only on a real change.
 */
namespace QuarryHall.Engine;

/// <summary>A choice among options, shown one at a time.</summary>
public sealed class Dropdown : Component, IPointerHandler
{
    private int index;

    public List<string> options { get; } = new();
    public event Action<int>? onValueChanged;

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

    public string captionText => options.Count == 0 ? "" : options[index];

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }
    public void OnPointerClick(PointerEventData e) => value = options.Count == 0 ? 0 : (index + 1) % options.Count;
    public void OnDrag(PointerEventData e) { }
}
