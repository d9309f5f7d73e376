using System.Text.Json;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>The boot scene's content: probe addresses, normal mode, the fade and the screens' texts.</summary>
public sealed class BootContent
{
    public required bool NormalMode { get; init; }
    public required IReadOnlyList<string> Uris { get; init; }
    public required string FadeScene { get; init; }
    public required float FadeDuration { get; init; }
    public required Color32 FadeColor { get; init; }
    public required IReadOnlyDictionary<string, Color32> Colors { get; init; }
    public required IReadOnlyDictionary<string, string> Texts { get; init; }

    private static readonly string[] RequiredColors = { "Background", "Panel", "Text", "TextDim", "Accent", "Retry", "Dim" };
    private static readonly string[] RequiredTexts = { "Title", "Loading", "OfflineTitle", "OfflineText", "Retry", "Checking" };

    internal static BootContent Read(ContentFile file)
    {
        var root = file.Document.RootElement;
        var uris = new List<string>();
        int i = 0;
        foreach (var u in file.Member(root, "uris", "uris", JsonValueKind.Array).EnumerateArray())
        {
            var entry = $"uris[{i++}]";
            if (u.ValueKind != JsonValueKind.String) throw file.Error(entry, "should be a string");
            var s = u.GetString()!;
            if (!Uri.TryCreate(s, UriKind.Absolute, out var parsed) || (parsed.Scheme != "http" && parsed.Scheme != "https"))
                throw file.Error(entry, $"'{s}' is not an http or https address");
            uris.Add(s);
        }
        var fade = file.Member(root, "fade", "fade", JsonValueKind.Object);
        var duration = FloorContent.Number(file, fade, "duration", "fade");
        if (duration <= 0 || duration > 10) throw file.Error("fade.duration", "should be above 0 and at most 10 seconds");
        return new BootContent
        {
            NormalMode = FloorContent.Bool(file, root, "normalMode", "normalMode"),
            Uris = uris,
            FadeScene = file.String(fade, "scene", "fade"),
            FadeDuration = duration,
            FadeColor = file.Color(fade, "color", "fade"),
            Colors = FloorContent.ColorTable(file, root, RequiredColors),
            Texts = FloorContent.TextTable(file, root, RequiredTexts),
        };
    }
}
