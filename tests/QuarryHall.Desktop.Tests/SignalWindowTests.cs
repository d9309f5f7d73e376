using System.Text.RegularExpressions;
using QuarryHall.Game.Core;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The real program under Xvfb, stopped by a signal as a supervisor, Ctrl+C or a closed terminal
/// would: each is a clean close, the profile saved whole and copied, and the usual exit code.
/// </summary>
[LongRun]
public sealed class SignalWindowTests
{
    [Theory]
    [InlineData("TERM", 1)]
    [InlineData("INT", 1)]
    [InlineData("HUP", 1)]
    // A hang-up repeated while the game closes (the terminal and its shell both send one): the close goes on.
    [InlineData("HUP", 8)]
    public void A_signal_closes_the_game_cleanly_with_its_last_copy_and_exit_0(string signal, int times)
    {
        var run = new ScriptedRun("signal-" + signal.ToLowerInvariant() + times);
        run.Seed(s => s.SetInt(ProfileKeys.Data_Clicker_Main, 3));
        File.Delete(run.Profile + ".lock");
        using var x = XServer.Start();
        using var game = new GameProcess(x.Display, ["--profile", run.Profile, "--exit-after", "120"]);
        WindowTests.WaitFor(() => game.Output.Contains("Scene: Game"), 60_000, game);
        Thread.Sleep(1500);

        var send = string.Join("; sleep 0.02; ", Enumerable.Repeat($"kill -{signal} {game.Id}", times));
        using (var kill = System.Diagnostics.Process.Start("sh", ["-c", send + " 2>/dev/null; true"]))
            kill!.WaitForExit(5000);
        var code = game.WaitForExit(30_000);
        var output = game.Output;
        Assert.True(code == 0, $"SIG{signal} ended the game with {code}:\n{output}");
        Assert.Contains("QuarryHall closed after", output);
        Assert.False(File.Exists(run.Profile + "-wal"), "the profile's -wal was left behind");
        var copy = Regex.Match(output, @"Profile copy \(at close\): (\S+)");
        Assert.True(copy.Success, "no copy of the profile was made at close:\n" + output);
        Assert.True(File.Exists(copy.Groups[1].Value), copy.Groups[1].Value + " is not there");
    }
}
