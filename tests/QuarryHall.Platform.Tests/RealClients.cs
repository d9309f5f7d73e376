using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform.Analytics;
using QuarryHall.Platform.Http;
using QuarryHall.Platform.Service;

namespace QuarryHall.Platform.Tests;

/// <summary>Every real client of the game service, made as the window makes them, for a headless game.</summary>
internal sealed class RealClients : IDisposable
{
    public RealClients(ServiceAddress address, string profile, GameLog log, TimeSpan timeout)
    {
        Address = address;
        Http = new HttpClientGet(timeout);
        Config = new RemoteConfigClient(address, ServiceFiles.RememberedConfig(profile), log, timeout);
        Cloud = new CloudClient(address, ServiceFiles.CloudSession(profile), log, timeout);
        Geo = new GeolocationClient(address, timeout: timeout);
        Analytics = new AnalyticsClient(address, log, timeout: timeout) { Session = () => Cloud.SessionToken };
        Form = new HttpFormPost(address, timeout, session: () => Cloud.SessionToken);
    }

    public ServiceAddress Address { get; }
    public HttpClientGet Http { get; }
    public RemoteConfigClient Config { get; }
    public CloudClient Cloud { get; }
    public GeolocationClient Geo { get; }
    public AnalyticsClient Analytics { get; }
    public HttpFormPost Form { get; }

    public ServiceGet Get => new(Http, Address);

    /// <summary>The game content every headless game in these tests plays on, loaded once.</summary>
    public static GameContent Content => content.Value;
    private static readonly Lazy<GameContent> content = new(() => GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory)));

    /// <summary>A game's services on these clients, as the window wires them.</summary>
    public GameServices Services(PrefStore prefs, IClock clock, GameSettings settings, IAdService? ads = null) => new()
    {
        Prefs = prefs,
        Clock = clock,
        Content = Content,
        Http = Get,
        RemoteConfig = Config,
        Cloud = Cloud,
        Geolocation = Geo,
        Analytics = Analytics,
        FormPost = Form,
        Ads = ads,
        Settings = settings,
    };

    public void Dispose()
    {
        Form.Dispose();
        Analytics.Dispose();
        Cloud.Dispose();
        Geo.Dispose();
        Config.Dispose();
        Http.Dispose();
    }
}
