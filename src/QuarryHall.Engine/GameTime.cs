namespace QuarryHall.Engine;

/// <summary>The clock as the game sees it. Lower-case members keep the names game code is written against.</summary>
public sealed class GameTime
{
    private float scale = 1f;

    /// <summary>Length of one fixed step in game seconds.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game seconds per real second; 0 pauses game time.</summary>
    public float timeScale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    /// <summary>Game seconds of this frame (or of this fixed step, while fixed steps run).</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game time since start, in seconds.</summary>
    public double time { get; private set; }

    /// <summary>Real time since start, in seconds.</summary>
    public double realtimeSinceStartup { get; private set; }

    public long frameCount { get; private set; }

    public long fixedStepCount { get; private set; }

    private float frameDelta;

    internal void BeginFrame(double realSeconds)
    {
        frameCount++;
        unscaledDeltaTime = (float)realSeconds;
        realtimeSinceStartup += realSeconds;
        frameDelta = (float)(realSeconds * scale);
        time += realSeconds * scale;
        deltaTime = frameDelta;
    }

    internal void BeginFixedStep(bool last)
    {
        fixedStepCount++;
        deltaTime = fixedDeltaTime;
        LastFixedStepOfFrame = last;
    }

    internal void EndFixedSteps()
    {
        deltaTime = frameDelta;
        LastFixedStepOfFrame = true;
    }

    /// <summary>
    /// In a fixed step, whether it is the frame's last, after which the frame's input, updates and
    /// drawing come; outside the fixed steps, true. A text that only the drawing reads need be
    /// written only then.
    /// </summary>
    public bool LastFixedStepOfFrame { get; private set; } = true;
}
