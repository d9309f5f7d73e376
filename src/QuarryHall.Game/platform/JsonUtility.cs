using System.Text.Json;

namespace QuarryHall.Game.Platform;

/// <summary>
/// The JSON reader for the records the services send: member names match exactly (case counts),
/// members without a field are ignored, a missing member or one of the wrong type leaves its field
/// empty. Text that is not a JSON object, too deep or too long is refused with a reason, quickly,
/// so a hostile answer costs a log line and never a stall.
/// </summary>
public static class JsonUtility
{
    /// <summary>Longest text read, in characters; a list of codes or prices is a small fraction of it.</summary>
    public const int MaxTextLength = 1 << 20;

    /// <summary>Deepest nesting read; the records need three levels.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth };

    /// <summary>Reads a JSON object into a record through <paramref name="map"/>; false, with the reason, when the text is no object.</summary>
    public static bool TryRead<T>(string? text, Func<JsonFields, T> map, out T? record, out string error)
    {
        record = default;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty text";
            return false;
        }
        if (text.Length > MaxTextLength)
        {
            error = $"the text is {text.Length} characters long, more than the {MaxTextLength} read";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object but " + doc.RootElement.ValueKind.ToString().ToLowerInvariant();
                return false;
            }
            record = map(new JsonFields(doc.RootElement));
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return false;
        }
        catch (ArgumentException e)
        {
            // A lone surrogate: a JSON string value of the configuration can decode to one.
            error = "not JSON: " + e.Message;
            return false;
        }
    }
}

/// <summary>The members of one JSON object, read by exact name into typed values.</summary>
public readonly struct JsonFields
{
    private readonly JsonElement obj;

    internal JsonFields(JsonElement obj) => this.obj = obj;

    private bool Member(string name, JsonValueKind kind, out JsonElement value) =>
        obj.TryGetProperty(name, out value) && value.ValueKind == kind;

    /// <summary>A text; one whose escapes name half a character ("\ud800") cannot be a string and reads empty.</summary>
    public string String(string name)
    {
        if (!Member(name, JsonValueKind.String, out var v)) return "";
        try { return v.GetString() ?? ""; }
        catch (InvalidOperationException) { return ""; }
    }

    /// <summary>A 32-bit integer; a whole number written with a fraction ("5.0") counts, anything else reads 0.</summary>
    public int Int(string name)
    {
        if (!Member(name, JsonValueKind.Number, out var v)) return 0;
        if (v.TryGetInt32(out var i)) return i;
        return v.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : 0;
    }

    /// <summary>A 32-bit float; a number beyond its range reads 0 rather than infinity.</summary>
    public float Float(string name)
    {
        if (!Member(name, JsonValueKind.Number, out var v) || !v.TryGetDouble(out var d)) return 0f;
        var f = (float)d;
        return float.IsFinite(f) ? f : 0f;
    }

    /// <summary>The objects of an array member, in order; elements that are not objects are skipped.</summary>
    public List<T> Objects<T>(string name, Func<JsonFields, T> map)
    {
        var list = new List<T>();
        if (!Member(name, JsonValueKind.Array, out var v)) return list;
        foreach (var e in v.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Object) list.Add(map(new JsonFields(e)));
        return list;
    }
}
