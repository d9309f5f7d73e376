/*
 * Holds the state and input handling of a set of UI widgets, beside small colour, gradient and
 * rich-text helpers. Setters bring values into range on assignment: fills, sliders and dropdown
 * choices are clamped, and a label counts its text changes. Label passes its string to RichText,
 * which turns size tags into runs, and reuses them until that count moves. Buttons, input fields
 * and dropdowns take pointer calls through IPointerHandler and call their listeners directly,
 * before returning.
 */
using System.Globalization;

namespace QuarryHall.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color32 Parse(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // Checked before any slicing, so each two-digit read below stays inside the string.
        // Non-hex digits pass this test and fail in byte.Parse, also with a FormatException.
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA).");
        byte At(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color32(At(0), At(2), At(4), s.Length == 8 ? At(6) : (byte)255);
    }

    public static Color32 Lerp(Color32 x, Color32 y, float t)
    {
        // Holding t to 0..1 keeps every mix between its two ends, so the cast to byte cannot wrap.
        t = Math.Clamp(t, 0f, 1f);
        // Math.Round takes halves to the even neighbour: 0 to 255 at t = 0.5 is 127.5 and becomes
        // 128, but 0 to 5 is 2.5 and becomes 2.
        byte L(byte p, byte q) => (byte)Math.Round(p + (q - p) * t);
        return new Color32(L(x.r, y.r), L(x.g, y.g), L(x.b, y.b), L(x.a, y.a));
    }

    /// <summary>
    /// Alpha is written even when it is 255, so Parse reads the eight digits back to the same
    /// colour.
    /// </summary>
    public override string ToString() => $"#{r:X2}{g:X2}{b:X2}{a:X2}";
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text widget. Rich-text size tags ("&lt;size=22&gt;...&lt;/size&gt;") set the size of a run.</summary>
public sealed class Label : Component
{
    private string value = "";

    /// <summary>Bumped on every change of the text so the renderer can keep its cached layout.</summary>
    public int Version { get; private set; }

    public string text
    {
        get => value;
        set
        {
            // Here value is the incoming string and this.value the field; null is stored as empty,
            // so the field never holds null.
            var v = value ?? "";
            if (v == this.value) return;
            this.value = v;
            Version++;
        }
    }

    public int fontSize = 32;
    public Color32 color = Color32.White;
    public TextAlign alignment = TextAlign.Center;
    public bool bold;

    /// <summary>The runs of the text with their sizes, tags removed.</summary>
    public IReadOnlyList<TextRun> Runs()
    {
        if (runsVersion != Version || runs == null)
        {
            runs = RichText.Parse(value, fontSize);
            runsVersion = Version;
        }
        return runs;
    }

    /// <summary>The text as the player reads it, tags removed.</summary>
    public string PlainText => RichText.Strip(value);

    private IReadOnlyList<TextRun>? runs;
    private int runsVersion = -1;
}

public readonly record struct TextRun(string Text, int Size);

public static class RichText
{
    /// <summary>Splits a text into runs by its size tags; unknown tags are kept as text.</summary>
    public static IReadOnlyList<TextRun> Parse(string text, int baseSize)
    {
        var result = new List<TextRun>();
        var sizes = new Stack<int>();
        // The bottom entry is the base size and is never popped, so Peek has a size to give even
        // outside every tag.
        sizes.Push(baseSize);
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // The size must be a whole number above zero; "<size=0>" and "<size=big>" fail
                    // here and stay in the text as typed.
                    if (tag.StartsWith("size=") && int.TryParse(tag[5..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var sz) && sz > 0)
                    {
                        // Flushing before the push gives the gathered text the size that held up
                        // to this tag: with base 32, "a<size=22>b</size>c" yields a at 32, b at
                        // 22, c at 32.
                        Flush();
                        sizes.Push(sz);
                        i = close + 1;
                        continue;
                    }
                    if (tag.SequenceEqual("/size"))
                    {
                        Flush();
                        // A closing tag with nothing open still vanishes from the text but leaves
                        // the base size in place.
                        if (sizes.Count > 1) sizes.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            // An unrecognised '<' advances one character, not to the '>', so a real tag further on
            // is still found: in "a < b<size=22>c" the first '<' is text and the size tag works.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return result;

        void Flush()
        {
            if (sb.Length == 0) return;
            result.Add(new TextRun(sb.ToString(), sizes.Peek()));
            sb.Clear();
        }
    }

    public static string Strip(string text)
    {
        var runs = Parse(text, 1);
        // The sizes are discarded, so the base of 1 has no effect; no runs at all concatenate to
        // an empty string.
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or sprite, optionally filled part-way (gauges).</summary>
public sealed class Image : Component
{
    private float fill = 1f;

    public Color32 color = Color32.White;
    public string? sprite;
    public FillMethod fillMethod = FillMethod.None;
    public float cornerRadius;

    /// <summary>Catches the pointer, so what lies beneath gets no clicks.</summary>
    public bool raycastTarget = true;

    public float fillAmount
    {
        get => fill;
        // NaN is caught first because Math.Clamp would hand it back unchanged; 1.5 becomes 1.
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A clickable widget. Clicks arrive through the pointer, never while not interactable.</summary>
public sealed class Button : Component, IPointerHandler
{
    public bool interactable = true;
    public ButtonEvent onClick { get; } = new();

    /// <summary>Pointer state for the renderer's hover and pressed looks.</summary>
    public bool Hovered { get; internal set; }
    public bool PressedDown { get; internal set; }

    public void OnPointerDown(PointerEventData e) => PressedDown = true;

    public void OnPointerUp(PointerEventData e) => PressedDown = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable) onClick.Invoke();
    }

    public void OnDrag(PointerEventData e) { }
}

/// <summary>Listeners of a button; they can be added and all removed.</summary>
public sealed class ButtonEvent
{
    private readonly List<Action> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(Action a) => listeners.Add(a);

    public void RemoveListener(Action a) => listeners.Remove(a);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Count is read again on each turn, so a listener may change the list where a foreach
        // would throw: one added during the call also runs in it, and clearing the list ends the
        // loop.
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

/// <summary>A bar with a value held within its range.</summary>
public sealed class Slider : Component
{
    private float min, max = 1f, val;

    public bool wholeNumbers;
    public Color32 fillColor = new(90, 200, 120);
    public Color32 backColor = new(40, 44, 52);

    public float minValue
    {
        get => min;
        // A lower bound above the upper one drags the upper along, since Math.Clamp throws when
        // min exceeds max. The value then goes through its own setter again: on 0..1 with value
        // 0.5, minValue = 5 gives 5..5 and value 5.
        set { min = value; if (max < min) max = min; this.value = val; }
    }

    public float maxValue
    {
        get => max;
        set { max = value; if (min > max) min = max; this.value = val; }
    }

    public float value
    {
        get => val;
        set
        {
            var v = float.IsNaN(value) ? min : Math.Clamp(value, min, max);
            val = wholeNumbers ? MathF.Round(v) : v;
        }
    }

    /// <summary>
    /// A range of zero width reads as 0 instead of dividing by zero; 15 in 10..20 gives 0.5.
    /// </summary>
    public float normalizedValue => max > min ? (val - min) / (max - min) : 0f;
}

/// <summary>A single-line text entry.</summary>
public sealed class InputField : Component, IPointerHandler
{
    public string text = "";
    public string placeholder = "";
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
                // Cleared before the event, so a handler already sees Focused as false; characters
                // after the line break are still processed.
                Focused = false;
                onEndEdit?.Invoke(text);
                continue;
            }
            else if (!char.IsControl(ch) && (characterLimit <= 0 || text.Length < characterLimit))
                text += ch;
            else continue;
            // Refused characters never reach this: with a limit of 3, typing "abcd" raises it
            // three times and leaves "abc".
            onValueChanged?.Invoke(text);
        }
    }

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }
    public void OnPointerClick(PointerEventData e) => Runtime.Ui.Focus(this);
    public void OnDrag(PointerEventData e) { }
}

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
            // An empty list is split off because its upper bound would be -1, and Math.Clamp
            // throws on that.
            var v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == index) return;
            index = v;
            onValueChanged?.Invoke(v);
        }
    }

    public string captionText => options.Count == 0 ? "" : options[index];

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }
    /// <summary>
    /// Wraps at the end: with three options, index 2 goes to 3 % 3 = 0. A lone option stays at 0
    /// and raises no event.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => value = options.Count == 0 ? 0 : (index + 1) % options.Count;
    public void OnDrag(PointerEventData e) { }
}

/// <summary>Colour keys over 0..1, evaluated linearly between them.</summary>
public sealed class Gradient
{
    private readonly (float time, Color32 color)[] keys;

    public Gradient(params (float time, Color32 color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.");
        // Evaluate needs ascending times. The sort is stable, so keys sharing a time keep the
        // order they were given in.
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public Color32 Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].time)
            {
                // The first key at or after t ends the segment. Keys at 0, 0.5, 0.5 and 1 make a
                // hard step: t = 0.5 gives the second key's colour, and anything above blends from
                // the third.
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                return Color32.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return keys[^1].color;
    }
}
