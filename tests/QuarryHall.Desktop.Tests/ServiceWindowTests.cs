using QuarryHall.Game.Scenes;

namespace QuarryHall.Desktop.Tests;

/// <summary>The program as a new player runs it: connection check on, no network, the embedded game service.</summary>
public sealed class ServiceWindowTests
{
    [Fact]
    public void A_new_player_with_the_connection_check_on_boots_through_the_embedded_service_into_the_game()
    {
        var run = new ScriptedRun("embedded-service");
        // Empty clears the harness's switch, so the boot content's normal mode (probing) holds.
        var output = run.Play(new[] { "waitfor MainClicker/BtnBoost 60", "wait 3", "screenshot embedded-service-game", "quit" }, exitAfter: 60,
            environment: new Dictionary<string, string> { ["QUARRYHALL_NormalMode"] = "", ["QUARRYHALL_ServiceUrl"] = "" });
        var log = output + run.LogText;

        Assert.Contains("Game service started on http://127.0.0.1:", log);
        Assert.Contains("[InternetAccess] - URI: gameservice:probe Network Error: False", log);
        // The service answered first, so no outside address was tried.
        Assert.DoesNotContain("Network Error: True", log);
        Assert.True(File.Exists(Path.Combine(run.Folder, "gameservice.db")), "the service's database should sit beside the profile");

        var shot = run.Shot("embedded-service-game");
        var boost = ScreenLayout.OnScreen("MainClicker/BtnBoost", shot.Width, shot.Height);
        Assert.True(Count(shot, boost, ScreenLayout.Colour("Boost")) > 200, "the game screen's boost button should show");
        var (retry, retryColour) = RetryButton(shot.Width, shot.Height);
        Assert.True(Count(shot, retry, retryColour) < 50, "the offline popup's retry button should not show");
    }

    /// <summary>Where the offline popup's retry button would be, from the real boot scene, and its colour.</summary>
    private static ((int X, int Y, int W, int H) Rect, Engine.Color32 Colour) RetryButton(int width, int height)
    {
        var content = GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory));
        var rt = GameWorld.Create(new GameServices { Prefs = new Game.Platform.MemoryPrefStore(), Clock = new Game.Platform.ManualClock(new DateTime(2026, 1, 1)), Content = content }, 1);
        rt.LoadSceneNow(BootScene.Name);
        var r = rt.Find("InternetAccess/PopupNoInternet/Box/Button")!.WorldRect;
        var ctx = new Rendering.RenderContext(width, height);
        var a = ctx.ToScreen(new System.Numerics.Vector2(r.X, r.Y));
        return (((int)a.X, (int)a.Y, (int)(r.Width * ctx.Scale), (int)(r.Height * ctx.Scale)), content.Boot.Colors["Retry"]);
    }

    private static int Count(Pixels p, (int X, int Y, int W, int H) r, Engine.Color32 colour)
    {
        int n = 0;
        for (int y = Math.Max(0, r.Y); y < r.Y + r.H && y < p.Height; y++)
            for (int x = Math.Max(0, r.X); x < r.X + r.W && x < p.Width; x++)
                if (Pixels.Near(p.At(x, y), (colour.r, colour.g, colour.b), 30)) n++;
        return n;
    }
}
