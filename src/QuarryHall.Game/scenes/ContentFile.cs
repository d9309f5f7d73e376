using System.Text.Json;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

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
