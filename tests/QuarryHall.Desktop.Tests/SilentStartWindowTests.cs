using QuarryHall.Engine;
using Raylib_cs;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// What the native libraries say goes to the game's log, not around it onto the console: a start
/// with sound on and no sound device (this machine's case) is one line in the log.
/// </summary>
[Collection(TestOrder.InProcess)]
public sealed class SilentStartWindowTests
{
    [Fact]
    public void A_start_with_sound_on_prints_only_log_lines_and_logs_the_sound_device_once()
    {
        var run = new ScriptedRun("silent-start");
        var output = run.Play(["waitfor MainClicker/BtnBoost 60", "wait 0.5", "quit"], exitAfter: 60,
            environment: new Dictionary<string, string> { ["QUARRYHALL_Audio"] = "true" });
        // ALSA's search for a card, raylib's "AUDIO: Failed to initialize playback device": none of it.
        var strays = output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && !LogSinkTests.WholeLine().IsMatch(l)).ToArray();
        Assert.True(strays.Length == 0, "the console had lines that are not the game's:\n" + string.Join('\n', strays));
        var log = run.LogText;
        var said = log.Split('\n').Count(l => l.EndsWith("No audio device was found; the game runs silent.") || l.EndsWith("INFO  Sound on"));
        Assert.Equal(1, said);
        Assert.DoesNotContain("ALSA", log);
    }

    [Fact]
    public void Raylib_s_messages_are_formatted_into_the_log_or_held_for_the_caller()
    {
        var log = new GameLog();
        RaylibLog.Install(log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.TraceLog(TraceLogLevel.Warning, "100%% of a test");
        Raylib.TraceLog(TraceLogLevel.Info, "below the level");
        Assert.Equal(["raylib: 100% of a test"], log.Texts);
        using (var held = RaylibLog.Hold())
        {
            Raylib.TraceLog(TraceLogLevel.Error, "held back");
            Assert.Equal(["held back"], held.Lines);
        }
        Raylib.TraceLog(TraceLogLevel.Error, "said again");
        Assert.Equal(LogLevel.Error, log.Lines[^1].Level);
        Assert.Equal(2, log.Lines.Count);
    }
}
