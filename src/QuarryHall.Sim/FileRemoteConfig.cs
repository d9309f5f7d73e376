using System.Text.Json;
using System.Text.Json.Nodes;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;

namespace QuarryHall.Sim;

/// <summary>
/// The service's remote configuration file held in memory: the two lists handed over as the JSON
/// texts the service answers with, the version as a number. A fetch completes at once, so the
/// game applies the values on its next frame, as it would a fast answer.
/// </summary>
public sealed class FileRemoteConfig : IRemoteConfig
{
    // Filled by Read and never changed after: every launch's instance shares them.
    private readonly Dictionary<string, string> texts;
    private readonly Dictionary<string, int> ints;

    public event Action<RemoteConfigFetch>? FetchCompleted;

    private FileRemoteConfig(Dictionary<string, string> texts, Dictionary<string, int> ints)
    {
        this.texts = texts;
        this.ints = ints;
    }

    /// <summary>The same values for another launch of the game, with no one listening yet.</summary>
    public FileRemoteConfig Fresh() => new(texts, ints);

    /// <summary>Reads the operator's file; a file that cannot be used is bad input.</summary>
    public static FileRemoteConfig Read(string path)
    {
        if (!File.Exists(path)) throw new BadInputException($"--config: the file '{path}' does not exist.");
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new BadInputException($"--config: '{path}' is not JSON: {e.Message}"); }
        catch (IOException e) { throw new BadInputException($"--config: '{path}' cannot be read: {e.Message}"); }
        if (root is not JsonObject file) throw new BadInputException($"--config: '{path}' should hold one JSON object.");
        var config = new FileRemoteConfig(new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        foreach (var key in new[] { AppRemoteConfig.KeyPromoCode, AppRemoteConfig.KeyPayoutData })
        {
            if (!file.TryGetPropertyValue(key, out var value)) continue;
            string text = value switch
            {
                JsonObject or JsonArray => value.ToJsonString(),
                JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                _ => throw new BadInputException($"--config: \"{key}\" in '{path}' should be a JSON object (or a text holding one)."),
            };
            config.texts[key] = text;
        }
        // A list the game would refuse is refused here, rather than simulating a game with no prices.
        if (!List_PayoutCountry.TryParse(config.texts.GetValueOrDefault(AppRemoteConfig.KeyPayoutData, "{}"), out _, out var error))
            throw new BadInputException($"--config: \"{AppRemoteConfig.KeyPayoutData}\" in '{path}' cannot be read: {error}");
        if (!List_PromoCode.TryParse(config.texts.GetValueOrDefault(AppRemoteConfig.KeyPromoCode, "{}"), out _, out error))
            throw new BadInputException($"--config: \"{AppRemoteConfig.KeyPromoCode}\" in '{path}' cannot be read: {error}");
        if (file.TryGetPropertyValue(AppRemoteConfig.KeyVersion, out var version))
        {
            if (version is not JsonValue number || number.GetValueKind() != JsonValueKind.Number || !number.TryGetValue<int>(out var n))
                throw new BadInputException($"--config: \"{AppRemoteConfig.KeyVersion}\" in '{path}' should be a whole number.");
            config.ints[AppRemoteConfig.KeyVersion] = n;
        }
        return config;
    }

    public void FetchAsync(UserAtrib user, AppStrib app) => FetchCompleted?.Invoke(new RemoteConfigFetch(true, ""));

    public string GetString(string key, string defaultValue) => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out var v) ? v : defaultValue;
}
