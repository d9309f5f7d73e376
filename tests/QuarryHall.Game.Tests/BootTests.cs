/*
 * Runs the boot scene against scripted HTTP answers and follows it from the first probe to the
 * game scene and through later losses of connection. Boot builds a game around a FakeHttp, whose
 * answers a test can swap between steps while simulated time advances. Results are read from
 * InternetAccess.Internet, the popup and its retry button, the number of requests per address and
 * the log. Since probes run on a timer, the advances are chosen to land just before or just after
 * one is due.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Game.Tests;

/// <summary>The boot: probes in order, the offline popup and its retry, the service start-up and the fade into the game.</summary>
public class BootTests
{
    /// <summary>Answers by address; an address can be made to fail, to hang until released, or to succeed.</summary>
    private sealed class FakeHttp : IHttpGet
    {
        /// <summary>
        /// Guarded by its own lock in Get and Count, since a List is not safe to read while another
        /// thread adds to it.
        /// </summary>
        public readonly List<string> Requested = new();
        /// <summary>
        /// Holds functions rather than results, so each request makes its own answer and a test can
        /// change the outcome for later requests only.
        /// </summary>
        public readonly Dictionary<string, Func<Task<HttpGetResult>>> Answers = new();
        public Func<Task<HttpGetResult>> Otherwise = () => Task.FromResult(HttpGetResult.Ok(204, ""));

        /// <summary>
        /// The address is recorded before the answer is made, so a request that hangs or fails
        /// still counts. An address without an entry in Answers falls back to Otherwise.
        /// </summary>
        public Task<HttpGetResult> Get(string url)
        {
            lock (Requested) Requested.Add(url);
            return (Answers.TryGetValue(url, out var a) ? a : Otherwise)();
        }

        public static Func<Task<HttpGetResult>> Refused => () => Task.FromResult(HttpGetResult.Unreachable("Connection refused"));
        public static Func<Task<HttpGetResult>> Ok => () => Task.FromResult(HttpGetResult.Ok(200, "ok"));

        public int Count(string url)
        {
            lock (Requested) return Requested.Count(u => u == url);
        }
    }

    private const string A = "http://probe-a.test/", B = "http://probe-b.test/", C = "http://probe-c.test/";
    private const string Popup = "InternetAccess/PopupNoInternet";
    private const string Retry = Popup + "/Box/Button";

    /// <summary>
    /// Uses the three probe addresses unless a test gives its own list; most timing tests give one
    /// address, so that one round of probing is one request.
    /// </summary>
    private static TestGame Boot(FakeHttp http, string[]? uris = null, bool? normalMode = null)
    {
        var g = new TestGame(http: http, settings: new GameSettings { ProbeUris = uris ?? new[] { A, B, C }, NormalMode = normalMode });
        return g.Start(BootScene.Name);
    }

    private static GameObject Obj(TestGame g, string path) => g.Runtime.Find(path)!;

    /// <summary>
    /// Counts the log line that marks the start of the services; a value above 1 would mean a
    /// reconnection had started them again.
    /// </summary>
    private static int Starts(TestGame g) => g.Log.Count(l => l == "IAccess - InitOther");

    /// <summary>
    /// A refuses, B gets the default 204 and C must never be asked. Before the order is compared,
    /// the preference and "no ..." lines are filtered out and the device line is cut to its prefix,
    /// so the id itself does not matter.
    /// </summary>
    [Fact]
    public void The_first_address_that_answers_ends_the_probe_and_starts_the_services_in_order()
    {
        var http = new FakeHttp();
        http.Answers[A] = FakeHttp.Refused;
        var g = Boot(http);
        g.RunFrames(3);

        Assert.True(InternetAccess.Internet);
        Assert.Equal(0, http.Count(C));
        // Each service's first line, in start order: geolocation and device id, remote configuration, ads, cloud.
        Assert.Equal(new[]
        {
            "[InternetAccess] - URI: " + A + " Network Error: True",
            "Connection refused",
            "[InternetAccess] - URI: " + B + " Network Error: False",
            "IAccess - InitOther",
            "DeviceID - ",
            "RConfig - Start",
            "[InitAds] - FakeStart",
            "Skyvault - Init",
        }, g.Log.Where(l => !l.StartsWith("DataUser_") && !l.StartsWith("RConfig - no ") && !l.StartsWith("Skyvault - no "))
            .Take(8).Select(l => l.StartsWith("DeviceID - ") ? "DeviceID - " : l));
        Assert.False(Obj(g, Popup).activeSelf);
    }

    [Fact]
    public void An_answer_that_is_an_error_page_is_not_a_connection()
    {
        // The server was reached, so the log says "Network Error: False", yet the 503 status must
        // still leave the game offline.
        var http = new FakeHttp { Otherwise = () => Task.FromResult(HttpGetResult.HttpError(503, "HTTP/1.1 503 Service Unavailable")) };
        var g = Boot(http, new[] { A });
        g.RunFrames(3);
        Assert.False(InternetAccess.Internet);
        Assert.Contains("[InternetAccess] - URI: " + A + " Network Error: False", g.Log);
        Assert.Contains("HTTP/1.1 503 Service Unavailable", g.Log);
        Assert.True(Obj(g, Popup).activeSelf);
    }

    [Fact]
    public void Once_online_the_loading_screen_fades_into_the_game_scene()
    {
        var g = Boot(new FakeHttp());
        g.RunFrames(3);
        Assert.Equal(BootScene.Name, g.Runtime.SceneName);
        // Stops just short of the 1.5 s wait, so the scene must not have changed and the waiting
        // animations must still run.
        g.Advance(1.4);
        Assert.Equal(BootScene.Name, g.Runtime.SceneName);
        // The spinner turns and the caption blinks, round and round, while the screen waits.
        Assert.True(Obj(g, "InternetAccess/PoppupLoading/Spinner").GetComponent<Animation>()!.IsPlaying("Spin"));
        Assert.True(Obj(g, "InternetAccess/PoppupLoading/Caption").GetComponent<Animation>()!.IsPlaying("Pulse"));

        g.Advance(0.2); // 1.5 s after the start-up the fade begins
        Assert.False(Obj(g, "InternetAccess/PoppupLoading/Spinner").GetComponent<Animation>()!.enabled);
        Assert.False(Obj(g, "InternetAccess/PoppupLoading/Caption").GetComponent<Animation>()!.enabled);
        var fade = g.Runtime.Find("SceneFade")!.GetComponent<Image>()!;
        // Alpha is zeroed on both sides because it changes during the fade; only the colour is
        // compared.
        Assert.Equal(TestGame.Content.Boot.FadeColor with { a = 0 }, fade.color with { a = 0 });

        // The scene changes at the midpoint of the fade. The fade is between 0 and 0.2 s old here,
        // so advancing half minus 0.2 cannot pass the midpoint, and the next 0.2 s must reach it.
        var half = TestGame.Content.Boot.FadeDuration / 2;
        g.Advance(half - 0.2); // the fade began within the last 0.2 s
        Assert.Equal(BootScene.Name, g.Runtime.SceneName);
        Assert.True(Obj(g, "InternetAccess/PoppupLoading").activeSelf);
        // The cover is whole: the game loads under it and the loading screen is gone before it fades in.
        g.Advance(0.2);
        Assert.Equal(GameScene.Name, g.Runtime.SceneName);
        Assert.NotNull(FactoryManager.Instance);
        Assert.False(Obj(g, "InternetAccess/PoppupLoading").activeSelf);
        // At least half the fade has passed already, so another half completes it and its object
        // must be gone.
        g.Advance(half);
        Assert.Null(g.Runtime.Find("SceneFade"));
        Assert.Equal(1, Starts(g));
    }

    [Fact]
    public void Outside_normal_mode_the_game_starts_online_without_probing()
    {
        var http = new FakeHttp();
        var g = Boot(http, normalMode: false);
        g.RunFrames(1);
        Assert.True(InternetAccess.Internet);
        Assert.Empty(http.Requested);
        Assert.Equal(1, Starts(g));
        // Long enough for the wait and the fade, which shows that skipping the probes still leads
        // into the game.
        g.Advance(3);
        Assert.Equal(GameScene.Name, g.Runtime.SceneName);
    }

    [Fact]
    public void An_empty_address_list_counts_as_offline()
    {
        var g = Boot(new FakeHttp(), Array.Empty<string>());
        g.RunFrames(2);
        Assert.False(InternetAccess.Internet);
        Assert.True(Obj(g, Popup).activeSelf);
        Assert.True(Obj(g, Retry).activeSelf);
        // No check is scheduled after the empty list, so the retry button is the way back online.
        Assert.False(InternetAccess.Instance!.IsInvoking("CheckInternet"));
        Assert.Equal(0, Starts(g));
    }

    [Fact]
    public void Probes_repeat_every_5_seconds_and_every_3_after_a_retry()
    {
        var http = new FakeHttp();
        var g = Boot(http, new[] { A });
        g.RunFrames(1);
        g.Advance(10.05);
        Assert.Equal(3, http.Count(A)); // at 0, 5 and 10 s

        // The fourth probe, due at 15 s, meets the refusal and ends the repeating checks, so the
        // 20 s that follow add no request.
        http.Otherwise = FakeHttp.Refused;
        g.Advance(5);
        Assert.Equal(4, http.Count(A));
        Assert.True(Obj(g, Retry).activeSelf);
        g.Advance(20);
        Assert.Equal(4, http.Count(A)); // stopped while offline

        http.Otherwise = FakeHttp.Ok;
        g.Press(Retry);
        Assert.False(Obj(g, Retry).activeSelf);
        // A retry does not probe at once: the first request comes 3 s later, so the count is still
        // 4 after 2.9 s.
        g.Advance(2.9);
        Assert.Equal(4, http.Count(A));
        // Brings the time since the retry to 9.1 s, just past the third probe: 4 + 3 = 7.
        g.Advance(6.2);
        Assert.Equal(7, http.Count(A)); // at 3, 6 and 9 s after the retry
        Assert.True(InternetAccess.Internet);
        Assert.False(Obj(g, Popup).activeSelf);
    }

    [Fact]
    public void A_retry_that_fails_again_brings_the_button_back_and_stops_probing()
    {
        var http = new FakeHttp { Otherwise = FakeHttp.Refused };
        var g = Boot(http, new[] { A });
        g.RunFrames(2);
        g.Press(Retry);
        // Just past the 3 s delay, so the second request has been made and refused; the 10 s below
        // show that no third one follows.
        g.Advance(3.1);
        Assert.Equal(2, http.Count(A));
        Assert.True(Obj(g, Retry).activeSelf);
        Assert.True(Obj(g, Popup).activeSelf);
        g.Advance(10);
        Assert.Equal(2, http.Count(A));
    }

    [Fact]
    public void Losing_the_connection_in_the_game_stops_production_and_a_retry_resumes_it_without_a_second_start()
    {
        var http = new FakeHttp();
        var g = Boot(http, new[] { A });
        g.Advance(5); // online, faded into the game
        Assert.Equal(GameScene.Name, g.Runtime.SceneName);
        var manager = FactoryManager.Instance;
        g.Advance(20);
        Assert.True(g.Runtime.FindObjectOfType<SpawnSystem>()!.ArrayItemBox.Count(b => b.Activate) > 5);

        http.Otherwise = FakeHttp.Refused;
        // One probe interval, enough for the next check to meet the refusal.
        g.Advance(5);
        Assert.False(InternetAccess.Internet);
        Assert.True(Obj(g, Popup).activeInHierarchy);
        Assert.True(Obj(g, Retry).activeInHierarchy);
        Assert.Equal(GameScene.Name, g.Runtime.SceneName);
        // The same instance shows that the game scene was kept under the popup and not loaded
        // anew.
        Assert.Same(manager, FactoryManager.Instance);
        var spawner = g.Runtime.FindObjectOfType<SpawnSystem>()!;
        // The spawn timer stands for production: it must hold the same value across 10 s offline
        // and differ again once the connection is back.
        var timer = spawner.TimeSpawn;
        g.Advance(10);
        Assert.Equal(timer, spawner.TimeSpawn);
        // The popup is over the game screen: the game's buttons cannot be reached.
        Assert.Throws<InvalidOperationException>(() => g.Press("MainClicker/BtnBoost"));

        http.Otherwise = FakeHttp.Ok;
        g.Press(Retry);
        g.Advance(3.1);
        Assert.True(InternetAccess.Internet);
        Assert.False(Obj(g, Popup).activeSelf);
        Assert.Equal(1, Starts(g));
        Assert.Equal(GameScene.Name, g.Runtime.SceneName);
        g.Advance(2);
        Assert.NotEqual(timer, spawner.TimeSpawn);
    }

    [Fact]
    public void A_slow_probe_reports_on_its_own_and_the_last_report_decides()
    {
        var http = new FakeHttp();
        var g = Boot(http, new[] { A });
        g.RunFrames(2);
        Assert.True(InternetAccess.Internet);

        // Stays pending until SetResult, which lets the test choose when the older probe reports.
        var slow = new TaskCompletionSource<HttpGetResult>();
        http.Otherwise = () => slow.Task;
        g.Advance(5); // the probe at 5 s hangs
        // Affects new requests only; the probe already sent keeps waiting on the slow task.
        http.Otherwise = FakeHttp.Refused;
        g.Advance(5); // the probe at 10 s fails at once
        Assert.False(InternetAccess.Internet);
        Assert.True(Obj(g, Popup).activeSelf);

        // The older probe now reports after the newer failure, and its success must bring the game
        // back online without a second start.
        slow.SetResult(HttpGetResult.Ok(200, "late"));
        g.RunFrames(2);
        Assert.True(InternetAccess.Internet);
        Assert.False(Obj(g, Popup).activeSelf);
        Assert.Equal(1, Starts(g));

        // The late success picks the checks up again at the cadence they had.
        var before = http.Count(A);
        // One 5 s interval passes, not the 3 s one that follows a retry. The answer is still a
        // refusal, so this single probe takes the game offline again.
        g.Advance(5.1);
        Assert.Equal(before + 1, http.Count(A));
        Assert.False(InternetAccess.Internet);
        Assert.True(Obj(g, Popup).activeSelf);
    }
}
