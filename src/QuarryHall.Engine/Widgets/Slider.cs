/*
 * Holds a number between two movable bounds; changing a bound sends the value through its setter
 * again, so it follows the range.
 */
namespace QuarryHall.Engine;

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
        set { min = value; if (max < min) max = min; this.value = val; }
    }

    public float maxValue
    {
        get => max;
        // An upper bound below the lower one pulls the lower down: on 0..1, maxValue = -2 gives
        // -2..-2.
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

    public float normalizedValue => max > min ? (val - min) / (max - min) : 0f;
}
