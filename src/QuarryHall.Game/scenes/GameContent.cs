using System.Text.Json;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>A content file that cannot be used; the message names the file and the entry.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>Scene content read from the content folder and checked once at load.</summary>
public sealed class GameContent
{
    public required string Root { get; init; }
    public required MainClickerContent MainClicker { get; init; }
    public required BootContent Boot { get; init; }
    public required FloorContent Floor { get; init; }
    public required FarmContent Farm { get; init; }

    public static GameContent Load(string root)
    {
        if (!Directory.Exists(root)) throw new ContentException($"The content folder '{root}' does not exist.");
        return new GameContent
        {
            Root = root,
            MainClicker = MainClickerContent.Read(new ContentFile(root, "ui/main_clicker.json")),
            Boot = BootContent.Read(new ContentFile(root, "boot/boot.json")),
            Floor = FloorContent.Read(new ContentFile(root, "floor/floor.json")),
            Farm = FarmContent.Read(new ContentFile(root, "farm/catalogue.json")),
        };
    }

    /// <summary>The content folder next to the program, or the repository's when run from a build folder.</summary>
    public static string FindRoot(string startDirectory)
    {
        for (var dir = new DirectoryInfo(startDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "ui", "main_clicker.json"))) return candidate;
        }
        throw new ContentException($"No content folder found at or above '{startDirectory}'.");
    }
}

/// <summary>One JSON content file with helpers that report problems by file and entry.</summary>
public sealed class ContentFile
{
    public ContentFile(string root, string relative)
    {
        Name = "content/" + relative;
        var path = Path.Combine(root, relative);
        if (!File.Exists(path)) throw new ContentException($"{Name}: the file is missing.");
        try
        {
            Document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{Name}: not valid JSON ({e.Message}).");
        }
    }

    public string Name { get; }
    public JsonDocument Document { get; }

    public ContentException Error(string entry, string problem) => new($"{Name}: entry '{entry}': {problem}.");

    public JsonElement Member(JsonElement parent, string name, string entry, JsonValueKind kind)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v))
            throw Error(entry, $"'{name}' is missing");
        if (v.ValueKind != kind) throw Error(entry, $"'{name}' should be {kind.ToString().ToLowerInvariant()}");
        return v;
    }

    public string String(JsonElement parent, string name, string entry)
    {
        var s = Member(parent, name, entry, JsonValueKind.String).GetString()!;
        if (s.Length == 0) throw Error(entry, $"'{name}' is empty");
        return s;
    }

    public Color32 Color(JsonElement parent, string name, string entry)
    {
        var s = String(parent, name, entry);
        try { return Color32.Parse(s); }
        catch (FormatException) { throw Error(entry, $"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)"); }
    }
}

public sealed class MainClickerContent
{
    public required IReadOnlyDictionary<string, Color32> Colors { get; init; }
    public required IReadOnlyDictionary<string, string> TrackTitles { get; init; }
    public required IReadOnlyDictionary<string, string> Texts { get; init; }

    public static readonly string[] TrackIds = { "N", "S", "L", "B", "V" };

    private static readonly string[] RequiredColors =
        { "ColorNormal", "ColorFail", "ColorMax", "Panel", "PanelLight", "Text", "TextDim", "Accent", "Boost", "BoostGauge", "SliderFill", "SliderBack",
          "CoinMoney", "CoinHDD", "CoinGPU", "CoinCPU", "CoinASIC", "CoinCrypto" };

    private static readonly string[] RequiredTexts = { "Boost", "BoxValue", "BankLimit" };

    public Color32 Color(string name) => Colors[name];

    internal static MainClickerContent Read(ContentFile file)
    {
        var root = file.Document.RootElement;
        var colorsEl = file.Member(root, "colors", "colors", JsonValueKind.Object);
        var colors = new Dictionary<string, Color32>();
        foreach (var name in RequiredColors) colors[name] = file.Color(colorsEl, name, "colors." + name);

        var titles = new Dictionary<string, string>();
        var tracks = file.Member(root, "tracks", "tracks", JsonValueKind.Array);
        int i = 0;
        foreach (var t in tracks.EnumerateArray())
        {
            var entry = $"tracks[{i++}]";
            var id = file.String(t, "id", entry);
            if (!TrackIds.Contains(id)) throw file.Error(entry, $"'{id}' is not a track (N, S, L, B or V)");
            if (!titles.TryAdd(id, file.String(t, "title", entry))) throw file.Error(entry, $"track '{id}' is listed twice");
        }
        foreach (var id in TrackIds)
            if (!titles.ContainsKey(id)) throw file.Error("tracks", $"track '{id}' is missing");

        var textsEl = file.Member(root, "texts", "texts", JsonValueKind.Object);
        var texts = new Dictionary<string, string>();
        foreach (var name in RequiredTexts) texts[name] = file.String(textsEl, name, "texts." + name);

        return new MainClickerContent { Colors = colors, TrackTitles = titles, Texts = texts };
    }
}
