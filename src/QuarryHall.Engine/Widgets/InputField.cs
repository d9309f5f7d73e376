/*
 * Edits a string from typed characters, one at a time, and raises events as it goes; a click asks
 * the UI for focus, and a line break gives it up.
 */
namespace QuarryHall.Engine;

/// <summary>A single-line text entry.</summary>
public sealed class InputField : Component, IPointerHandler
{
    public string text = "";
    public string placeholder = "";
    /// <summary>
    /// Counted in UTF-16 chars; zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public bool Focused { get; internal set; }
    public int fontSize = 32;
    public event Action<string>? onValueChanged;
    public event Action<string>? onEndEdit;

    public void Type(string chars)
    {
        foreach (var ch in chars)
        {
            if (ch == '\b')
            {
                if (text.Length > 0) text = text[..^1];
            }
            else if (ch == '\n' || ch == '\r')
            {
                Focused = false;
                onEndEdit?.Invoke(text);
                // A line break ends the edit without changing the text, so onValueChanged is
                // passed over.
                continue;
            }
            else if (!char.IsControl(ch) && (characterLimit <= 0 || text.Length < characterLimit))
                text += ch;
            else continue;
            onValueChanged?.Invoke(text);
        }
    }

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }
    public void OnPointerClick(PointerEventData e) => Runtime.Ui.Focus(this);
    public void OnDrag(PointerEventData e) { }
}
