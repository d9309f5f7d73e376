using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform.Analytics;
using QuarryHall.Platform.Http;
using QuarryHall.Platform.Service;

namespace QuarryHall.Platform;

/// <summary>
/// Where the game's outside clients are built and wired: every client of the game service, on one
/// address and beside one profile. The window plays on these, and so does every test that needs the
/// real clients, so the two cannot wire them differently.
/// </summary>
public sealed class GameClients : IDisposable
{
    /// <param name="timeout">One time-out for every client; none gives each client its own default.</param>
    public GameClients(ServiceAddress address, string profilePath, GameLog log, TimeSpan? timeout = null,
        string geolocationEndpoint = GeolocationClient.DefaultEndpoint)
    {
        Address = address;
        Http = new HttpClientGet(timeout);
        Config = new RemoteConfigClient(address, ServiceFiles.RememberedConfig(profilePath), log, timeout);
        Cloud = new CloudClient(address, ServiceFiles.CloudSession(profilePath), log, timeout);
        Geo = new GeolocationClient(address, geolocationEndpoint, timeout);
        // Once signed in, the player's session goes with every event and every form.
        Analytics = new AnalyticsClient(address, log, timeout: timeout) { Session = () => Cloud.SessionToken };
        Form = new HttpFormPost(address, timeout, session: () => Cloud.SessionToken);
        Get = new ServiceGet(Http, address);
    }

    public ServiceAddress Address { get; }
    public HttpClientGet Http { get; }
    public RemoteConfigClient Config { get; }
    public CloudClient Cloud { get; }
    public GeolocationClient Geo { get; }
    public AnalyticsClient Analytics { get; }
    public HttpFormPost Form { get; }

    /// <summary>The probe's and the game's plain requests, which wait for the service while it starts.</summary>
    public ServiceGet Get { get; }

    /// <summary>A game's services on these clients; what only a window has (the clipboard, the sound, the profile keeper) is left out unless given.</summary>
    public GameServices Services(PrefStore prefs, IClock clock, GameContent content, GameSettings settings, IAdService? ads = null,
        IDeviceBridge? device = null, IClipboard? clipboard = null, IStorePage? storePage = null, ISoundOutput? sound = null,
        IProfileNotices? notices = null, IProfileFiles? files = null) => new()
    {
        Prefs = prefs,
        Clock = clock,
        Content = content,
        Http = Get,
        RemoteConfig = Config,
        Cloud = Cloud,
        Geolocation = Geo,
        Analytics = Analytics,
        FormPost = Form,
        Ads = ads,
        Device = device,
        Clipboard = clipboard,
        StorePage = storePage,
        Sound = sound,
        ProfileNotices = notices,
        ProfileFiles = files,
        Settings = settings,
    };

    public void Dispose()
    {
        Form.Dispose();
        Http.Dispose();
        // What is queued goes out while the service still answers.
        Analytics.Dispose();
        // Last, so the cloud writes already made can still go out.
        Cloud.Dispose();
        Geo.Dispose();
        Config.Dispose();
    }
}
