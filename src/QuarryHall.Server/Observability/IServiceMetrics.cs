using Microsoft.AspNetCore.Builder;
using QuarryHall.Server.Storage;

namespace QuarryHall.Server.Observability;

/// <summary>
/// What the service counts for /metrics. Only an instance with Metrics on has one, so the service
/// inside the game never loads the metrics library.
/// </summary>
public interface IServiceMetrics
{
    /// <summary>Counts requests by route, method and status and times them; called where the pipeline begins.</summary>
    void UseRequestMetrics(WebApplication app);

    /// <summary>Maps GET /metrics in the Prometheus text format.</summary>
    void MapEndpoint(WebApplication app);

    /// <summary>The store with each call timed, its failures and the payout requests it stored counted.</summary>
    IGameStore Measure(IGameStore store);

    void RateLimited(string policy);
}
