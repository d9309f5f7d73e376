using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using QuarryHall.Desktop.Input;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Desktop.Scripting;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform;
using QuarryHall.Platform.Ads;
using QuarryHall.Platform.Device;
using QuarryHall.Platform.Service;
using QuarryHall.Platform.Store;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace QuarryHall.Desktop;

/// <summary>The game could not start; the message tells the player why.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The window shell: opens the window and the profile, then each frame samples input and runs the
/// player's frame (<see cref="PlayerFrame"/>) on the real clock, or on the stepped one, with the
/// window's commit, upkeep and drawing as its hooks; closing commits and shuts down.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static readonly Color BackTop = new(28, 38, 52, 255);
    private static readonly Color BackBottom = new(10, 14, 20, 255);
    private static readonly Color GridLine = new(255, 255, 255, 10);

    private const string NoDisplay = "The window could not be opened: no display was found (set DISPLAY, or run under Xvfb).";

    private readonly DesktopSettings settings;
    private readonly GameLog log;
    private readonly RenderContext ctx;
    private readonly List<IWorldLayer> layers = new();

    private SqlitePrefStore? profile;
    private Fonts? fonts;
    private UiRenderer? ui;
    private DrawList? drawList;
    private FloorRenderer? floor;
    private readonly FrameCache frameCache = new();
    private InputSampler? input;
    private ScriptRunner? script;
    private GameClients? clients;
    private GameServiceLink? service;
    private HouseAdService? ads;
    private AdRenderer? adRenderer;
    private bool focusedOnce;
    private PlayerFrame? frame;
    private bool windowOpen;
    private bool stopped;
    private volatile bool stopRequested;
    private long startTicks, lastTicks;
    private int appliedFps = -1;
    private WindowState state = null!;
    private ProfileKeeper? keeper;
    private Audio.SoundPlayer? sound;
    private GameServices services = null!;
    private int qualitySeen = -1;
    private string sceneShown = "";
    private long commitLogged = -1;
    private NativeHeap? heap;

    public GameWindow(DesktopSettings settings, GameLog log)
    {
        this.settings = settings;
        this.log = log;
        ctx = new RenderContext(settings.WindowWidth, settings.WindowHeight);
    }

    public Runtime Runtime { get; private set; } = null!;
    public RenderContext Context => ctx;

    public UiRenderer? Renderer => ui;

    /// <summary>What the window drew from its picture of the still parts, and what it drew anew; off, every call is drawn every frame.</summary>
    public FrameCache FrameCache => frameCache;

    /// <summary>The font set, for a test or a benchmark that looks at what it holds.</summary>
    public Fonts? Fonts => fonts;

    /// <summary>Under the quality buttons: the window's multisampling follows a switch only at the next start.</summary>
    public static string QualityNote => $"Edge smoothing ({QualityLevel.All.First(l => l.Smooth).Name} and up) changes at the next start.";

    /// <summary>Whether the window was opened with multisampling (the quality level's choice at start).</summary>
    public bool Multisampled { get; private set; }

    // Text of the atlas size in canvas units (the largest the game draws, the loading title) in window
    // pixels: atlases of that many texels lose no detail against full-size ones at this window's scale.
    private float LargestText => settings.FontAtlasSize * ctx.Scale;

    public long FramesDrawn { get; private set; }

    /// <summary>Where the game's services answer: the embedded service, or the remote one of ServiceUrl.</summary>
    public GameServiceLink Service => service ?? throw new InvalidOperationException("The window has not started.");

    public void Start()
    {
        log.Info($"QuarryHall {settings.Version} starting; profile {settings.ProfilePath}");
        var content = LoadContent();
        if (settings.ScriptPath != null) script = LoadScript(settings.ScriptPath);
        OpenProfile(settings.ProfilePath);
        // On its own thread, so the window does not wait for it; the first probe does.
        service = GameServiceLink.Start(settings, log);
        state = WindowState.Load(settings.ProfilePath, settings.WindowWidth, settings.WindowHeight, log);
        // A size asked for on the command line wins over the one remembered.
        if (settings.WindowGiven) (state.Width, state.Height) = (settings.WindowWidth, settings.WindowHeight);

        // raylib carries on after GLFW fails to find a display and then crashes, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new StartupException(NoDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install(log);
        // AlwaysRunWindow: raylib would otherwise sleep while the window is minimised, and the factory with it.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        // Multisampling belongs to the smooth levels; it is the window's own and so only chosen
        // before it opens: a switch across it shows from the next start.
        Multisampled = QualityLevel.All[state.Quality].Smooth;
        if (Multisampled) flags |= ConfigFlags.Msaa4xHint;
        frameCache.Multisampled = Multisampled;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(state.Width, state.Height, settings.Title);
        if (!Raylib.IsWindowReady()) throw new StartupException(NoDisplay);
        windowOpen = true;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (state.X is int wx && state.Y is int wy) Raylib.SetWindowPosition(wx, wy);
        if (state.Fullscreen) SetFullscreen(true);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's panels, not to quitting.
        ctx.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        try { fonts = new Fonts(Path.Combine(content.Root, settings.Font), Path.Combine(content.Root, settings.FontBold), settings.FontAtlasSize, Fonts.TexelsFor(LargestText, settings.FontAtlasSize)); }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException) { throw new StartupException(e.Message, e); }
        ui = new UiRenderer(fonts);
        drawList = new DrawList(fonts);
        // Every layer drawn under the widgets, back to front; each gets the window's one font set.
        layers.Add(floor = new FloorRenderer(fonts));

        var hookProblem = PressHook.Install();
        if (hookProblem != null) log.Info(hookProblem + "; mouse buttons are read once a frame");
        input = new InputSampler(hookProblem == null);

        sound = new Audio.SoundPlayer(log, settings.Audio);
        ads = new HouseAdService(settings.Ads, log);
        adRenderer = new AdRenderer();
        clients = new GameClients(service.Address, settings.ProfilePath, log, geolocationEndpoint: settings.GeolocationEndpoint);
        var gameSettings = new GameSettings
        {
            NormalMode = settings.NormalMode, ProbeUris = ProbeList(content), DevOverlay = settings.DevOverlay, TargetFps = settings.TargetFps, Ads = settings.AdBuild,
            VoucherKey = settings.VoucherKey, PayoutFormUrl = settings.PayoutFormUrl,
            BundleVersion = settings.BundleVersion, PackageId = settings.PackageId,
            QualityNote = QualityNote,
        };
        services = clients.Services(profile!, new SystemClock(), content, gameSettings, ads, new DesktopDeviceBridge(), new RaylibClipboard(),
            new BrowserStorePage(settings.StorePage, log), sound, keeper, keeper);
        StartRuntime(null);
        frame = new PlayerFrame(Runtime) { Paused = Paused, Commit = Commit, Tick = AfterFrame, Draw = seconds => Draw(seconds) };

        startTicks = lastTicks = Stopwatch.GetTimestamp();
        heap = NativeHeap.TrimEvery(TimeSpan.FromSeconds(5));
        log.Info($"Window open at {ctx.ScreenWidth}x{ctx.ScreenHeight}, {(Multisampled ? "multisampled" : "not multisampled")}, font atlases of {fonts.Texels}-pixel glyphs");
    }

    /// <summary>A new run of the game on the profile as it stands: at start, and after an import (the run before is ended first).</summary>
    private void StartRuntime(Runtime? previous)
    {
        var seed = unchecked((int)Stopwatch.GetTimestamp());
        Runtime = previous == null ? GameWorld.Create(services, seed, log) : GameWorld.Replace(previous, services, seed, log);
        Runtime.MakeCurrent();
        QualitySettings.SetQualityLevel(state.Quality, true);
        qualitySeen = QualitySettings.Changes;
        Runtime.MaxFrameSeconds = settings.MaxFrameSeconds;
        Application.version = settings.Version;
        Application.targetFrameRate = settings.TargetFps;
        Application.platform = OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";
        Application.systemLanguage = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "iv" ? "English" : CultureInfo.GetCultureInfo(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName).EnglishName;
        sceneShown = "";
        GameWorld.Start(Runtime);
        if (frame != null) frame.Runtime = Runtime;
    }

    // After the commit: the window's own upkeep, then what the profile keeper has to do or to say.
    private void AfterFrame()
    {
        if (Runtime.SceneName != sceneShown)
        {
            sceneShown = Runtime.SceneName;
            log.Info("Scene: " + sceneShown);
            // What the start left behind (the service's start-up, the content's readers, the boot
            // scene) is garbage now: collected and its memory handed back once, while the fade
            // still covers the screen, rather than kept for the rest of the run.
            if (sceneShown == GameScene.Name) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        // An idle game keeps playing in the background, drawing less often while nobody watches.
        var wantedFps = Application.targetFrameRate;
        if (settings.StepSeconds > 0) wantedFps = 0; // as fast as the window can draw
        else if (Raylib.IsWindowMinimized()) wantedFps = MinimisedFps;
        else if (!Raylib.IsWindowFocused()) wantedFps = wantedFps <= 0 ? UnfocusedFps : Math.Min(wantedFps, UnfocusedFps);
        if (wantedFps != appliedFps)
        {
            appliedFps = wantedFps;
            Raylib.SetTargetFPS(Math.Max(0, appliedFps));
        }
        if (QualitySettings.Changes != qualitySeen)
        {
            qualitySeen = QualitySettings.Changes;
            state.Quality = QualitySettings.GetQualityLevel();
            state.Save(log);
            if (QualityLevel.Current.Smooth != Multisampled)
                log.Info(Multisampled ? "Edge smoothing stays on until the next start" : "Edge smoothing comes on at the next start");
        }
        RememberWindow();
        sound?.Update();
        if (keeper == null) return;
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.GetDroppedFiles();
            foreach (var f in files) keeper.Drop(f);
        }
        keeper.Tick();
        if (keeper.ApplyPendingImport())
        {
            log.Info("Starting the game again on the imported profile");
            StartRuntime(Runtime);
        }
    }

    /// <summary>The game service's probe first, so "connected" means the game reaches its services; then the usual list.</summary>
    private IReadOnlyList<string> ProbeList(GameContent content) =>
        new[] { GameServiceLink.ProbeAddress }.Concat(settings.ProbeUris ?? content.Boot.Uris).ToList();

    private static GameContent LoadContent()
    {
        try { return GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory)); }
        catch (ContentException e) { throw new StartupException("The game's content cannot be used: " + e.Message, e); }
    }

    private static ScriptRunner LoadScript(string path)
    {
        try { return new ScriptRunner(Script.Parse(File.ReadAllText(path), Path.GetFileName(path)), Path.GetFileName(path)); }
        catch (ScriptException e) { throw new StartupException(e.Message, e); }
        catch (IOException e) { throw new StartupException($"The script '{path}' cannot be read: {e.Message}", e); }
    }

    private void OpenProfile(string path)
    {
        keeper = new ProfileKeeper(path, log);
        SqlitePrefStore store;
        try { store = keeper.Open(); }
        catch (ProfileOpenException e) { throw new StartupException(e.Advice, e); }
        // Raised on the main thread from the frame's commit; the game shows its own popup for it.
        store.WriteFailed += message => log.Error("Saving the profile failed: " + message);
        profile = store;
    }

    /// <summary>Runs and draws one frame. False when the window should close.</summary>
    public bool Frame()
    {
        if (stopped || !windowOpen) return false;
        var now = Stopwatch.GetTimestamp();
        var realSeconds = (now - lastTicks) / (double)Stopwatch.Frequency;
        lastTicks = now;
        // On the stepped clock every frame is one step of game time, however long it took to draw.
        var seconds = settings.StepSeconds > 0 ? settings.StepSeconds : realSeconds;
        if (Raylib.WindowShouldClose() || stopRequested || Application.isQuitRequested || script?.QuitRequested == true) return false;
        if (settings.ExitAfter > 0 && (now - startTicks) / (double)Stopwatch.Frequency >= settings.ExitAfter) return false;

        Runtime.MakeCurrent();
        if (Raylib.GetScreenWidth() != ctx.ScreenWidth || Raylib.GetScreenHeight() != ctx.ScreenHeight)
        {
            ctx.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // A minimised window keeps the atlases it had; it comes back at its old size.
            if (!Raylib.IsWindowMinimized() && fonts!.Fit(LargestText)) log.Info($"Font atlases now hold {fonts.Texels}-pixel glyphs");
        }
        input!.Sample(Runtime.Input, ctx);
        script?.BeforeFrame(Runtime, seconds, realSeconds, log);
        var keys = Runtime.Input;
        if (keys.GetKeyDown(Key.F11) || ((keys.GetKey(Key.LeftAlt) || keys.GetKey(Key.RightAlt)) && keys.GetKeyDown(Key.Enter)))
            SetFullscreen(!state.Fullscreen);

        // The runtime caps the step (MaxFrameSeconds), so a stall or a suspend grants no play time.
        frame!.Run(seconds);
        return true;
    }

    private void Commit()
    {
        profile!.CommitFrame();
        if (settings.LogCommits && profile.CommitSequence != commitLogged)
        {
            // Read after the writer committed it, so a number in the log is always on disk.
            commitLogged = profile.CommitSequence;
            log.Info("Profile commit " + commitLogged.ToString(CultureInfo.InvariantCulture) + " on disk");
        }
    }

    public const int MinWidth = 640, MinHeight = 360;
    public const int UnfocusedFps = 30, MinimisedFps = 10;

    /// <summary>Fullscreen here is a borderless window over the whole monitor: quick to switch, and other windows stay reachable.</summary>
    private void SetFullscreen(bool on)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != on) Raylib.ToggleBorderlessWindowed();
        state.Fullscreen = on;
        log.Info(on ? "Fullscreen on" : "Fullscreen off");
        state.Save(log);
    }

    // The windowed size and place, so the next start opens where this one was left.
    private void RememberWindow()
    {
        if (state.Fullscreen || Raylib.IsWindowMinimized()) return;
        state.Width = Raylib.GetScreenWidth();
        state.Height = Raylib.GetScreenHeight();
        var p = Raylib.GetWindowPosition();
        (state.X, state.Y) = ((int)p.X, (int)p.Y);
    }

    // Minimised, or focus lost after the window once had it (a display without a window manager may
    // never give focus at all, and that is no reason to stand still).
    private bool Paused()
    {
        var focused = Raylib.IsWindowFocused();
        focusedOnce |= focused;
        return Raylib.IsWindowMinimized() || (focusedOnce && !focused);
    }

    /// <summary>Draws what the engine holds without running a frame of it (benchmarks time the renderer alone this way).</summary>
    public void Render() => Draw(0);

    /// <summary>Draws as <see cref="Render"/> does and returns the frame as it is shown (the caller unloads it).</summary>
    public Raylib_cs.Image RenderToImage()
    {
        Raylib_cs.Image? shot = null;
        Draw(0, () => shot = FrameCache.CaptureWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        return shot!.Value;
    }

    // Every call of the frame is recorded first, then the frame cache draws what changed over its
    // picture of what did not.
    private void Draw(double seconds, Action? beforeEnd = null)
    {
        ctx.FrameSeconds = seconds;
        // Render() comes here without a frame of the game, so the size is followed here as well.
        if (Raylib.GetScreenWidth() != ctx.ScreenWidth || Raylib.GetScreenHeight() != ctx.ScreenHeight)
            ctx.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var list = drawList!;
        list.Clear();
        // With the cache off, nothing kept from earlier frames is drawn: the floor's target neither.
        if (floor != null) floor.RedrawAll = !frameCache.Enabled;
        DrawBackground(list);
        for (int i = 0; i < layers.Count; i++) layers[i].Draw(Runtime, ctx, list);
        var shooting = script != null && script.ScreenshotsDue.Count > 0;
        if (shooting) ui!.Report = new TextReport();
        ui!.Draw(Runtime, ctx, list);
        adRenderer?.Draw(Runtime, ctx, list);
        Raylib.BeginDrawing();
        frameCache.Present(list, BackBottom, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), ctx.ScreenWidth, ctx.ScreenHeight);
        if (shooting) SaveScreenshots(script!.ScreenshotsDue, ui.Report!);
        ui.Report = null;
        beforeEnd?.Invoke();
        Raylib.EndDrawing();
        FramesDrawn++;
        // The start benchmark reads the time to the first picture from this line.
        if (FramesDrawn == 1) log.Info("First frame shown");
    }

    private void DrawBackground(DrawList draw)
    {
        draw.Owner(this);
        draw.GradientV(0, 0, ctx.ScreenWidth, ctx.ScreenHeight, BackTop, BackBottom);
        // A faint floor grid in canvas units, so it scales with everything else.
        const float cell = 96f;
        for (float x = 0; x <= ReferenceCanvas.Width; x += cell)
        {
            var a = ctx.ToScreen(new Vector2(x, 0));
            var b = ctx.ToScreen(new Vector2(x, ReferenceCanvas.Height));
            draw.LineV(a, b, GridLine);
        }
        for (float y = 0; y <= ReferenceCanvas.Height; y += cell)
        {
            var a = ctx.ToScreen(new Vector2(0, y));
            var b = ctx.ToScreen(new Vector2(ReferenceCanvas.Width, y));
            draw.LineV(a, b, GridLine);
        }
    }

    private void SaveScreenshots(List<string> names, TextReport texts)
    {
        Rlgl.DrawRenderBatchActive();
        var dir = settings.ScreenshotDir ?? Path.Combine(settings.DataFolder, "screenshots");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshots cannot be saved in '{dir}': {e.Message}");
            names.Clear();
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var name in names)
            {
                var path = Path.Combine(dir, name);
                if (Raylib.ExportImage(image, path)) log.Info($"Screenshot {path}");
                else log.Error($"Screenshot {path} could not be written.");
                // Beside each picture, what its texts were and where they landed, for the review.
                try { texts.Write(Path.ChangeExtension(path, ".texts.tsv")); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error($"The text report of {path} could not be written: {e.Message}"); }
            }
        }
        finally { Raylib.UnloadImage(image); }
        names.Clear();
    }

    /// <summary>Closes the game at the next frame as the window's close button does (any thread; the program's signals call it); cuts the closing notice short.</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Commits the profile and closes the window; safe to call more than once.</summary>
    public void Stop()
    {
        if (stopped) return;
        stopped = true;
        try { profile?.CommitFrame(); }
        catch (Exception e) { log.Error("The profile could not be saved at exit: " + e.Message); }
        try { keeper?.AtClose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { log.Error("The last profile copy failed: " + e.Message); }
        state?.Save(log);
        profile?.Dispose();
        if (profile is { LostAtClose: > 0 })
        {
            ClosedUnsaved = true;
            keeper?.TellClosedUnsaved(keeper.SaveProblem ?? $"{profile.LostAtClose} profile writes could not be saved to {profile.FilePath}.");
            ShowClosingNotice();
        }
        profile = null;
        foreach (var layer in layers) (layer as IDisposable)?.Dispose();
        layers.Clear();
        ui?.Dispose();
        frameCache.Dispose();
        sound?.Dispose();
        // Before the service stops, so what is queued and the cloud writes already made can still go out.
        clients?.Dispose();
        clients = null;
        service?.Dispose();
        fonts?.Dispose();
        fonts = null;
        heap?.Dispose();
        heap = null;
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
        log.Info($"QuarryHall closed after {FramesDrawn} frames");
    }

    /// <summary>Whether the last close could not save every write (the program then exits non-zero).</summary>
    public bool ClosedUnsaved { get; private set; }

    /// <summary>How long the window stays up at a close that lost writes, unless a key or a click ends it sooner.</summary>
    public static readonly TimeSpan ClosingNoticeTime = TimeSpan.FromSeconds(8);

    // The game's banner now says what is lost; the profile is closed, so only drawing goes on.
    private void ShowClosingNotice()
    {
        if (!windowOpen || ui == null) return;
        log.Info("Showing the player that progress was not saved");
        var until = Stopwatch.GetTimestamp() + (long)(ClosingNoticeTime.TotalSeconds * Stopwatch.Frequency);
        // The close button that may have ended the game stays pressed in raylib, so only time, a key or a click end this.
        while (Stopwatch.GetTimestamp() < until && !stopRequested)
        {
            Runtime.MakeCurrent();
            Render();
            if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
        }
    }

    public void Dispose() => Stop();
}
