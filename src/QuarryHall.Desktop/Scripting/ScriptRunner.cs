using QuarryHall.Engine;

namespace QuarryHall.Desktop.Scripting;

/// <summary>
/// Plays a script against the running game, one step per frame: waits count the frame's clock (game
/// time on the stepped clock), a waitfor's limit real time, since it only bounds a wait for something
/// that may come from outside; clicks go through the engine's pointer routing like a player's,
/// screenshots are taken after the frame is drawn.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptAction> actions;
    private readonly string name;
    private int next;
    private double waitLeft, waitForLeft;
    private readonly List<Key> releaseKeys = new();
    private ScriptAction? waitingFor;
    // Where a hover keeps the pointer, over what the window's own mouse says, until the next click.
    private System.Numerics.Vector2? hover;

    public ScriptRunner(IReadOnlyList<ScriptAction> actions, string name = "script")
    {
        this.actions = actions;
        this.name = name;
    }

    public bool Finished => next >= actions.Count && waitLeft <= 0 && waitingFor == null;

    public bool QuitRequested { get; private set; }

    /// <summary>Screenshot file names the frame should save once drawn.</summary>
    public List<string> ScreenshotsDue { get; } = new();

    /// <summary>Runs the actions due before this frame, given the frame's seconds and the real time since the last one.</summary>
    public void BeforeFrame(Runtime rt, double seconds, double realSeconds, GameLog log)
    {
        foreach (var key in releaseKeys) rt.Input.ReleaseKey(key);
        releaseKeys.Clear();
        if (hover is { } resting) rt.Input.MovePointer(resting);
        waitLeft -= seconds;
        if (waitingFor != null)
        {
            waitForLeft -= realSeconds;
            var found = rt.Find(waitingFor.Argument);
            if (found != null && found.activeInHierarchy) waitingFor = null;
            else if (waitForLeft <= 0)
            {
                log.Error($"{name}, line {waitingFor.Line}: '{waitingFor.Argument}' did not appear within {waitingFor.Seconds} s; going on.");
                waitingFor = null;
            }
            else return;
            waitLeft = 0;
        }
        while (waitLeft <= 0 && next < actions.Count)
        {
            var a = actions[next++];
            switch (a.Verb)
            {
                case ScriptVerb.Wait:
                    waitLeft += a.Seconds;
                    break;
                case ScriptVerb.WaitFor:
                    waitingFor = a;
                    waitLeft = 0;
                    waitForLeft = a.Seconds;
                    return;
                case ScriptVerb.ClickPoint:
                    hover = null;
                    Click(rt, a.Point);
                    return; // one click per frame, like a player
                case ScriptVerb.ClickWidget:
                    var go = rt.Find(a.Argument);
                    if (go == null || !go.activeInHierarchy)
                    {
                        log.Error($"{name}, line {a.Line}: no widget '{a.Argument}' on screen; click skipped.");
                        break;
                    }
                    hover = null;
                    Click(rt, go.WorldRect.Center);
                    return;
                case ScriptVerb.Hover:
                    var over = rt.Find(a.Argument);
                    if (over == null || !over.activeInHierarchy)
                    {
                        log.Error($"{name}, line {a.Line}: no widget '{a.Argument}' on screen; hover skipped.");
                        break;
                    }
                    hover = over.WorldRect.Center;
                    rt.Input.MovePointer(over.WorldRect.Center);
                    return;
                case ScriptVerb.Key:
                    // Pressed in order within one frame, released together at the next.
                    foreach (var part in a.Argument.Split('+'))
                    {
                        var key = Input.InputSampler.KeyByName(part);
                        rt.Input.PressKey(key);
                        releaseKeys.Add(key);
                    }
                    return;
                case ScriptVerb.Type:
                    rt.Input.TypeText(a.Argument);
                    return;
                case ScriptVerb.Screenshot:
                    ScreenshotsDue.Add(a.Argument);
                    return;
                case ScriptVerb.Quit:
                    QuitRequested = true;
                    return;
            }
        }
        if (waitLeft < 0) waitLeft = 0;
    }

    private void Click(Runtime rt, System.Numerics.Vector2 point)
    {
        rt.Input.MovePointer(point);
        rt.Input.PressPointer(0);
        rt.Input.ReleasePointer(0);
    }
}
