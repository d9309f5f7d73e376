using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QuarryHall.Platform.Tests;

/// <summary>The ways a hostile or broken service answers a call.</summary>
public enum Hostility
{
    /// <summary>A real, well-formed answer (used for the calls a case does not attack).</summary>
    Fine,
    BrokenJson,
    WrongTypes,
    WrongRoot,
    /// <summary>Strings whose escapes name half a character, which no decoder can make text of.</summary>
    HalfCharacters,
    FiftyMegabytes,
    EndlessBody,
    Hang,
    ServerError,
    Reset,
}

/// <summary>
/// A loopback HTTP server that answers every call of the game the way it is told to: broken or
/// mistyped JSON, a 50 MB body, a body that never ends, a connection that never answers, a 500
/// with a multi-line page, or a reset. Raw sockets, so nothing in a web framework tidies the
/// answer up. Each call it takes is recorded.
/// </summary>
public sealed class HostileServer : IDisposable
{
    public const int FiftyMegabytes = 50 << 20;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string, string, Hostility> choose;
    private readonly ConcurrentBag<TcpClient> open = new();

    public HostileServer(Func<string, string, Hostility> choose)
    {
        this.choose = choose;
        listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Task.Run(Accept);
    }

    /// <summary>Every call answered the same way.</summary>
    public HostileServer(Hostility all) : this((_, _) => all) { }

    public Uri BaseAddress { get; }

    /// <summary>The calls taken so far: method and path.</summary>
    public ConcurrentQueue<(string Method, string Path)> Calls { get; } = new();

    /// <summary>Bytes the server pushed out in body data, across every call.</summary>
    public long BodyBytesSent => Interlocked.Read(ref bodyBytes);

    private long bodyBytes;

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var (method, path) = await ReadRequest(stream);
            if (method.Length == 0) return;
            Calls.Enqueue((method, path));
            var mode = choose(method, path);
            switch (mode)
            {
                case Hostility.Hang:
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                case Hostility.Reset:
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                    return;
                case Hostility.ServerError:
                    await Answer(stream, 500, "Internal Server Error", "<html>\r\n<h1>Oops</h1>\r\nStack trace:\n at Service.Main()\n</html>");
                    return;
                case Hostility.FiftyMegabytes:
                    await Big(stream);
                    return;
                case Hostility.EndlessBody:
                    await Endless(stream);
                    return;
                default:
                    await Answer(stream, 200, "OK", Body(mode, method, path));
                    return;
            }
        }
        catch (Exception)
        {
            // The client gave up or the server is stopping: nothing to answer.
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>The answer of each kind for the call; Fine is what the real service would say.</summary>
    public static string Body(Hostility mode, string method, string path) => mode switch
    {
        Hostility.BrokenJson => "{\"status\": 0, \"userId\": \"ab\", \"country_name\": \"Ger",
        Hostility.WrongTypes => "{\"status\":\"zero\",\"name\":7,\"userId\":42,\"token\":false,\"country_name\":[1],\"currency\":{\"a\":1},"
            + "\"game_version_Android\":\"seven\",\"List_PromoCode\":12,\"List_PayoutCountry\":{\"payout_country\":\"none\"}}",
        Hostility.WrongRoot => "[1, \"two\", null, {\"three\": [4]}]",
        Hostility.HalfCharacters => "{\"status\":0,\"name\":\"\\ud800\",\"userId\":\"\\udc00\",\"token\":\"\\ud83d\",\"country_name\":\"\\ud800\",\"currency\":\"EUR\\ud800\","
            + "\"game_version_Android\":\"\\ud800\",\"game_promocode\":\"{\\\"promocode\\\":[{\\\"Name\\\":\\\"\\\\ud800\\\",\\\"Type\\\":\\\"Money\\\"}]}\",\"game_payout_data\":\"\\ud800\"}",
        _ => Fine(method, path),
    };

    private static string Fine(string method, string path) => (method, path) switch
    {
        ("GET", "/cloud/status") => "{\"status\":0,\"name\":\"Available\"}",
        ("POST", "/cloud/signin") => "{\"userId\":\"u-hostile\",\"token\":\"t-hostile\"}",
        ("GET", "/geo") => "{\"country_name\":\"Germany\",\"currency\":\"EUR\"}",
        ("GET", "/config") => "{\"game_payout_data\":\"{\\\"payout_country\\\":[{\\\"Country\\\":\\\"Other\\\",\\\"Min\\\":1,\\\"Max\\\":40,\\\"ToUSD\\\":1,\\\"NeedWatch\\\":0}]}\","
            + "\"game_promocode\":\"{\\\"promocode\\\":[{\\\"Name\\\":\\\"gift\\\",\\\"Type\\\":\\\"Money\\\",\\\"Reward\\\":500}]}\"}",
        ("GET", var p) when p.StartsWith("/cloud/db/users/", StringComparison.Ordinal) => "{}",
        _ => "ok",
    };

    private static async Task<(string Method, string Path)> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>(1024);
        var one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one) == 0) return ("", "");
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n') break;
        }
        var text = Encoding.ASCII.GetString(head.ToArray());
        var lines = text.Split("\r\n");
        var first = lines[0].Split(' ');
        long length = 0;
        foreach (var line in lines)
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = long.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[8192];
        while (length > 0)
        {
            var n = await stream.ReadAsync(body.AsMemory(0, (int)Math.Min(body.Length, length)));
            if (n == 0) break;
            length -= n;
        }
        var path = first.Length > 1 ? first[1] : "/";
        var q = path.IndexOf('?');
        return (first[0], q >= 0 ? path[..q] : path);
    }

    private static async Task Answer(NetworkStream stream, int status, string reason, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
    }

    private async Task Big(NetworkStream stream)
    {
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {FiftyMegabytes}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
        chunk[0] = (byte)'[';
        for (long sent = 0; sent < FiftyMegabytes; sent += chunk.Length)
        {
            await stream.WriteAsync(chunk, stop.Token);
            Interlocked.Add(ref bodyBytes, chunk.Length);
            chunk[0] = (byte)' ';
        }
    }

    // Chunked, so no length ever says when it is over; a trickle, so no buffer limit is reached quickly.
    private async Task Endless(NetworkStream stream)
    {
        var head = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
        var piece = Encoding.ASCII.GetBytes("10\r\n[1,1,1,1,1,1,1,\r\n");
        while (true)
        {
            await stream.WriteAsync(piece, stop.Token);
            Interlocked.Add(ref bodyBytes, 16);
            await Task.Delay(5, stop.Token);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in open) c.Dispose();
        stop.Dispose();
    }
}
