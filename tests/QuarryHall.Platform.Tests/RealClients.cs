using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform.Analytics;
using QuarryHall.Platform.Http;
using QuarryHall.Platform.Service;

namespace QuarryHall.Platform.Tests;

/// <summary>Every real client of the game service, built by the window's own composition (<see cref="GameClients"/>), for a headless game.</summary>
internal sealed class RealClients : IDisposable
{
    private readonly GameClients clients;

    public RealClients(ServiceAddress address, string profile, GameLog log, TimeSpan timeout) =>
        clients = new GameClients(address, profile, log, timeout);

    public ServiceAddress Address => clients.Address;
    public HttpClientGet Http => clients.Http;
    public RemoteConfigClient Config => clients.Config;
    public CloudClient Cloud => clients.Cloud;
    public GeolocationClient Geo => clients.Geo;
    public AnalyticsClient Analytics => clients.Analytics;
    public HttpFormPost Form => clients.Form;
    public ServiceGet Get => clients.Get;

    /// <summary>The game content every headless game in these tests plays on, loaded once.</summary>
    public static GameContent Content => content.Value;
    /// <summary>
    /// Loaded on first use, searching from the test binaries' folder. Lazy also keeps an exception
    /// from the load, so if it fails once, later uses throw the same one.
    /// </summary>
    private static readonly Lazy<GameContent> content = new(() => GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory)));

    /// <summary>A game's services on these clients, as the window wires them.</summary>
    public GameServices Services(PrefStore prefs, IClock clock, GameSettings settings, IAdService? ads = null) =>
        clients.Services(prefs, clock, Content, settings, ads);

    public void Dispose() => clients.Dispose();
}
