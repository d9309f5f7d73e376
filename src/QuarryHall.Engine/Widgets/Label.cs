namespace QuarryHall.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A text widget. Rich-text size tags ("&lt;size=22&gt;...&lt;/size&gt;") set the size of a run.</summary>
public sealed class Label : Component
{
    // The text is a string, or characters in a buffer of the label's own until someone reads it.
    private string? value = "";
    private char[]? chars;
    private int length;

    /// <summary>Bumped on every change of the text so the renderer can keep its cached layout.</summary>
    public int Version { get; private set; }

    public string text
    {
        get => value ??= new string(chars!, 0, length);
        set
        {
            var v = value ?? "";
            if (Current.SequenceEqual(v)) return;
            this.value = v;
            Version++;
        }
    }

    private ReadOnlySpan<char> Current => value != null ? value.AsSpan() : new ReadOnlySpan<char>(chars, 0, length);

    /// <summary>
    /// Sets the text from characters (a number formatted into a buffer on the stack, say). No string
    /// is made until the text is read, so a counter that changes every step makes no garbage.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (Current.SequenceEqual(text)) return;
        if (chars == null || chars.Length < text.Length) chars = new char[Math.Max(16, text.Length)];
        text.CopyTo(chars);
        length = text.Length;
        value = null;
        Version++;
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
            runs = RichText.Parse(text, fontSize);
            runsVersion = Version;
        }
        return runs;
    }

    /// <summary>The text as the player reads it, tags removed.</summary>
    public string PlainText => RichText.Strip(text);

    private IReadOnlyList<TextRun>? runs;
    private int runsVersion = -1;
}
