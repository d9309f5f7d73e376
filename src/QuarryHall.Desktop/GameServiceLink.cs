using QuarryHall.Engine;
using QuarryHall.Platform.Service;
using QuarryHall.Server;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;
using Microsoft.Extensions.Logging;

namespace QuarryHall.Desktop;

/// <summary>
/// Where the game finds its services: the remote service named by the setting ServiceUrl, or by
/// default the game service started inside this process on 127.0.0.1 on a free port, with its
/// database beside the profile. The embedded service starts on a worker thread, so the first
/// frame does not wait for it; clients wait on <see cref="Address"/> instead.
/// </summary>
public sealed class GameServiceLink : IDisposable
{
    public const string DatabaseFile = "gameservice.db";

    private readonly GameLog log;
    private readonly Task? starting;
    private GameServiceHost? host;

    private GameServiceLink(GameLog log, Uri? remote, string dataFolder, string voucherKey, string operatorToken, string? configFile)
    {
        this.log = log;
        if (remote != null)
        {
            Address.Set(remote);
            log.Info("Game service: " + remote);
            return;
        }
        var options = new GameServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = Path.Combine(dataFolder, DatabaseFile),
            // The operator page reads vouchers with the key the game enciphers them with.
            VoucherKey = voucherKey,
            OperatorToken = operatorToken,
            ConfigFile = configFile ?? "",
        };
        starting = Task.Run(async () =>
        {
            try
            {
                Uri address;
                try { address = await StartHostAsync(options).ConfigureAwait(false); }
                catch (Microsoft.Data.Sqlite.SqliteException e) when (File.Exists(options.SqlitePath))
                {
                    // A damaged service file must not cost the player the game: it only mirrors the
                    // profile and holds what was already sent. Keep it for a look, start afresh.
                    var aside = options.SqlitePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
                    foreach (var suffix in new[] { "", "-wal", "-shm" })
                        if (File.Exists(options.SqlitePath + suffix)) File.Move(options.SqlitePath + suffix, aside + suffix);
                    log.Error($"The game service's file {options.SqlitePath} cannot be used ({e.Message}); it was moved to {aside} and a new one started.");
                    address = await StartHostAsync(options).ConfigureAwait(false);
                }
                log.Info("Game service started on " + address);
                Address.Set(address);
            }
            catch (Exception e)
            {
                log.Error("The game service could not start: " + e.Message);
                Address.Fail(e);
            }
        });
    }

    private async Task<Uri> StartHostAsync(GameServiceOptions options)
    {
        var h = new GameServiceHost(options, l => l.AddProvider(new GameLogProvider(log)));
        try
        {
            var address = await h.StartAsync().ConfigureAwait(false);
            host = h;
            return address;
        }
        catch
        {
            await h.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public ServiceAddress Address { get; } = new();

    /// <summary>The probe address the boot checks first: the service's own.</summary>
    public static string ProbeAddress => ServiceGet.At("probe");

    public static GameServiceLink Start(DesktopSettings settings, GameLog log) =>
        new(log, settings.ServiceUrl, settings.DataFolder, settings.VoucherKey, settings.OperatorToken, settings.ServiceConfigFile);

    /// <summary>Stops the embedded service, waiting a few seconds at most for requests under way.</summary>
    public void Dispose()
    {
        try { starting?.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        host?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        host = null;
    }

    /// <summary>The service's warnings and its own notes go to the game's log.</summary>
    private sealed class GameLogProvider(GameLog log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName.StartsWith("QuarryHall", StringComparison.Ordinal));

        public void Dispose() { }

        private sealed class Logger(GameLog log, bool ours) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(MsLogLevel level) => level >= (ours ? MsLogLevel.Information : MsLogLevel.Warning);

            public void Log<TState>(MsLogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(level)) return;
                var text = "[GameService] " + formatter(state, exception);
                if (level >= MsLogLevel.Error) log.Error(text);
                else log.Info(text);
            }
        }
    }
}
