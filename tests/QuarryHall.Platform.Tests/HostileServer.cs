using System.Collections.Concurrent;
using System.Text;
using QuarryHall.Testing;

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
/// answer up (the shared loopback server reads the requests). Each call it takes is recorded.
/// </summary>
public sealed class HostileServer : IDisposable
{
    public const int FiftyMegabytes = 50 << 20;

    private readonly LoopbackServer server;
    private readonly Func<string, string, Hostility> choose;

    public HostileServer(Func<string, string, Hostility> choose)
    {
        this.choose = choose;
        server = new LoopbackServer(Serve);
    }

    /// <summary>Every call answered the same way.</summary>
    public HostileServer(Hostility all) : this((_, _) => all) { }

    public Uri BaseAddress => server.BaseAddress;

    /// <summary>The calls taken so far: method and path.</summary>
    public ConcurrentQueue<(string Method, string Path)> Calls { get; } = new();

    /// <summary>Bytes the server pushed out in body data, across every call.</summary>
    public long BodyBytesSent => Interlocked.Read(ref bodyBytes);

    private long bodyBytes;

    private async Task Serve(LoopbackRequest request, LoopbackReply reply)
    {
        var (method, path) = (request.Method, request.Path);
        Calls.Enqueue((method, path));
        switch (choose(method, path))
        {
            case Hostility.Hang:
                await reply.Hang();
                return;
            case Hostility.Reset:
                reply.Reset();
                return;
            case Hostility.ServerError:
                await reply.Send(500, "<html>\r\n<h1>Oops</h1>\r\nStack trace:\n at Service.Main()\n</html>", "application/json");
                return;
            case Hostility.FiftyMegabytes:
                await Big(reply);
                return;
            case Hostility.EndlessBody:
                await Endless(reply);
                return;
            case var mode:
                await reply.Send(200, Body(mode, method, path), "application/json");
                return;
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

    private async Task Big(LoopbackReply reply)
    {
        await reply.Write($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {FiftyMegabytes}\r\nConnection: close\r\n\r\n");
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
        chunk[0] = (byte)'[';
        for (long sent = 0; sent < FiftyMegabytes; sent += chunk.Length)
        {
            await reply.Write(chunk);
            Interlocked.Add(ref bodyBytes, chunk.Length);
            chunk[0] = (byte)' ';
        }
    }

    // Chunked, so no length ever says when it is over; a trickle, so no buffer limit is reached quickly.
    private async Task Endless(LoopbackReply reply)
    {
        await reply.Write("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
        var piece = Encoding.ASCII.GetBytes("10\r\n[1,1,1,1,1,1,1,\r\n");
        while (true)
        {
            await reply.Write(piece);
            Interlocked.Add(ref bodyBytes, 16);
            await Task.Delay(5, reply.Stopping);
        }
    }

    public void Dispose() => server.Dispose();
}
