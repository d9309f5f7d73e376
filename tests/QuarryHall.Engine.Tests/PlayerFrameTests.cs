/*
 * Checks the order of steps in a player's frame as the headless host runs it: update, commit,
 * tick, draw. The listener and the frame's callbacks write to one shared list, so a single
 * comparison covers the order within a frame, a pause, and a change of game in the middle of a
 * frame.
 */
using QuarryHall.Engine;

namespace QuarryHall.Engine.Tests;

public class PlayerFrameTests
{
    private sealed class Listener : Component
    {
        public static readonly List<string> Calls = new();
        public override void Update() => Calls.Add(Runtime.Paused ? "update paused" : "update");
        public override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    }

    private static Runtime Game()
    {
        var rt = new Runtime();
        rt.Build(() => rt.CreateObject("l").AddComponent<Listener>());
        return rt;
    }

    [Fact]
    public void The_headless_host_runs_a_players_frame_in_its_order_and_draws_the_game_a_tick_started()
    {
        Listener.Calls.Clear();
        var first = Game();
        var host = new HeadlessHost(first);
        var calls = Listener.Calls;
        var again = (Runtime?)null;
        var paused = false;
        host.Frame.Paused = () => paused;
        host.Frame.Commit = () => calls.Add("commit");
        // An import starts the game again from the keeper's tick: what is drawn is the new game.
        host.Frame.Tick = () =>
        {
            calls.Add("tick");
            if (again != null) host.Frame.Runtime = again;
        };
        // Reads the current runtime when drawing, so it shows whether handing the frame a new
        // runtime also made that one current.
        host.Frame.Draw = _ => calls.Add("draw " + (Runtime.Current == first ? "first" : "again"));

        host.RunFrames(1);
        paused = true;
        host.RunFrames(1);
        again = Game();
        // Building the second game made it current. Without this step back, "draw again" would
        // appear even if the tick's swap did nothing.
        first.MakeCurrent();
        host.RunFrames(1);

        // The pause is announced once, in the frame where it begins, and updates go on while
        // paused.
        Assert.Equal(new[]
        {
            "update", "commit", "tick", "draw first",
            "pause True", "update paused", "commit", "tick", "draw first",
            "update paused", "commit", "tick", "draw again",
        }, calls);
        Assert.Same(again, host.Runtime);
        Assert.Equal(3, host.Frame.Count);
    }
}
