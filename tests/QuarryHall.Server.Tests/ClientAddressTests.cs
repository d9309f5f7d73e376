/*
 * Counts anonymous sign-ins under a small SignInsPerWindow to show which requests share one
 * allowance: a 200 means a permit was left, a 429 that the source had used its own up. SignInAs
 * varies the X-Forwarded-For header, which matters only when the connection comes from an address
 * in KnownProxies, while From varies the address the connection really leaves from. Each test that
 * sends requests starts its own service, so counts do not carry over.
 */
using System.Net;
using System.Net.Sockets;

namespace QuarryHall.Server.Tests;

/// <summary>Whom the rate limits count: the connection's address, or a known proxy's X-Forwarded-For.</summary>
public sealed class ClientAddressTests
{
    private static async Task<int> SignInAs(TestService s, string? forwardedFor)
    {
        using var r = new HttpRequestMessage(HttpMethod.Post, "cloud/signin");
        if (forwardedFor != null) r.Headers.Add("X-Forwarded-For", forwardedFor);
        using var answer = await s.Client.SendAsync(r);
        return (int)answer.StatusCode;
    }

    /// <summary>
    /// The test's own connection comes from loopback, listed here in both its IPv4 and IPv6 forms,
    /// so the header is believed. The first address uses up its 2 permits and the second still gets
    /// a 200.
    /// </summary>
    [Fact]
    public async Task Behind_a_known_proxy_each_forwarded_client_has_its_own_allowance()
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => { o.SignInsPerWindow = 2; o.KnownProxies = "127.0.0.1, ::1"; });
        var one = new List<int>();
        for (int i = 0; i < 3; i++) one.Add(await SignInAs(s, "203.0.113.1"));
        Assert.Equal(new[] { 200, 200, 429 }, one);
        Assert.Equal(200, await SignInAs(s, "203.0.113.2"));
    }

    /// <summary>
    /// Three different claimed addresses still give 200, 200, 429, because all three are counted
    /// under the connection's address.
    /// </summary>
    [Fact]
    public async Task Without_known_proxies_a_forwarded_header_cannot_buy_a_client_more_requests()
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => o.SignInsPerWindow = 2);
        var claimed = new List<int>();
        foreach (var address in new[] { "198.51.100.1", "198.51.100.2", "198.51.100.3" }) claimed.Add(await SignInAs(s, address));
        Assert.Equal(new[] { 200, 200, 429 }, claimed);
    }

    [Fact]
    public async Task A_known_proxy_that_is_not_an_address_stops_the_start_with_a_message()
    {
        await using var host = new GameServiceHost(new GameServiceOptions { KnownProxies = "lb.internal" });
        var e = await Assert.ThrowsAsync<ArgumentException>(() => host.StartAsync());
        Assert.Contains("KnownProxies 'lb.internal'", e.Message);
    }

    /// <summary>A client whose connections leave from <paramref name="local"/>, one of this machine's loopback addresses.</summary>
    private static HttpClient From(IPAddress local, Uri service) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Port 0 lets the system pick a free port, so just the source address is
                    // fixed.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // From here the stream owns the socket and closes it; if an earlier step
                    // fails, the catch block has to do so.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        }) { BaseAddress = service };

    [Fact]
    public async Task A_local_process_is_one_client_whichever_loopback_address_it_sends_from()
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => o.SignInsPerWindow = 2);
        var statuses = new List<int>();
        foreach (var local in new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4", "127.0.0.1", "127.255.0.9" })
        {
            using var client = From(IPAddress.Parse(local), s.BaseAddress);
            using var answer = await client.PostAsync("cloud/signin", null);
            statuses.Add((int)answer.StatusCode);
        }
        Assert.Equal(new[] { 200, 200, 429, 429, 429 }, statuses);
        // Five attempts left two users in the store, so a refused sign-in creates none.
        Assert.Equal(2, (await s.Host.Store.RecordsAsync(1, 10, default)).Items.Count);
    }

    /// <summary>
    /// The rows cover two IPv6 addresses within one /64, an IPv4 address with its IPv6-mapped form,
    /// and two spellings of loopback. With one permit per source, the second request gets 429 and
    /// the third 200.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:fffe", "2001:db8:1:3::1")]
    [InlineData("198.51.100.7", "::ffff:198.51.100.7", "198.51.100.8")]
    [InlineData("::1", "::ffff:127.0.0.9", "198.51.100.8")]
    public async Task Addresses_of_one_source_share_an_allowance_and_another_source_has_its_own(string first, string sameSource, string other)
    {
        // The test is the proxy, so it can name clients that loopback cannot be.
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => { o.SignInsPerWindow = 1; o.KnownProxies = "127.0.0.1"; });
        Assert.Equal(new[] { 200, 429, 200 }, new[] { await SignInAs(s, first), await SignInAs(s, sameSource), await SignInAs(s, other) });
    }
}
