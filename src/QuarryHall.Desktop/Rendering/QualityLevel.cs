using QuarryHall.Engine;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// What one graphics quality level draws and what it costs. The floor is drawn into its own
/// target at <see cref="FloorScale"/> times the window's resolution and then stretched over the
/// window: half resolution at the bottom, twice it (four samples a pixel) at the top.
/// </summary>
/// <param name="FloorScale">Render scale of the floor; 1 draws straight into the window.</param>
/// <param name="Smooth">Edges are smoothed: the floor's target is filtered when stretched, and the window's multisampling is used.</param>
/// <param name="Shadows">Boxes and machines cast their drop shadows.</param>
/// <param name="Decorations">The ground's grid lines and the machines' outlines.</param>
/// <param name="Animations">The belts' travelling cleats, the rollers' turning seams and the laser's glow.</param>
public readonly record struct QualityLevel(string Name, float FloorScale, bool Smooth, bool Shadows, bool Decorations, bool Animations)
{
    public static readonly QualityLevel[] All =
    {
        new("Fastest", 0.5f, false, false, false, false),
        new("Fast", 0.75f, false, false, false, true),
        new("Simple", 1f, false, false, true, true),
        new("Good", 1f, true, true, true, true),
        new("Beautiful", 1.5f, true, true, true, true),
        new("Fantastic", 2f, true, true, true, true),
    };

    /// <summary>The level the engine holds for the running game.</summary>
    public static QualityLevel Current => All[Math.Clamp(QualitySettings.GetQualityLevel(), 0, All.Length - 1)];
}
