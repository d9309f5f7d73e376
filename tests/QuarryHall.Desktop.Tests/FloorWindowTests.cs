/*
 * Runs the real program from a script and judges its screenshots by counting pixels near an
 * expected colour or pixels that differ between two shots. Where to look, and which colours to
 * expect, comes from building the same scenes inside the test process with an in-memory store and
 * a fixed clock. Floor positions go from world to canvas through the scene's camera and then to
 * window pixels in Region, while widgets go from their canvas rectangle to pixels in UiRegion.
 * Both tests start from Seeded and differ in whether the probe address still answers.
 */
using System.Globalization;
using System.Numerics;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform;
using QuarryHall.Testing;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The factory floor in the real program under Xvfb, booting against a probe server on 127.0.0.1:
/// boxes on both belts, the queue label, the energy gauge and the Money balance rising; and the
/// offline popup when the probe server is gone. Screenshots are kept under artifacts/screenshots.
/// </summary>
public sealed class FloorWindowTests
{
    /// <summary>
    /// Region and UiRegion scale to this size, so it must match the size of the screenshots. At
    /// 1280x720 one canvas unit is 2/3 of a pixel.
    /// </summary>
    private const int W = 1280, H = 720;

    /// <summary>Answers every GET with 200, until disposed.</summary>
    private sealed class ProbeServer : IDisposable
    {
        private readonly LoopbackServer server = new((_, reply) => reply.Send(200, "ok"));

        public string Url => server.Url("/ok");

        public void Dispose() => server.Dispose();
    }

    private static ScriptedRun Seeded(string name)
    {
        // The levels go into the profile before Play starts the program, so the floor runs with
        // them from its first frame.
        var run = new ScriptedRun(name);
        run.Seed(seed =>
        {
            foreach (var (track, level) in new[] { ("N", 5), ("S", 11), ("L", 11), ("B", 2), ("V", 1) }) seed.SetInt(ProfileKeys.FactoryTrack(track), level);
        });
        return run;
    }

    [Fact]
    public void Online_the_floor_moves_boxes_on_both_belts_and_Money_rises()
    {
        var run = Seeded("floor-window");
        using var probe = new ProbeServer();
        // The 22 seconds must be long enough for boxes to be processed and reach the second road,
        // since the later shot is searched for them. The 4 seconds between the shots give the
        // belts and the balance time to change.
        var output = run.Play(new[]
        {
            "waitfor MainClicker/BtnBoost 60",
            "wait 22",
            "screenshot floor-1-running",
            "wait 4",
            "screenshot floor-2-running-later",
            "quit",
        }, environment: new Dictionary<string, string> { ["QUARRYHALL_NormalMode"] = "true", ["QUARRYHALL_ProbeUris__0"] = probe.Url });
        // Confirms that the program took the probe's answer as being online. The message may be in
        // the console output or in the log, so both are searched.
        Assert.Contains("Network Error: False", output + run.LogText);

        var a = run.Shot("floor-1-running");
        var b = run.Shot("floor-2-running-later");
        var floor = Floor.Value;

        // Raw boxes on the first road, processed ones on the second.
        Assert.True(Count(b, Region(floor.Road1), floor.Raw) > 20, "raw boxes should ride the first road");
        Assert.True(Count(b, Region(floor.Road2), floor.New) > 20, "processed boxes should ride the second road");
        // The belts move: the roads look different four seconds apart.
        var r1 = Region(floor.Road1);
        Assert.True(b.DifferingPixels(a, r1.X, r1.Y, r1.W, r1.H) > 100, "the first road should be moving");
        // The queue label over the station and the energy gauge.
        Assert.True(Count(b, Region(floor.Station), floor.Text) > 10, "the queue label should be drawn over the station");
        // Colour counts use only the later shot. They prove that something is drawn there, while
        // the comparisons with the earlier shot prove movement.
        Assert.True(Count(b, UiRegion("FloorControls/EnergyPanel"), floor.EnergyFill) > 200, "the energy gauge should be drawn");
        var money = ScreenLayout.OnScreen(ScreenLayout.MoneyLabel, W, H);
        Assert.True(b.DifferingPixels(a, money.X, money.Y, money.W, money.H) > 5, "the Money balance should be rising");

        // The profile is read after the run has ended, so this checks that the balance was saved
        // as well as drawn.
        using var check = SqlitePrefStore.Open(run.Profile);
        Assert.True(check.GetInt(ProfileKeys.Data_Currency_Money) > 0);
    }

    [Fact]
    public void With_the_probe_server_stopped_the_offline_popup_shows()
    {
        var run = Seeded("offline-window");
        string url;
        // The server is started only to obtain a valid local address, then disposed before the
        // program runs, so that nothing answers there.
        using (var gone = new ProbeServer()) url = gone.Url;
        // A remote game service that does not answer either, so no probe succeeds.
        run.Play(new[] { "waitfor InternetAccess/PopupNoInternet/Box/Button 60", "wait 0.5", "screenshot offline-popup", "quit" }, exitAfter: 60,
            environment: new Dictionary<string, string> { ["QUARRYHALL_NormalMode"] = "true", ["QUARRYHALL_ProbeUris__0"] = url, ["QUARRYHALL_ServiceUrl"] = url });

        var shot = run.Shot("offline-popup");
        var c = TestContent.Value.Boot.Colors;
        Assert.True(Count(shot, UiRegion("InternetAccess/PopupNoInternet/Box/Button"), c["Retry"]) > 500, "the retry button should show");
        Assert.True(Count(shot, UiRegion("InternetAccess/PopupNoInternet/Box"), c["Accent"]) > 100, "the popup's title should show");
        // Between the popup's title and its text runs the loading title behind it: the box must hide it whole.
        var ctx = new RenderContext(W, H);
        // At scale 2/3 this strip becomes x 480 to 799 and y 269 to 276. Each of those pixels must
        // match the panel colour within 6, far tighter than the 30 used by Count, because faint
        // text showing through would be only a small colour shift.
        var from = ctx.ToScreen(new Vector2(720, 404));
        var to = ctx.ToScreen(new Vector2(1200, 416));
        var box = (c["Panel"].r, c["Panel"].g, c["Panel"].b);
        for (int y = (int)from.Y; y < (int)to.Y; y++)
            for (int x = (int)from.X; x < (int)to.X; x++)
                Assert.True(Pixels.Near(shot.At(x, y), box, 6), $"the loading screen reads through the offline popup at {x},{y}: {shot.At(x, y)}");
    }

    // ---- where things are on the screen, from the real scenes ------------------------------

    private static readonly Lazy<GameContent> TestContent = new(() => GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory)));

    /// <summary>
    /// The point arrays are in canvas units, not pixels; Region converts them. The colours come
    /// from the game's own content, so a change of palette there carries over to the test.
    /// </summary>
    private sealed record FloorPlaces(Vector2[] Road1, Vector2[] Road2, Vector2[] Station, Color32 Raw, Color32 New, Color32 Text, Color32 EnergyFill);

    private static readonly Lazy<FloorPlaces> Floor = new(() =>
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        var content = TestContent.Value;
        var rt = GameWorld.Create(new GameServices { Prefs = new MemoryPrefStore(), Clock = new ManualClock(new DateTime(2026, 1, 1)), Content = content }, 1);
        rt.LoadSceneNow(GameScene.Name);
        var cam = rt.World.MainCamera!;
        // Samples each segment's conveyor at nine points, from 0 to 1 in steps of 1/8, so that
        // curves are followed and not just their ends. The conveyor is expected on the second
        // child of every segment.
        Vector2[] Corners(string road) => rt.Find(road)!.Children
            .Select(seg => seg.GetChild(1).GetComponent<Conveyor>()!)
            .SelectMany(c => Enumerable.Range(0, 9).Select(i => c.PointAt(i / 8f)))
            .Select(p => cam.WorldToCanvas(p)).ToArray();
        var station = rt.Find("Floor/LaserStation")!.transform.position;
        // Two opposite corners 0.8 world units either side of the station's centre, enough for
        // Region to span a box around it.
        var around = new[] { new Vector3(-0.8f, 0, -0.8f), new Vector3(0.8f, 0, 0.8f) }.Select(d => cam.WorldToCanvas(station + d)).ToArray();
        var f = content.Floor;
        return new FloorPlaces(Corners("Floor/MainRoad"), Corners("Floor/MainRoad2"), around, f.Color("MatNormal"), f.Color("MatNew"), f.Color("Text"), f.Color("EnergyFill"));
    });

    /// <summary>
    /// Takes the bounding box of the points, widens it by 6 pixels each way and clips it to the
    /// window. Points from x = 2 to x = 1278 give -4 to 1284, which is clipped to X = 0 and W =
    /// 1280.
    /// </summary>
    private static (int X, int Y, int W, int H) Region(Vector2[] canvasPoints)
    {
        var ctx = new RenderContext(W, H);
        var pts = canvasPoints.Select(ctx.ToScreen).ToArray();
        int x0 = (int)pts.Min(p => p.X) - 6, y0 = (int)pts.Min(p => p.Y) - 6;
        int x1 = (int)pts.Max(p => p.X) + 6, y1 = (int)pts.Max(p => p.Y) + 6;
        return (Math.Max(0, x0), Math.Max(0, y0), Math.Min(W, x1) - Math.Max(0, x0), Math.Min(H, y1) - Math.Max(0, y0));
    }

    private static (int X, int Y, int W, int H) UiRegion(string path)
    {
        var content = TestContent.Value;
        var rt = GameWorld.Create(new GameServices { Prefs = new MemoryPrefStore(), Clock = new ManualClock(new DateTime(2026, 1, 1)), Content = content }, 1);
        // The offline popup is looked up in the boot scene, other paths in the game scene. A new
        // world is built on each call, so the scene kept by Floor is left alone.
        rt.LoadSceneNow(path.StartsWith("InternetAccess", StringComparison.Ordinal) ? BootScene.Name : GameScene.Name);
        var r = (rt.Find(path) ?? throw new InvalidOperationException($"No '{path}'.")).WorldRect;
        var ctx = new RenderContext(W, H);
        var a = ctx.ToScreen(new Vector2(r.X, r.Y));
        return ((int)a.X, (int)a.Y, (int)(r.Width * ctx.Scale), (int)(r.Height * ctx.Scale));
    }

    /// <summary>
    /// The tolerance of 30 lets shaded or blended edge pixels count too, so callers compare with a
    /// minimum and not an exact number.
    /// </summary>
    private static int Count(Pixels p, (int X, int Y, int W, int H) r, Color32 colour)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H && y < p.Height; y++)
            for (int x = r.X; x < r.X + r.W && x < p.Width; x++)
                if (Pixels.Near(p.At(x, y), (colour.r, colour.g, colour.b), 30)) n++;
        return n;
    }
}
