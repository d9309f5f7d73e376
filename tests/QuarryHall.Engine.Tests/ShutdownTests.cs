/*
 * Checks how a run ends: Shutdown destroys each object, drops timers, coroutines and posted
 * actions, and leaves the run inert. Recorder notes each call along with the run it finds itself
 * in, so a test can shut down one run while another is current. Breaks and Ends check that one
 * failing OnDestroy does not stop the others.
 */
using System.Collections;
using QuarryHall.Engine;

namespace QuarryHall.Engine.Tests;

public class ShutdownTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls = null!;
        public string Id = "";
        public bool Keep;
        public static Recorder? Instance => Singleton<Recorder>.Instance;

        public override void Awake()
        {
            // Keep is set after AddComponent, so this works only because a scene's components wake
            // once its build function is done.
            if (Keep) Singleton<Recorder>.Claim(this);
        }

        public override void Start()
        {
            InvokeRepeating("tick", 0.5f, 0.5f, () => Calls.Add(Id + ":tick"));
            StartCoroutine(Wait());
        }

        private IEnumerator Wait()
        {
            // Longer than the one frame the test runs before shutting down, so the routine is
            // still waiting then; the same goes for the half-second tick.
            yield return new WaitForSeconds(1f);
            Calls.Add(Id + ":routine");
        }

        public override void Update() => Calls.Add(Id + ":update");

        // What OnDestroy finds must be its own run's, even when another run is the one being driven.
        public override void OnDestroy() =>
            Calls.Add($"{Id}:destroy current={(Runtime.CurrentOrNull == Runtime)} single={(Instance != null && Instance.Runtime == Runtime)}");
    }

    [Fact]
    public void Shutdown_ends_every_object_once_in_its_own_run_and_drops_everything_that_was_waiting()
    {
        var calls = new List<string>();
        var old = new Runtime();
        old.RegisterScene("Game", r =>
        {
            var kept = r.CreateObject("kept").AddComponent<Recorder>();
            (kept.Calls, kept.Id, kept.Keep) = (calls, "kept", true);
            var parent = r.CreateObject("parent");
            var child = r.CreateObject("child", parent).AddComponent<Recorder>();
            (child.Calls, child.Id) = (calls, "child");
        });
        old.LoadSceneNow("Game");
        var host = new HeadlessHost(old);
        host.RunFrames(1);
        // Two recorders with one repeating call and one coroutine each.
        Assert.Equal(2, old.Scheduler.PendingCount);
        Assert.Equal(2, old.Scheduler.RoutineCount);
        var ran = false;
        // No frame runs between this and Shutdown, so the action is still queued when the run
        // ends.
        old.Post(() => ran = true);

        var next = new Runtime(); // the run that replaces it is current now, as after an import
        calls.Clear();
        old.Shutdown();
        // The child still finds the single instance, although its holder was destroyed just
        // before: the claim outlasts the holder's OnDestroy.
        Assert.Equal(new[] { "kept:destroy current=True single=True", "child:destroy current=True single=True" }, calls);
        Assert.Empty(old.Roots);
        Assert.Equal(0, old.Scheduler.PendingCount);
        Assert.Equal(0, old.Scheduler.RoutineCount);
        Assert.True(old.Ended);
        // Shutdown made the old run current for its OnDestroy calls and has put the newer one
        // back.
        Assert.Same(next, Runtime.CurrentOrNull);

        calls.Clear();
        old.Shutdown();
        // Two seconds would have been enough for several ticks and the routine, had any of them
        // survived.
        host.Advance(2);
        old.Post(() => ran = true);
        host.RunFrames(1);
        Assert.Empty(calls);
        Assert.False(ran);
    }

    private sealed class Breaks : Component
    {
        public override void OnDestroy() => throw new InvalidOperationException("the lid stuck");
    }

    private sealed class Ends : Component
    {
        /// <summary>
        /// A count and not a flag, so an object ended twice would show.
        /// </summary>
        public int Ended;
        public override void OnDestroy() => Ended++;
    }

    [Fact]
    public void An_OnDestroy_that_throws_is_logged_and_the_rest_of_the_run_still_ends()
    {
        var rt = new Runtime();
        Ends before = null!, after = null!, sibling = null!;
        rt.Build(() =>
        {
            before = rt.CreateObject("before").AddComponent<Ends>();
            var broken = rt.CreateObject("broken");
            broken.AddComponent<Breaks>();
            // Placed after the failing component on the same object, so the test also shows that
            // the failure does not skip the object's remaining components.
            sibling = broken.AddComponent<Ends>();
            after = rt.CreateObject("after").AddComponent<Ends>();
        });
        rt.Shutdown();
        Assert.Equal((1, 1, 1), (before.Ended, sibling.Ended, after.Ended));
        Assert.Empty(rt.Roots);
        // The entry names the object, the exception's type and its message.
        Assert.Contains("Ending broken: InvalidOperationException: the lid stuck", rt.Log.Texts);
    }
}
