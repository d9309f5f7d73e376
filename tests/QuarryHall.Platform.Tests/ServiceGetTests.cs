/*
 * Checks that ServiceGet holds back a request made with ServiceGet.At until the service's address
 * is known, then sends it on as a full URL. A Recorder stands behind it as the network, and its
 * list shows which requests got through.
 */
using QuarryHall.Game.Platform;
using QuarryHall.Platform.Service;

namespace QuarryHall.Platform.Tests;

public sealed class ServiceGetTests
{
    private sealed class Recorder : IHttpGet
    {
        public readonly List<string> Urls = new();

        public Task<HttpGetResult> Get(string url)
        {
            // A waiting request may resume on another thread once the address is set, so the list
            // is guarded.
            lock (Urls) Urls.Add(url);
            return Task.FromResult(HttpGetResult.Ok(200, "ok"));
        }
    }

    [Fact]
    public async Task A_service_address_made_before_the_service_listens_resolves_once_it_does()
    {
        var inner = new Recorder();
        var address = new ServiceAddress();
        var get = new ServiceGet(inner, address);

        var probe = get.Get(ServiceGet.At("probe"));
        // Time for a request that wrongly does not wait to finish. A slow machine cannot fail
        // this, as nothing has set the address yet.
        await Task.Delay(50);
        Assert.False(probe.IsCompleted, "the request waits for the service to start");
        address.Set(new Uri("http://127.0.0.1:40123"));
        Assert.True((await probe).Success);

        // A full URL goes through unchanged, even to another port.
        await get.Get("http://127.0.0.1:9/elsewhere");
        Assert.Equal(["http://127.0.0.1:40123/probe", "http://127.0.0.1:9/elsewhere"], inner.Urls);
    }

    [Fact]
    public async Task A_service_that_failed_or_never_starts_makes_the_request_fail_at_the_network_level()
    {
        var inner = new Recorder();
        var failed = new ServiceAddress();
        failed.Fail(new IOException("port in use"));
        var r = await new ServiceGet(inner, failed).Get(ServiceGet.At("probe"));
        // Both failures come back as results with NetworkError set, not as exceptions.
        Assert.True(r is { Success: false, NetworkError: true });
        Assert.Contains("port in use", r.Error);

        // Here the address is neither set nor failed, so only the 50 ms limit ends the wait.
        var slow = await new ServiceGet(inner, new ServiceAddress(), TimeSpan.FromMilliseconds(50)).Get(ServiceGet.At("probe"));
        Assert.True(slow is { Success: false, NetworkError: true });
        Assert.Contains("not started", slow.Error);
        Assert.Empty(inner.Urls);
    }
}
