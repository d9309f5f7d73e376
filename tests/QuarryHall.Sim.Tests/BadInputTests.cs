/*
 * Gives the simulator options, configurations and content it must refuse, and checks for exit code
 * 2, a message naming the cause and no output folder. Most tests go through sim.Run, whose result
 * carries the code, the error text and the folder; the one without --out calls Simulator.Run
 * itself. xUnit makes a new instance for each case, so every case has its own fixture, disposed
 * afterwards.
 */
namespace QuarryHall.Sim.Tests;

/// <summary>A command line that cannot be used ends with exit code 2 and one line saying why, before anything is written.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly SimFixture sim = new();

    public void Dispose() => sim.Dispose();

    /// <summary>
    /// Each text is a fragment that the error must contain. In the session case each value is valid
    /// alone, but 3 × 600 = 1800 minutes exceed the 1440 of a day.
    /// </summary>
    public static TheoryData<string[], string> Cases => new()
    {
        { ["--days", "0"], "--days: '0' should be a whole number from 1" },
        { ["--days", "three"], "--days: 'three' should be a whole number" },
        { ["--fill-rate", "1.5"], "--fill-rate: '1.5' should be a number from 0 to 1" },
        { ["--tap-rate", "-1"], "--tap-rate: '-1' should be a number from 0 to 10" },
        { ["--strategies", "idle,gambler"], "--strategies: 'gambler' is not a strategy" },
        { ["--seeds", "1,x"], "--seeds: 'x' is not a whole number" },
        { ["--sessions-per-day", "3", "--session-minutes", "600"], "do not fit in a day" },
        { ["--speed", "2"], "Unknown option '--speed'" },
        { ["--days"], "--days needs a value." },
        { ["--config", "missing.json"], "--config: the file" },
        { ["--content", "no-such-folder"], "--content: The content folder" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_options_exit_with_2_and_say_what_is_wrong(string[] args, string message)
    {
        // The names meant to be missing are placed under the fixture's root, so the result does
        // not depend on the working directory. Other arguments pass unchanged.
        var run = sim.Run("out", [.. args.Select(a => a.EndsWith(".json", StringComparison.Ordinal) || a == "no-such-folder" ? Path.Combine(sim.Root, a) : a)]);

        Assert.Equal(2, run.Code);
        Assert.Contains(message, run.Err);
        // The final newline is trimmed first, or Split would count an empty second line.
        Assert.Single(run.Err.TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(run.Folder));
    }

    [Fact]
    public void Without_an_output_folder_nothing_runs()
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Simulator.Run(["--days", "1"], new StringWriter(), stderr));
        Assert.StartsWith("--out DIR is required.", stderr.ToString());
    }

    [Theory]
    [InlineData("{ \"game_payout_data\": ", "is not JSON")]
    [InlineData("[1, 2]", "should hold one JSON object")]
    [InlineData("{ \"game_payout_data\": 5 }", "\"game_payout_data\" in")]
    [InlineData("{ \"game_payout_data\": \"{ not json\" }", "\"game_payout_data\" in")]
    [InlineData("{ \"game_version_Android\": \"new\" }", "should be a whole number")]
    public void A_broken_configuration_is_refused(string text, string message)
    {
        var config = sim.File_("broken.json", text);
        var run = sim.Run("out", "--config", config);

        Assert.Equal(2, run.Code);
        Assert.Contains(message, run.Err);
        Assert.False(Directory.Exists(run.Folder));
    }

    [Fact]
    public void Content_the_game_refuses_is_refused_with_the_games_message()
    {
        // A text where the economy needs a list of prices; the error must name both the option and
        // the file.
        var content = sim.Content("content", e => e["locations"] = "cheap");
        var run = sim.Run("out", "--content", content);

        Assert.Equal(2, run.Code);
        Assert.StartsWith("--content: ", run.Err);
        Assert.Contains("economy.json", run.Err);
        Assert.False(Directory.Exists(run.Folder));
    }
}
