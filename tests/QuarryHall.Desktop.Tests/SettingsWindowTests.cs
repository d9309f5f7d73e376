using System.Text.Json;
using QuarryHall.Engine;

namespace QuarryHall.Desktop.Tests;

/// <summary>The settings panel in the real window: a quality switch changes how the floor is drawn, and the next start keeps it and its multisampling.</summary>
public sealed class SettingsWindowTests
{
    private static readonly Color32 GroundLine = Color32.Parse("#1D2531");

    // The ground's grid lines are a decoration the cheapest level leaves out.
    private static int GridPixels(Pixels p)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                if (Pixels.Near(p.At(x, y), (GroundLine.r, GroundLine.g, GroundLine.b), 3)) n++;
        return n;
    }

    private static int CountOf(string text, string line) => text.Split('\n').Count(l => l.TrimEnd().EndsWith(line, StringComparison.Ordinal));

    [Fact]
    public void Switching_to_Fastest_drops_the_floor_decorations_and_the_next_start_keeps_the_level()
    {
        var run = new ScriptedRun("quality");
        var output = run.Play(new[]
        {
            "waitfor MainClicker/BtnBoost 60",
            "wait 4",
            "screenshot quality-good",
            "click UI/Menu/BtnSetting",
            "wait 0.6",
            "screenshot settings-panel",
            "click UI/MainPanel/PSettings/Quality/Btn1",
            "wait 0.2",
            "click UI/MainPanel/Controls/BtnClose",
            "wait 1",
            "screenshot quality-fastest",
            "quit",
        }, exitAfter: 60);
        Assert.Contains("Quality settings set to 'Fastest'", output + run.LogText);
        // With an audio device the game says "Sound on", without one that it runs silent; once either way.
        var log = run.LogText;
        Assert.Equal(1, CountOf(log, "Sound on") + CountOf(log, "No audio device was found; the game runs silent."));

        var good = GridPixels(run.Shot("quality-good"));
        var fastest = GridPixels(run.Shot("quality-fastest"));
        run.Shot("settings-panel");
        // Multisampling is the window's, chosen as it opens: the panel says a switch shows at the next start.
        Assert.Contains("Window open at 1280x720, multisampled,", log);
        Assert.Contains("Edge smoothing stays on until the next start", log);
        Assert.Contains(TextReportFile.Read(Path.Combine(run.Shots, "settings-panel.texts.tsv")), e => e.IsLabel && e.Text == GameWindow.QualityNote);
        Assert.True(good > 3000, $"the grid should show at the default level ({good} pixels)");
        Assert.True(fastest < good / 10, $"the grid should be gone at Fastest ({fastest} against {good} pixels)");

        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Folder, WindowState.FileName))))
            Assert.Equal(0, doc.RootElement.GetProperty("Quality").GetInt32());

        run.Play(new[] { "waitfor MainClicker/BtnBoost 60", "wait 4", "screenshot quality-next-start", "quit" }, exitAfter: 60);
        var next = GridPixels(run.Shot("quality-next-start"));
        Assert.Contains("Window open at 1280x720, not multisampled,", run.LogText);
        Assert.True(next < good / 10, $"the next start should draw at Fastest too ({next} pixels)");
    }
}
