using QuarryHall.Engine;

namespace QuarryHall.Game.UI;

/// <summary>Sets the frame rate the program aims for, once at start.</summary>
public sealed class SetFps : Component
{
    public int fps = 90;

    public override void Start() => Application.targetFrameRate = fps;
}
