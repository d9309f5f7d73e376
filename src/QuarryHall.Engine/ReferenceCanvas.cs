namespace QuarryHall.Engine;

/// <summary>
/// The canvas every screen is laid out on. The window scales it uniformly to fit, and the
/// orthographic camera is as wide as it is, so canvas points and world points map one to one.
/// </summary>
public static class ReferenceCanvas
{
    public const float Width = 1920f;
    public const float Height = 1080f;
}
