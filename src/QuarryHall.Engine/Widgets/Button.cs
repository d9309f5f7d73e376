namespace QuarryHall.Engine;

/// <summary>A clickable widget. Clicks arrive through the pointer, never while not interactable.</summary>
public sealed class Button : Component, IPointerHandler
{
    public bool interactable = true;
    public ButtonEvent onClick { get; } = new();

    /// <summary>
    /// Told of every click before the listeners, interactable or not, so a look can answer a press
    /// the rules refuse (a price that cannot be paid). It decides nothing.
    /// </summary>
    public event Action<Button>? Clicked;

    /// <summary>Pointer state for the renderer's hover and pressed looks.</summary>
    public bool Hovered { get; internal set; }
    public bool PressedDown { get; internal set; }

    public void OnPointerDown(PointerEventData e) => PressedDown = true;

    public void OnPointerUp(PointerEventData e) => PressedDown = false;

    public void OnPointerClick(PointerEventData e)
    {
        Clicked?.Invoke(this);
        if (interactable) onClick.Invoke();
    }

    public void OnDrag(PointerEventData e) { }
}
