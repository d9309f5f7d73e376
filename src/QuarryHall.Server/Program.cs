/*
 * Runs the service as a console program: it gathers and checks the settings, starts a
 * GameServiceHost and waits until it is told to stop. The exit code is 0 after help or a normal
 * stop, 1 when one of the expected start failures occurs and 2 when a setting cannot work.
 */
using Microsoft.Extensions.Configuration;

namespace QuarryHall.Server;

/// <summary>
/// The game service on its own, for an operator. Settings: gameservice/appsettings.json beside the
/// program, then QUARRYHALL_SERVICE_* environment variables, then --Name=value on the command line.
/// </summary>
internal static class ServiceProgram
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine("QuarryHall game service. Settings (appsettings.json, QUARRYHALL_SERVICE_<Name>, --<Name>=value):");
            foreach (var p in typeof(GameServiceOptions).GetProperties().Where(p => p.CanWrite)) Console.WriteLine("  " + p.Name);
            return 0;
        }

        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(GameService.ShippedFolder, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("QUARRYHALL_SERVICE_")
            .AddCommandLine(args)
            .Build();
        // Set before Bind, so this fixed port holds unless a source names another; the class
        // default would pick a free port at each start.
        var options = new GameServiceOptions { Urls = "http://127.0.0.1:5080" };
        config.Bind(options);
        // An empty path would mean a temporary file, and the data would be gone at the next start.
        if (string.IsNullOrWhiteSpace(options.SqlitePath) && !options.UsesPostgres)
            options.SqlitePath = Path.Combine(Environment.CurrentDirectory, "gameservice.db");
        if (options.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        await using var service = new GameServiceHost(options);
        Uri address;
        try { address = await service.StartAsync(); }
        catch (Exception e) when (e is IOException or System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine("The game service cannot start: " + e.Message);
            return 1;
        }
        Console.WriteLine($"QuarryHall game service listening on {address} (storage: {(options.UsesPostgres ? "PostgreSQL" : options.SqlitePath)})");
        var stop = new TaskCompletionSource();
        // Cancel keeps the runtime from ending the process at once, so Main can go on and dispose
        // the service. TrySetResult tolerates ProcessExit being raised after the task is already
        // complete.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
        return 0;
    }
}
