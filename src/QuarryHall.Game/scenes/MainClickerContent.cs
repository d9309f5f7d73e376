/*
 * Turns the main clicker's JSON content into checked lookups of colours, track titles and texts
 * that the scene builders read by name. Read binds the file to Shape, whose members may all be
 * null, then hands the colours and texts to the file's helpers with the names it requires. It
 * checks the tracks itself, since they come as a list and leave as a dictionary keyed by track id.
 */
using System.Text.Json.Serialization;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>The main clicker's content: its colours, the five tracks' titles and its texts.</summary>
public sealed partial class MainClickerContent
{
    public required IReadOnlyDictionary<string, Color32> Colors { get; init; }
    public required IReadOnlyDictionary<string, string> TrackTitles { get; init; }
    public required IReadOnlyDictionary<string, string> Texts { get; init; }

    /// <summary>
    /// Serves as both the allowed ids and the full set: Read refuses an id outside it, then a file
    /// that lacks one. The message in Read spells the ids out, so the two change together.
    /// </summary>
    public static readonly string[] TrackIds = { "N", "S", "L", "B", "V" };

    /// <summary>
    /// Some coin colours are looked up by a name put together at run time: OverlayBuilder joins
    /// "Coin" and a device kind's name, so a plain search misses that use.
    /// </summary>
    private static readonly string[] RequiredColors =
        { "ColorNormal", "ColorFail", "ColorMax", "Panel", "PanelLight", "Text", "TextDim", "Accent", "Boost", "BoostGauge", "SliderFill", "SliderBack",
          "CoinMoney", "CoinHDD", "CoinGPU", "CoinCPU", "CoinASIC", "CoinCrypto", "Warning", "Shade", "TabSelected", "Sell", "Caution" };

    private static readonly string[] RequiredTexts =
    {
        "Boost", "BoxValue", "BankLimit", "PromoSuccess", "Copied", "AddonMax", "OverCapacity", "FactoryStopped", "FarmStopped",
        "PayoutAds", "PayoutAdsNone", "PayoutOffCoins", "PayoutOffPrice", "PayoutOffBusy", "PayoutMoreAds", "RepairTip", "SellTip", "NoRepairTip",
        "FarmLockedTitle", "FarmLocked", "KindLockedTab", "KindLockedTitle", "KindLockedText", "KindLockedButton",
        "AskImportOn", "AskImportOff", "GoodbyeTitle", "Goodbye", "ChoosePaymentSystem", "NotAvailable",
        "GuideSpawner", "GuideLaser", "GuideBank", "GuideBoost", "GuideUpgrade", "GuideDismiss", "GuideAgain",
        "PayoutLast", "PayoutStatusPending", "PayoutStatusNew", "PayoutStatusApproved", "PayoutStatusPaid", "PayoutStatusRejected",
    };

    public Color32 Color(string name) => Colors[name];

    internal static MainClickerContent Read(ContentFile file)
    {
        var shape = file.Bind<Shape>(MainClickerShapeJson.Default);
        var colors = file.Colors(shape.Colors, RequiredColors);

        var titles = new Dictionary<string, string>();
        var tracks = file.Required(shape.Tracks, "tracks", "tracks");
        for (int i = 0; i < tracks.Count; i++)
        {
            var entry = $"tracks[{i}]";
            var t = tracks[i] ?? throw file.Error(entry, "should be an object");
            var id = file.Text(t.Id, entry, "id");
            if (!TrackIds.Contains(id)) throw file.Error(entry, $"'{id}' is not a track (N, S, L, B or V)");
            // TryAdd turns down a repeated id instead of replacing its title: with N, S, N the
            // error names tracks[2].
            if (!titles.TryAdd(id, file.Text(t.Title, entry, "title"))) throw file.Error(entry, $"track '{id}' is listed twice");
        }
        // Duplicates and unknown ids are out by now, so passing this loop means exactly five
        // titles.
        foreach (var id in TrackIds)
            if (!titles.ContainsKey(id)) throw file.Error("tracks", $"track '{id}' is missing");

        return new MainClickerContent { Colors = colors, TrackTitles = titles, Texts = file.Texts(shape.Texts, RequiredTexts) };
    }

    [JsonSerializable(typeof(Shape))]
    private sealed partial class MainClickerShapeJson : JsonSerializerContext;

    // The file as written.
    private sealed class Shape
    {
        public Dictionary<string, string?>? Colors { get; init; }
        public List<Track?>? Tracks { get; init; }
        public Dictionary<string, string?>? Texts { get; init; }
    }

    private sealed class Track
    {
        public string? Id { get; init; }
        public string? Title { get; init; }
    }
}
