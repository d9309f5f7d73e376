using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using QuarryHall.Server.Guards;

namespace QuarryHall.Server.Limits;

/// <summary>
/// The per-source limits of the endpoints marked with RequireRateLimiting(policy): one count per
/// policy and source (<see cref="ClientSource.KeyOf"/>) in fixed windows of RateWindowSeconds,
/// kept in <see cref="IRateLimitStore"/>. Past the policy's permits: 429 with Retry-After.
/// </summary>
public sealed class RateLimits(GameServiceOptions o, IRateLimitStore store, Observability.IServiceMetrics? metrics)
{
    private readonly TimeSpan window = TimeSpan.FromSeconds(o.RateWindowSeconds);

    public int PermitsOf(string policy) => policy switch
    {
        GameService.SignInPolicy => o.SignInsPerWindow,
        GameService.WritePolicy => o.WritesPerWindow,
        GameService.EventPolicy => o.EventsPerWindow,
        GameService.FormPolicy => o.FormsPerWindow,
        _ => throw new InvalidOperationException($"No rate limit is set for the policy '{policy}'."),
    };

    public async Task InvokeAsync(HttpContext http, RequestDelegate next)
    {
        if (http.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>() is { PolicyName: { } policy })
        {
            var decision = await store.TryTakeAsync(policy, ClientSource.KeyOf(http.Connection.RemoteIpAddress), PermitsOf(policy), window, http.RequestAborted);
            if (!decision.Allowed)
            {
                metrics?.RateLimited(policy);
                await Endpoints.ServiceContext.TooMany(http, decision.RetryAfter).ExecuteAsync(http);
                return;
            }
        }
        await next(http);
    }
}
