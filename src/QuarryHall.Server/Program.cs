/*
 * Builds the service's settings in layers, checks and completes them, then runs one
 * GameServiceHost until a signal arrives. Control falls straight through Main: help, signal
 * handlers, settings, operator token, start, wait, stop. The handlers and the main path share only
 * the `stop` task, which the first signal completes. Exit code 2 means unusable settings or token
 * file, and 1 a failed start.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;

namespace QuarryHall.Server;

/// <summary>
/// The game service on its own, for an operator. Settings: gameservice/appsettings.json beside the
/// program, then QUARRYHALL_SERVICE_* environment variables, then --Name=value on the command line.
/// SIGTERM, SIGINT and SIGHUP stop it: requests under way are answered, the database is closed,
/// and the exit code is 0.
/// </summary>
internal static class ServiceProgram
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine("QuarryHall game service. Settings (appsettings.json, QUARRYHALL_SERVICE_<Name>, --<Name>=value):");
            // Listed by reflection, so a new settable option shows up here without an edit;
            // read-only properties are left out because binding cannot set them.
            foreach (var p in typeof(GameServiceOptions).GetProperties().Where(p => p.CanWrite)) Console.WriteLine("  " + p.Name);
            return 0;
        }

        // Taken before anything starts, so a stop asked for during the start is not lost.
        var stop = new TaskCompletionSource<PosixSignal>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            // Cancel the runtime's own ending: the service stops itself, in order, below.
            context.Cancel = true;
            // Only the first signal counts: a second one finds the task completed and changes
            // nothing, yet is still cancelled.
            stop.TrySetResult(context.Signal);
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);

        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(GameService.ShippedFolder, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("QUARRYHALL_SERVICE_")
            .AddCommandLine(args)
            .Build();
        // Set before Bind, so any configured Urls replaces it; with none, only this machine can
        // reach the service.
        var options = new GameServiceOptions { Urls = "http://127.0.0.1:5080" };
        config.Bind(options);
        if (string.IsNullOrWhiteSpace(options.SqlitePath) && !options.UsesPostgres)
            options.SqlitePath = Path.Combine(Environment.CurrentDirectory, "gameservice.db");
        // Checked after the default database path is filled in, so an absent SqlitePath is not
        // what gets judged.
        if (options.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        if (string.IsNullOrEmpty(options.OperatorToken))
        {
            if (options.UsesPostgres)
                Console.WriteLine("The operator page is off: with Storage=Postgres set OperatorToken, the same on every instance.");
            else
            {
                // The token file lies beside the database: with SqlitePath /data/game.db it is in
                // /data. A relative path is first resolved against the current folder.
                var file = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.SqlitePath)) ?? ".", OperatorTokenFile.FileName);
                try { options.OperatorToken = OperatorTokenFile.ReadOrCreate(file, out var made); Console.WriteLine($"Operator page token: {(made ? "made and written to" : "read from")} {file}"); }
                catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine(e is InvalidDataException ? e.Message : $"The operator token file {file} cannot be used: {e.Message}");
                    return 2;
                }
            }
        }

        // Built only now, once the options hold the operator token. `await using` also cleans up
        // when the start fails and Main returns 1.
        await using var service = new GameServiceHost(options);
        Uri address;
        try { address = await service.StartAsync(); }
        catch (Exception e) when (e is IOException or System.Data.Common.DbException or InvalidOperationException or TimeoutException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The game service cannot start: " + e.Message);
            return 1;
        }
        Console.WriteLine($"QuarryHall game service listening on {address} (storage: {(options.UsesPostgres ? "PostgreSQL" : options.SqlitePath)})");
        var signal = await stop.Task;
        Console.WriteLine($"Stopping on {signal}: answering the requests under way, then closing the database.");
        // Called explicitly so the last message follows the real end; the `await using` then
        // disposes a second time, which the host must tolerate.
        await service.DisposeAsync();
        Console.WriteLine("The game service stopped.");
        return 0;
    }
}
