using System.Text.Json;
using System.Text.Json.Nodes;

namespace QuarryHall.Server.Storage;

/// <summary>
/// A cloud record is a tree of JSON values addressed by slash-separated paths. It is stored as
/// leaves: an object written at a path becomes one leaf per member, so a later write below it
/// changes one member instead of replacing the object; strings, numbers, booleans, null, arrays
/// and empty objects are leaves as they are, their JSON type kept.
/// </summary>
public static class RecordTree
{
    public const int MaxDepth = 32;
    public const int MaxSegmentLength = 128;

    /// <summary>The path in its stored form, or null with the reason it cannot be used.</summary>
    public static string? Normalise(string? raw, out string? why)
    {
        why = null;
        var segments = (raw ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) { why = "a path under the user is required"; return null; }
        if (segments.Length > MaxDepth) { why = $"the path is deeper than {MaxDepth} segments"; return null; }
        foreach (var s in segments)
        {
            if (s.Length > MaxSegmentLength) { why = $"a path segment is longer than {MaxSegmentLength} characters"; return null; }
            // The characters a realtime database keeps out of keys, plus '%' so an encoded '/' cannot hide in one.
            if (s.Any(c => char.IsControl(c) || c is '.' or '$' or '#' or '[' or ']' or '%'))
            {
                why = "a path segment holds one of . $ # [ ] % or a control character";
                return null;
            }
        }
        return string.Join('/', segments);
    }

    /// <summary>The leaves of a value written at a path, or null with the reason it cannot be stored.</summary>
    public static List<RecordLeaf>? Flatten(string path, JsonElement value, out string? why)
    {
        var leaves = new List<RecordLeaf>();
        string? problem = null;
        Add(path, value, path.Count(c => c == '/') + 1);
        why = problem;
        return problem == null ? leaves : null;

        void Add(string at, JsonElement v, int depth)
        {
            if (problem != null) return;
            if (v.ValueKind != JsonValueKind.Object || !v.EnumerateObject().Any())
            {
                leaves.Add(new RecordLeaf(at, v.GetRawText()));
                return;
            }
            if (depth >= MaxDepth) { problem = $"the value nests deeper than {MaxDepth} levels"; return; }
            foreach (var member in v.EnumerateObject())
            {
                var key = Normalise(member.Name, out var bad);
                if (key == null || key != member.Name)
                {
                    problem = $"the member name '{Shorten(member.Name)}' cannot be a key: {bad ?? "it holds a '/'"}";
                    return;
                }
                Add(at + "/" + key, member.Value, depth + 1);
            }
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>The paths above <paramref name="path"/>, nearest last: "a", "a/b" for "a/b/c".</summary>
    public static IEnumerable<string> Ancestors(string path)
    {
        for (int i = path.IndexOf('/'); i >= 0; i = path.IndexOf('/', i + 1))
            yield return path[..i];
    }

    /// <summary>The record as one JSON object, path segments as nested members.</summary>
    public static JsonObject Build(IEnumerable<RecordLeaf> leaves)
    {
        var root = new JsonObject();
        foreach (var leaf in leaves.OrderBy(l => l.Path, StringComparer.Ordinal))
        {
            var segments = leaf.Path.Split('/');
            var node = root;
            for (int i = 0; i < segments.Length - 1; i++)
            {
                if (node[segments[i]] is not JsonObject child)
                {
                    child = new JsonObject();
                    node[segments[i]] = child;
                }
                node = child;
            }
            node[segments[^1]] = JsonNode.Parse(leaf.Json);
        }
        return root;
    }
}
