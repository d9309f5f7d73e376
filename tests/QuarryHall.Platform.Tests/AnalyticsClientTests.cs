using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using QuarryHall.Game.Platform;
using QuarryHall.Platform.Analytics;
using QuarryHall.Platform.Service;

namespace QuarryHall.Platform.Tests;

/// <summary>
/// Takes POSTs on 127.0.0.1 and keeps their paths and bodies; <see cref="Answer"/> picks the status
/// of each request by its number, so a test can play a service that is busy or refuses an event.
/// </summary>
internal sealed class EventSink : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private int requests;

    public EventSink()
    {
        listener.Start();
        _ = Task.Run(Accept);
    }

    public Func<int, int> Answer { get; set; } = _ => 202;
    public ConcurrentQueue<(string Path, string Body)> Taken { get; } = new();
    public int Requests => Volatile.Read(ref requests);
    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                while (true)
                {
                    var head = await ReadHead(stream);
                    if (head == null) return;
                    var lines = head.Split("\r\n");
                    var path = lines[0].Split(' ')[1];
                    var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                        .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
                    var body = new byte[length];
                    for (int read = 0; read < length;) read += await stream.ReadAsync(body.AsMemory(read), stop.Token);
                    var n = Interlocked.Increment(ref requests);
                    var status = Answer(n);
                    if (status / 100 == 2) Taken.Enqueue((path, Encoding.UTF8.GetString(body)));
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: 0\r\n\r\n"), stop.Token);
                }
            }
            catch (Exception) { /* the client went away or the sink stopped */ }
        }
    }

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) return null;
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
                return Encoding.ASCII.GetString(head.ToArray(), 0, head.Count - 4);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

public class AnalyticsClientTests
{
    private static void WaitUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!done() && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(done(), what);
    }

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
        Assert.Equal(0.25, first.GetProperty("value").GetDouble());
        WaitUntil(() => client.Pending == 0, "nothing should stay pending");
        Assert.Equal(0, client.Dropped);
    }

    private static async Task<Dictionary<string, long>> Stored(QuarryHall.Server.GameServiceHost host) =>
        (await host.Store.EventCountsAsync(1, 100, default)).Items.ToDictionary(e => e.Name, e => e.Count);

    [Fact]
    public async Task The_game_service_stores_every_event_even_while_it_turns_some_away_for_their_rate()
    {
        await using var host = new QuarryHall.Server.GameServiceHost(new QuarryHall.Server.GameServiceOptions { EventsPerWindow = 3, RateWindowSeconds = 1 });
        var address = new ServiceAddress();
        using var client = new AnalyticsClient(address);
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
    public void A_busy_or_failing_service_gets_the_event_again_and_only_a_refused_one_is_dropped()
    {
        using var sink = new EventSink();
        // 1: busy, 2: failing, 3: takes "a"; 4: refuses "b" as malformed; then everything is taken.
        sink.Answer = n => n switch { 1 => 429, 2 => 503, 4 => 400, _ => 202 };
        using var client = new AnalyticsClient(new ServiceAddress(sink.BaseAddress));
        client.LogEvent("a", []);
        client.LogEvent("b", []);
        client.LogEvent("c", []);
        WaitUntil(() => sink.Taken.Count == 2 && client.Pending == 0, "a and c should arrive");
        var names = sink.Taken.Select(t => JsonDocument.Parse(t.Body).RootElement.GetProperty("name").GetString());
        Assert.Equal(["a", "c"], names);
        Assert.Equal(1, client.Dropped);
    }

    [Fact]
    public void While_the_service_is_down_events_wait_and_a_service_back_on_the_same_port_gets_them_all()
    {
        var down = new EventSink();
        var address = down.BaseAddress;
        down.Dispose();
        using var client = new AnalyticsClient(new ServiceAddress(address));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 5; i++) client.LogEvent("e" + i, []);
        Assert.True(watch.ElapsedMilliseconds < 200, "logging must not wait for the network");
        Thread.Sleep(600);
        Assert.Equal(5, client.Pending);

        using var back = new ServiceBackOn(address.Port);
        WaitUntil(() => back.Bodies.Count == 5, "the five events should arrive once the service is back");
        Assert.Equal(0, client.Dropped);
    }

    /// <summary>A bare listener on a given port that takes every event, for a service that comes back.</summary>
    private sealed class ServiceBackOn : IDisposable
    {
        private readonly HttpListener listener = new();

        public ServiceBackOn(int port)
        {
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    try
                    {
                        var ctx = await listener.GetContextAsync();
                        using var reader = new StreamReader(ctx.Request.InputStream);
                        Bodies.Enqueue(await reader.ReadToEndAsync());
                        ctx.Response.StatusCode = 202;
                        ctx.Response.Close();
                    }
                    catch (Exception) { return; }
                }
            });
        }

        public ConcurrentQueue<string> Bodies { get; } = new();

        public void Dispose() => listener.Close();
    }
}
