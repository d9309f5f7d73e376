/*
 * Pins down the script language that drives the window tests, first as text and then frame by
 * frame. Script.Parse turns each line into an action or throws a ScriptException naming the source
 * and line. A ScriptRunner then works through those actions as BeforeFrame is called, moving the
 * runtime's pointer, filling ScreenshotsDue and writing to the log. The tests pass BeforeFrame two
 * time steps, game seconds and then real seconds, so no window or sleep is needed.
 */
using System.Numerics;
using QuarryHall.Desktop.Scripting;

namespace QuarryHall.Desktop.Tests;

public sealed class ScriptTests
{
    [Fact]
    public void A_script_reads_as_timed_actions_skipping_comments_and_blank_lines()
    {
        var actions = Script.Parse("# start\n\nwait 1.5\nclick 200 890\nclick MainClicker/BtnBoost\nkey space\nscreenshot after\nquit\nwaitfor MainClicker 5\n");

        Assert.Equal(new[] { ScriptVerb.Wait, ScriptVerb.ClickPoint, ScriptVerb.ClickWidget, ScriptVerb.Key, ScriptVerb.Screenshot, ScriptVerb.Quit, ScriptVerb.WaitFor }, actions.Select(a => a.Verb));
        Assert.Equal(1.5, actions[0].Seconds);
        Assert.Equal(new Vector2(200, 890), actions[1].Point);
        Assert.Equal("MainClicker/BtnBoost", actions[2].Argument);
        Assert.Equal("after.png", actions[4].Argument);
        Assert.Equal(7, actions[4].Line);
        Assert.Equal(("MainClicker", 5.0), (actions[6].Argument, actions[6].Seconds));

        var hover = Assert.Single(Script.Parse("hover UI/MainPanel/PSettings/ConfirmImport/Box/Path"));
        Assert.Equal((ScriptVerb.Hover, "UI/MainPanel/PSettings/ConfirmImport/Box/Path"), (hover.Verb, hover.Argument));

        // The run of spaces after the verb is dropped, while the double space inside the text is
        // kept, since it is part of what gets typed.
        var typed = Assert.Single(Script.Parse("type   jo@example.org  two words"));
        Assert.Equal((ScriptVerb.Type, "jo@example.org  two words"), (typed.Verb, typed.Argument));
    }

    /// <summary>
    /// The messages are fragments, so a case may leave out the line number; the StartsWith check
    /// below covers the prefix for them all.
    /// </summary>
    [Theory]
    [InlineData("wait soon", "line 1: wait needs a number of seconds")]
    [InlineData("wait -1", "wait needs a number of seconds")]
    [InlineData("wait 1\nclick 5000 10", "line 2: the point is off the 1920x1080 canvas")]
    [InlineData("click", "click needs X Y or a widget path")]
    [InlineData("hover", "hover needs a widget path")]
    [InlineData("key Hyper", "key needs a key name")]
    [InlineData("key LeftAlt+Hyper", "key needs a key name")]
    [InlineData("screenshot ../../etc/x", "screenshot needs a plain file name")]
    [InlineData("dance", "unknown action 'dance'")]
    [InlineData("type  ", "type needs the text to type")]
    [InlineData("waitfor", "waitfor needs a widget path")]
    [InlineData("waitfor A/B never", "waitfor needs a widget path")]
    public void A_bad_line_is_refused_with_its_number(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text, "demo.txt"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("demo.txt, line", e.Message);
    }

    [Fact]
    public void A_hover_keeps_the_pointer_over_its_widget_against_the_window_s_mouse_until_the_next_click()
    {
        var rt = new Engine.Runtime();
        var target = rt.CreateObject("Target");
        // Position 100,200 and size 40x20 put the centre at 100+20, 200+10, the 120,210 expected
        // of the hover.
        target.Rect = new Engine.UiRect(100, 200, 40, 20);
        var runner = new ScriptRunner(Script.Parse("hover Target\nwait 1\nclick 900 500\nwait 1"));
        var log = new Engine.GameLog();
        runner.BeforeFrame(rt, 0.1, 0.1, log);
        Assert.Equal(new Vector2(120, 210), rt.Input.PointerPosition);
        // The window's mouse moves the pointer away each frame; the hover puts it back.
        rt.Input.MovePointer(new Vector2(5, 5));
        runner.BeforeFrame(rt, 0.5, 0.5, log);
        Assert.Equal(new Vector2(120, 210), rt.Input.PointerPosition);
        // The waited time is now past 1 s (0.5 + 0.6), so the click runs in this frame and takes
        // the pointer from the hover.
        runner.BeforeFrame(rt, 0.6, 0.6, log);
        Assert.Equal(new Vector2(900, 500), rt.Input.PointerPosition);
        // With the hover ended by the click, the mouse's own position must survive the next frame.
        rt.Input.MovePointer(new Vector2(5, 5));
        runner.BeforeFrame(rt, 0.1, 0.1, log);
        Assert.Equal(new Vector2(5, 5), rt.Input.PointerPosition);
    }

    [Fact]
    public void A_wait_counts_the_frames_clock_and_a_waitfor_limit_counts_real_time()
    {
        // On the stepped clock a frame is 0.05 s of game time however long it really took.
        var rt = new Engine.Runtime();
        var runner = new ScriptRunner(Script.Parse("wait 1\nscreenshot a\nwaitfor Never 2\nscreenshot b"));
        var log = new Engine.GameLog();
        // 19 frames of 0.05 s make 0.95 s, just short of the wait; the twentieth completes it, and
        // the screenshot falls due in that same frame.
        for (int i = 0; i < 19; i++) runner.BeforeFrame(rt, 0.05, 0.001, log);
        Assert.Empty(runner.ScreenshotsDue);
        runner.BeforeFrame(rt, 0.05, 0.001, log);
        Assert.Equal(new[] { "a.png" }, runner.ScreenshotsDue);
        // The runner only adds to this list; the caller empties it, and the check for an empty
        // list below relies on that.
        runner.ScreenshotsDue.Clear();

        // The waitfor's limit is a time-out: 2 s of game time, drawn fast, is not 2 s of waiting.
        for (int i = 0; i < 100; i++) runner.BeforeFrame(rt, 0.05, 0.001, log);
        Assert.Empty(runner.ScreenshotsDue);
        Assert.Empty(log.Texts);
        // One frame with 2 s of real time passes the limit. The time-out is logged and the script
        // carries on, so screenshot b still falls due.
        runner.BeforeFrame(rt, 0.05, 2.0, log);
        runner.BeforeFrame(rt, 0.05, 0.001, log);
        Assert.Equal(new[] { "b.png" }, runner.ScreenshotsDue);
        Assert.Contains(log.Texts, l => l.Contains("'Never' did not appear within 2 s", StringComparison.Ordinal));
    }
}
