/*
 * Checks which address the sign-in limit is counted against, by posting sign-ins with a chosen
 * X-Forwarded-For header and comparing status codes. Two tests start a service that allows two
 * sign-ins per window, so a third one counted against the same address answers 429. The last test
 * needs no running service, because the start itself must fail.
 */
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

    [Fact]
    public async Task Behind_a_known_proxy_each_forwarded_client_has_its_own_allowance()
    {
        // Both loopback forms are listed, since the test's own connection plays the proxy here.
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => { o.SignInsPerWindow = 2; o.KnownProxies = "127.0.0.1, ::1"; });
        var one = new List<int>();
        for (int i = 0; i < 3; i++) one.Add(await SignInAs(s, "203.0.113.1"));
        Assert.Equal(new[] { 200, 200, 429 }, one);
        Assert.Equal(200, await SignInAs(s, "203.0.113.2"));
    }

    [Fact]
    public async Task Without_known_proxies_a_forwarded_header_cannot_buy_a_client_more_requests()
    {
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => o.SignInsPerWindow = 2);
        var claimed = new List<int>();
        // Three different claimed addresses still share one allowance, that of the connection, so
        // the third answer is 429.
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
}
