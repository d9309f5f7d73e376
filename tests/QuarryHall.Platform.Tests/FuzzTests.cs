/*
 * Feeds seeded random input to the game's readers and checks that it is either read into sound
 * values or refused in the expected way. Run draws integer seeds from CsCheck and passes them to a
 * test body, which builds its own Random, so a seed fixes the input made from it. Value and Str
 * write JSON-like text, Edited and Mutated spoil real content files, and Damaged and EditedBySql
 * spoil a profile database. Bodies run on several threads, so the content test keeps a folder per
 * thread and the profile test a file per seed and thread. The promo-code test shares one game
 * world and therefore runs on one thread.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Microsoft.Data.Sqlite;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Payout;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;
using Xunit.Abstractions;

namespace QuarryHall.Platform.Tests;

/// <summary>
/// Random and mutated input for every reader of outside text: the remote lists' JSON reader, the
/// promo-code path, the content readers and the profile opener. Each may refuse an input with its
/// own error; any other exception is a crash. A few seconds each here; QUARRYHALL_FUZZ_SECONDS
/// runs them longer (see the README).
/// </summary>
[Collection(FuzzCollection.Name)]
public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Falls back to 3 when the variable is unset, is not a whole number, or is zero or negative.
    /// </summary>
    private static int Seconds =>
        int.TryParse(Environment.GetEnvironmentVariable("QUARRYHALL_FUZZ_SECONDS"), CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 3;

    private static readonly string[] Names =
    {
        "promocode", "payout_country", "Name", "Reward", "Type", "Ads", "Country", "Min", "Max", "ToUSD", "NeedWatch",
        "country_name", "currency", "Hype", "Money", "No", "Other", "game_version_Android", "",
    };

    /// <summary>
    /// Kept as text so that forms such as "-0" and "1e400" reach the reader unchanged. They sit
    /// around the limits: 2147483648 is one above the largest int, 3.5e38 is beyond float, and
    /// 1e400 is beyond double. MutatedNodes also uses the length of these strings, so adding
    /// entries shifts its odds.
    /// </summary>
    private static readonly string[] Numbers =
    {
        "0", "-0", "1", "-1", "5.0", "2.5", "2147483647", "2147483648", "-2147483649", "1e38", "3.5e38", "1e400", "-1e400",
        "1e-400", "0.000001", "99999999999999999999999999", "9.99", "-7",
    };

    /// <summary>JSON-ish text from a seed: mostly well formed with the records' member names, sometimes cut or edited.</summary>
    internal static string JsonText(Random r)
    {
        var sb = new StringBuilder();
        Value(r, sb, r.Next(1, 6), top: true);
        var text = sb.ToString();
        // Now and then a cut, a stray character or a doubled piece, as a broken answer has.
        for (int edits = r.Next(0, 4) == 0 ? r.Next(1, 4) : 0; edits > 0 && text.Length > 0; edits--)
        {
            // The loop stops once a cut has emptied the text, because removing a character from an
            // empty string would throw.
            var at = r.Next(text.Length);
            // The last case doubles 1 to 19 characters in place: in "[1,2]" with position 1 and
            // length 2, "1," is inserted before itself and gives "[1,1,2]".
            text = r.Next(4) switch
            {
                0 => text[..at],
                1 => text.Insert(at, "\"{}[],:\\\u0000\ud800é"[r.Next(11)].ToString()),
                2 => text.Remove(at, 1),
                _ => text.Insert(at, text[at..Math.Min(text.Length, at + r.Next(1, 20))]),
            };
        }
        return text;
    }

    private static void Value(Random r, StringBuilder sb, int depth, bool top = false)
    {
        // At the top, nine in ten texts are objects, since the readers under test expect one; the
        // rest may be any kind. Below that, a depth of zero leaves only kinds 0 to 3, which hold
        // no children, and this is what ends the recursion.
        var kind = top ? (r.Next(10) == 0 ? r.Next(6) : 5) : r.Next(depth <= 0 ? 4 : 6);
        switch (kind)
        {
            case 0: sb.Append(Numbers[r.Next(Numbers.Length)]); break;
            case 1: Str(r, sb); break;
            case 2: sb.Append(new[] { "true", "false", "null" }[r.Next(3)]); break;
            case 3: sb.Append(r.Next(1000) - 500); break;
            case 4:
                sb.Append('[');
                // Counting down makes i == 1 the last element, so no comma follows it and the
                // array stays well formed.
                for (int i = r.Next(0, 5); i > 0; i--) { Value(r, sb, depth - 1); if (i > 1) sb.Append(','); }
                sb.Append(']');
                break;
            default:
                sb.Append('{');
                for (int i = r.Next(0, 7); i > 0; i--)
                {
                    // Names are drawn with repetition, so an object can hold the same member
                    // twice. Mutated relies on its fallback for that case.
                    sb.Append('"').Append(Names[r.Next(Names.Length)]).Append("\":");
                    Value(r, sb, depth - 1);
                    if (i > 1) sb.Append(',');
                }
                sb.Append('}');
                break;
        }
    }

    /// <summary>
    /// Half the strings are a known name, so that values the game compares against turn up often.
    /// The others are up to 11 pieces, with escapes written as escape text. The range from '0' up
    /// to 'z' includes the backslash, so a string can also contain an invalid escape.
    /// </summary>
    private static void Str(Random r, StringBuilder sb)
    {
        sb.Append('"');
        if (r.Next(2) == 0) sb.Append(Names[r.Next(Names.Length)]);
        else
            for (int i = r.Next(0, 12); i > 0; i--)
                sb.Append(r.Next(6) switch { 0 => "\\u0000", 1 => "\\ud83d", 2 => "\\\"", 3 => "*", 4 => "ß", _ => ((char)r.Next('0', 'z')).ToString() });
        sb.Append('"');
    }

    // Half the machine: the other test projects run beside this one.
    private static readonly int Threads = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// A negative thread count means the default, Threads. The body may run on several threads at
    /// once, so whatever it shares must stand that, or the caller passes 1. An exception or failed
    /// assertion in the body fails the sample, and the seed is printed so the input can be built
    /// again.
    /// </summary>
    private void Run(string what, Action<int> one, int threads = -1)
    {
        if (threads < 0) threads = Threads;
        long count = 0;
        Gen.Int.Sample(seed =>
        {
            // Interlocked because the sampling threads share this one counter.
            Interlocked.Increment(ref count);
            one(seed);
        }, writeLine: output.WriteLine, time: Seconds, threads: threads, print: seed => "seed " + seed);
        output.WriteLine($"{what}: {count} executions in {Seconds} s");
    }

    [Fact]
    public void The_remote_lists_reader_reads_or_refuses_any_text_and_its_records_hold_no_null_or_infinity()
    {
        Run("JSON reader", seed =>
        {
            var text = JsonText(new Random(seed));
            // Both outcomes are checked: an accepted list has no null in these members, and a
            // refused one still hands back an empty list along with an error text.
            if (List_PromoCode.TryParse(text, out var codes, out var error))
                Assert.All(codes.promocode, c => Assert.True(c.Name != null && c.Type != null && c.Ads != null));
            else Assert.True(error.Length > 0 && codes.promocode.Count == 0);
            // A rate such as 3.5e38 is valid JSON but becomes infinity as a float, so finiteness
            // is checked apart from null.
            if (List_PayoutCountry.TryParse(text, out var prices, out error))
                Assert.All(prices.payout_country, p => Assert.True(p.Country != null && float.IsFinite(p.ToUSD)));
            else Assert.True(error.Length > 0 && prices.payout_country.Count == 0);
            if (JsonUtility.TryRead(text, IpApiData.Read, out var geo, out error)) Assert.True(geo!.country_name != null && geo.currency != null);
            else Assert.True(error.Length > 0);
        });
    }

    /// <summary>Texts the fuzzing found crashing the reader: a string escaped to half a character reads empty, raw half characters are refused.</summary>
    [Theory]
    [InlineData("{\"country_name\": \"a\\ud83d\", \"currency\": \"EUR\"}", "EUR")]
    [InlineData("{\"country_name\": \"\\udc00\\ud800x\", \"currency\": \"\\ud800\"}", "")]
    public void Text_with_half_a_character_is_refused_or_reads_empty(string text, string currency)
    {
        Assert.True(JsonUtility.TryRead(text, IpApiData.Read, out var geo, out _));
        Assert.Equal(("", currency), (geo!.country_name, geo.currency));

        var raw = "{\"promocode\":[{\"Name\":\"" + (char)0xD800 + "\"}]}";
        Assert.False(List_PromoCode.TryParse(raw, out _, out var error));
        Assert.StartsWith("not JSON", error);
    }

    [Fact]
    public void A_promo_code_typed_against_any_remote_list_leaves_the_balances_whole()
    {
        var content = GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory));
        var log = new GameLog();
        var prefs = new MemoryPrefStore();
        var runtime = GameWorld.Create(new GameServices
        {
            Prefs = prefs,
            Clock = new ManualClock(new DateTime(2026, 12, 24, 6, 0, 0, DateTimeKind.Utc)),
            Content = content,
            Settings = new GameSettings { NormalMode = false },
        }, 3, log);
        var host = new HeadlessHost(runtime);
        GameWorld.Start(runtime);
        // The world has to advance before the panel is looked up; the lookup below throws if there
        // is none.
        host.Advance(3);
        var promo = runtime.FindObjectOfType<PromoCode>()
            ?? throw new InvalidOperationException("no promo code panel");

        // World, preferences and balances carry over from one seed to the next, which is why this
        // runs on a single thread. A failure can therefore depend on the seeds that ran before the
        // printed one.
        Run("promo-code path", seed =>
        {
            var r = new Random(seed);
            runtime.MakeCurrent();
            // Zero to four well-formed records whose names and types differ in case or match
            // nothing, with rewards taken from Numbers.
            var list = "{\"promocode\":[" + string.Join(",", Enumerable.Range(0, r.Next(0, 5)).Select(_ =>
                "{\"Name\":\"" + new[] { "gift", "GIFT", "hype1", "", "ß", "x" }[r.Next(6)] + "\",\"Type\":\"" + new[] { "Money", "Hype", "money", "" }[r.Next(4)]
                + "\",\"Reward\":" + Numbers[r.Next(Numbers.Length)] + ",\"Ads\":\"" + (r.Next(2) == 0 ? "No" : "Yes") + "\"}")) + "]}";
            // One time in five the list is JsonText instead. A refused text is replaced by an
            // empty list, so the panel still has a list to search.
            AppRemoteConfig.Instance!.List_PromoCode = List_PromoCode.TryParse(r.Next(5) == 0 ? JsonText(r) : list, out var codes, out _) ? codes : new List_PromoCode();
            // Cleared in about a third of the runs, so codes are tried both after a reset and with
            // whatever earlier seeds left under this key.
            if (r.Next(3) == 0) prefs.SetInt(ProfileKeys.PromoCode_Pay, 0);
            promo.promocodeEnter.text = new[] { "gift", "Gift!", "HYPE1", "hype1", "", "ß", "x y", new string('a', 300) }[r.Next(8)];
            // The order follows a player: text typed, edit handler, save button, then one frame
            // before the balances are read.
            promo.OnValueEdit();
            promo.OnSaveButtonPressed();
            host.RunFrames(1);
            var money = prefs.GetInt(ProfileKeys.Data_Currency_Money);
            var crypto = prefs.GetFloat(ProfileKeys.Data_Currency_Crypto);
            // A negative balance would reveal integer wrap-around: 2147483647 plus 1 becomes
            // -2147483648 in unchecked arithmetic.
            Assert.True(money >= 0, "money " + money);
            Assert.True(float.IsFinite(crypto) && crypto >= 0, "crypto " + crypto);
        }, threads: 1);
    }

    /// <summary>
    /// Serves both as the list of files copied into a test root and as the list to damage; a
    /// content file not named here is absent from those roots.
    /// </summary>
    private static readonly string[] ContentFiles = { "ui/main_clicker.json", "boot/boot.json", "floor/floor.json", "farm/catalogue.json", "payout/payout.json" };

    [Fact]
    public void A_content_file_edited_at_random_loads_or_is_refused_with_its_name()
    {
        var source = GameContent.FindRoot(AppContext.BaseDirectory);
        var texts = ContentFiles.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(source, f)));
        using var folder = new TempFolder();
        // One root per thread, made on first use, so that no thread loads a file another is
        // overwriting.
        var roots = new ThreadLocal<string>(() =>
        {
            var root = folder.File("content-" + Guid.NewGuid().ToString("N"));
            foreach (var (file, text) in texts)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
                File.WriteAllText(Path.Combine(root, file), text);
            }
            return root;
        });

        Run("content readers", seed =>
        {
            var r = new Random(seed);
            var root = roots.Value!;
            var file = ContentFiles[r.Next(ContentFiles.Length)];
            // A quarter of the runs edit characters, which mostly breaks the syntax. The others
            // change values, which mostly keeps it and so gets further into the loading code.
            var text = r.Next(4) == 0 ? Edited(texts[file], r) : Mutated(texts[file], r);
            File.WriteAllText(Path.Combine(root, file), text);
            // Only a ContentException counts as a refusal; any other exception leaves the body and
            // fails the seed. The file is restored either way, so the next seed on this thread
            // starts from a whole root with one file damaged.
            try { GameContent.Load(root); }
            catch (ContentException e) { Assert.Contains("content/", e.Message); }
            finally { File.WriteAllText(Path.Combine(root, file), texts[file]); }
        });
    }

    private static string Edited(string text, Random r)
    {
        for (int n = r.Next(1, 4); n > 0 && text.Length > 0; n--)
        {
            var at = r.Next(text.Length);
            // The last two inserts are six-character escape texts, not the characters they name. A
            // cut at position 0 empties the text and ends the loop.
            text = r.Next(3) switch { 0 => text.Remove(at, 1), 1 => text.Insert(at, new[] { ",", "]", "}", "\"", "0", "-", "e", ".", "\\ud800", "\\u0000" }[r.Next(10)]), _ => text[..at] };
        }
        return text;
    }

    // One to three values of the real file replaced by random ones, or members dropped or added.
    // A random value with a member twice or an escaped half character cannot be a node; the file is then cut instead.
    private static string Mutated(string text, Random r)
    {
        // The try spans the whole mutation because a doubled member may throw only when a node's
        // members are first used, not while parsing. The fallback goes on with the same Random, so
        // the result still follows from the seed.
        try { return MutatedNodes(text, r); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return Edited(text, r); }
    }

    private static string MutatedNodes(string text, Random r)
    {
        // Comments and trailing commas are accepted here but not written back, so the mutated text
        // has lost them.
        var root = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        for (int n = r.Next(1, 4); n > 0; n--)
        {
            // Collected anew in each round, since the previous round may have removed or added
            // nodes.
            var nodes = new List<JsonNode>();
            Walk(root, nodes);
            var target = nodes[r.Next(nodes.Count)];
            var parent = target.Parent;
            // The root has no parent to change it through, so drawing it uses up the round without
            // a change.
            if (parent == null) continue;
            var sb = new StringBuilder();
            Value(r, sb, 2);
            JsonNode? replacement;
            // Str can produce an invalid escape, which does not parse; the raw text then goes in
            // as a plain string value. The text "null" parses to a null reference, which is stored
            // as JSON null.
            try { replacement = JsonNode.Parse(sb.ToString()); }
            catch (System.Text.Json.JsonException) { replacement = JsonValue.Create(sb.ToString()); }
            if (parent is JsonObject o)
            {
                // Looked up by reference, because two members can hold equal values.
                var name = o.First(p => ReferenceEquals(p.Value, target)).Key;
                switch (r.Next(3))
                {
                    case 0: o.Remove(name); break;
                    case 1: o[name] = replacement; break;
                    // The drawn number only decides between two extremes: "9.99" has four
                    // characters and gives double.MaxValue, "5.0" has three and gives -1. With the
                    // present list that is 11 chances in 18 against 7.
                    default: o[name] = JsonValue.Create(Numbers[r.Next(Numbers.Length)].Length > 3 ? double.MaxValue : -1); break;
                }
            }
            else if (parent is JsonArray a)
            {
                var i = a.IndexOf(target);
                switch (r.Next(3))
                {
                    case 0: a.RemoveAt(i); break;
                    case 1: a[i] = replacement; break;
                    // A node can have only one parent, so adding the target itself would throw;
                    // the clone has none yet.
                    default: a.Add(target.DeepClone()); break;
                }
            }
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// Lists the node and everything below it, parents first. JSON null appears as a null
    /// reference, so it is skipped and never becomes a target.
    /// </summary>
    private static void Walk(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var p in o) { if (p.Value != null) Walk(p.Value, into); }
        else if (node is JsonArray a) foreach (var e in a) { if (e != null) Walk(e, into); }
    }

    [Fact]
    public void A_profile_file_damaged_at_random_opens_or_is_refused_and_an_opened_one_reads()
    {
        using var folder = new TempFolder();
        var good = folder.File("good.db");
        // Closed before the bytes are read below, so the copy is taken from a finished database
        // and not from one still in use.
        using (var store = SqlitePrefStore.Open(good))
        {
            store.SetInt(ProfileKeys.Data_Currency_Money, 1234);
            store.SetFloat(ProfileKeys.Data_Currency_Crypto, 56.5f);
            store.SetString(ProfileKeys.User_Name, "Jo");
            // Lengths 0 to 199 add up to 19,900 characters, which gives random damage a good body
            // of rows to hit beyond the header.
            for (int i = 0; i < 200; i++) store.SetString("Filler" + i, new string('x', i));
            store.CommitFrame();
        }
        var bytes = File.ReadAllBytes(good);

        Run("profile opener", seed =>
        {
            var r = new Random(seed);
            // The thread id keeps two threads apart should they draw the same seed.
            var path = folder.File("fuzz-" + seed.ToString("x8", CultureInfo.InvariantCulture) + "-" + Environment.CurrentManagedThreadId + ".db");
            try
            {
                File.WriteAllBytes(path, Damaged(bytes, r));
                if (r.Next(3) == 0) EditedBySql(path, r);
                try
                {
                    using var store = SqlitePrefStore.Open(path);
                    // Reads one value of each type, then writes and commits, since damage may show
                    // only after the file has opened. A ProfileOpenException is accepted from any
                    // of these steps, and nothing else is.
                    _ = store.GetInt(ProfileKeys.Data_Currency_Money) + store.GetFloat(ProfileKeys.Data_Currency_Crypto) + store.GetString(ProfileKeys.User_Name).Length;
                    store.SetInt(ProfileKeys.Data_Currency_Money, 1);
                    store.CommitFrame();
                }
                catch (ProfileOpenException e) { Assert.False(string.IsNullOrWhiteSpace(e.Message)); }
            }
            finally
            {
                // SQLite can leave companion files next to the database, and a run makes a great
                // many databases. Deleting a missing file does nothing, and one still held is left
                // for the temporary folder.
                foreach (var suffix in new[] { "", "-wal", "-shm", "-journal", ".lock" })
                    try { File.Delete(path + suffix); } catch (IOException) { }
            }
        });
    }

    private static byte[] Damaged(byte[] good, Random r)
    {
        // The good bytes are shared by all threads, so the damage goes into a copy.
        var b = (byte[])good.Clone();
        switch (r.Next(4))
        {
            case 0: return b; // whole: the SQL edit alone (or nothing) damages it
            // The length runs from 0 to one less than the whole, so at least one byte is lost.
            // SQLite treats a file of length 0 as a new, empty database.
            case 1: return b[..r.Next(b.Length)];
            case 2:
                for (int n = r.Next(1, 8); n > 0; n--) b[r.Next(100)] = (byte)r.Next(256); // the header
                return b;
            default:
                for (int n = r.Next(1, 16); n > 0; n--) b[r.Next(b.Length)] = (byte)r.Next(256);
                return b;
        }
    }

    // Edits a program other than the game could make: values of another type, odd tables, other marks.
    private static void EditedBySql(string path, Random r)
    {
        // The statements leave a valid SQLite file with unexpected content, which byte damage
        // seldom produces. The version drawn runs from -3 to 4.
        var sql = r.Next(8) switch
        {
            0 => "UPDATE prefs SET value = 'abc' WHERE type = 1",
            1 => "UPDATE prefs SET value = 2.9 WHERE type = 1",
            2 => "UPDATE prefs SET type = 7",
            3 => "CREATE TABLE extra(x)",
            4 => "PRAGMA user_version = " + r.Next(-3, 5),
            5 => "PRAGMA application_id = " + r.Next(),
            6 => "DROP TABLE prefs",
            _ => "INSERT OR REPLACE INTO prefs VALUES ('Data_Currency_Money', 1, 9e99)",
        };
        try
        {
            // Without pooling, disposing the connection really closes the file, so no idle handle
            // is left when the store opens it or the test deletes it.
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException) { /* the damage came first: the file is what it is */ }
    }
}

/// <summary>The fuzzers keep every thread they have busy; nothing else of this project runs beside them, so no time-out elsewhere feels them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FuzzCollection
{
    /// <summary>
    /// xUnit ties the test class to this definition by the string, so both attributes take it from
    /// here; without a match FuzzTests would lose the ban on running in parallel.
    /// </summary>
    public const string Name = "Fuzzing";
}
