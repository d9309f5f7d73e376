using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QuarryHall.Testing;

/// <summary>One request as the loopback server read it off the socket.</summary>
public sealed class LoopbackRequest
{
    internal LoopbackRequest(int number, string requestLine, Dictionary<string, string> headers, byte[] body)
    {
        Number = number;
        RequestLine = requestLine;
        var parts = requestLine.Split(' ');
        Method = parts[0];
        Target = parts.Length > 1 ? parts[1] : "/";
        var q = Target.IndexOf('?');
        Path = q >= 0 ? Target[..q] : Target;
        Headers = headers;
        Body = body;
    }

    /// <summary>The request's place among all the server has read, from 1.</summary>
    public int Number { get; }
    public string RequestLine { get; }
    public string Method { get; }
    /// <summary>The target as sent, query included.</summary>
    public string Target { get; }
    /// <summary>The target without its query.</summary>
    public string Path { get; }
    public IReadOnlyDictionary<string, string> Headers { get; }
    public byte[] Body { get; }

    /// <summary>A header's value, or empty when it was not sent.</summary>
    public string Header(string name) => Headers.TryGetValue(name, out var v) ? v : "";
}

/// <summary>The answer to one request, on the connection it came in on.</summary>
public sealed class LoopbackReply
{
    private readonly TcpClient client;

    internal LoopbackReply(TcpClient client, NetworkStream stream, CancellationToken stopping)
    {
        this.client = client;
        Stream = stream;
        Stopping = stopping;
    }

    /// <summary>The raw connection, for answers no well-behaved server would give.</summary>
    public NetworkStream Stream { get; }

    /// <summary>Cancelled when the server stops.</summary>
    public CancellationToken Stopping { get; }

    /// <summary>Whether the connection stays open for the client's next request.</summary>
    internal bool KeepAlive { get; private set; }

    /// <summary>A whole answer with its length; <paramref name="contentType"/> null sends none.</summary>
    public async Task Send(int status, string body = "", string? contentType = "text/plain", bool keepAlive = false)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\n");
        if (contentType != null) head.Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {bytes.Length}\r\n");
        if (!keepAlive) head.Append("Connection: close\r\n");
        head.Append("\r\n");
        await Write(Encoding.ASCII.GetBytes(head.ToString()));
        await Write(bytes);
        KeepAlive = keepAlive;
    }

    /// <summary>Raw bytes, for a head or a body the handler makes itself.</summary>
    public async Task Write(ReadOnlyMemory<byte> bytes) => await Stream.WriteAsync(bytes, Stopping);

    public Task Write(string ascii) => Write(Encoding.ASCII.GetBytes(ascii));

    /// <summary>Closes the connection with no linger, so the client gets a TCP reset instead of an answer.</summary>
    public void Reset()
    {
        client.Client.LingerState = new LingerOption(true, 0);
        client.Client.Close();
    }

    /// <summary>Never answers, until the server stops.</summary>
    public Task Hang() => Task.Delay(Timeout.Infinite, Stopping);

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        202 => "Accepted",
        400 => "Bad Request",
        404 => "Not Found",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}

/// <summary>
/// The tests' one small HTTP server on 127.0.0.1, on raw sockets so that nothing in a web framework
/// tidies an answer up: it reads each request (head, then a body by its length or in chunks) and
/// hands it to the test's handler, which answers well, badly or not at all. A connection carries
/// the next request only when the handler's answer kept it alive. It stops with the test.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>A head this long without its end is no request a client of the game makes.</summary>
    public const int MaxHeadBytes = 64 * 1024;

    /// <summary>Request bodies up to this size are kept; a larger one is read and dropped.</summary>
    public const int MaxKeptBodyBytes = 8 << 20;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Func<LoopbackRequest, LoopbackReply, Task> handle;
    private readonly ConcurrentDictionary<TcpClient, bool> open = new();
    private readonly Task loop;
    private int requests;

    /// <param name="port">0 takes a free port; another one is taken again, as a service back on its old port.</param>
    public LoopbackServer(Func<LoopbackRequest, LoopbackReply, Task> handle, int port = 0)
    {
        this.handle = handle;
        listener = new TcpListener(IPAddress.Loopback, port);
        if (port != 0) listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        BaseAddress = new Uri($"http://127.0.0.1:{Port}/");
        loop = Task.Run(Accept);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The address of <paramref name="path"/>, which begins with "/".</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Requests read so far, whatever became of them.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>A loopback port on which nothing listens: connections to it are refused.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            open[client] = true;
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            while (true)
            {
                var request = await Read(stream);
                if (request == null) return;
                var reply = new LoopbackReply(client, stream, stop.Token);
                await handle(request, reply);
                if (!reply.KeepAlive || !client.Connected) return;
            }
        }
        catch (Exception)
        {
            // The client went away, the handler gave up on it, or the server is stopping.
        }
        finally
        {
            open.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private async Task<LoopbackRequest?> Read(NetworkStream stream)
    {
        var head = await ReadHead(stream);
        if (head == null) return null;
        var lines = head.Split("\r\n");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new MemoryStream();
        if (headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            while (true)
            {
                var sizeLine = await ReadLine(stream);
                if (sizeLine == null) return null;
                var size = long.Parse(sizeLine.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (size == 0)
                {
                    while (!string.IsNullOrEmpty(await ReadLine(stream))) { } // trailers
                    break;
                }
                await ReadBody(stream, size, body);
                await ReadLine(stream);
            }
        }
        else if (headers.TryGetValue("Content-Length", out var cl))
            await ReadBody(stream, long.Parse(cl, CultureInfo.InvariantCulture), body);
        return new LoopbackRequest(Interlocked.Increment(ref requests), lines[0], headers, body.ToArray());
    }

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>(1024);
        var one = new byte[1];
        while (head.Count < MaxHeadBytes)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) return null;
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
                return Encoding.ASCII.GetString(head.ToArray(), 0, head.Count - 4);
        }
        return null;
    }

    private async Task<string?> ReadLine(NetworkStream stream)
    {
        var line = new List<byte>();
        var one = new byte[1];
        while (line.Count < MaxHeadBytes)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) return null;
            if (one[0] == '\n') return Encoding.ASCII.GetString(line.ToArray()).TrimEnd('\r');
            line.Add(one[0]);
        }
        return null;
    }

    private async Task ReadBody(NetworkStream stream, long length, MemoryStream into)
    {
        var buffer = new byte[8192];
        while (length > 0)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length)), stop.Token);
            if (n == 0) throw new EndOfStreamException("the client closed inside a request body");
            if (into.Length + n <= MaxKeptBodyBytes) into.Write(buffer, 0, n);
            length -= n;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in open.Keys) c.Dispose();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
