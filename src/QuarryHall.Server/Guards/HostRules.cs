using System.Globalization;
using System.Net;

namespace QuarryHall.Server.Guards;

/// <summary>
/// The host names the service answers to. A page elsewhere can point a name of its own at this
/// machine (DNS rebinding); its requests then carry that name in their Host header, and are
/// refused. Always taken: the loopback names (127.0.0.1, localhost, [::1]) on each port the
/// service listens on, and each address it listens on; added by the setting AllowedHosts: names
/// on any port ("game.example") or on one ("game.example:8443"), or "*" for any.
/// </summary>
public sealed class HostRules
{
    private readonly bool any;
    private readonly HashSet<(string Host, int Port)> exact = new();
    private readonly HashSet<string> anyPort = new(StringComparer.Ordinal);

    private HostRules(bool any) => this.any = any;

    /// <summary>The rules for a service listening on <paramref name="listening"/> (its bound addresses, e.g. http://127.0.0.1:41234).</summary>
    public static HostRules From(string allowedHosts, IEnumerable<string> listening)
    {
        var entries = Entries(allowedHosts) ?? throw new ArgumentException(BadEntries(allowedHosts));
        var rules = new HostRules(entries.Any(e => e.Host == "*"));
        foreach (var (host, port) in entries.Where(e => e.Host != "*"))
        {
            if (port is { } p) rules.exact.Add((host, p));
            else rules.anyPort.Add(host);
        }
        foreach (var url in listening)
        {
            if (Authority(url) is not { Host: var host, Port: { } port }) continue;
            if (IsLoopbackName(host) || IsWildcard(host))
                foreach (var name in new[] { "127.0.0.1", "localhost", "[::1]" }) rules.exact.Add((name, port));
            else rules.exact.Add((host, port));
        }
        return rules;
    }

    /// <summary>True when AllowedHosts holds "*".</summary>
    public bool TakesAny => any;

    /// <summary>True when a request naming <paramref name="host"/> (and <paramref name="port"/>, null when it names none) is for this service.</summary>
    public bool Allows(string host, int? port)
    {
        if (host.Length == 0) return false;
        if (any) return true;
        var name = Normalise(host);
        if (name == null) return false;
        return anyPort.Contains(name) || exact.Contains((name, port ?? 80));
    }

    /// <summary>A clear message when the two settings cannot work together, or null.</summary>
    public static string? ProblemOf(string urls, string allowedHosts)
    {
        var entries = Entries(allowedHosts);
        if (entries == null) return BadEntries(allowedHosts);
        if (entries.Count > 0) return null;
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Authority(url) is { } a && IsWildcard(a.Host))
                return $"Urls '{url}' listens on every interface: set AllowedHosts to the host names clients reach the service by (for example game.example), or * to take any.";
        return null;
    }

    private static string BadEntries(string allowedHosts) =>
        $"AllowedHosts '{allowedHosts}' should be host names or addresses, each with an optional :port, separated by commas (or * for any).";

    /// <summary>The configured entries, or null when one of them is not a host name.</summary>
    private static List<(string Host, int? Port)>? Entries(string allowedHosts)
    {
        var list = new List<(string, int?)>();
        foreach (var part in allowedHosts.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "*") { list.Add(("*", null)); continue; }
            if (Split(part) is not { } e || Normalise(e.Host) is not { } host) return null;
            list.Add((host, e.Port));
        }
        return list;
    }

    /// <summary>The host and port of an address such as http://127.0.0.1:5080/ (the port null when it has none).</summary>
    private static (string Host, int? Port)? Authority(string url)
    {
        var start = url.IndexOf("://", StringComparison.Ordinal);
        if (start < 0) return null;
        var rest = url[(start + 3)..];
        var end = rest.IndexOf('/');
        var split = Split(end < 0 ? rest : rest[..end]);
        if (split is not { } a) return null;
        var host = IsWildcard(a.Host) ? a.Host : Normalise(a.Host);
        return host == null ? null : (host, a.Port ?? (url.StartsWith("https", StringComparison.OrdinalIgnoreCase) ? 443 : 80));
    }

    /// <summary>"name:port", "[v6]:port" or either without the port.</summary>
    private static (string Host, int? Port)? Split(string authority)
    {
        string host;
        string? port = null;
        if (authority.StartsWith('['))
        {
            var close = authority.IndexOf(']');
            if (close < 0) return null;
            host = authority[..(close + 1)];
            var after = authority[(close + 1)..];
            if (after.Length > 0)
            {
                if (after[0] != ':') return null;
                port = after[1..];
            }
        }
        else
        {
            var colon = authority.LastIndexOf(':');
            host = colon < 0 ? authority : authority[..colon];
            if (colon >= 0) port = authority[(colon + 1)..];
        }
        if (port == null) return (host, null);
        // Port 0 stands in Urls for "any free one".
        return int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535 ? (host, p) : null;
    }

    /// <summary>A host in one spelling: names in lower case, IPv6 addresses bracketed in their short form; null when it is neither a name nor an address.</summary>
    private static string? Normalise(string host)
    {
        if (host.StartsWith('[') && host.EndsWith(']'))
            return IPAddress.TryParse(host[1..^1], out var v6) && v6.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
                ? "[" + v6 + "]"
                : null;
        if (host.Length is 0 or > 253) return null;
        if (!host.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.')) return null;
        return host.ToLowerInvariant();
    }

    private static bool IsLoopbackName(string host) =>
        host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    private static bool IsWildcard(string host) => host is "*" or "+" or "0.0.0.0" or "[::]";
}
