using QuarryHall.Desktop;

if (DesktopSettings.WantsHelp(args))
{
    Console.WriteLine(DesktopSettings.HelpText);
    return 0;
}

DesktopSettings settings;
try { settings = DesktopSettings.Load(args, AppContext.BaseDirectory); }
catch (SettingsException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

using var log = new LogSink(new QuarryHall.Engine.GameLog(), settings.LogPath);
using var window = new GameWindow(settings, log.Log);
try
{
    window.Start();
    while (window.Frame()) { }
    window.Stop();
    // Progress the disk refused to the end is lost: say so to whatever started the game, too.
    return window.ClosedUnsaved ? 4 : 0;
}
catch (StartupException e)
{
    log.Log.Error(e.Message);
    return 1;
}
catch (Exception e)
{
    // The profile is committed every frame and again by Stop, so a crash loses at most this frame.
    log.Log.Error("The game stopped on an error: " + e);
    return 3;
}
finally
{
    window.Stop();
}

// The web framework the game service brings in would otherwise make this class public, and it
// would then clash with the Program of every project that references the game.
internal partial class Program;
