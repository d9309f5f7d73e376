/*
 * Runs HttpClientGet, alone and inside the game's boot, against real loopback connections.
 * ProbeServer chooses its behaviour by the request's path, so a test picks a failure by picking a
 * URL. The boot tests start a headless game with Boot, then RunUntil steps frames while real time
 * passes, until a log line or the popup appears.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform.Http;
using QuarryHall.Testing;

namespace QuarryHall.Platform.Tests;

/// <summary>
/// The probe's server on 127.0.0.1: "/ok" answers 200, "/missing" 404, "/slow" waits before
/// answering, "/big" sends more than the client reads, "/reset" resets the connection. It stops
/// with the test.
/// </summary>
internal sealed class ProbeServer : IDisposable
{
    private readonly LoopbackServer server;

    public ProbeServer(TimeSpan? slowFor = null)
    {
        // Set before the server is created, because Answer reads it when a request arrives.
        SlowFor = slowFor ?? TimeSpan.FromSeconds(3);
        server = new LoopbackServer(Answer);
    }

    public TimeSpan SlowFor { get; }
    public int Port => server.Port;
    public string Url(string path) => server.Url(path);
    public int Requests => server.Requests;

    /// <summary>An address on which nothing listens: connections to it are refused.</summary>
    public static string RefusedUrl() => $"http://127.0.0.1:{LoopbackServer.FreePort()}/ok";

    private async Task Answer(LoopbackRequest request, LoopbackReply reply)
    {
        switch (request.Target)
        {
            case "/reset":
                reply.Reset();
                return;
            case "/ok":
                await reply.Send(200, "ok");
                return;
            case "/slow":
                // Cancelling the reply's Stopping token ends this wait early, and the late answer
                // is then not sent.
                await Task.Delay(SlowFor, reply.Stopping);
                await reply.Send(200, "late");
                return;
            case "/big":
                // One "x" is one byte, so the body passes the client's limit by 1024 bytes.
                await reply.Send(200, new string('x', HttpClientGet.MaxBodyBytes + 1024));
                return;
            default:
                await reply.Send(404, "missing");
                return;
        }
    }

    public void Dispose() => server.Dispose();
}

public class HttpProbeTests
{
    /// <summary>
    /// Has to stay below ProbeServer's default wait of 3 s, or "/slow" would succeed with "late"
    /// instead of timing out.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// A 404 is an answer, so it keeps its status and is no network error. An oversized body fails
    /// with status 0 although the server sent 200, yet does not count as a network error; a timeout
    /// does.
    /// </summary>
    [Theory]
    [InlineData("/ok", true, false, 200)]
    [InlineData("/missing", false, false, 404)]
    [InlineData("/big", false, false, 0)]
    [InlineData("/slow", false, true, 0)]
    public async Task A_get_reports_success_an_error_page_or_no_answer(string path, bool success, bool networkError, int status)
    {
        using var server = new ProbeServer();
        using var http = new HttpClientGet(Short);
        var result = await http.Get(server.Url(path));
        Assert.Equal(success, result.Success);
        Assert.Equal(networkError, result.NetworkError);
        Assert.Equal(status, result.StatusCode);
        // Error is empty exactly when the get succeeded.
        Assert.Equal(success, result.Error.Length == 0);
        if (success) Assert.Equal("ok", result.Body);
        if (path == "/slow") Assert.Contains("timeout", result.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_reset_connection_is_reported_with_its_cause_and_not_only_as_a_failed_send()
    {
        using var server = new ProbeServer();
        using var http = new HttpClientGet(Short);
        var result = await http.Get(server.Url("/reset"));
        Assert.True(result.NetworkError);
        // The general message must run on into its cause after a colon; the check for ".." catches
        // sentences joined with a doubled full stop.
        Assert.StartsWith("An error occurred while sending the request: ", result.Error);
        Assert.Contains("reset", result.Error, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("..", result.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not an address")]
    public async Task A_refused_connection_or_an_unusable_address_is_a_network_error(string? url)
    {
        using var http = new HttpClientGet(Short);
        // The null row means a refused address: its port is found at run time, and attribute
        // arguments must be constants.
        var result = await http.Get(url ?? ProbeServer.RefusedUrl());
        Assert.False(result.Success);
        Assert.True(result.NetworkError);
        Assert.NotEmpty(result.Error);
    }

    /// <summary>
    /// Starts a game whose only probe addresses are the given ones, tried through the real client.
    /// Stored preferences live in memory and the clock is manual, so runs share no profile. Running
    /// frames is left to the caller.
    /// </summary>
    private static (Runtime rt, HeadlessHost host) Boot(params string[] uris)
    {
        var content = GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory));
        var rt = GameWorld.Create(new GameServices
        {
            Prefs = new MemoryPrefStore(),
            Clock = new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc)),
            Content = content,
            Http = new HttpClientGet(Short),
            Settings = new GameSettings { ProbeUris = uris },
        }, 3);
        GameWorld.Start(rt);
        return (rt, new HeadlessHost(rt));
    }

    /// <summary>Runs frames while the answers travel for real, up to a bound.</summary>
    private static void RunUntil(HeadlessHost host, Func<bool> done)
    {
        // The limit is in real time, since the answers travel over real sockets whatever the
        // game's clock says.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.RunFrames(1);
            // Gives the requests real time between frames; without it the loop would race through
            // frames while an answer is still on its way.
            Thread.Sleep(5);
        }
        // Asked once more after the loop, so a condition met on the last frame passes and a
        // timeout fails here, not in a later assertion.
        Assert.True(done(), "the boot did not get there in time");
    }

    [Fact]
    public void The_boot_goes_past_a_refusing_and_a_slow_address_to_one_that_answers()
    {
        using var server = new ProbeServer();
        var refused = ProbeServer.RefusedUrl();
        // The working address comes last, so the boot reaches it only by getting past a refusal
        // and a timeout.
        var (rt, host) = Boot(refused, server.Url("/slow"), server.Url("/ok"));
        RunUntil(host, () => rt.Log.Texts.Contains("IAccess - InitOther"));

        var log = rt.Log.Texts;
        Assert.Contains("[InternetAccess] - URI: " + refused + " Network Error: True", log);
        Assert.Contains("[InternetAccess] - URI: " + server.Url("/slow") + " Network Error: True", log);
        Assert.Contains("[InternetAccess] - URI: " + server.Url("/ok") + " Network Error: False", log);
        // Internet is static, and the offline test expects the opposite value; xUnit does not run
        // tests of one class in parallel by default.
        Assert.True(InternetAccess.Internet);

        host.Advance(3);
        Assert.Equal(GameScene.Name, rt.SceneName);
    }

    [Fact]
    public void With_the_probe_server_gone_the_boot_shows_the_offline_popup()
    {
        string url;
        // The server is disposed as this statement ends, so the URL is well formed but its
        // listener is gone before the boot probes it.
        using (var server = new ProbeServer()) url = server.Url("/ok");
        var (rt, host) = Boot(url);
        RunUntil(host, () => rt.Find("InternetAccess/PopupNoInternet")!.activeSelf);
        Assert.False(InternetAccess.Internet);
        Assert.True(rt.Find("InternetAccess/PopupNoInternet/Box/Button")!.activeSelf);
        // Being offline must hold the game in the boot scene, not merely show the popup over the
        // next one.
        Assert.Equal(BootScene.Name, rt.SceneName);
    }
}
