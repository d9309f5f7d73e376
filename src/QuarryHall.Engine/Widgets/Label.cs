namespace QuarryHall.Engine;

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
