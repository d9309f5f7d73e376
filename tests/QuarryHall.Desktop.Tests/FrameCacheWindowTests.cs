using System.Diagnostics;
using System.Runtime.InteropServices;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Engine;
using Raylib_cs;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The game's window in this process, on its own Xvfb, at the main screen: what the frame cache
/// shows must be what drawing every call straight shows, after a widget changes under a settled
/// picture and after the window changes size. Frames are drawn without running the game, so the
/// state stays put between the two pictures compared.
/// </summary>
[Collection(TestOrder.InProcess)]
public sealed class FrameCacheWindowTests : IClassFixture<FrameCacheWindowTests.MainScreen>
{
    public sealed class MainScreen : IDisposable
    {
        private readonly XServer x = XServer.Start();
        private readonly string folder = Path.Combine(Path.GetTempPath(), "quarryhall-framecache-" + Guid.NewGuid().ToString("N"));

        public GameWindow Window { get; }

        [DllImport("libc", CharSet = CharSet.Ansi, SetLastError = true)]
        private static extern int setenv(string name, string value, int overwrite);

        public MainScreen()
        {
            Directory.CreateDirectory(folder);
            // GLFW reads the C environment; the window's own check reads .NET's, put back once it is open.
            Assert.True(setenv("DISPLAY", x.Display, 1) == 0 && setenv("LIBGL_ALWAYS_SOFTWARE", "1", 1) == 0, "setenv failed: " + Marshal.GetLastPInvokeErrorMessage());
            var before = Environment.GetEnvironmentVariable("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", x.Display);
            var settings = DesktopSettings.Load(
                new[] { "--window", "1280x720", "--target-fps", "0", "--normal-mode", "false", "--profile", Path.Combine(folder, "profile.db") },
                AppContext.BaseDirectory);
            Window = new GameWindow(settings, new GameLog());
            try { Window.Start(); }
            finally { Environment.SetEnvironmentVariable("DISPLAY", before); }
            // Past the boot scene to the main screen, and a little longer so its counters have run up.
            var until = Stopwatch.GetTimestamp() + 4 * Stopwatch.Frequency;
            var limit = Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < limit && (Stopwatch.GetTimestamp() < until || Find<Label>(Window.Runtime, l => l.text == "Locations") == null)) Window.Frame();
            if (Find<Label>(Window.Runtime, l => l.text == "Locations") == null) throw new InvalidOperationException("The main screen did not come up within a minute.");
        }

        public void Dispose()
        {
            Window.Stop();
            x.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private readonly GameWindow window;

    public FrameCacheWindowTests(MainScreen screen)
    {
        window = screen.Window;
        window.Runtime.MakeCurrent();
        window.FrameCache.Enabled = true;
    }

    /// <summary>Colour pixels of one frame, top row first.</summary>
    private sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        public unsafe void Save(string path)
        {
            fixed (byte* p = Rgba)
            {
                var image = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.ExportImage(image, path);
            }
        }

        public int Differ(Shot other, int tolerance = 0)
        {
            Assert.Equal((Width, Height), (other.Width, other.Height));
            var n = 0;
            for (int i = 0; i < Rgba.Length; i += 4)
                for (int k = 0; k < 3; k++)
                    if (Math.Abs(Rgba[i + k] - other.Rgba[i + k]) > tolerance) { n++; break; }
            return n;
        }
    }

    private Shot Capture(bool cached)
    {
        window.FrameCache.Enabled = cached;
        var image = window.RenderToImage();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
            return new Shot(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
            window.FrameCache.Enabled = true;
        }
    }

    private void Settle()
    {
        for (int i = 0; i <= FrameCache.SettleFrames + 1; i++) window.Render();
        Assert.True(window.FrameCache.LastFromPicture > 0, "nothing was drawn from the picture on a still screen");
    }

    // Edges drawn over the picture blend with its resolved pixels instead of with each sample: a few
    // hundred pixels may differ a little. A stale picture differs by a whole widget's worth.
    private static void Alike(Shot straight, Shot cached, string name)
    {
        var differ = straight.Differ(cached, 24);
        if (differ >= 400)
        {
            straight.Save(Path.Combine(GameProcess.ArtifactsFolder, name + "-straight.png"));
            cached.Save(Path.Combine(GameProcess.ArtifactsFolder, name + "-cached.png"));
        }
        Assert.True(differ < 400, $"{differ} pixels differ by more than 24/255 (both pictures are kept under artifacts/screenshots as {name}-*.png)");
    }

    internal static T? Find<T>(Runtime rt, Func<T, bool> match) where T : Component
    {
        foreach (var root in rt.Roots)
            foreach (var c in root.ComponentsInChildren())
                if (c is T t && t.gameObject.activeInHierarchy && match(t)) return t;
        return null;
    }

    private T Widget<T>(Func<T, bool> match) where T : Component =>
        Find(window.Runtime, match) ?? throw new InvalidOperationException($"No {typeof(T).Name} as wanted on the main screen.");

    private Label Caption(string text) => Widget<Label>(l => l.text == text);

    private static Button ButtonOf(Component c)
    {
        for (var go = c.gameObject; go != null; go = go.Parent)
            if (go.GetComponent<Button>() is { } b) return b;
        throw new InvalidOperationException($"{c.gameObject.Path} is on no button.");
    }

    public static TheoryData<string> Changes => new() { "label text", "label colour", "button disabled", "object hidden", "image colour" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_widget_changed_under_a_settled_picture_is_drawn_anew_at_once(string change)
    {
        Settle();
        var before = Capture(cached: true);
        var pictures = window.FrameCache.Pictures;
        Action undo;
        switch (change)
        {
            case "label text":
                var label = Caption("Statistics");
                label.text = "Statistix";
                undo = () => label.text = "Statistics";
                break;
            case "label colour":
                var coloured = Caption("Offers");
                var colour = coloured.color;
                coloured.color = new Color32(255, 40, 40);
                undo = () => coloured.color = colour;
                break;
            case "button disabled":
                var button = ButtonOf(Caption("Locations"));
                button.interactable = false;
                undo = () => button.interactable = true;
                break;
            case "object hidden":
                var hidden = ButtonOf(Caption("Settings")).gameObject;
                hidden.SetActive(false);
                undo = () => hidden.SetActive(true);
                break;
            default:
                var image = ButtonOf(Caption("Farm")).gameObject.GetComponent<QuarryHall.Engine.Image>()!;
                var was = image.color;
                image.color = new Color32(20, 200, 60);
                undo = () => image.color = was;
                break;
        }
        try
        {
            var cached = Capture(cached: true);
            var straight = Capture(cached: false);
            Assert.True(before.Differ(straight, 24) > 20, "the change did not show at all");
            var name = "framecache-" + change.Replace(' ', '-');
            Alike(straight, cached, name);
            // Settled again, the changed widget goes into a new picture and still looks right.
            Settle();
            Assert.True(window.FrameCache.Pictures > pictures, "no new picture was made after the change settled");
            Alike(Capture(cached: false), Capture(cached: true), name + "-settled");
        }
        finally { undo(); }
    }

    // Fastest and Fantastic draw the floor into a target of their own, kept between frames but for
    // the tiles the floor changed; Good draws it straight into the window.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void While_the_floor_runs_each_quality_level_looks_as_drawn_straight(int quality)
    {
        var was = QualitySettings.GetQualityLevel();
        QualitySettings.SetQualityLevel(quality, true);
        try
        {
            for (int i = 0; i < 90; i++) window.Frame();
            // The cached one first: the straight one draws the whole target again.
            var cached = Capture(cached: true);
            Alike(Capture(cached: false), cached, "framecache-quality-" + quality);
            for (int i = 0; i < 10; i++) window.Frame();
            cached = Capture(cached: true);
            Alike(Capture(cached: false), cached, "framecache-quality-" + quality + "-later");
        }
        finally { QualitySettings.SetQualityLevel(was, true); }
    }

    // Fastest draws the floor at half the window's resolution and stretches it; its labels must not
    // be stretched with it, or their text blurs.
    [Fact]
    public void At_Fastest_the_floor_s_labels_go_over_the_stretched_floor_at_the_window_s_resolution()
    {
        var was = QualitySettings.GetQualityLevel();
        QualitySettings.SetQualityLevel(0, true);
        using var floor = new FloorRenderer(window.Fonts!);
        try
        {
            for (int i = 0; i < 30; i++) window.Frame();
            var list = new DrawList(window.Fonts);
            var ctx = new RenderContext(1280, 720);
            floor.Draw(window.Runtime, ctx, list);
            var cmds = list.Commands.ToArray();
            int lastTexture = Array.FindLastIndex(cmds, c => c.Op == DrawOp.Texture);
            Assert.True(lastTexture >= 0, "the floor should come as its stretched target");
            var texts = cmds.Select((c, i) => (c, i)).Where(t => t.c.Op == DrawOp.Text).ToArray();
            Assert.NotEmpty(texts);
            Assert.All(texts, t => Assert.True(t.i > lastTexture, "a label drawn under the stretched floor"));
            // Sized for the window (two thirds of the canvas), never under the floor's smallest label there.
            Assert.All(texts, t => Assert.True(t.c.C >= FloorRenderer.SmallestLabel * ctx.Scale - 0.01f, $"a label of {t.c.C} px"));
        }
        finally { QualitySettings.SetQualityLevel(was, true); }
    }

    [Fact]
    public void A_new_window_size_makes_a_new_picture_of_that_size()
    {
        Settle();
        try
        {
            Raylib.SetWindowSize(1440, 810);
            for (int i = 0; i < 200 && (Raylib.GetScreenWidth() != 1440 || Raylib.GetScreenHeight() != 810); i++) window.Frame();
            Assert.Equal((1440, 810), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            window.Frame(); // the window takes up its new size in a frame of its own
            var first = Capture(cached: true);
            Assert.Equal((1440, 810), (first.Width, first.Height));
            Alike(Capture(cached: false), first, "framecache-resized");
            Settle();
            var settled = Capture(cached: true);
            Alike(Capture(cached: false), settled, "framecache-resized-settled");
        }
        finally
        {
            Raylib.SetWindowSize(1280, 720);
            for (int i = 0; i < 200 && Raylib.GetScreenWidth() != 1280; i++) window.Frame();
        }
    }
}
