/*
 * Checks that the analytics client delivers queued events in order, retries what the service could
 * not take and drops only what it refuses. Some tests use EventSink, a loopback server whose
 * status codes the test scripts; others run the real game service and read its store. Sending
 * happens in the background, so tests log events, poll with WaitUntil and only then assert.
 * Pending counts events not yet settled, and Dropped those given up.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using QuarryHall.Game.Platform;
using QuarryHall.Platform.Analytics;
using QuarryHall.Platform.Service;
using QuarryHall.Testing;

namespace QuarryHall.Platform.Tests;

/// <summary>
/// Takes POSTs on 127.0.0.1 and keeps their paths and bodies; <see cref="Answer"/> picks the status
/// of each request by its number, so a test can play a service that is busy or refuses an event.
/// Connections stay open between requests, as a real service keeps them. Given a port, it takes
/// that one again: a service back on its old address.
/// </summary>
internal sealed class EventSink : IDisposable
{
    private readonly LoopbackServer server;

    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseAddress then reports.
    /// </summary>
    public EventSink(int port = 0) => server = new LoopbackServer(Take, port);

    /// <summary>
    /// Maps the request number, counted from 1, to a status code; the default accepts everything.
    /// </summary>
    public Func<int, int> Answer { get; set; } = _ => 202;
    /// <summary>
    /// Holds only requests answered with a 2xx status, in order of arrival. It is a concurrent
    /// queue because the server fills it while the test reads it.
    /// </summary>
    public ConcurrentQueue<(string Path, string Body)> Taken { get; } = new();
    public int Requests => server.Requests;
    public Uri BaseAddress => server.BaseAddress;

    private async Task Take(LoopbackRequest request, LoopbackReply reply)
    {
        var status = Answer(request.Number);
        // Integer division keeps the status class: 202 gives 2, 429 gives 4. The event is stored
        // before the reply goes out, so once the client knows of its success the event is already
        // here.
        if (status / 100 == 2) Taken.Enqueue((request.Target, Encoding.UTF8.GetString(request.Body)));
        await reply.Send(status, contentType: null, keepAlive: true);
    }

    public void Dispose() => server.Dispose();
}

public class AnalyticsClientTests
{
    /// <summary>
    /// Polls every 10 ms for up to 15 s of real time. The condition is tested once more at the end,
    /// so a timeout fails the test with the given text.
    /// </summary>
    private static void WaitUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!done() && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(done(), what);
    }

    /// <summary>
    /// One text and one number, so that both kinds of parameter value pass through the JSON.
    /// </summary>
    private static AnalyticsParameter[] Impression(double value) =>
    [
        AnalyticsParameter.Of("ad_platform", "house"),
        AnalyticsParameter.Of("value", value),
    ];

    [Fact]
    public void Events_logged_before_the_address_is_known_go_out_in_order_once_it_is()
    {
        using var sink = new EventSink();
        var address = new ServiceAddress();
        using var client = new AnalyticsClient(address);
        for (int i = 0; i < 20; i++) client.LogEvent("e" + i, Impression(i + 0.25));
        // Gives a client that does not wait for its address time to send something, so the zero
        // below means something.
        Thread.Sleep(100);
        Assert.Equal(0, sink.Requests);
        Assert.Equal(20, client.Pending);

        address.Set(sink.BaseAddress);
        WaitUntil(() => sink.Taken.Count == 20, "all twenty events should arrive");
        var taken = sink.Taken.ToArray();
        Assert.All(taken, t => Assert.Equal("/analytics/events", t.Path));
        var names = taken.Select(t => JsonDocument.Parse(t.Body).RootElement.GetProperty("name").GetString()).ToArray();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "e" + i), names);
        var first = JsonDocument.Parse(taken[0].Body).RootElement.GetProperty("parameters");
        Assert.Equal("house", first.GetProperty("ad_platform").GetString());
        // Event 0 carries 0 + 0.25, which a double holds exactly, so plain equality works.
        Assert.Equal(0.25, first.GetProperty("value").GetDouble());
        // Needs its own wait: the sink records an event before the client has received the reply.
        WaitUntil(() => client.Pending == 0, "nothing should stay pending");
        Assert.Equal(0, client.Dropped);
    }

    /// <summary>
    /// Event counts by name, read straight from the service's store; a name listed twice would
    /// throw here.
    /// </summary>
    private static async Task<Dictionary<string, long>> Stored(QuarryHall.Server.GameServiceHost host) =>
        (await host.Store.EventCountsAsync(1, 100, default)).Items.ToDictionary(e => e.Name, e => e.Count);

    [Fact]
    public async Task The_game_service_stores_every_event_even_while_it_turns_some_away_for_their_rate()
    {
        await using var host = new QuarryHall.Server.GameServiceHost(new QuarryHall.Server.GameServiceOptions { EventsPerWindow = 3, RateWindowSeconds = 1 });
        var address = new ServiceAddress();
        using var client = new AnalyticsClient(address);
        // Seven events against a limit of three a second, so some are turned away at first. They
        // must be sent again in a later window and not counted as dropped.
        for (int i = 0; i < 4; i++) client.LogEvent("ad_impression", Impression(0.01 * i));
        for (int i = 0; i < 3; i++) client.LogEvent("ad_quarryhall_house", Impression(0.01 * i));
        address.Set(await host.StartAsync());

        WaitUntil(() => client.Pending == 0, "every event should be taken");
        Assert.Equal(0, client.Dropped);
        var stored = await Stored(host);
        Assert.Equal(4, stored["ad_impression"]);
        Assert.Equal(3, stored["ad_quarryhall_house"]);
    }

    [Fact]
    public async Task Once_signed_in_the_events_carry_the_players_session_and_are_stored_as_theirs()
    {
        await using var host = new QuarryHall.Server.GameServiceHost(new QuarryHall.Server.GameServiceOptions());
        var address = new ServiceAddress(await host.StartAsync());
        using var cloud = new CloudClient(address, null);
        string? session = null;
        // The client asks this delegate for the session, so assigning the local variable later is
        // enough to sign its events.
        using var client = new AnalyticsClient(address) { Session = () => session };
        AnalyticsParameter[] rewarded = [AnalyticsParameter.Of("ad_unit_name", "rewarded_video"), AnalyticsParameter.Of("value", 0.01)];
        client.LogEvent("ad_impression", rewarded);
        // The first event must be gone before the session is set, or it could still be sent with
        // the player's token.
        WaitUntil(() => client.Pending == 0, "the first event should be taken");
        Assert.Equal(CloudOutcome.Succeeded, (await cloud.SignInAnonymously()).Outcome);
        session = cloud.SessionToken;
        client.LogEvent("ad_impression", rewarded);
        WaitUntil(() => client.Pending == 0, "the second event should be taken");

        var evidence = await host.Store.EvidenceAsync(new QuarryHall.Server.Storage.PayoutRequest(long.MaxValue, DateTimeOffset.UtcNow.AddMinutes(1), cloud.UserId,
            "", "", "", "", ""), default);
        // The impression is the player's; the event before the sign-in is nobody's.
        Assert.Equal(2, (await Stored(host))["ad_impression"]);
        // Two impressions are stored but only one belongs to this player, and its ad unit makes it
        // a rewarded one.
        Assert.Equal((1, 0), (evidence.RewardedImpressions, evidence.InterstitialImpressions));
    }

    [Fact]
    public void A_busy_or_failing_service_gets_the_event_again_and_only_a_refused_one_is_dropped()
    {
        using var sink = new EventSink();
        // 1: busy, 2: failing, 3: takes "a"; 4: refuses "b" as malformed; then everything is taken.
        sink.Answer = n => n switch { 1 => 429, 2 => 503, 4 => 400, _ => 202 };
        using var client = new AnalyticsClient(new ServiceAddress(sink.BaseAddress));
        client.LogEvent("a", []);
        client.LogEvent("b", []);
        client.LogEvent("c", []);
        // Requests 1 to 3 are all "a", request 4 is "b" and request 5 is "c": a retried event
        // keeps its place at the front. Waiting for Pending as well lets the client's own counts
        // settle.
        WaitUntil(() => sink.Taken.Count == 2 && client.Pending == 0, "a and c should arrive");
        var names = sink.Taken.Select(t => JsonDocument.Parse(t.Body).RootElement.GetProperty("name").GetString());
        Assert.Equal(["a", "c"], names);
        Assert.Equal(1, client.Dropped);
    }

    [Fact]
    public void While_the_service_is_down_events_wait_and_a_service_back_on_the_same_port_gets_them_all()
    {
        // Opened and closed at once, only to obtain an address where nothing listens.
        var down = new EventSink();
        var address = down.BaseAddress;
        down.Dispose();
        using var client = new AnalyticsClient(new ServiceAddress(address));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 5; i++) client.LogEvent("e" + i, []);
        Assert.True(watch.ElapsedMilliseconds < 200, "logging must not wait for the network");
        // Time for failed attempts to happen; all five events must survive them.
        Thread.Sleep(600);
        Assert.Equal(5, client.Pending);

        // The client still holds the old address, so the new sink has to take the same port.
        using var back = new EventSink(address.Port);
        WaitUntil(() => back.Taken.Count == 5, "the five events should arrive once the service is back");
        Assert.Equal(0, client.Dropped);
    }
}
