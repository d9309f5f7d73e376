using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// Where the reference canvas sits in the window this frame. The canvas keeps its aspect ratio:
/// it is scaled uniformly to fit and centred, and the pointer is mapped back the same way.
/// </summary>
public sealed class RenderContext
{
    /// <summary>Window size in pixels.</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Screen position of the canvas's top-left corner.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>Real seconds of the frame being drawn.</summary>
    public double FrameSeconds { get; internal set; }

    public RenderContext(int screenWidth = (int)ReferenceCanvas.Width, int screenHeight = (int)ReferenceCanvas.Height) => Resize(screenWidth, screenHeight);

    public void Resize(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Scale = MathF.Min(ScreenWidth / ReferenceCanvas.Width, ScreenHeight / ReferenceCanvas.Height);
        Offset = new Vector2((ScreenWidth - ReferenceCanvas.Width * Scale) / 2f, (ScreenHeight - ReferenceCanvas.Height * Scale) / 2f);
    }

    public Vector2 ToScreen(Vector2 canvas) => canvas * Scale + Offset;

    public Vector2 ToCanvas(Vector2 screen) => (screen - Offset) / Scale;
}
