namespace QuarryHall.Engine;

/// <summary>
/// Marks an object whose widgets live in the 3D world (a value label on a box): the world layer
/// draws them above the parent's position while it is on screen, and the screen's UI pass leaves
/// the marked object and everything under it alone.
/// </summary>
public sealed class WorldSpaceCanvas : Component
{
    /// <summary>Height above the object's position where the widgets are drawn.</summary>
    public float height = 0.1f;
}
