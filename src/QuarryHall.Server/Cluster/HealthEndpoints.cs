/*
 * Registers two unauthenticated GET probes: the live one touches neither the store nor the drain
 * flag, while the ready one checks Readiness first and then pings the store under a time limit.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using QuarryHall.Server.Storage;

namespace QuarryHall.Server.Cluster;

/// <summary>
/// For a balancer or a supervisor: /health/live answers while the process serves at all;
/// /health/ready only while the database answers within <see cref="GameServiceOptions.ReadyTimeoutMilliseconds"/>
/// and no stop has begun.
/// </summary>
public static class HealthEndpoints
{
    public static void Map(IEndpointRouteBuilder app, GameServiceOptions o, IGameStore store, Readiness readiness)
    {
        app.MapGet("/health/live", (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            return Results.Text("live", "text/plain");
        });

        app.MapGet("/health/ready", async (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            // Checked before the ping, so a draining instance answers 503 even while its database
            // is well.
            if (readiness.Draining) return Results.Text("draining", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
            limit.CancelAfter(o.ReadyTimeoutMilliseconds);
            bool answers;
            // When only the time limit cancels the ping, the filter matches and the answer is 503.
            // When the caller has gone, the exception passes through, as nobody is left to answer.
            try { answers = await store.PingAsync(limit.Token); }
            catch (OperationCanceledException) when (!http.RequestAborted.IsCancellationRequested) { answers = false; }
            return answers
                ? Results.Text("ready", "text/plain")
                : Results.Text("the database does not answer", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }
}
