/*
 * Turns the boot scene's content file into one checked, init-only object. Read binds the text to
 * the private Shape, where every member may be null, then passes each member through a ContentFile
 * check or one of its own before building the BootContent. A check that throws ends the read, so
 * no half-filled object is returned.
 */
using System.Text.Json.Serialization;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>The boot scene's content: probe addresses, normal mode, the fade and the screens' texts.</summary>
public sealed partial class BootContent
{
    public required bool NormalMode { get; init; }
    public required IReadOnlyList<string> Uris { get; init; }
    public required string FadeScene { get; init; }
    public required float FadeDuration { get; init; }
    public required Color32 FadeColor { get; init; }
    public required IReadOnlyDictionary<string, Color32> Colors { get; init; }
    public required IReadOnlyDictionary<string, string> Texts { get; init; }

    /// <summary>
    /// The names Read hands to the colour check; a name added here must also be in the content
    /// file.
    /// </summary>
    private static readonly string[] RequiredColors = { "Background", "Panel", "Text", "TextDim", "Accent", "Retry", "Dim" };
    private static readonly string[] RequiredTexts = { "Title", "Loading", "OfflineTitle", "OfflineText", "Retry", "Checking" };

    internal static BootContent Read(ContentFile file)
    {
        var shape = file.Bind<Shape>(BootShapeJson.Default);
        var list = file.Required(shape.Uris, "uris", "uris");
        var uris = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var entry = $"uris[{i}]";
            // A JSON null in the array arrives as a null element; the error names its index, such
            // as uris[2].
            var s = list[i] ?? throw file.Error(entry, "should be a string");
            // Being absolute is not enough, since an ftp or file address parses too, hence the
            // scheme test. Uri lowercases the scheme, so HTTP in capitals passes.
            if (!Uri.TryCreate(s, UriKind.Absolute, out var parsed) || (parsed.Scheme != "http" && parsed.Scheme != "https"))
                throw file.Error(entry, $"'{s}' is not an http or https address");
            uris.Add(s);
        }
        var fade = file.Required(shape.Fade, "fade", "fade");
        // The range also shuts out NaN and infinity, because comparisons with them fail: 0 is
        // refused, 0.5 and 10 pass.
        var duration = file.Checked(fade.Duration, "fade", "duration", static d => d > 0 && d <= 10, "fade.duration", "should be a finite number above 0 and at most 10 seconds");
        return new BootContent
        {
            NormalMode = file.Flag(shape.NormalMode, "normalMode", "normalMode"),
            Uris = uris,
            FadeScene = FadeTarget(file, fade.Scene),
            FadeDuration = duration,
            FadeColor = file.Color(fade.Color, "fade", "color"),
            Colors = file.Colors(shape.Colors, RequiredColors),
            Texts = file.Texts(shape.Texts, RequiredTexts),
        };
    }

    // The boot fades into the game; any other name would leave the player on a dead screen.
    private static string FadeTarget(ContentFile file, string? scene)
    {
        var s = file.Text(scene, "fade", "scene");
        // The comparison is ordinal, so a name differing only in case is refused.
        return s == GameScene.Name ? s : throw file.Error("fade", $"'{s}' is not the scene to fade into ({GameScene.Name})");
    }

    [JsonSerializable(typeof(Shape))]
    private sealed partial class BootShapeJson : JsonSerializerContext;

    // The file as written.
    private sealed class Shape
    {
        /// <summary>
        /// Nullable so that a missing flag can be told from a written false.
        /// </summary>
        public bool? NormalMode { get; init; }
        public List<string?>? Uris { get; init; }
        public Fade? Fade { get; init; }
        public Dictionary<string, string?>? Colors { get; init; }
        public Dictionary<string, string?>? Texts { get; init; }
    }

    private sealed class Fade
    {
        public string? Scene { get; init; }
        public double? Duration { get; init; }
        public string? Color { get; init; }
    }
}
