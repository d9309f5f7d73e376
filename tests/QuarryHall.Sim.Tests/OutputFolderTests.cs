/*
 * Runs the simulator twice into the same output folder and checks that the run files, the
 * milestone rows and run.json all describe the second run alone.
 */
using System.Text.Json;

namespace QuarryHall.Sim.Tests;

/// <summary>The folder the report reads holds this invocation's runs and parameters, and nothing of an earlier one.</summary>
public sealed class OutputFolderTests : IDisposable
{
    private readonly SimFixture sim = new();

    public void Dispose() => sim.Dispose();

    /// <summary>
    /// One session of one minute keeps both runs quick; each call adds its strategies and seeds
    /// after these.
    /// </summary>
    private static readonly string[] Short = { "--days", "1", "--sessions-per-day", "1", "--session-minutes", "1" };

    [Fact]
    public void A_folder_used_again_keeps_only_the_new_runs_and_says_how_they_were_made()
    {
        // Two strategies with two seeds make four runs. The second call uses seed 3, so a leftover
        // file or row would show by its name or seed.
        Assert.Equal(0, sim.Run("out", [.. Short, "--strategies", "idle,tapper", "--seeds", "1,2"]).Code);
        var again = sim.Run("out", [.. Short, "--strategies", "idle", "--seeds", "3", "--fill-rate", "0.25"]);

        Assert.Equal(0, again.Code);
        Assert.Equal(["idle-3.csv"], Directory.GetFiles(Path.Combine(again.Folder, "runs")).Select(Path.GetFileName));
        Assert.All(again.Rows("milestones.csv"), m => Assert.Equal(("idle", "3"), (m["strategy"], m["seed"])));
        using var json = JsonDocument.Parse(again.Read("run.json"));
        var root = json.RootElement;
        Assert.Equal(["idle"], root.GetProperty("strategies").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal([3], root.GetProperty("seeds").EnumerateArray().Select(e => e.GetInt32()));
        // The tap rate of 2 is given on neither command line: run.json also records values left at
        // their defaults, as it does for the configuration and content paths below.
        Assert.Equal((1, 1, 1.0, 2.0, 0.25), (root.GetProperty("days").GetInt32(), root.GetProperty("sessionsPerDay").GetInt32(),
            root.GetProperty("sessionMinutes").GetDouble(), root.GetProperty("tapRate").GetDouble(), root.GetProperty("fillRate").GetDouble()));
        // Without --config, the configuration the game's built-in service serves.
        Assert.EndsWith(Path.Combine("gameservice", "remote-config.json"), root.GetProperty("config").GetString());
        Assert.Equal(SimFixture.GameContentRoot, root.GetProperty("content").GetString());
    }
}
