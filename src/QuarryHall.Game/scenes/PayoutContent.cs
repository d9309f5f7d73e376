/*
 * Loads the payout screens' content and refuses it unless it passes the checks here. Read binds
 * the file to the nullable Shape, sends the payment systems through Strings and both tag lists
 * through Tags, which calls Strings and adds the hashtag rules. The object is created only once
 * these have returned, so a bad entry throws an error naming its list and never leaves a
 * half-filled PayoutContent.
 */
using System.Text.Json.Serialization;
namespace QuarryHall.Game.Scenes;

/// <summary>The payout screens' content: the payment systems of the details form, the share tags and the help texts.</summary>
public sealed partial class PayoutContent
{
    /// <summary>The help texts by audience, as the share page names them.</summary>
    public static readonly string[] HelpKeys = { "LangRU", "LangUA", "LangBU", "LangPHP", "LangColombia", "LangMexico", "LangBrazil", "LangUSA" };

    /// <summary>The dropdown's options in index order; "Null" stands for none chosen.</summary>
    public required IReadOnlyList<string> PaymentSystems { get; init; }
    public required IReadOnlyList<string> TagsWorld { get; init; }
    public required IReadOnlyList<string> TagsRu { get; init; }
    public required IReadOnlyDictionary<string, string> Help { get; init; }

    internal static PayoutContent Read(ContentFile file)
    {
        var shape = file.Bind<Shape>(PayoutShapeJson.Default);
        return new PayoutContent
        {
            PaymentSystems = Strings(file, shape.PaymentSystems, "paymentSystems", 1),
            TagsWorld = Tags(file, shape.TagsWorld, "tagsWorld"),
            TagsRu = Tags(file, shape.TagsRu, "tagsRu"),
            Help = file.Texts(shape.Help, HelpKeys, "help"),
        };
    }

    // The share text draws four different tags.
    private static IReadOnlyList<string> Tags(ContentFile file, List<string?>? list, string name)
    {
        // Strings has already refused null and blank entries and fewer than four tags, so the loop
        // can call StartsWith without a null check.
        var tags = Strings(file, list, name, 4);
        for (int i = 0; i < tags.Count; i++)
        {
            if (!tags[i].StartsWith('#') || tags[i].Any(char.IsWhiteSpace)) throw file.Error($"{name}[{i}]", $"'{tags[i]}' is not a hashtag (a '#' and no spaces)");
            // Compares only with earlier entries, so the error points at the repeat: "#a", "#b",
            // "#a" fails at index 2. The comparison is case-sensitive, so "#Gold" and "#gold"
            // count as different.
            if (tags.Take(i).Contains(tags[i])) throw file.Error($"{name}[{i}]", $"'{tags[i]}' is listed twice");
        }
        return tags;
    }

    private static IReadOnlyList<string> Strings(ContentFile file, List<string?>? list, string name, int atLeast)
    {
        var items = file.Required(list, name, name);
        var result = new List<string>();
        for (int i = 0; i < items.Count; i++)
        {
            var s = items[i];
            if (string.IsNullOrWhiteSpace(s)) throw file.Error($"{name}[{i}]", "should be a text that is not empty");
            result.Add(s);
        }
        // Runs after the entries are checked, so a blank entry is reported by its index before a
        // short list is reported by its count.
        if (result.Count < atLeast) throw file.Error(name, $"needs at least {atLeast} entries, has {result.Count}");
        return result;
    }

    [JsonSerializable(typeof(Shape))]
    private sealed partial class PayoutShapeJson : JsonSerializerContext;

    // The file as written.
    private sealed class Shape
    {
        /// <summary>
        /// JSON can hold null for the list or for an entry, so both are nullable here and Strings
        /// narrows them.
        /// </summary>
        public List<string?>? PaymentSystems { get; init; }
        public List<string?>? TagsWorld { get; init; }
        public List<string?>? TagsRu { get; init; }
        public Dictionary<string, string?>? Help { get; init; }
    }
}
