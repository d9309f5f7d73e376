namespace QuarryHall.Server;

/// <summary>
/// The game service's settings. The standalone program binds them from gameservice/appsettings.json,
/// environment variables (QUARRYHALL_SERVICE_ prefix) and the command line; the desktop game and the
/// tests set them in code.
/// </summary>
public sealed class GameServiceOptions
{
    /// <summary>Where Kestrel listens; port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>"Sqlite" (one process, a file) or "Postgres" (many instances on one database).</summary>
    public string Storage { get; set; } = "Sqlite";

    /// <summary>The SQLite file; empty gives a temporary file that goes away with the service.</summary>
    public string SqlitePath { get; set; } = "";

    /// <summary>An Npgsql connection string; a secret, never logged.</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>The operator-edited remote configuration; empty means the one shipped under gameservice/.</summary>
    public string ConfigFile { get; set; } = "";

    /// <summary>How often the configuration file is looked at for changes.</summary>
    public int ConfigPollMilliseconds { get; set; } = 250;

    /// <summary>
    /// The operator page's token, at least <see cref="MinOperatorTokenLength"/> characters; empty
    /// switches the page off (the standalone program makes one instead). A secret, never logged.
    /// </summary>
    public string OperatorToken { get; set; } = "";

    public const int MinOperatorTokenLength = 32;

    /// <summary>
    /// The host names requests may name in their Host header, separated by commas: "name" on any
    /// port or "name:port"; "*" takes any. Empty takes the loopback names (127.0.0.1, localhost,
    /// [::1]) on the ports the service listens on, and the addresses it listens on.
    /// </summary>
    public string AllowedHosts { get; set; } = "";

    public int OperatorPageSize { get; set; } = 25;

    /// <summary>The voucher key the game enciphers with (16 ASCII characters); the operator page deciphers with it. A secret, never logged.</summary>
    public string VoucherKey { get; set; } = "";

    /// <summary>What /geo answers; empty answers the host's region to a loopback caller and nothing to others.</summary>
    public string GeoCountryName { get; set; } = "";

    public string GeoCurrency { get; set; } = "";

    /// <summary>The largest body of a set-value request, in bytes.</summary>
    public int MaxValueBytes { get; set; } = 64 * 1024;

    /// <summary>The largest body of an analytics event, a payout form or an operator sign-in, in bytes.</summary>
    public int MaxFormBytes { get; set; } = 16 * 1024;

    /// <summary>Requests per client address and window: sign-ins (also operator sign-ins), writes, analytics, forms.</summary>
    public int SignInsPerWindow { get; set; } = 20;

    public int WritesPerWindow { get; set; } = 1200;

    public int EventsPerWindow { get; set; } = 600;

    public int FormsPerWindow { get; set; } = 10;

    public int RateWindowSeconds { get; set; } = 60;

    /// <summary>How long /health/ready waits for the database before it answers 503.</summary>
    public int ReadyTimeoutMilliseconds { get; set; } = 1000;

    /// <summary>
    /// Behind a balancer: the longest a stop (SIGTERM) waits, not-ready and still answering, for the
    /// balancer to stop sending and for the requests under way to be answered, before the service
    /// closes. 0 (the default) closes at once, answering only what is under way, within the 5 s a
    /// supervisor is promised.
    /// </summary>
    public int DrainSeconds { get; set; }

    /// <summary>GET /metrics in the Prometheus text format, and the request and storage counts behind it.</summary>
    public bool Metrics { get; set; }

    /// <summary>Log lines as JSON objects (one a line, with their request id) instead of plain text.</summary>
    public bool JsonLogs { get; set; }

    /// <summary>
    /// Addresses of load balancers or proxies whose X-Forwarded-For names the real client, separated
    /// by commas; empty trusts no such header, so a client cannot choose its own address.
    /// </summary>
    public string KnownProxies { get; set; } = "";

    /// <summary>The addresses of <see cref="KnownProxies"/>; null when one of them is not an address.</summary>
    public System.Net.IPAddress[]? KnownProxyAddresses()
    {
        var list = new List<System.Net.IPAddress>();
        foreach (var part in KnownProxies.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!System.Net.IPAddress.TryParse(part, out var ip)) return null;
            list.Add(ip);
        }
        return list.ToArray();
    }

    /// <summary>The operator page's balance report: the simulator it runs; off while its command is empty.</summary>
    public Reports.BalanceReportOptions BalanceReport { get; set; } = new();

    public bool UsesPostgres => string.Equals(Storage, "Postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>A clear message for the first setting that cannot work, or null.</summary>
    public string? Problem()
    {
        if (!UsesPostgres && !string.Equals(Storage, "Sqlite", StringComparison.OrdinalIgnoreCase))
            return $"Storage '{Storage}' should be Sqlite or Postgres.";
        if (UsesPostgres && string.IsNullOrWhiteSpace(PostgresConnectionString))
            return "Storage is Postgres but PostgresConnectionString is empty.";
        if (KnownProxyAddresses() == null) return $"KnownProxies '{KnownProxies}' should be IP addresses separated by commas.";
        if (Guards.HostRules.ProblemOf(Urls, AllowedHosts) is { } hosts) return hosts;
        // Neither the token nor a part of it goes into the message.
        if (OperatorToken.Length is > 0 and < MinOperatorTokenLength)
            return $"OperatorToken should be at least {MinOperatorTokenLength} characters (it has {OperatorToken.Length}): use a long random text.";
        // The key itself stays out of the message.
        if (VoucherKey.Length > 0 && !QuarryHall.Voucher.VoucherCodec.IsValidKey(VoucherKey))
            return $"VoucherKey should be exactly {QuarryHall.Voucher.VoucherCodec.KeyLength} printable ASCII characters (it has {VoucherKey.Length}).";
        if (BalanceReport.Problem() is { } report) return report;
        if (DrainSeconds is < 0 or > 600) return $"DrainSeconds should be from 0 to 600, not {DrainSeconds}.";
        foreach (var (name, value) in new[]
                 {
                     ("MaxValueBytes", MaxValueBytes), ("MaxFormBytes", MaxFormBytes), ("SignInsPerWindow", SignInsPerWindow),
                     ("WritesPerWindow", WritesPerWindow), ("EventsPerWindow", EventsPerWindow), ("FormsPerWindow", FormsPerWindow),
                     ("RateWindowSeconds", RateWindowSeconds), ("ReadyTimeoutMilliseconds", ReadyTimeoutMilliseconds), ("OperatorPageSize", OperatorPageSize), ("ConfigPollMilliseconds", ConfigPollMilliseconds),
                 })
            if (value <= 0) return $"{name} should be above 0, not {value}.";
        return null;
    }
}
