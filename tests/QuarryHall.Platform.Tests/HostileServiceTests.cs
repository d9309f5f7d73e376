using System.Diagnostics;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Payout;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform.Analytics;
using QuarryHall.Platform.Http;
using QuarryHall.Platform.Service;

namespace QuarryHall.Platform.Tests;

/// <summary>
/// Every outside call of the game against a service that answers badly in every way there is:
/// each call ends within its time-out as a result (never an exception), says what went wrong in
/// one short line, reads no more of an answer than it bounds, and the game on top keeps playing.
/// </summary>
public class HostileServiceTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1);

    // A call that has to give up does so within its time-out; this much more is the machine's slack.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(8);

    public static TheoryData<Hostility> Attacks() => new(Enum.GetValues<Hostility>().Where(h => h != Hostility.Fine));

    private static bool Readable(Hostility h) => h is Hostility.BrokenJson or Hostility.WrongTypes or Hostility.WrongRoot or Hostility.HalfCharacters;

    private static bool Answers200(Hostility h) => Readable(h) || h is Hostility.FiftyMegabytes or Hostility.EndlessBody;

    private static void OneClearLine(string text)
    {
        Assert.False(string.IsNullOrWhiteSpace(text));
        Assert.True(text.Length < 400, "too long for a log line: " + text);
        Assert.DoesNotContain(text, c => char.IsControl(c));
    }

    private static async Task<T> Within<T>(Task<T> call, string what)
    {
        var done = await Task.WhenAny(call, Task.Delay(Bound));
        Assert.True(done == call, what + " did not end within " + Bound.TotalSeconds + " s");
        return await call;
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task Every_call_of_the_service_ends_within_its_time_out_as_a_one_line_result(Hostility attack)
    {
        using var server = new HostileServer(attack);
        var address = new ServiceAddress(server.BaseAddress);

        // The probe: any 200 is an answer; the body is not read beyond its bound.
        using (var http = new HttpClientGet(Timeout))
        {
            var probe = await Within(new ServiceGet(http, address).Get(ServiceGet.At("probe")), "the probe");
            if (!probe.Success) OneClearLine(probe.Error);
            Assert.Equal(Readable(attack), probe.Success);
        }

        // The remote configuration: only an object is taken; the values held before stay.
        using (var config = new RemoteConfigClient(address, null, null, Timeout))
        {
            var fetched = new TaskCompletionSource<RemoteConfigFetch>();
            config.FetchCompleted += f => fetched.TrySetResult(f);
            config.FetchAsync(new UserAtrib(), new AppStrib());
            var outcome = await Within(fetched.Task, "the configuration fetch");
            Assert.Equal(attack is Hostility.WrongTypes or Hostility.HalfCharacters, outcome.Success);
            // What cannot be decoded reads as absent.
            Assert.Equal("held", config.GetString("game_payout_data", "held"));
            Assert.Equal(0, config.GetInt("game_version_Android", 0));
            if (!outcome.Success) OneClearLine(outcome.Error);
        }

        using (var geo = new GeolocationClient(address, timeout: Timeout))
        {
            var reply = await Within(geo.Lookup(), "the geolocation");
            if (!reply.Success) OneClearLine(reply.Error);
            Assert.Equal(Readable(attack), reply.Success);
        }

        // Sign-in: nothing but a user id and a token signs in, and nothing is kept otherwise.
        using var folder = new TempFolder();
        var sessionFile = folder.File("cloud-session.json");
        var log = new GameLog();
        using (var cloud = new CloudClient(address, sessionFile, log, Timeout))
        {
            var status = await Within(cloud.CheckDependencies(), "the dependency check");
            Assert.NotEqual(DependencyStatus.Available, status.Code);
            OneClearLine(status.Name);
            var signIn = await Within(cloud.SignInAnonymously(), "the sign-in");
            Assert.Equal(CloudOutcome.Failed, signIn.Outcome);
            OneClearLine(signIn.Error);
            Assert.False(File.Exists(sessionFile));
        }

        // The form post: a 200 is taken as stored whatever its body, anything else is not.
        using (var form = new HttpFormPost(address, Timeout))
        {
            var sent = await Within(form.Post("payout/form", new KeyValuePair<string, string>[] { new("emailAddress", "jo@example.org") }), "the form post");
            Assert.Equal(Answers200(attack), sent.Success);
            if (!sent.Success) OneClearLine(sent.Error);
        }

        // The look-up after a lost answer: no hostile answer reads as a stored request, and none throws.
        using (var form = new HttpFormPost(address, Timeout, session: () => "session-token"))
        {
            var asked = await Within(form.Lookup("payout/form", 7), "the request look-up");
            Assert.NotEqual(true, asked.Stored);
            if (asked.Stored == null) OneClearLine(asked.Error);
        }

        if (attack == Hostility.FiftyMegabytes)
        {
            // No client read the whole of any of the answers.
            await Task.Delay(200);
            Assert.True(server.BodyBytesSent < 6L * HostileServer.FiftyMegabytes, $"{server.BodyBytesSent} bytes were read");
        }
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task Writes_of_a_signed_in_player_fail_with_one_line_each_and_events_wait_unsent(Hostility attack)
    {
        // Sign-in works; the writes and the events meet the attack.
        using var server = new HostileServer((method, path) =>
            method is "PUT" || path.StartsWith("/analytics", StringComparison.Ordinal) ? attack : Hostility.Fine);
        var address = new ServiceAddress(server.BaseAddress);
        using var folder = new TempFolder();
        var log = new GameLog();
        using (var cloud = new CloudClient(address, folder.File("cloud-session.json"), log, Timeout))
        {
            Assert.Equal(CloudOutcome.Succeeded, (await Within(cloud.SignInAnonymously(), "the sign-in")).Outcome);
            await Within(cloud.SetValue("users/u-hostile/Time/TimePlayed", 5).ContinueWith(_ => true), "the write");
            await Within(cloud.SetValue("users/u-hostile/Name", "Jo").ContinueWith(_ => true), "the second write");
        }
        var failures = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        if (Answers200(attack) && attack is not Hostility.FiftyMegabytes and not Hostility.EndlessBody) Assert.Empty(failures);
        else
        {
            Assert.Equal(2, failures.Count);
            Assert.All(failures, OneClearLine);
        }

        var events = new GameLog();
        using var analytics = new AnalyticsClient(address, events, timeout: Timeout);
        analytics.LogEvent("Hostile", new[] { AnalyticsParameter.Of("Value", 1) });
        var deadline = DateTime.UtcNow + Bound;
        while (DateTime.UtcNow < deadline && analytics.Pending > 0 && events.Lines.Count == 0) await Task.Delay(20);
        if (Answers200(attack)) Assert.Equal(0, analytics.Pending);
        else
        {
            // Kept to be sent again, and said once however often it is tried.
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            Assert.Equal(1, analytics.Pending);
            Assert.Equal(0, analytics.Dropped);
            var said = Assert.Single(events.Lines);
            OneClearLine(said.Text);
        }
    }

    [Fact]
    public async Task A_service_that_hangs_while_saves_pile_up_costs_one_line_not_one_per_write()
    {
        using var server = new HostileServer((method, _) => method == "PUT" ? Hostility.Hang : Hostility.Fine);
        using var folder = new TempFolder();
        var log = new GameLog();
        using var cloud = new CloudClient(new ServiceAddress(server.BaseAddress), folder.File("cloud-session.json"), log, TimeSpan.FromSeconds(30));
        Assert.Equal(CloudOutcome.Succeeded, (await cloud.SignInAnonymously()).Outcome);
        for (int i = 0; i < CloudClient.MaxQueuedWrites + 50; i++) _ = cloud.SetValue("users/u-hostile/Time/TimePlayed", i);
        var said = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Cloud: too many writes waiting; users/u-hostile/Time/TimePlayed and the writes after it are dropped", said.Text);
    }

    /// <summary>
    /// The whole game on a real profile with the real clients, every call attacked: it plays on with
    /// no frame blocked on the network, says what failed once per call, and a payout request whose
    /// post fails spends nothing and keeps its voucher.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attacks))]
    public void The_game_plays_on_against_a_hostile_service_and_a_failed_payout_spends_nothing(Hostility attack)
    {
        using var server = new HostileServer(attack);
        using var folder = new TempFolder();
        using var game = new HostileGame(new ServiceAddress(server.BaseAddress), folder.File("profile.db"), Timeout);

        game.RunUntil(() => game.Settled && game.Runtime.SceneName == GameScene.Name && game.Runtime.Find("UI/POut") != null, "every service's first outcome");
        var errors = game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.All(errors, OneClearLine);
        // One line per failure: the remote configuration says it once however often it retries.
        Assert.True(errors.Count(e => e.StartsWith("RConfig - fetch failed", StringComparison.Ordinal)) <= 1, string.Join("\n", errors));

        var prefs = game.Prefs;
        prefs.SetFloat(ProfileKeys.Data_Currency_Crypto, 50_000);
        prefs.SetString(ProfileKeys.Payment_Email, "jo@example.org");
        prefs.SetString(ProfileKeys.Payment_Card_Text, "PayPal");
        prefs.SetString(ProfileKeys.Payment_Card_Data, "ACC-778899");
        AppRemoteConfig.Instance!.List_PayoutCountry = new List_PayoutCountry { payout_country = { new pricedata { Country = "Other", Min = 1, Max = 40, ToUSD = 1f, NeedWatch = 0 } } };
        InitSkyvault.Instance!.FBUser = new CloudUser("u-hostile", "");
        var pout = game.Runtime.Find("UI/POut")!.GetComponent<POut>()!;
        pout.FindCurrentPrice();
        var vouchers = prefs.GetInt(ProfileKeys.Vouchers_Used);
        var calls = server.Calls.Count;
        pout.OnConnectionTested(true);
        game.RunUntil(() => game.Log.Texts.Any(t => t.StartsWith("[InternetAccess] - URI: " + pout.URL, StringComparison.Ordinal)), "the payout post");
        game.Host.RunFrames(2);

        Assert.Contains(server.Calls.Skip(calls), c => c.Method == "POST" && c.Path != "/analytics/events");
        Assert.Equal(vouchers + 1, prefs.GetInt(ProfileKeys.Vouchers_Used));
        Assert.NotEqual("", prefs.GetString(ProfileKeys.VoucherNumber(vouchers)));
        if (Answers200(attack)) Assert.Equal(50_000f - 10_000f, prefs.GetFloat(ProfileKeys.Data_Currency_Crypto));
        else
        {
            Assert.Equal(50_000f, prefs.GetFloat(ProfileKeys.Data_Currency_Crypto));
            Assert.Equal(prefs.GetString(ProfileKeys.VoucherNumber(vouchers)), prefs.GetString(ProfileKeys.Vouchers_Last));
        }
        // No frame waited on the network: the slowest is far below any of the time-outs.
        Assert.True(game.SlowestFrame < TimeSpan.FromMilliseconds(50), $"a frame took {game.SlowestFrame.TotalMilliseconds:0.#} ms");
    }

    [Theory]
    [InlineData("/cloud/status")]
    [InlineData("/cloud/signin")]
    public void A_cloud_start_the_service_keeps_failing_is_tried_once_a_run_not_over_and_over(string failing)
    {
        using var server = new HostileServer((_, path) => path == failing ? Hostility.ServerError : Hostility.Fine);
        using var folder = new TempFolder();
        using var game = new HostileGame(new ServiceAddress(server.BaseAddress), folder.File("profile.db"), Timeout);
        game.RunUntil(() => game.Settled && game.Runtime.SceneName == GameScene.Name, "the failed cloud start");
        game.Runtime.Time.timeScale = 10f;
        game.Host.Advance(600);
        var settle = DateTime.UtcNow.AddSeconds(1);
        game.RunUntil(() => DateTime.UtcNow > settle, "a second for anything sent to arrive");

        Assert.Single(server.Calls, c => c.Path == "/cloud/status");
        Assert.Equal(failing == "/cloud/signin" ? 1 : 0, server.Calls.Count(c => c.Path == "/cloud/signin"));
        Assert.Null(InitSkyvault.Instance!.FBUser);
        // Play time counts on without a cloud user.
        Assert.True(game.Prefs.GetInt(ProfileKeys.DataUser_TimePlayed) >= 600);
    }
}

/// <summary>The game on a real profile with every real client of the game service, headless, with its slowest frame recorded.</summary>
internal sealed class HostileGame : IDisposable
{

    private readonly RealClients clients;

    public RealClients Clients => clients;

    public HostileGame(ServiceAddress address, string profile, TimeSpan timeout, string formUrl = "payout/form")
    {
        Prefs = SqlitePrefStore.Open(profile);
        clients = new RealClients(address, profile, Log, timeout);
        clients.Config.FetchCompleted += _ => configFetched = true;
        Runtime = GameWorld.Create(clients.Services(
            Prefs,
            new ManualClock(new DateTime(2026, 12, 24, 6, 30, 0, DateTimeKind.Utc)),
            new GameSettings { NormalMode = false, ProbeUris = new[] { ServiceGet.At("probe") }, VoucherKey = "QuarryHallTest16", PayoutFormUrl = formUrl }),
            11, Log);
        Application.version = "1.0.7";
        Host = new HeadlessHost(Runtime);
        Host.Frame.Commit = Prefs.CommitFrame;
        GameWorld.Start(Runtime);
    }

    public SqlitePrefStore Prefs { get; }
    public GameLog Log { get; } = new();
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    /// <summary>The slowest frame once the game scene runs (building a scene is not a frame of play).</summary>
    public TimeSpan SlowestFrame { get; private set; }

    private volatile bool configFetched;
    private int framesInGame;

    private bool Said(string start) => Log.Texts.Any(t => t.StartsWith(start, StringComparison.Ordinal));

    /// <summary>The configuration, the geolocation and the sign-in have each come to an outcome.</summary>
    public bool Settled =>
        configFetched
        && Said("IP - ")
        && (Said("Skyvault - Could not resolve") || Said("Skyvault - SignInAnonymouslyAsync") || Said("Skyvault - User signed in"));

    public void RunUntil(Func<bool> done, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Still waiting for " + what + ". Log:\n" + string.Join("\n", Log.Texts));
            var start = Stopwatch.GetTimestamp();
            Host.RunFrames(1);
            var took = Stopwatch.GetElapsedTime(start);
            // The first frames of the scene run code for the first time.
            if (Runtime.SceneName == GameScene.Name && ++framesInGame > 10 && took > SlowestFrame) SlowestFrame = took;
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        clients.Dispose();
        Prefs.Dispose();
    }
}
