using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using QuarryHall.Server.Endpoints;
using QuarryHall.Server.Cluster;
using QuarryHall.Server.Guards;
using QuarryHall.Server.Limits;
using QuarryHall.Server.Observability;
using QuarryHall.Server.Storage;

namespace QuarryHall.Server;

/// <summary>Builds the web application: Kestrel, limits, storage and every endpoint.</summary>
public static class GameService
{
    /// <summary>
    /// Build registers a limit under each of these names; an endpoint is held to one only when it
    /// asks for it by name.
    /// </summary>
    public const string SignInPolicy = "signin";
    public const string WritePolicy = "writes";
    public const string EventPolicy = "analytics";
    public const string FormPolicy = "form";

    /// <summary>The folder of the shipped settings and configuration, beside the program.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "gameservice");

    /// <summary>
    /// Any Storage other than Postgres falls through to SQLite, so a misspelt name is caught only
    /// by Problem(). InitializeAsync has to run on the result before requests arrive.
    /// </summary>
    public static IGameStore CreateStore(GameServiceOptions o) =>
        o.UsesPostgres ? CreatePostgresStore(o) : new SqliteGameStore(o.SqlitePath);

    // A method of its own, so a service on SQLite (the one inside the game) never loads the PostgreSQL client.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IGameStore CreatePostgresStore(GameServiceOptions o) => new PostgresGameStore(o.PostgresConnectionString);

    /// <summary>The rate limits' and the operator failure budget's counts: in the database on PostgreSQL, so every instance counts against one budget; in memory otherwise.</summary>
    public static IRateLimitStore CreateRateLimitStore(GameServiceOptions o, IGameStore store, TimeProvider clock) =>
        o.UsesPostgres ? CreatePostgresLimits(store) : new MemoryRateLimitStore(clock);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IRateLimitStore CreatePostgresLimits(IGameStore store) =>
        new PostgresRateLimitStore(((PostgresGameStore)store).Source);

    // Likewise, a service with Metrics off never loads the metrics library.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IServiceMetrics CreateMetrics() => new PrometheusMetrics();

    public static WebApplication Build(GameServiceOptions o, IGameStore store, Action<ILoggingBuilder>? logging, TimeProvider? clock = null, Readiness? readiness = null)
    {
        if (o.Problem() is { } problem) throw new ArgumentException(problem);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The largest body any endpoint takes; each endpoint then holds its own, smaller cap.
            k.Limits.MaxRequestBodySize = Math.Max(o.MaxValueBytes, o.MaxFormBytes);
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        });
        builder.WebHost.UseUrls(o.Urls);
        // The process's signals belong to whoever runs the service: the game closes itself on
        // them, the standalone program stops the service itself. The default lifetime would take
        // SIGTERM and SIGINT and swallow them.
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (logging != null) logging(builder.Logging);
        else if (o.JsonLogs) builder.Logging.AddJsonConsole(c => { c.IncludeScopes = true; c.UseUtcTimestamp = true; c.TimestampFormat = "O"; });
        else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.IncludeScopes = true; });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("QuarryHall.Server");
        var configFile = string.IsNullOrWhiteSpace(o.ConfigFile) ? Path.Combine(ShippedFolder, "remote-config.json") : o.ConfigFile;
        var config = new RemoteConfigFile(configFile, TimeSpan.FromMilliseconds(o.ConfigPollMilliseconds), log);
        app.Lifetime.ApplicationStopped.Register(config.Dispose);
        var time = clock ?? TimeProvider.System;
        readiness ??= new Readiness();
        var metrics = o.Metrics ? CreateMetrics() : null;
        // One store for the rate limits and the operator's failure budget, so both hold across instances.
        var counts = CreateRateLimitStore(o, store, time);
        var limits = new RateLimits(o, counts, metrics);
        if (metrics != null) store = metrics.Measure(store);
        var operatorFailures = new FailureBudget(counts, o.SignInsPerWindow, TimeSpan.FromSeconds(o.RateWindowSeconds));
        var reports = new Reports.BalanceReports(o.BalanceReport, log, time);
        // A run under way ends with the service: its simulator is stopped, not left behind.
        app.Lifetime.ApplicationStopping.Register(reports.Dispose);
        var context = new ServiceContext(o, store, config, log, time, operatorFailures, reports);

        app.Use(async (http, next) =>
        {
            // A balancer's health checks and a scraper keep coming while it drains: they are not the
            // traffic that a drain waits out.
            if (http.Request.Path.StartsWithSegments("/health") || http.Request.Path.StartsWithSegments("/metrics"))
            {
                await RequestIds.InvokeAsync(http, next);
                return;
            }
            readiness.Arrived();
            // While a stop drains, answers close their connection, so kept-alive clients and
            // balancers move to another instance.
            if (readiness.Draining) http.Response.Headers.Connection = "close";
            try { await RequestIds.InvokeAsync(http, next); }
            finally { readiness.Answered(); }
        });
        metrics?.UseRequestMetrics(app);
        app.Use(async (http, next) =>
        {
            try { await next(http); }
            catch (Exception e) when (e is not OperationCanceledException || !http.RequestAborted.IsCancellationRequested)
            {
                // The type and message only: no request body, no header.
                log.LogError("{Method} {Path} failed: {Type}: {Message}", http.Request.Method, http.Request.Path, e.GetType().Name, e.Message);
                if (!http.Response.HasStarted)
                {
                    http.Response.Clear();
                    http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                    await http.Response.WriteAsJsonAsync(new ErrorAnswer("the service cannot answer right now"), AnswerJson.Default.ErrorAnswer);
                }
            }
        });
        if (o.KnownProxyAddresses() is { Length: > 0 } proxies)
        {
            // Behind a load balancer every request comes from it: take the client from its header,
            // from these addresses only, so the limits below count real clients.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        // The names it answers to are known once it listens on every address (port 0 picks one
        // then); a request that comes in meanwhile is checked against the addresses bound so far.
        HostRules? hosts = null;
        HostRules Hosts() => HostRules.From(o.AllowedHosts, app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []);
        app.Lifetime.ApplicationStarted.Register(() => hosts = Hosts());
        app.Use(async (http, next) =>
        {
            if (RequestGuard.Refusal(http.Request, hosts ?? Hosts()) is { } refusal)
            {
                await refusal.ExecuteAsync(http);
                return;
            }
            await next(http);
        });
        app.UseStatusCodePages(async ctx =>
        {
            var status = ctx.HttpContext.Response.StatusCode;
            var why = status switch
            {
                404 => "no such endpoint",
                405 => "this endpoint does not take that method",
                413 => "the body is too large",
                _ => ReasonPhrases.GetReasonPhrase(status).ToLowerInvariant(),
            };
            await ctx.HttpContext.Response.WriteAsJsonAsync(new ErrorAnswer(why), AnswerJson.Default.ErrorAnswer);
        });
        app.Use(limits.InvokeAsync);

        HealthEndpoints.Map(app, o, store, readiness);
        metrics?.MapEndpoint(app);

        GameEndpoints.Map(app, context);
        CloudEndpoints.Map(app, context);
        OperatorPage.Map(app, context);
        return app;
    }

    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
