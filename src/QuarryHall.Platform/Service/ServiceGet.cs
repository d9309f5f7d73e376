using QuarryHall.Game.Platform;

namespace QuarryHall.Platform.Service;

/// <summary>
/// A GET that also takes addresses of the game service, written "gameservice:probe": they are
/// resolved against <see cref="ServiceAddress"/> when the request is made, so a list of addresses
/// can name the embedded service before it has a port. Other addresses go through unchanged.
/// </summary>
public sealed class ServiceGet(IHttpGet inner, ServiceAddress service, TimeSpan? startWait = null) : IHttpGet
{
    public const string Scheme = "gameservice:";

    /// <summary>How long a request waits for a service that is still starting.</summary>
    public static readonly TimeSpan DefaultStartWait = TimeSpan.FromSeconds(10);

    /// <summary>The late-resolved address of an endpoint, e.g. At("probe") = "gameservice:probe".</summary>
    public static string At(string relative) => Scheme + relative.TrimStart('/');

    public async Task<HttpGetResult> Get(string url)
    {
        if (!url.StartsWith(Scheme, StringComparison.Ordinal)) return await inner.Get(url).ConfigureAwait(false);
        var wait = startWait ?? DefaultStartWait;
        Uri baseAddress;
        try { baseAddress = await service.Ready.WaitAsync(wait).ConfigureAwait(false); }
        catch (TimeoutException) { return HttpGetResult.Unreachable($"The game service has not started within {wait.TotalSeconds:0.#} s"); }
        catch (Exception e) { return HttpGetResult.Unreachable("The game service could not start: " + e.GetBaseException().Message); }
        return await inner.Get(new Uri(baseAddress, url[Scheme.Length..]).ToString()).ConfigureAwait(false);
    }
}
