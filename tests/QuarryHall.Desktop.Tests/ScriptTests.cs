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

        var typed = Assert.Single(Script.Parse("type   jo@example.org  two words"));
        Assert.Equal((ScriptVerb.Type, "jo@example.org  two words"), (typed.Verb, typed.Argument));
    }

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
}
