/*
 * Checks the share page: which help text and tag list it picks, how it draws the tags, what it
 * copies, and how broken payout content is refused. Open prepares the currencies, language, tag
 * lists and help texts, then walks through the payout panel to the help page, where the text is
 * put together. The tags come in random order, so the tests compare membership, count or sorted
 * content. The content test works on a temporary copy of the content folder.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Payout;

namespace QuarryHall.Game.Tests;

/// <summary>The share page: four different tags from the list of the player's language, the game's tag, the help text, the copy.</summary>
public class ShareTextTests
{
    private static readonly string[] World = { "#w1", "#w2", "#w3", "#w4", "#w5", "#w6" };
    private static readonly string[] Ru = { "#r1", "#r2", "#r3", "#r4", "#r5" };

    private static (PayoutGame Game, TagsCopy Tags) Open(string language, string currency = "", string latest = "", string[]? world = null, string[]? ru = null, int seed = 7)
    {
        var g = new PayoutGame(p =>
        {
            p.SetString("Data_Country_Currency", currency);
            p.SetString("Data_Country_Currency_Duplicate", latest);
        });
        g.Game.Runtime.MakeCurrent();
        Application.systemLanguage = language;
        var tags = g.Ui.PTTHelp.GetComponent<TagsCopy>()!;
        // The lists are copies because the draw removes the tags it uses; the arrays they come
        // from stay whole for the next test.
        tags.TagsTTWorld = (world ?? World).ToList();
        tags.TagsTTRu = (ru ?? Ru).ToList();
        (tags.LangRU, tags.LangUA, tags.LangBU, tags.LangPHP) = ("help RU", "help UA", "help BU", "help PHP");
        (tags.LangColombia, tags.LangMexico, tags.LangBrazil, tags.LangUSA) = ("help CO", "help MX", "help BR", "help US");
        g.OpenPanel();
        // Everything above has to be in place before this press, because opening the page is what
        // builds the text.
        g.Game.Press(PayoutGame.PPOut + "/BtnHelp");
        g.Game.Advance(0.7);
        return (g, tags);
    }

    /// <summary>
    /// Language beats currency: Belarusian with PHP gives the BU text. Without a language rule
    /// either stored currency can decide, as EUR with COP gives CO, and PHP comes before BRL when
    /// both are present. Only Russian gets the Russian tags; Ukrainian and Belarusian draw from the
    /// world list.
    /// </summary>
    [Theory]
    [InlineData("Russian", "BRL", "", "help RU", true)]
    [InlineData("English", "UAH", "", "help UA", false)]
    [InlineData("Ukrainian", "", "", "help UA", false)]
    [InlineData("Belarusian", "PHP", "", "help BU", false)]
    [InlineData("English", "PHP", "BRL", "help PHP", false)]
    [InlineData("English", "EUR", "COP", "help CO", false)]
    [InlineData("Spanish", "MXN", "", "help MX", false)]
    [InlineData("Portuguese", "", "BRL", "help BR", false)]
    [InlineData("English", "USD", "USD", "help US", false)]
    public void The_language_rule_comes_first_then_the_currencies_in_their_order(string language, string currency, string latest, string help, bool russianTags)
    {
        var (g, tags) = Open(language, currency, latest);
        Assert.True(g.Ui.PTTHelp.activeSelf);
        Assert.Equal(help, tags.TextHelp.text);
        // Four drawn tags and the game's own tag make five parts, and the game's tag comes last.
        var parts = tags.TOutText.text.Split(' ');
        Assert.Equal(5, parts.Length);
        Assert.Equal("#quarryhall", parts[4]);
        Assert.All(parts[..4], t => Assert.Contains(t, russianTags ? Ru : World));
        Assert.Equal(4, parts[..4].Distinct().Count());
        Assert.Equal(parts[..4], tags.arrText);
    }

    [Fact]
    public void A_list_of_exactly_four_uses_each_once_and_a_shorter_one_what_it_has()
    {
        var (_, four) = Open("English", world: new[] { "#a", "#b", "#c", "#d" });
        // Sorting takes the random order out of the comparison, so all four must be there exactly
        // once.
        Assert.Equal(new[] { "#a", "#b", "#c", "#d" }, four.arrText.Order());
        // Drawn tags leave the list, which is how no tag can come up twice; with exactly four
        // nothing remains.
        Assert.Empty(four.TagsTTWorld);
        Assert.EndsWith(" #quarryhall", four.TOutText.text);

        // With two tags the draw stops when the list runs out, and the game's tag still follows.
        var (_, two) = Open("English", world: new[] { "#a", "#b" });
        Assert.Equal(2, two.arrText.Count);
        Assert.Matches(@"^#[ab] #[ab] #quarryhall$", two.TOutText.text);
    }

    [Fact]
    public void Copying_twice_puts_the_same_text_on_the_clipboard_twice_without_a_new_draw()
    {
        var (g, tags) = Open("English");
        var text = tags.TOutText.text;
        g.Game.Press(PayoutGame.PTTHelp + "/BtnCopy");
        g.Game.Press(PayoutGame.PTTHelp + "/BtnCopy");
        // Two equal entries show that each press copies, and that the second did not draw new
        // tags.
        Assert.Equal(new[] { text, text }, g.Clipboard.Copies);
        Assert.Equal(text, tags.TOutText.text);
    }

    /// <summary>
    /// Each row breaks one rule: too few entries, a duplicate, a missing hash sign, an empty list,
    /// an empty text, a missing member. Positions count from 0, so "tagsRu[3]" is the fourth entry,
    /// the one repeating the first.
    /// </summary>
    [Theory]
    [InlineData("tagsWorld", "[\"#a\", \"#b\", \"#c\"]", "entry 'tagsWorld': needs at least 4 entries, has 3")]
    [InlineData("tagsRu", "[\"#a\", \"#b\", \"#c\", \"#a\"]", "entry 'tagsRu[3]': '#a' is listed twice")]
    [InlineData("tagsWorld", "[\"#a\", \"b\", \"#c\", \"#d\"]", "entry 'tagsWorld[1]': 'b' is not a hashtag")]
    [InlineData("paymentSystems", "[]", "entry 'paymentSystems': needs at least 1 entries, has 0")]
    [InlineData("paymentSystems", "[\"Null\", \"\"]", "entry 'paymentSystems[1]': should be a text that is not empty")]
    [InlineData("help", "{\"LangRU\": \"x\"}", "entry 'help.LangUA': 'LangUA' is missing")]
    public void Broken_payout_content_is_refused_with_the_file_and_entry_named(string member, string json, string message)
    {
        // The random name keeps the rows, and test runs going on at the same time, out of each
        // other's folders.
        var root = Path.Combine(Path.GetTempPath(), "qh-payout-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Folders are made first because File.Copy does not create them.
            foreach (var dir in Directory.GetDirectories(TestGame.Content.Root, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(TestGame.Content.Root, dir)));
            foreach (var file in Directory.GetFiles(TestGame.Content.Root, "*.json", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(root, Path.GetRelativePath(TestGame.Content.Root, file)));
            var path = Path.Combine(root, "payout", "payout.json");
            var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
            // Only this one member is replaced and the rest stays as shipped, so the refusal can
            // only come from it.
            doc[member] = System.Text.Json.Nodes.JsonNode.Parse(json);
            File.WriteAllText(path, doc.ToJsonString());
            var e = Assert.Throws<QuarryHall.Game.Scenes.ContentException>(() => QuarryHall.Game.Scenes.GameContent.Load(root));
            // The message names the file relative to the content folder, not by its temporary
            // path.
            Assert.StartsWith("content/payout/payout.json: ", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally
        {
            // The copy is removed even when an assertion fails.
            Directory.Delete(root, true);
        }
    }
}
