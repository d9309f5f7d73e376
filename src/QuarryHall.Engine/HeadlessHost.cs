using System.Numerics;

namespace QuarryHall.Engine;

/// <summary>
/// Drives a runtime without a window: exact frames of the player's frame (<see cref="PlayerFrame"/>,
/// with nothing drawn), simulated clicks, widget reads.
/// </summary>
public class HeadlessHost
{
    public HeadlessHost(Runtime runtime)
    {
        Frame = new PlayerFrame(runtime);
        Started?.Invoke(this);
    }

    /// <summary>Raised for every host made: a test run watches the log of each game its tests drive.</summary>
    public static event Action<HeadlessHost>? Started;

    public Runtime Runtime => Frame.Runtime;

    /// <summary>The frame this host runs: a test over a real profile sets its commit, as the window does.</summary>
    public PlayerFrame Frame { get; }

    /// <summary>Real seconds per frame when none is given.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    public void RunFrames(int count, double? frameSeconds = null)
    {
        var dt = frameSeconds ?? FrameSeconds;
        for (int i = 0; i < count; i++)
        {
            Frame.Run(dt);
        }
    }

    /// <summary>Runs frames of the set length until this much real time has passed.</summary>
    public void Advance(double seconds)
    {
        var left = seconds;
        while (left > 1e-9)
        {
            var dt = Math.Min(FrameSeconds, left);
            RunFrames(1, dt);
            left -= dt;
        }
    }

    public GameObject Object(string path) =>
        Runtime.Find(path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    public T Widget<T>(string path) where T : class => Object(path).GetRequired<T>();

    public string Text(string path) => Widget<Label>(path).text;

    /// <summary>A click at a canvas point: press and release both land before the next frame.</summary>
    public void Click(Vector2 point)
    {
        Runtime.MakeCurrent();
        Runtime.Input.MovePointer(point);
        Runtime.Input.PressPointer(0);
        Runtime.Input.ReleasePointer(0);
        RunFrames(1);
    }

    /// <summary>
    /// Clicks the widget at this path the way a player would: at its centre, so a panel covering it
    /// or an inactive parent makes the click miss (and the call fail) just as it would on screen.
    /// </summary>
    public void Press(string path)
    {
        var go = Object(path);
        if (!go.activeInHierarchy) throw new InvalidOperationException($"'{path}' is not on screen.");
        var center = go.WorldRect.Center;
        var reached = Runtime.Ui.HandlerAt(center);
        if (reached is not Component rc || !IsSelfOrAncestor(rc.gameObject, go))
            throw new InvalidOperationException($"A click on '{path}' at {center} reaches '{(reached as Component)?.gameObject.Path ?? "nothing"}' instead.");
        Click(center);
    }

    private static bool IsSelfOrAncestor(GameObject candidate, GameObject node)
    {
        for (var g = node; g != null; g = g.Parent)
            if (g == candidate) return true;
        return false;
    }

    public void HoldKey(Key key, double seconds)
    {
        Runtime.Input.PressKey(key);
        Advance(seconds);
        Runtime.Input.ReleaseKey(key);
        RunFrames(1);
    }
}
