using System.Net;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Platform.Service;

namespace QuarryHall.Platform.Analytics;

/// <summary>
/// Sends analytics events to the game service's <c>POST analytics/events</c>, one at a time and in
/// order, from a background task. Logging only queues, so a frame never waits on the network.
/// Events wait while the service's address is not known yet, and an event the service did not take
/// because it was unreachable, busy or failing is sent again later, so nothing is dropped while the
/// service can be reached. Only an event the service refuses as malformed is dropped (and logged),
/// since sending it again would stall every event behind it.
/// </summary>
public sealed class AnalyticsClient : IAnalytics, IDisposable
{
    public const string EventsPath = "analytics/events";

    /// <summary>Events kept while the service cannot be reached; beyond this the oldest go first.</summary>
    public const int MaxQueued = 10_000;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(10);

    private readonly ServiceAddress address;
    private readonly HttpClient http;
    private readonly GameLog? log;
    private readonly Channel<byte[]> queue;
    private readonly CancellationTokenSource stop = new();
    private readonly Task sender;
    private int pending;
    private long sent, dropped;

    public AnalyticsClient(ServiceAddress address, GameLog? log = null, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        this.address = address;
        this.log = log;
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = timeout ?? TimeSpan.FromSeconds(5);
        queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueued)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        }, _ =>
        {
            Interlocked.Increment(ref dropped);
            Interlocked.Decrement(ref pending);
        });
        sender = Task.Run(Send);
    }

    /// <summary>
    /// The player's cloud session token, sent with each event once there is one, so the service
    /// can set a payout's voucher beside the ads it saw that player watch.
    /// </summary>
    public Func<string?> Session { get; set; } = () => null;

    /// <summary>Events logged and not yet taken by the service.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>Events the service has taken.</summary>
    public long Sent => Interlocked.Read(ref sent);

    /// <summary>Events lost: pushed out of a full queue, or refused by the service as malformed.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var body = Encode(name, parameters);
        Interlocked.Increment(ref pending);
        if (!queue.Writer.TryWrite(body)) Interlocked.Decrement(ref pending);
    }

    /// <summary>The event as the service reads it: {"name": ..., "parameters": {...}}.</summary>
    public static byte[] Encode(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                if (p.Text != null) w.WriteString(p.Name, p.Text);
                else if (double.IsFinite(p.Number)) w.WriteNumber(p.Name, p.Number);
                else w.WriteNull(p.Name); // JSON has no NaN or infinity
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Waits until every queued event is sent, or the time is up; true when the queue is empty.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (Pending > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started) < timeout && !sender.IsCompleted) Thread.Sleep(20);
        return Pending == 0;
    }

    private async Task Send()
    {
        Uri endpoint;
        try
        {
            var baseAddress = await address.Ready.WaitAsync(stop.Token).ConfigureAwait(false);
            endpoint = new Uri(baseAddress, EventsPath);
        }
        catch (OperationCanceledException) { return; }
        catch (Exception e)
        {
            log?.Error("Analytics: the game service did not start, events are kept unsent: " + e.Message);
            return;
        }

        var reader = queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(stop.Token).ConfigureAwait(false))
            {
                if (!reader.TryPeek(out var body)) continue;
                var retry = FirstRetry;
                bool reported = false;
                while (true)
                {
                    var outcome = await Post(endpoint, body).ConfigureAwait(false);
                    if (outcome == Outcome.Taken || outcome == Outcome.Refused) break;
                    if (!reported)
                    {
                        log?.Error("Analytics: the game service cannot take events right now; they are kept and sent again.");
                        reported = true;
                    }
                    await Task.Delay(retry, stop.Token).ConfigureAwait(false);
                    retry = retry * 2 > LastRetry ? LastRetry : retry * 2;
                }
                // Only the sender reads, so the peeked event is still the first one (unless a full
                // queue pushed it out meanwhile, in which case it was counted as dropped already).
                if (reader.TryPeek(out var head) && ReferenceEquals(head, body) && reader.TryRead(out _))
                    Interlocked.Decrement(ref pending);
            }
        }
        catch (OperationCanceledException) { }
    }

    private enum Outcome { Taken, Refused, Again }

    private async Task<Outcome> Post(Uri endpoint, byte[] body)
    {
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            // Only the status counts; the answer's body is never read, however long it is.
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = content };
            if (Session() is { Length: > 0 } token) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref sent);
                return Outcome.Taken;
            }
            if (status is >= 400 and < 500 && response.StatusCode is not HttpStatusCode.TooManyRequests and not HttpStatusCode.RequestTimeout)
            {
                Interlocked.Increment(ref dropped);
                log?.Error($"Analytics: the game service refused an event ({status}); it is dropped: {Encoding.UTF8.GetString(body)}");
                return Outcome.Refused;
            }
            return Outcome.Again;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { throw; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return Outcome.Again;
        }
    }

    public void Dispose()
    {
        // What the service can still take in a moment goes out before the program ends.
        if (address.BaseAddress != null) Flush(TimeSpan.FromSeconds(2));
        queue.Writer.TryComplete();
        stop.Cancel();
        try { sender.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        http.Dispose();
        stop.Dispose();
    }
}
