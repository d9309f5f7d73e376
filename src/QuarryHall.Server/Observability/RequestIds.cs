using Microsoft.AspNetCore.Http;

namespace QuarryHall.Server.Observability;

/// <summary>
/// Every answer names its request in X-Request-Id: the id that ASP.NET Core's request scope puts
/// on each of the request's log lines (RequestId), so an operator can find a player's failed
/// call in the log of whichever instance served it.
/// </summary>
public static class RequestIds
{
    public const string Header = "X-Request-Id";

    public static Task InvokeAsync(HttpContext http, RequestDelegate next)
    {
        http.Response.Headers[Header] = http.TraceIdentifier;
        return next(http);
    }
}
