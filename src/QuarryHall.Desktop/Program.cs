using System.Runtime.InteropServices;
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
// A supervisor's SIGTERM, Ctrl+C (SIGINT) and a closed terminal (SIGHUP) close the game as its
// window's close button does: the profile is saved and copied, and the exit code is the usual one.
// They stay taken until the process has gone, so a second one cannot cut the close short.
closeSignals = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }
    .Select(signal => PosixSignalRegistration.Create(signal, c => { c.Cancel = true; window.RequestStop(); }))];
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
internal partial class Program
{
    // Held for the life of the process: a registration that is let go gives the signal back its default, which ends the process.
    private static PosixSignalRegistration[] closeSignals = [];
}
