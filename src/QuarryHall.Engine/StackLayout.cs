namespace QuarryHall.Engine;

/// <summary>
/// Stacks the object's active children top to bottom, in child order, so rows that are hidden leave
/// no gap. Runs each frame; it only moves rects, so it costs a few assignments.
/// </summary>
public sealed class StackLayout : Component
{
    /// <summary>Y of the first row, in the object's own coordinates.</summary>
    public float top;

    /// <summary>Distance from one row's top to the next.</summary>
    public float step = 80f;

    public override void Update() => Arrange();

    public void Arrange()
    {
        var children = gameObject.Children;
        float y = top;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.activeSelf || child.IsDestroyed) continue;
            child.Rect.Y = y;
            y += step;
        }
    }
}
