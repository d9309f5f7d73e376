using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace QuarryHall.Server.Tests;

/// <summary>Every line the service logged, whatever its level, to show what never reaches a log.</summary>
public sealed class LogCapture : ILoggerProvider, ISupportExternalScope
{
    private readonly ConcurrentQueue<string> lines = new();
    private IExternalScopeProvider? scopes;

    // A warning or an error the service logs fails the test that did not expect it.
    public LogCapture() => QuarryHall.Testing.LoggedErrors.Source(() => lines.Where(l =>
        l.StartsWith("Warning ", StringComparison.Ordinal) || l.StartsWith("Error ", StringComparison.Ordinal) || l.StartsWith("Critical ", StringComparison.Ordinal)));

    public void SetScopeProvider(IExternalScopeProvider scopeProvider) => scopes = scopeProvider;

    /// <summary>
    /// This is the live queue, not a copy, so lines logged later appear in it too.
    /// </summary>
    public IReadOnlyCollection<string> Lines => lines;

    public string All => string.Join("\n", lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var scope = new StringBuilder();
            owner.scopes?.ForEachScope((s, b) => b.Append(" => ").Append(s), scope);
            owner.lines.Enqueue($"{logLevel} {category}:{scope} {formatter(state, exception)} {exception}");
        }
    }
}

/// <summary>Where a test's service keeps its data: a temporary SQLite file or a fresh PostgreSQL schema.</summary>
public abstract class StorageKind
{
    /// <summary>
    /// StartAsync calls this once per service and then lets the test change the result, so an
    /// implementation must return a new object each time.
    /// </summary>
    public abstract GameServiceOptions Options();

    public static readonly StorageKind Sqlite = new SqliteKind();

    /// <summary>Exactly these options: a database a test prepared.</summary>
    public static StorageKind Given(GameServiceOptions options) => new GivenKind(options);

    private sealed class GivenKind(GameServiceOptions options) : StorageKind
    {
        public override GameServiceOptions Options() => options;
    }

    private sealed class SqliteKind : StorageKind
    {
        public override GameServiceOptions Options() => new();
    }
}

/// <summary>
/// The throwaway PostgreSQL cluster that test.sh starts; its connection string comes in
/// QUARRYHALL_TEST_POSTGRES. Each service gets a schema of its own.
/// </summary>
public sealed class PostgresKind : StorageKind
{
    public const string Variable = "QUARRYHALL_TEST_POSTGRES";

    /// <summary>
    /// The pattern matches only a non-empty value, so a variable that is unset and one set to
    /// nothing both end in the exception.
    /// </summary>
    public static string ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } c
            ? c
            : throw new InvalidOperationException($"{Variable} is not set: run ./test.sh, which starts a throwaway PostgreSQL cluster.");

    /// <summary>
    /// Not a plain getter: each call connects to the cluster and creates a schema.
    /// </summary>
    public override GameServiceOptions Options() => new() { Storage = "Postgres", PostgresConnectionString = NewSchema() };

    /// <summary>A connection string whose search path is a new, empty schema.</summary>
    public static string NewSchema()
    {
        // The "N" format gives 32 hex digits without hyphens. With the prefix the name has 34
        // characters and starts with a letter, so it needs no quotes in SQL.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(ConnectionString))
        {
            c.Open();
            // An identifier cannot be sent as a query parameter, so the name generated above goes
            // into the statement's text.
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ToString();
    }
}

/// <summary>A service on 127.0.0.1 for one test, with a client and its log.</summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly GameServiceHost host;

    /// <summary>
    /// Private, so an instance comes only from StartAsync, after the host has started; BaseAddress
    /// relies on that when it rules out null.
    /// </summary>
    private TestService(GameServiceHost host, LogCapture log, HttpClient client)
    {
        this.host = host;
        Log = log;
        Client = client;
    }

    public LogCapture Log { get; }
    public HttpClient Client { get; }
    public GameServiceHost Host => host;
    public Uri BaseAddress => host.BaseAddress!;

    public static async Task<TestService> StartAsync(StorageKind storage, Action<GameServiceOptions>? tweak = null)
    {
        var options = storage.Options();
        // Rate windows are aligned to the clock: an hour-long one keeps a test's requests inside one
        // window, so a count never restarts mid-test; a test of the window itself sets its own.
        options.RateWindowSeconds = 3600;
        tweak?.Invoke(options);
        var log = new LogCapture();
        var host = new GameServiceHost(options, l => l.SetMinimumLevel(LogLevel.Trace).AddProvider(log));
        var address = await host.StartAsync();
        return new TestService(host, log, new HttpClient { BaseAddress = address });
    }

    public async Task<(string UserId, string Token)> SignInAsync()
    {
        using var answer = await Client.PostAsync("cloud/signin", null);
        Assert.Equal(200, (int)answer.StatusCode);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // GetString creates separate strings, so they stay usable once the document is disposed.
        return (json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Builds without sending, so a test can still change headers or content; whoever calls it
    /// disposes the request. A null token means no Authorization header and a null json no body,
    /// whereas an empty json still sends an empty body.
    /// </summary>
    public static HttpRequestMessage Request(HttpMethod method, string path, string? token, string? json = null)
    {
        var r = new HttpRequestMessage(method, path);
        if (token != null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) r.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return r;
    }

    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, string? token, string? json = null)
    {
        using var r = Request(method, path, token, json);
        using var answer = await Client.SendAsync(r);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    public async Task<(int Status, string Body)> PostFormAsync(IEnumerable<KeyValuePair<string, string>> fields, string? token = null)
    {
        using var r = new HttpRequestMessage(HttpMethod.Post, "form") { Content = new FormUrlEncodedContent(fields) };
        if (token != null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await Client.SendAsync(r);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, which closes its idle connections before the host shuts down.
        Client.Dispose();
        await host.DisposeAsync();
    }
}
