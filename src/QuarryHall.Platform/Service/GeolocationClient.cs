using QuarryHall.Game.Platform;

namespace QuarryHall.Platform.Service;

/// <summary>The geolocation endpoint: a GET relative to the game service, or an absolute address set by the operator.</summary>
public sealed class GeolocationClient(ServiceAddress address, string endpoint = GeolocationClient.DefaultEndpoint, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    : IGeolocation, IDisposable
{
    public const string DefaultEndpoint = "geo";

    private readonly ServiceCall call = new(address, timeout, handler);

    public async Task<HttpGetResult> Lookup()
    {
        var reply = await call.Send(HttpMethod.Get, endpoint).ConfigureAwait(false);
        if (!reply.Answered) return HttpGetResult.Unreachable(reply.Error);
        // An error page is no answer about the caller: its body is not read as one.
        return reply.Ok ? HttpGetResult.Ok(reply.Status, reply.Body) : HttpGetResult.HttpError(reply.Status, reply.Problem);
    }

    public void Dispose() => call.Dispose();
}
