/*
 * Plays a short script in the real program, takes two screenshots about 0.3 seconds apart while it
 * loads and one after the boost button has appeared, and judges them by counting pixels. The boxes
 * to count in come from Region, which builds the boot scene inside the test process and turns an
 * object's world rectangle into screen pixels. The boxes fit the screenshots only while both use
 * the same W by H window.
 */
using System.Globalization;
using System.Numerics;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Desktop.Tests;

/// <summary>The loading screen in the real window: it moves while it waits and is gone before the game fades in.</summary>
public sealed class LoadingWindowTests
{
    private const int W = ScriptedRun.Width, H = ScriptedRun.Height;

    [Fact]
    public void The_spinner_turns_the_caption_blinks_and_the_screen_is_gone_before_the_game_fades_in()
    {
        var run = new ScriptedRun("loading-window");
        run.Play(new[]
        {
            "wait 0.15", "screenshot loading-1",
            "wait 0.3", "screenshot loading-2",
            "waitfor MainClicker/BtnBoost 60",
            "wait 0.2", "screenshot loading-3-fading-in",
            "quit",
        }, exitAfter: 60);
        var a = run.Shot("loading-1");
        var b = run.Shot("loading-2");
        var fadingIn = run.Shot("loading-3-fading-in");

        var spinner = Region("InternetAccess/PoppupLoading/Spinner");
        Assert.True(b.DifferingPixels(a, spinner.X, spinner.Y, spinner.W, spinner.H) > 200, "the spinner should turn");
        var caption = Region("InternetAccess/PoppupLoading/Caption");
        Assert.True(b.DifferingPixels(a, caption.X, caption.Y, caption.W, caption.H) > 50, "the caption should blink");

        var title = Region("InternetAccess/PoppupLoading/Title");
        var text = Content.Value.Boot.Colors["Text"];
        // The same box and colour are counted in both shots: over 1500 matches means the title is
        // drawn, while under 150 tolerates a few pixels of other things in a similar colour.
        Assert.True(Count(a, title, text) > 1500, "the loading title should show while loading");
        Assert.True(Count(fadingIn, title, text) < 150, "the loading title should be gone while the game fades in");
    }

    private static readonly Lazy<GameContent> Content = new(() => GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory)));

    /// <summary>
    /// Builds a new world on each call and shares only the loaded content. A path that is not in
    /// the boot scene throws, so a renamed object fails by name and not as a low pixel count.
    /// </summary>
    internal static (int X, int Y, int W, int H) Region(string path)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        var rt = GameWorld.Create(new GameServices { Prefs = new MemoryPrefStore(), Clock = new ManualClock(new DateTime(2026, 1, 1)), Content = Content.Value }, 1);
        rt.LoadSceneNow(BootScene.Name);
        var r = (rt.Find(path) ?? throw new InvalidOperationException($"No '{path}'.")).WorldRect;
        var ctx = new RenderContext(W, H);
        var p = ctx.ToScreen(new Vector2(r.X, r.Y));
        return ((int)p.X, (int)p.Y, (int)(r.Width * ctx.Scale), (int)(r.Height * ctx.Scale));
    }

    /// <summary>
    /// The tolerance of 30 is summed over the channels: a pixel off by 10 in each still counts, one
    /// off by 11 in each does not.
    /// </summary>
    private static int Count(Pixels p, (int X, int Y, int W, int H) r, Color32 c)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H && y < p.Height; y++)
            for (int x = r.X; x < r.X + r.W && x < p.Width; x++)
                if (Pixels.Near(p.At(x, y), (c.r, c.g, c.b), 30)) n++;
        return n;
    }
}
