/*
 * Sorts colour keys once, then finds the pair around a given time and blends them through
 * Color32.Lerp.
 */
namespace QuarryHall.Engine;

/// <summary>Colour keys over 0..1, evaluated linearly between them.</summary>
public sealed class Gradient
{
    private readonly (float time, Color32 color)[] keys;

    public Gradient(params (float time, Color32 color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.");
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public Color32 Evaluate(float t)
    {
        // Times before the first key take its colour, and times past the last key take the last
        // one's.
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                return Color32.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return keys[^1].color;
    }
}
