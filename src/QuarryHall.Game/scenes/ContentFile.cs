using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>
/// One JSON content file: bound to a typed record of its shape by System.Text.Json, then checked
/// by its reader with the helpers here, which report every problem by file and entry.
/// </summary>
public sealed partial class ContentFile
{
    // Members are matched without regard to case ("poolSize", "Name", "HDD"), and a member the
    // record does not know is refused: a misspelt one would otherwise be read as missing or 0.
    private static readonly JsonSerializerOptions Options = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
    };

    private readonly string text;

    public ContentFile(string root, string relative)
    {
        Name = "content/" + relative;
        var path = Path.Combine(root, relative);
        if (!File.Exists(path)) throw new ContentException($"{Name}: the file is missing.");
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new ContentException($"{Name}: the file cannot be read ({e.Message})."); }
    }

    public string Name { get; }

    /// <summary>
    /// The whole file bound to <typeparamref name="T"/>; a value of the wrong kind or an unknown
    /// member is refused here. <paramref name="shapes"/> is the record's reader, generated at build
    /// time: the published game is compiled ahead of time, where reflection cannot read records.
    /// </summary>
    public T Bind<T>(IJsonTypeInfoResolver shapes) where T : class
    {
        var shape = (JsonTypeInfo<T>)new JsonSerializerOptions(Options) { TypeInfoResolver = shapes }.GetTypeInfo(typeof(T));
        try
        {
            return JsonSerializer.Deserialize(text, shape) ?? throw new ContentException($"{Name}: the file holds null instead of an object.");
        }
        catch (JsonException e)
        {
            throw BindingError(e, shape);
        }
    }

    private ContentException BindingError(JsonException e, JsonTypeInfo shape)
    {
        var at = e.LineNumber is long line ? $" (line {line + 1})" : "";
        var path = e.Path ?? "$";
        var unknown = UnknownMember().Match(e.Message);
        if (unknown.Success)
        {
            // The path ends at the unknown member itself; the entry is the object that holds it.
            var name = unknown.Groups[1].Value;
            var holder = path.EndsWith("." + name, StringComparison.Ordinal) ? path[..^(name.Length + 1)] : path;
            return Error(Entry(holder), $"'{name}' is not a known member{at}");
        }
        var wrong = WrongKind().Match(e.Message);
        if (!wrong.Success) return new ContentException($"{Name}: not valid JSON ({e.Message}).");
        var (entry, member) = Split(path);
        // Generated readers name the record that holds the value, not the value's own type: the
        // record's metadata, walked along the path, says what the value should have been.
        var expected = KindOf(TypeAt(shape, path)?.ToString() ?? wrong.Groups[1].Value);
        return member == null ? Error(entry, $"should be {expected}{at}") : Error(entry, $"'{member}' should be {expected}{at}");
    }

    /// <summary>The type the record expects at "$.spinners.gpu.accely" or "$.ASIC[0].Price"; null when the path leaves the record.</summary>
    private static Type? TypeAt(JsonTypeInfo root, string path)
    {
        var info = root;
        foreach (Match step in PathStep().Matches(path))
        {
            Type? next;
            if (info.Kind is JsonTypeInfoKind.Enumerable or JsonTypeInfoKind.Dictionary) next = info.ElementType;
            else if (info.Kind == JsonTypeInfoKind.Object)
            {
                var name = step.Groups[1].Success ? step.Groups[1].Value : step.Groups[2].Value;
                next = info.Properties.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))?.PropertyType;
            }
            else return null;
            if (next == null) return null;
            info = info.Options.GetTypeInfo(next);
        }
        return info.Type;
    }

    [GeneratedRegex(@"\.([^.\[]+)|\[(?:'([^']*)'|\d+)\]")]
    private static partial Regex PathStep();

    private static string KindOf(string type) =>
        type.Contains("Dictionary`", StringComparison.Ordinal) ? "an object"
        : type.EndsWith("[]", StringComparison.Ordinal) || type.Contains("List`", StringComparison.Ordinal) ? "a list"
        : type.Contains("Double", StringComparison.Ordinal) || type.Contains("Single", StringComparison.Ordinal) || type.Contains("Int32", StringComparison.Ordinal) ? "a number"
        : type.Contains("String", StringComparison.Ordinal) ? "text"
        : type.Contains("Boolean", StringComparison.Ordinal) ? "true or false"
        : "an object";

    /// <summary>"$.roads[1].start" as entry "roads[1]" and member "start"; "$.HDD[2]" as entry "HDD[2]".</summary>
    private static (string Entry, string? Member) Split(string path)
    {
        var p = Entry(path);
        if (p.EndsWith(']')) return (p, null);
        var dot = p.LastIndexOf('.');
        return dot < 0 ? (p, p) : (p[..dot], p[(dot + 1)..]);
    }

    private static string Entry(string path)
    {
        var p = path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
        return p.Length == 0 ? "(top)" : p;
    }

    [GeneratedRegex("The JSON property '([^']*)' could not be mapped")]
    private static partial Regex UnknownMember();

    [GeneratedRegex("could not be converted to ([^ ]+)\\. Path")]
    private static partial Regex WrongKind();

    public ContentException Error(string entry, string problem) => new($"{Name}: entry '{entry}': {problem}.");

    /// <summary>A member the file must give.</summary>
    public T Required<T>(T? value, string entry, string member) where T : class =>
        value ?? throw Error(entry, $"'{member}' is missing");

    /// <summary>A number the file must give, finite.</summary>
    public float Number(double? value, string entry, string member) =>
        Checked(value, entry, member, static _ => true, entry, $"'{member}' must be a finite number");

    /// <summary>A number the file must give, finite and above zero.</summary>
    public float Positive(double? value, string entry, string member) =>
        Checked(value, entry, member, static v => v > 0, entry, $"'{member}' must be a finite number above zero");

    /// <summary>
    /// A number the file must give that passes <paramref name="ok"/>. One that does not, or is not
    /// finite (JSON's 1e400 reads as infinity), is refused with <paramref name="refusal"/>, which
    /// says the whole rule: a refusal that named only the range would mislead about an infinity.
    /// </summary>
    public float Checked(double? value, string entry, string member, Func<float, bool> ok, string refusalEntry, string refusal)
    {
        if (value is not double v) throw Error(entry, $"'{member}' is missing");
        if (double.IsNaN(v) || double.IsInfinity(v) || Math.Abs(v) > float.MaxValue || !ok((float)v)) throw Error(refusalEntry, refusal);
        return (float)v;
    }

    public bool Flag(bool? value, string entry, string member) => value ?? throw Error(entry, $"'{member}' is missing");

    /// <summary>Text the file must give, not empty.</summary>
    public string Text(string? value, string entry, string member)
    {
        var s = Required(value, entry, member);
        return s.Length == 0 ? throw Error(entry, $"'{member}' is empty") : s;
    }

    public Color32 Color(string? value, string entry, string member)
    {
        var s = Text(value, entry, member);
        try { return Color32.Parse(s); }
        catch (FormatException) { throw Error(entry, $"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)"); }
    }

    /// <summary>A point or size of <paramref name="count"/> numbers (2 or 3); a 2-number one has z = 0.</summary>
    /// <summary>A point or size of <paramref name="count"/> finite numbers, each passing <paramref name="ok"/> when given (else <paramref name="refusal"/>).</summary>
    public System.Numerics.Vector3 Vector(double[]? value, string entry, string member, int count = 3,
        Func<float, bool>? ok = null, string? refusalEntry = null, string? refusal = null)
    {
        var xs = Required(value, entry, member);
        if (xs.Length != count) throw Error(entry, $"'{member}' should hold {count} numbers");
        for (int i = 0; i < xs.Length; i++)
            Checked(xs[i], entry, member, ok ?? (static _ => true), refusalEntry ?? entry, refusal ?? $"'{member}' must hold finite numbers");
        return new System.Numerics.Vector3((float)xs[0], (float)xs[1], count > 2 ? (float)xs[2] : 0f);
    }

    /// <summary>A table of named colours that must hold at least <paramref name="required"/>.</summary>
    public Dictionary<string, Color32> Colors(Dictionary<string, string?>? table, IEnumerable<string> required, string entry = "colors")
    {
        var t = Required(table, entry, entry);
        var d = new Dictionary<string, Color32>();
        foreach (var n in required) d[n] = Color(t.GetValueOrDefault(n), entry + "." + n, n);
        return d;
    }

    /// <summary>A table of named texts that must hold at least <paramref name="required"/>, none empty.</summary>
    public Dictionary<string, string> Texts(Dictionary<string, string?>? table, IEnumerable<string> required, string entry = "texts")
    {
        var t = Required(table, entry, entry);
        var d = new Dictionary<string, string>();
        foreach (var n in required) d[n] = Text(t.GetValueOrDefault(n), entry + "." + n, n);
        return d;
    }
}
