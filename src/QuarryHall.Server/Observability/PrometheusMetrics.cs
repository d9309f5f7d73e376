/*
 * Keeps the service's collectors in one registry and serves that registry at /metrics. Request
 * figures come from the HTTP middleware, refusals from the rate limiter, and storage figures from
 * the wrapper that Measure returns, which calls back into TimeAsync and PayoutStored. A new
 * collector must be made with the same factory, or registered in the same registry, to show on the
 * page.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Prometheus;
using QuarryHall.Server.Storage;

namespace QuarryHall.Server.Observability;

/// <summary>The service's metrics through prometheus-net, in a registry of this service's own (tests run many in one process).</summary>
public sealed class PrometheusMetrics : IServiceMetrics
{
    private readonly CollectorRegistry registry = Prometheus.Metrics.NewCustomRegistry();
    private readonly Histogram dbSeconds;
    private readonly Counter dbErrors;
    private readonly Counter refusals;
    private readonly Counter payouts;
    private readonly IMetricFactory factory;

    public PrometheusMetrics()
    {
        var f = factory = Prometheus.Metrics.WithCustomRegistry(registry);
        // Fourteen bounds, each double the one before: 0.0005 s, 0.001 s and so on up to 0.0005 *
        // 2^13 = 4.096 s; slower calls land only in the +Inf bucket.
        dbSeconds = f.CreateHistogram("quarryhall_db_operation_duration_seconds", "Time of each storage call, by operation.",
            new HistogramConfiguration { LabelNames = ["operation"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });
        dbErrors = f.CreateCounter("quarryhall_db_errors_total", "Storage calls that failed, by operation.", new CounterConfiguration { LabelNames = ["operation"] });
        refusals = f.CreateCounter("quarryhall_rate_limit_refusals_total", "Requests refused with 429, by limit.", new CounterConfiguration { LabelNames = ["policy"] });
        payouts = f.CreateCounter("quarryhall_payout_requests_stored_total", "Payout requests stored.");
        DotNetStats.Register(registry);
    }

    public void UseRequestMetrics(WebApplication app) => app.UseHttpMetrics(h =>
    {
        // Without this the request metrics would go to the library's default registry, which
        // MapEndpoint does not serve.
        h.SetMetricFactory(factory);
        // The metrics page itself is left out of the request counts.
        h.CaptureMetricsUrl = false;
    });

    public void MapEndpoint(WebApplication app) => app.MapMetrics("/metrics", registry);

    public IGameStore Measure(IGameStore store) => new MeasuredGameStore(store, this);

    public void RateLimited(string policy) => refusals.WithLabels(policy).Inc();

    internal async Task<T> TimeAsync<T>(string operation, Func<Task<T>> call)
    {
        var started = Stopwatch.GetTimestamp();
        // Awaited inside the try so that the catch and finally run when the call ends, not when it
        // starts. A cancelled call is timed but not counted as an error.
        try { return await call(); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            dbErrors.WithLabels(operation).Inc();
            throw;
        }
        finally { dbSeconds.WithLabels(operation).Observe(Stopwatch.GetElapsedTime(started).TotalSeconds); }
    }

    internal void PayoutStored() => payouts.Inc();
}
