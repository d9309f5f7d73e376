using System.Text;
using System.Text.Json;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform.Service;

/// <summary>
/// The remote configuration over the game service's <c>GET config</c>. The values of the last
/// successful fetch are kept in a file beside the profile, so a run that cannot reach the service
/// starts with an earlier run's values. A fetch asked for while one is running joins it.
/// </summary>
public sealed class RemoteConfigClient : IRemoteConfig, IDisposable
{
    public const string ConfigPath = "config";

    /// <summary>Largest answer read; the promo and price texts are a small part of it.</summary>
    public const int MaxBodyBytes = 4 << 20;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    private readonly ServiceCall call;
    private readonly string? rememberFile;
    private readonly GameLog? log;
    private volatile IReadOnlyDictionary<string, JsonElement> values = new Dictionary<string, JsonElement>();
    private int fetching;

    public RemoteConfigClient(ServiceAddress address, string? rememberFile, GameLog? log = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        call = new ServiceCall(address, timeout, handler, MaxBodyBytes);
        this.rememberFile = rememberFile;
        this.log = log;
        Remembered();
    }

    public event Action<RemoteConfigFetch>? FetchCompleted;

    /// <summary>The keys held now, fetched or remembered.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys.ToArray();

    public void FetchAsync(UserAtrib user, AppStrib app)
    {
        if (Interlocked.Exchange(ref fetching, 1) == 1) return;
        _ = Task.Run(Fetch);
    }

    private async Task Fetch()
    {
        RemoteConfigFetch outcome;
        try
        {
            var reply = await call.Send(HttpMethod.Get, ConfigPath).ConfigureAwait(false);
            if (!reply.Ok) outcome = new RemoteConfigFetch(false, reply.Problem);
            else if (!TryRead(reply.Body, out var fresh, out var error)) outcome = new RemoteConfigFetch(false, "the answer cannot be read: " + error);
            else
            {
                values = fresh;
                Remember(reply.Body);
                outcome = new RemoteConfigFetch(true, "");
            }
        }
        catch (Exception e)
        {
            outcome = new RemoteConfigFetch(false, e.Message);
        }
        Volatile.Write(ref fetching, 0);
        FetchCompleted?.Invoke(outcome);
    }

    public string GetString(string key, string defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.String => Text(v) ?? defaultValue,
            JsonValueKind.Null => defaultValue,
            _ => v.GetRawText(), // a JSON value sent as itself rather than as text
        };
    }

    // A string whose escapes name half a character cannot be decoded; it reads as absent.
    private static string? Text(JsonElement v)
    {
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(Text(v), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n)) return n;
        return defaultValue;
    }

    private static bool TryRead(string body, out IReadOnlyDictionary<string, JsonElement> read, out string error)
    {
        read = new Dictionary<string, JsonElement>();
        try
        {
            using var doc = JsonDocument.Parse(body, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) map[p.Name] = p.Value.Clone();
            read = map;
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private void Remembered()
    {
        if (rememberFile == null || !File.Exists(rememberFile)) return;
        try
        {
            var info = new FileInfo(rememberFile);
            if (info.Length > MaxBodyBytes) throw new IOException($"it is {info.Length} bytes long");
            if (TryRead(File.ReadAllText(rememberFile, Encoding.UTF8), out var read, out var error)) values = read;
            else log?.Error($"Remote configuration: the values remembered in '{rememberFile}' cannot be read ({error}); starting without them");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Remote configuration: the values remembered in '{rememberFile}' cannot be read ({e.Message}); starting without them");
        }
    }

    // Written aside and moved over, so a crash mid-write leaves the earlier values whole; 0600 as
    // everything beside the profile is.
    private void Remember(string body)
    {
        if (rememberFile == null) return;
        try { ServiceFiles.Write(rememberFile, body); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Remote configuration: the values cannot be kept in '{rememberFile}': {e.Message}");
        }
    }

    public void Dispose() => call.Dispose();
}
