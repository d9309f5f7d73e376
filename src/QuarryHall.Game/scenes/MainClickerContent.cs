using System.Text.Json;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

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
