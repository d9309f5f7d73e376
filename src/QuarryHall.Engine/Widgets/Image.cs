namespace QuarryHall.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or sprite, optionally filled part-way (gauges).</summary>
public sealed class Image : Component
{
    private float fill = 1f;

    public Color32 color = Color32.White;
    public string? sprite;
    public FillMethod fillMethod = FillMethod.None;
    public float cornerRadius;

    /// <summary>Drawn with diagonal stripes: a second cue beside the colour (a price that cannot be paid yet).</summary>
    public bool striped;

    /// <summary>Catches the pointer, so what lies beneath gets no clicks.</summary>
    public bool raycastTarget = true;

    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
