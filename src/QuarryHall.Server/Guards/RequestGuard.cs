using Microsoft.AspNetCore.Http;

namespace QuarryHall.Server.Guards;

/// <summary>
/// What a web page in the player's browser must not do to the service: reach it under a name of
/// its own (refused by Host, 421) or send it requests from its own origin (refused by Origin, 403).
/// The game's clients send no Origin; a browser sends one with every cross-site write, and the
/// operator page's own forms send the service's own.
/// </summary>
public static class RequestGuard
{
    public static IResult? Refusal(HttpRequest request, HostRules hosts)
    {
        var host = request.Host;
        if (!host.HasValue || !hosts.Allows(host.Host, host.Port))
            return Endpoints.ServiceContext.Error(StatusCodes.Status421MisdirectedRequest, "this service does not answer to that host name");
        var origins = request.Headers.Origin;
        if (origins.Count == 0) return null;
        if (origins.Count > 1 || !SameOrAllowed(origins[0], host, hosts))
            return Endpoints.ServiceContext.Error(StatusCodes.Status403Forbidden, "requests from other web sites are refused");
        return null;
    }

    /// <summary>
    /// True for an origin naming the request's own host and port, or another name this service
    /// answers to; "null" (a sandboxed or privacy-hidden page) and anything unreadable are foreign.
    /// </summary>
    private static bool SameOrAllowed(string? origin, HostString host, HostRules hosts)
    {
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var o) || (o.Scheme != Uri.UriSchemeHttp && o.Scheme != Uri.UriSchemeHttps)
            || o.AbsolutePath != "/" || o.Query.Length > 0)
            return false;
        var originHost = o.HostNameType == UriHostNameType.IPv6 ? "[" + o.IdnHost.Trim('[', ']') + "]" : o.IdnHost;
        // The scheme is left out: a proxy in front may speak TLS to the browser and plain HTTP here.
        if (string.Equals(originHost, host.Host, StringComparison.OrdinalIgnoreCase) && o.Port == (host.Port ?? o.Port)) return true;
        return hosts.Allows(originHost, o.Port) && !hosts.TakesAny;
    }
}
