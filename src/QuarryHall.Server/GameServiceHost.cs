using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using QuarryHall.Server.Storage;

namespace QuarryHall.Server;

/// <summary>
/// The game service inside another process: the desktop game, a test, a benchmark. By default it
/// listens on 127.0.0.1 on a free port with a temporary SQLite file.
/// <code>
/// await using var service = new GameServiceHost();
/// Uri baseAddress = await service.StartAsync();
/// </code>
/// </summary>
public sealed class GameServiceHost : IAsyncDisposable
{
    private readonly GameServiceOptions options;
    private readonly Action<ILoggingBuilder>? logging;
    private readonly TimeProvider? clock;
    private IGameStore? store;
    private WebApplication? app;

    public GameServiceHost(GameServiceOptions? options = null, Action<ILoggingBuilder>? logging = null, TimeProvider? clock = null)
    {
        this.options = options ?? new GameServiceOptions();
        this.logging = logging;
        this.clock = clock;
    }

    public GameServiceOptions Options => options;

    /// <summary>The base address, ending in "/", once started.</summary>
    public Uri? BaseAddress { get; private set; }

    /// <summary>The storage, for a test that checks what was (or was not) stored.</summary>
    public IGameStore Store => store ?? throw new InvalidOperationException("The service has not started.");

    /// <summary>Creates the tables, starts listening and answers the base address.</summary>
    public async Task<Uri> StartAsync(CancellationToken ct = default)
    {
        if (BaseAddress != null) return BaseAddress;
        if (options.Problem() is { } problem) throw new ArgumentException(problem);
        store = GameService.CreateStore(options);
        await store.InitializeAsync(ct);
        app = GameService.Build(options, store, logging, clock);
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return BaseAddress;
    }

    public async ValueTask DisposeAsync()
    {
        if (app != null)
        {
            // Requests under way get this long; with the database's close it stays within the
            // 5 s a supervisor is promised.
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(4));
            try { await app.StopAsync(grace.Token); }
            catch (OperationCanceledException) { }
            await app.DisposeAsync();
            app = null;
        }
        if (store != null)
        {
            await store.DisposeAsync();
            store = null;
        }
    }
}
