/*
 * Runs a Probe component under a headless host in small fixed frames and compares what it recorded
 * with the time that should have passed. Make builds the runtime and lets one frame go by, so each
 * test starts with a probe that is already awake. Tests then set the time scale, schedule calls or
 * start routines, and advance the host by real seconds, which the scale turns into game time. The
 * last test needs no runtime: it drives the Interval helpers directly.
 */
using System.Collections;
using QuarryHall.Engine;

namespace QuarryHall.Engine.Tests;

/// <summary>Scheduled calls, routines and fixed steps against the clock and the time scale.</summary>
public class TimingTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Events = new();
        public int FixedSteps;
        public override void FixedUpdate() => FixedSteps++;
        /// <summary>
        /// The tests match the start of the entry; the game time after the @ is there to be read
        /// when one fails.
        /// </summary>
        public void Note(string what) => Events.Add($"{what}@{Time.time:0.00}");
    }

    private static (Runtime rt, HeadlessHost host, Probe probe) Make()
    {
        var rt = new Runtime();
        Probe probe = null!;
        rt.Build(() => probe = rt.CreateObject("probe").AddComponent<Probe>());
        var host = new HeadlessHost(rt) { FrameSeconds = 0.01 };
        // Uses up 0.01 s, half a fixed step, which is carried into the next frame. The fixed step
        // counts further down rely on it.
        host.RunFrames(1);
        return (rt, host, probe);
    }

    [Theory]
    [InlineData(1f, 1.0, 2)]   // 1 s of play: 0.5 s delay fires; repeating every 0.4 from 0.2 fires at 0.2, 0.6, 1.0
    [InlineData(2f, 0.5, 2)]   // twice as fast: half the real time gives the same game time
    public void Scheduled_calls_follow_game_time(float scale, double realSeconds, int _)
    {
        var (rt, host, probe) = Make();
        rt.Time.timeScale = scale;
        var start = rt.Time.time;
        probe.Invoke("Once", 0.5f, () => probe.Note("once"));
        probe.InvokeRepeating("Tick", 0.2f, 0.4f, () => probe.Note("tick"));
        // The extra millisecond takes the clock past the tick due at 1.0 s of play, which rounding
        // could otherwise leave just out of reach.
        host.Advance(realSeconds + 0.001);
        var fired = probe.Events;
        Assert.Equal(1, fired.Count(e => e.StartsWith("once")));
        Assert.Equal(3, fired.Count(e => e.StartsWith("tick")));
        Assert.False(probe.IsInvoking("Once"));
        Assert.True(probe.IsInvoking("Tick"));
        Assert.True(rt.Time.time - start >= 1.0 - 1e-6);
    }

    [Fact]
    public void Cancelled_calls_do_not_run_and_destroyed_owners_lose_theirs()
    {
        var (rt, host, probe) = Make();
        probe.InvokeRepeating("Tick", 0.1f, 0.1f, () => probe.Note("tick"));
        probe.Invoke("Once", 0.3f, () => probe.Note("once"));
        host.Advance(0.15);
        // One tick has run, at 0.1 s, and the next was due at 0.2 s. The one-off call at 0.3 s has
        // another name and must still run.
        probe.CancelInvoke("Tick");
        Assert.False(probe.IsInvoking("Tick"));
        host.Advance(0.5);
        Assert.Single(probe.Events, e => e.StartsWith("tick"));
        Assert.Single(probe.Events, e => e.StartsWith("once"));

        probe.InvokeRepeating("Tick", 0.1f, 0.1f, () => probe.Note("late"));
        Component.Destroy(probe.gameObject);
        host.Advance(0.5);
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("late"));
        // The destroyed owner's call must leave the queue, not merely be skipped when its time
        // comes.
        Assert.Equal(0, rt.Scheduler.PendingCount);
    }

    [Fact]
    public void A_call_that_schedules_itself_again_runs_every_time_and_leaves_one_pending()
    {
        var (rt, host, probe) = Make();
        var others = new List<int>();
        int runs = 0;
        void Again()
        {
            // A copy for the closure below: runs is shared and moves on, while each "Other" call
            // has to report the run that scheduled it.
            int run = ++runs;
            probe.Invoke("Again", 0.1f, Again);
            probe.Invoke("Other", 0.05f, () => others.Add(run));
        }
        probe.Invoke("Again", 0.1f, Again);
        // Ten runs 0.1 s apart need roughly 100 frames; the limit of 200 ends the loop if the
        // calls stop coming.
        for (int i = 0; i < 200 && runs < 10; i++) host.RunFrames(1);
        // Long enough for the tenth "Other" at 0.05 s, too short for the eleventh "Again" at 0.1
        // s, which is therefore the one call left pending.
        host.Advance(0.06);
        Assert.Equal(10, runs);
        Assert.Equal(Enumerable.Range(1, 10), others);
        Assert.True(probe.IsInvoking("Again"));
        Assert.Equal(1, rt.Scheduler.PendingCount);
    }

    private static IEnumerator Waits(Probe p, object wait, string name)
    {
        p.Note(name + "-start");
        yield return wait;
        p.Note(name + "-end");
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        var (rt, host, probe) = Make();
        rt.Time.timeScale = 4f;
        var t0 = rt.Time.realtimeSinceStartup;
        // At four times the speed 2 s of game time pass in 0.5 s, while the second routine needs
        // the full 2 s on the real clock.
        probe.StartCoroutine(Waits(probe, new WaitForSeconds(2f), "game"));
        probe.StartCoroutine(Waits(probe, new WaitForSecondsRealtime(2f), "real"));

        host.Advance(0.6); // 2.4 s of game time, 0.6 s of real time
        Assert.Contains(probe.Events, e => e.StartsWith("game-end"));
        Assert.DoesNotContain(probe.Events, e => e.StartsWith("real-end"));

        // Makes 2.1 s of real time in all, just past the real wait.
        host.Advance(1.5);
        Assert.Contains(probe.Events, e => e.StartsWith("real-end"));
        Assert.True(rt.Time.realtimeSinceStartup - t0 >= 2.0 - 1e-6);
    }

    [Fact]
    public void A_routine_waiting_on_a_task_resumes_on_the_main_thread_after_it_completes()
    {
        var (rt, host, probe) = Make();
        // Completing the source will not run continuations inside SetResult on the worker, so the
        // thread recorded below is that of the frame which resumed the routine.
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? resumedOn = null;
        IEnumerator Body()
        {
            yield return tcs.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        probe.StartCoroutine(Body());
        host.RunFrames(3);
        Assert.Null(resumedOn);
        var worker = new Thread(() => tcs.SetResult(1));
        worker.Start();
        // Once joined, the task is surely complete, so a single frame must be enough to resume.
        worker.Join();
        host.RunFrames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
    }

    [Fact]
    public void Posted_work_from_another_thread_runs_at_the_start_of_the_next_frame()
    {
        var (rt, host, probe) = Make();
        var t = new Thread(() => rt.Post(() => probe.Note("posted")));
        t.Start();
        t.Join();
        // The posting thread has finished, yet nothing has run: the work waits for a frame instead
        // of running on the caller's thread.
        Assert.Empty(probe.Events);
        host.RunFrames(1);
        Assert.Single(probe.Events);
    }

    [Theory]
    [InlineData(1f, 0.1, 5)]
    [InlineData(10f, 0.1, 50)]
    [InlineData(1f, 5.0, 13)] // a 5 s stall is capped at 0.25 s of play (plus 0.01 s carried over)
    [InlineData(0f, 1.0, 0)]
    public void Fixed_steps_come_due_from_scaled_time_and_a_stall_is_capped(float scale, double frame, int steps)
    {
        var (rt, host, probe) = Make();
        rt.Time.timeScale = scale;
        var before = probe.FixedSteps;
        host.RunFrames(1, frame);
        // With the 0.01 s carried over, 0.11 s gives 5 steps of 0.02 and 1.01 s gives 50. That
        // second case plays a full second in one frame, so the cap applies to the frame's length
        // before scaling.
        Assert.Equal(steps, probe.FixedSteps - before);
    }

    // Fifty float steps of 0.02 make 0.9999996; a float sum is a quarter second ahead after fifteen minutes.
    [Theory]
    [InlineData(1.0, 50)]
    [InlineData(6.0, 300)]
    [InlineData(900.0, 45_000)]
    [InlineData(1800.0, 90_000)]
    [InlineData(0.975, 49)] // not a whole number of steps: the step that passes it
    public void An_interval_counted_in_steps_of_0_02_is_reached_on_its_own_step_however_long(double interval, int steps)
    {
        double elapsed = 0;
        int step = 0;
        while (!Interval.Step(ref elapsed, interval, 0.02f)) step++;
        // The loop counts the steps that fell short, so the one that reached the interval is added
        // here. For 0.975 that is 48 short steps (0.96) and the 49th.
        Assert.Equal(steps, step + 1);

        double left = interval;
        // Starts at 1 to include the step that reaches zero, so counting down must agree with
        // counting up.
        int down = 1;
        while (!Interval.CountDown(ref left, 0.02f)) down++;
        Assert.Equal(steps, down);
    }
}
