using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace QuarryHall.Server;

/// <summary>
/// The remote configuration, read from a JSON file the operator edits while the service runs.
/// The file is looked at a few times a second and read again when its bytes change; a file that
/// does not parse leaves the last good values in force and says why in the log.
/// </summary>
public sealed class RemoteConfigFile : IDisposable
{
    public const string PromoCodeKey = "game_promocode";
    public const string PayoutDataKey = "game_payout_data";
    public const string VersionKey = "game_version_Android";

    private const int MaxFileBytes = 1 << 20;

    private readonly string path;
    private readonly ILogger log;
    private readonly Timer timer;
    private byte[]? lastSeen;
    private volatile JsonObject current = new();
    private int polling;

    public RemoteConfigFile(string path, TimeSpan pollEvery, ILogger log)
    {
        this.path = Path.GetFullPath(path);
        this.log = log;
        Poll();
        timer = new Timer(_ => Poll(), null, pollEvery, pollEvery);
    }

    /// <summary>The answer of GET /config: each key the file holds, the two lists as JSON texts.</summary>
    public string AnswerJson() => current.ToJsonString(Relaxed);

    // Quotes inside the JSON texts read as \" rather than \u0022; the answer is never put in HTML.
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private void Poll()
    {
        if (Interlocked.Exchange(ref polling, 1) == 1) return;
        try
        {
            byte[] bytes;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists)
                {
                    if (lastSeen is not { Length: 0 }) log.LogWarning("Remote configuration file {Path} is missing; serving the last good values", path);
                    lastSeen = [];
                    return;
                }
                if (info.Length > MaxFileBytes)
                {
                    var marker = SHA256.HashData(BitConverter.GetBytes(info.Length));
                    if (lastSeen == null || !marker.AsSpan().SequenceEqual(lastSeen)) Refuse($"it is larger than {MaxFileBytes} bytes");
                    lastSeen = marker;
                    return;
                }
                bytes = File.ReadAllBytes(path);
            }
            catch (IOException e) { log.LogWarning("Remote configuration file {Path} cannot be read: {Why}", path, e.Message); return; }
            catch (UnauthorizedAccessException e) { log.LogWarning("Remote configuration file {Path} cannot be read: {Why}", path, e.Message); return; }

            var hash = SHA256.HashData(bytes);
            if (lastSeen != null && hash.AsSpan().SequenceEqual(lastSeen)) return;
            lastSeen = hash;
            var (answer, why) = Parse(bytes);
            if (answer == null) { Refuse(why!); return; }
            current = answer;
            log.LogInformation("Remote configuration read from {Path}: {Keys}", path, string.Join(", ", answer.Select(p => p.Key)));
        }
        finally { Volatile.Write(ref polling, 0); }
    }

    private void Refuse(string why) =>
        log.LogWarning("Remote configuration file {Path} not used, keeping the last good values: {Why}", path, why);

    /// <summary>Reads the operator's file into the answer, or says why it cannot be used.</summary>
    public static (JsonObject? Answer, string? Why) Parse(ReadOnlySpan<byte> bytes)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { return (null, "it is not JSON: " + e.Message); }
        if (root is not JsonObject file) return (null, "it should hold one JSON object");

        var answer = new JsonObject();
        foreach (var key in new[] { PromoCodeKey, PayoutDataKey })
        {
            if (!file.TryGetPropertyValue(key, out var value)) continue;
            switch (value)
            {
                case JsonObject or JsonArray:
                    answer[key] = value.ToJsonString();
                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    var text = v.GetValue<string>();
                    try { JsonNode.Parse(text); }
                    catch (JsonException e) { return (null, $"\"{key}\" is a text that is not JSON: {e.Message}"); }
                    answer[key] = text;
                    break;
                default:
                    return (null, $"\"{key}\" should be a JSON object (or a text holding one)");
            }
        }
        if (file.TryGetPropertyValue(VersionKey, out var version))
        {
            if (version is not JsonValue number || number.GetValueKind() != JsonValueKind.Number || !number.TryGetValue<int>(out var n))
                return (null, $"\"{VersionKey}\" should be a whole number");
            answer[VersionKey] = n;
        }
        return (answer, null);
    }

    public void Dispose() => timer.Dispose();
}
