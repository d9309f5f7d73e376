/*
 * Gives tests the positions and colours of the game's widgets by building the real scene in
 * memory, without a window. The scene is built once, on the first lookup, and shared by later
 * ones; a few rectangles are measured up front and other paths are looked up in the same scene.
 * Canvas rectangles are then converted to pixels for the window size asked for.
 */
using System.Globalization;
using System.Numerics;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Desktop.Tests;

/// <summary>Where the main clicker's widgets are, read from the real scene builder, in window pixels.</summary>
public static class ScreenLayout
{
    private static readonly Lazy<Dictionary<string, UiRect>> Rects = new(Build);

    public const string MoneyLabel = "Money/Label";

    /// <summary>
    /// Tries the measured rectangles first, which is the only way the Money label's key resolves to
    /// the visible counter, then searches the scene. An unknown path throws.
    /// </summary>
    public static UiRect Canvas(string path) =>
        Rects.Value.TryGetValue(path, out var r) ? r : (Scene.Value.Find(path) ?? throw new InvalidOperationException($"No '{path}' in the scene.")).WorldRect;

    public static Vector2 CentreOnScreen(string path, int width, int height) =>
        new RenderContext(width, height).ToScreen(Canvas(path).Center);

    /// <summary>
    /// Casting drops fractions instead of rounding, so a width of 100.7 pixels becomes 100.
    /// </summary>
    public static (int X, int Y, int W, int H) OnScreen(string path, int width, int height)
    {
        var ctx = new RenderContext(width, height);
        var r = Canvas(path);
        var a = ctx.ToScreen(new Vector2(r.X, r.Y));
        return ((int)a.X, (int)a.Y, (int)(r.Width * ctx.Scale), (int)(r.Height * ctx.Scale));
    }

    public static Color32 Colour(string name) => Content.MainClicker.Color(name);

    private static readonly GameContent Content = GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory));

    private static readonly Lazy<Runtime> Scene = new(() =>
    {
        // Set before the scene loads, so numbers formatted while it is built follow en-US whatever
        // the machine's culture; it stays set on the calling thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        var services = new GameServices { Prefs = new MemoryPrefStore(), Clock = new ManualClock(new DateTime(2026, 1, 1)), Content = Content };
        var rt = GameWorld.Create(services, 1);
        rt.LoadSceneNow(GameScene.Name);
        return rt;
    });

    private static Dictionary<string, UiRect> Build()
    {
        var rt = Scene.Value;
        var rects = new Dictionary<string, UiRect>();
        foreach (var path in new[] { "MainClicker/BtnBoost", "MainClicker/Tracks/UIItemN/BtnBuy", "MainClicker/Tracks" })
            rects[path] = (rt.Find(path) ?? throw new InvalidOperationException($"No '{path}' in the scene.")).WorldRect;
        // The counters move into the overlay's holders, so the Money label is found by name wherever it sits.
        var money = rt.AllObjects().FirstOrDefault(g => g.Name == "Label" && g.Parent?.Name == "Money" && g.activeInHierarchy)
            ?? throw new InvalidOperationException("No Money counter on the screen.");
        rects[MoneyLabel] = money.WorldRect;
        return rects;
    }
}
