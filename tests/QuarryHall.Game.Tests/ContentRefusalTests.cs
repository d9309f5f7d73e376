/*
 * Proves that loading the content folder fails with a ContentException naming the file and entry
 * at fault. Each case makes its own ContentCopy in the temp folder, damages one file there and
 * passes the copy's root to GameContent.Load, so the shipped files are only read. The table feeds
 * single-value edits through Edit; a second test cuts a file short and then deletes it. The
 * expected messages depend on the shipped lists' lengths and values as well as on the loader's
 * wording, so a change to either can call for new rows.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Game.Tests;

/// <summary>
/// Every content file refuses what would break the game, and the message names the file and the
/// entry. Each case edits one value of a copy of the shipped content (null removes it).
/// </summary>
public partial class ContentRefusalTests
{
    /// <summary>
    /// Each row holds the file, the path of the value, its replacement as raw JSON, and a part of
    /// the message. Because the replacement is JSON, text needs its own quotes: "7" puts in a
    /// number, "\"yes\"" a string. Indexes count from 0 and fit the shipped lists: removing
    /// bankLimits[6] takes the last of seven, hence "has 6". Many rows sit right on a limit:
    /// coinPicture[2].upTo of 280 equals the step before it and is refused, so the steps must
    /// strictly rise, and tracks.L.top of 22 is one more than its 21 prices.
    /// </summary>
    public static readonly TheoryData<string, string, string?, string> Refusals = new()
    {
        { "boot/boot.json", "uris[1]", "\"ftp://example.test/x\"", "entry 'uris[1]': 'ftp://example.test/x' is not an http or https address" },
        { "boot/boot.json", "uris[0]", "7", "entry 'uris[0]': should be text" },
        { "boot/boot.json", "normalMode", "\"yes\"", "entry 'normalMode': 'normalMode' should be true or false" },
        { "boot/boot.json", "fade.duration", "0", "entry 'fade.duration': should be a finite number above 0 and at most 10 seconds" },
        { "boot/boot.json", "fade.scene", "\"Boot\"", "entry 'fade': 'Boot' is not the scene to fade into (Game)" },
        { "boot/boot.json", "fade.color", "\"#12\"", "entry 'fade': '#12' is not a colour" },
        { "boot/boot.json", "texts.Retry", null, "entry 'texts.Retry': 'Retry' is missing" },
        { "boot/boot.json", "colours", "{}", "entry '(top)': 'colours' is not a known member" },

        { "ui/main_clicker.json", "tracks[4].id", "\"X\"", "entry 'tracks[4]': 'X' is not a track (N, S, L, B or V)" },
        { "ui/main_clicker.json", "tracks[4].id", "\"N\"", "entry 'tracks[4]': track 'N' is listed twice" },
        { "ui/main_clicker.json", "tracks[4]", null, "entry 'tracks': track 'V' is missing" },
        { "ui/main_clicker.json", "tracks[0].title", "\"\"", "entry 'tracks[0]': 'title' is empty" },
        { "ui/main_clicker.json", "colors.Boost", "\"red\"", "entry 'colors.Boost': 'red' is not a colour" },
        { "ui/main_clicker.json", "colors.CoinCrypto", null, "entry 'colors.CoinCrypto': 'CoinCrypto' is missing" },
        { "ui/main_clicker.json", "texts", "[]", "entry 'texts': 'texts' should be an object" },

        { "floor/floor.json", "poolSize", "0", "entry 'poolSize': should be a whole number between 1 and 10000" },
        { "floor/floor.json", "poolSize", "12.5", "entry 'poolSize': should be a whole number between 1 and 10000" },
        { "floor/floor.json", "camera.unitsPerSize", "-1", "entry 'camera': sizes should be finite numbers above 0" },
        { "floor/floor.json", "roads[1].name", "\"MainRoad\"", "entry 'roads[1]': road 'MainRoad' is listed twice" },
        { "floor/floor.json", "roads[1]", null, "entry 'roads': road 'MainRoad2' is missing" },
        { "floor/floor.json", "roads[0].segments[1]", "{\"turn\": 90}", "entry 'roads[0].segments[1]': a turn should be clockwise" },
        { "floor/floor.json", "roads[0].segments[0]", "{\"straight\": 1, \"turn\": -90}", "entry 'roads[0].segments[0]': should be { \"straight\": length } or { \"turn\": degrees }" },
        { "floor/floor.json", "roads[0].segments", "[]", "entry 'roads[0]': a road needs at least one segment" },
        { "floor/floor.json", "roads[0].start", "[1, 2, 3]", "entry 'roads[0]': 'start' should hold 2 numbers" },
        { "floor/floor.json", "laser.size", "[0.6, 0, 0.4]", "entry 'laser.size': every size should be a finite number above 0" },
        { "floor/floor.json", "spinners.gpu.accely", "\"fast\"", "entry 'spinners.gpu': 'accely' should be a number" },
        { "floor/floor.json", "spawn", null, "entry 'spawn': 'spawn' is missing" },
        { "floor/floor.json", "laser.sise", "[1, 1, 1]", "entry 'laser': 'sise' is not a known member" },
        { "floor/floor.json", "texts.Zoom", null, "entry 'texts.Zoom': 'Zoom' is missing" },

        { "farm/catalogue.json", "HDD[0].Prize", "100", "entry 'HDD[0]': 'Prize' is not a known member" },
        { "farm/catalogue.json", "ASIC[0].Price", "\"cheap\"", "entry 'ASIC[0]': 'Price' should be a number" },
        { "farm/catalogue.json", "GPU", null, "entry 'GPU': 'GPU' is missing" },
        { "farm/catalogue.json", "icons.GPU", null, "entry 'icons.GPU': 'GPU' is missing" },
        { "farm/catalogue.json", "lifeGradient[1].time", "1.5", "entry 'lifeGradient[1]': 'time' must be a finite number in 0..1" },
        { "farm/catalogue.json", "lifeGradient", "[]", "entry 'lifeGradient': at least one colour key is needed" },

        { "economy/economy.json", "tracks.N.prices[3]", "12.5", "entry 'tracks.N.prices[3]': 'prices' must be a whole number of at least 0" },
        { "economy/economy.json", "tracks.N.prices[3]", "1e400", "entry 'tracks.N.prices[3]': 'prices' must be a whole number of at least 0" },
        { "economy/economy.json", "tracks.S.prices[1]", "-60", "entry 'tracks.S.prices[1]': 'prices' must be a whole number of at least 0" },
        { "economy/economy.json", "tracks.L.top", "22", "entry 'tracks.L': 'top' 22 needs 22 prices (entry k buys level k + 1), the table has 21" },
        { "economy/economy.json", "tracks.B", null, "entry 'tracks.B': 'B' is missing" },
        { "economy/economy.json", "tracks.V.boughtTop", "6", "entry 'tracks.V': 'boughtTop' 6 is above 'top' 5" },
        { "economy/economy.json", "tracks.N.boughtTop", "3", "entry 'tracks.N': 'boughtTop' is V's alone (its granted levels)" },
        { "economy/economy.json", "tracks.V.prices", "\"cheap\"", "entry 'tracks.V': 'prices' should be a list" },
        { "economy/economy.json", "bankLimits[6]", null, "entry 'bankLimits': needs one limit per B level (7), has 6" },
        { "economy/economy.json", "bankLimits[0]", "0", "entry 'bankLimits[0]': 'bankLimits' must be a whole number of at least 1" },
        { "economy/economy.json", "energyDrain[21]", null, "entry 'energyDrain': needs an entry for every N level 0 to 21, has 21" },
        { "economy/economy.json", "factoryEnergy.units", "0", "entry 'factoryEnergy': 'units' must be a finite number above zero" },
        { "economy/economy.json", "factoryEnergy.drainEvery", "0", "entry 'factoryEnergy': 'drainEvery' must be a finite number above zero" },
        { "economy/economy.json", "factoryEnergy.drainEvery", null, "entry 'factoryEnergy': 'drainEvery' is missing" },
        { "economy/economy.json", "addons.stabilizer", "[]", "entry 'addons.stabilizer': an add-on needs at least one level to buy" },
        { "economy/economy.json", "addons.energy[49]", "0", "entry 'addons.energy[49]': 'energy' must be a whole number of at least 1" },
        { "economy/economy.json", "capacity.perLevel", "0", "entry 'capacity': 'perLevel' must be a whole number of at least 1" },
        { "economy/economy.json", "capacity.base", null, "entry 'capacity': 'base' is missing" },
        { "economy/economy.json", "locations[4]", null, "entry 'locations': needs 5 prices (entry 0 for no location, then locations 1 to 4), has 4" },
        { "economy/economy.json", "offers[8]", null, "entry 'offers': needs 9 offers, has 8" },
        { "economy/economy.json", "offers[3].cooldown", "0", "entry 'offers[3]': 'cooldown' must be a whole number of at least 1" },
        { "economy/economy.json", "offers[2].placement", "\"RewardVideo_HDD\"", "entry 'offers[2]': placement 'RewardVideo_HDD' is listed twice" },
        { "economy/economy.json", "offers[2].reward.coins", "\"HDD\"", "entry 'offers[2]': offer 2 grants GPU coins: its reward needs 'coins': \"GPU\"" },
        { "economy/economy.json", "offers[1].reward.coins", "\"SSD\"", "entry 'offers[1].reward': 'SSD' is not a coin kind (HDD, GPU, CPU or ASIC)" },
        { "economy/economy.json", "offers[0].reward", null, "entry 'offers[0]': offer 0 grants Money: its reward needs 'moneyPerV'" },
        { "economy/economy.json", "offers[6].reward", "{ \"moneyPerV\": 200 }", "entry 'offers[6]': offer 6 grants what the scene says: it takes no 'reward'" },
        { "economy/economy.json", "offers[4].reward.div", "0", "entry 'offers[4].reward': 'div' must be a finite number above zero" },
        { "economy/economy.json", "offers[4].reward.cooldown", "30", "entry 'offers[4].reward': 'cooldown' is not a known member" },
        { "economy/economy.json", "exchange.HDD", "1e400", "entry 'exchange': 'HDD' must be a finite number above zero" },
        { "economy/economy.json", "boosts.crypto.cap", "0.5", "entry 'boosts.crypto': 'cap' must be a finite number of at least 1 (the resting multiplier)" },
        { "economy/economy.json", "adCadence.every", "0", "entry 'adCadence': 'every' must be a finite number above zero" },
        { "economy/economy.json", "farmEvents.outageEvery", "90.5", "entry 'farmEvents': 'outageEvery' must be a whole number of at least 1" },
        { "economy/economy.json", "farmEvents.outageMinutes", "0", "entry 'farmEvents': 'outageMinutes' must be a whole number of at least 1" },
        { "economy/economy.json", "farmEvents.strikeRoll", "-1", "entry 'farmEvents': 'strikeRoll' must be a whole number of at least 0" },
        { "economy/economy.json", "farmEvents.strikeLife", null, "entry 'farmEvents': 'strikeLife' is missing" },
        { "economy/economy.json", "endlessRepairKits", "0", "entry 'endlessRepairKits': 'endlessRepairKits' must be a whole number of at least 1" },
        { "economy/economy.json", "endlessRepairKits", null, "entry 'endlessRepairKits': 'endlessRepairKits' is missing" },
        { "economy/economy.json", "videoRepairKits", "2.5", "entry 'videoRepairKits': 'videoRepairKits' must be a whole number of at least 1" },
        { "economy/economy.json", "videoRepairKits", null, "entry 'videoRepairKits': 'videoRepairKits' is missing" },
        { "economy/economy.json", "videoCryptoCoins", "0", "entry 'videoCryptoCoins': 'videoCryptoCoins' must be a whole number of at least 1" },
        { "economy/economy.json", "videoCryptoSeconds", "7.5", "entry 'videoCryptoSeconds': 'videoCryptoSeconds' must be a whole number of at least 1" },
        { "economy/economy.json", "videoCryptoSeconds", null, "entry 'videoCryptoSeconds': 'videoCryptoSeconds' is missing" },
        { "economy/economy.json", "payout.coinsPerDollar", "0", "entry 'payout': 'coinsPerDollar' must be a whole number of at least 1" },
        { "economy/economy.json", "payout.interstitialsPerAd", "0", "entry 'payout': 'interstitialsPerAd' must be a whole number of at least 1" },
        { "economy/economy.json", "payout.interstitialsPerAd", null, "entry 'payout': 'interstitialsPerAd' is missing" },
        { "economy/economy.json", "payout.coinPicture[2].upTo", "280", "entry 'payout.coinPicture[2]': 'upTo' must be above the step before (280)" },
        { "economy/economy.json", "payout.coinPicture[5].upTo", "1200", "entry 'payout.coinPicture[5]': 'upTo' is per mille of the slider's maximum: at most 1000" },
        { "economy/economy.json", "payout.coinPicture[0].size", "-70", "entry 'payout.coinPicture[0]': 'size' must be a finite number above zero" },
        { "economy/economy.json", "payout.largestCoin", null, "entry 'payout': 'largestCoin' is missing" },
        { "economy/economy.json", "repairs.ASIC.kitsBase", "0", "entry 'repairs.ASIC': 'kitsBase' must be a whole number of at least 1" },
        { "economy/economy.json", "repairs.GPU.kitsPerIndex", "-1", "entry 'repairs.GPU': 'kitsPerIndex' must be a whole number of at least 0" },
        { "economy/economy.json", "repairs.GPU.restoredShare", "150", "entry 'repairs.GPU': 'restoredShare' must be a share of at most 100 percent" },
        { "economy/economy.json", "repairs.ASIC.restoredShare", null, "entry 'repairs.ASIC': 'restoredShare' is missing" },
        { "economy/economy.json", "repairs.GPU", null, "entry 'repairs.GPU': 'GPU' is missing" },
        { "economy/economy.json", "repairs.HDD", "{ \"kitsBase\": 1, \"kitsPerIndex\": 1, \"restoredShare\": 50 }", "entry 'repairs': 'HDD' is not a known member" },
        { "economy/economy.json", "sellShares.ASIC", "140", "entry 'sellShares': 'ASIC' must be a share of at most 100 percent" },
        { "economy/economy.json", "sellShares.GPU", null, "entry 'sellShares': 'GPU' is missing" },
        { "economy/economy.json", "boosts.main", null, "entry 'boosts.main': 'main' is missing" },
        { "economy/economy.json", "boosts.farm.tapsPerInterstitial", "0", "entry 'boosts.farm': 'tapsPerInterstitial' must be a whole number of at least 1" },
        { "economy/economy.json", "exchange.Money", "750000.5", "entry 'exchange': 'Money' must be a whole number of at least 1" },

        // Every number a reader checks says the whole rule, "finite" included: JSON's 1e400 reads as infinity.
        { "boot/boot.json", "fade.duration", "1e400", "entry 'fade.duration': should be a finite number above 0 and at most 10 seconds" },
        { "floor/floor.json", "camera.unitsPerSize", "1e400", "entry 'camera': sizes should be finite numbers above 0" },
        { "floor/floor.json", "camera.pitch", "-1e400", "entry 'camera': 'pitch' must be a finite number" },
        { "floor/floor.json", "laser.size", "[0.6, 1e400, 0.4]", "entry 'laser.size': every size should be a finite number above 0" },
        { "floor/floor.json", "laser.size", "[0.6, -1, 0.4]", "entry 'laser.size': every size should be a finite number above 0" },
        { "floor/floor.json", "spinners.gpu.accely", "1e400", "entry 'spinners.gpu': 'accely' must be a finite number" },
        { "floor/floor.json", "roads[0].segments[0]", "{\"straight\": 1e400}", "entry 'roads[0].segments[0]': a straight piece needs a finite length above 0" },
        { "farm/catalogue.json", "HDD[0].EarningPercent", "1e400", "entry 'HDD[0]': 'EarningPercent' must be a finite number above zero" },
        { "farm/catalogue.json", "HDD[0].EarningPercent", "0", "entry 'HDD[0]': 'EarningPercent' must be a finite number above zero" },
        { "farm/catalogue.json", "CPU[1].Life", "1e39", "entry 'CPU[1]': 'Life' must be a finite number above zero" },
        { "farm/catalogue.json", "lifeGradient[0].time", "1e400", "entry 'lifeGradient[0]': 'time' must be a finite number in 0..1" },
    };

    /// <summary>
    /// Runs once per row of the table. The shipped content has to load cleanly for a row to mean
    /// anything, because the edit must be the only reason for the refusal. Number limits are tested
    /// on both sides of what the type can hold: 1e400 is too large for a double, while 1e39 fits a
    /// double but exceeds a float's maximum of about 3.4e38, and the Life row expects it to be
    /// refused as not finite.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_broken_entry_is_refused_with_its_file_and_entry_named(string file, string path, string? value, string message)
    {
        // The using declaration removes the folder at the end of the method, also when an
        // assertion fails.
        using var copy = new ContentCopy();
        copy.Edit(file, path, value);
        // Load reads the whole folder, not just the edited file, so an edit that is not refused
        // shows up here as a missing exception.
        var e = Assert.Throws<ContentException>(() => GameContent.Load(copy.Root));
        // The file name is pinned to the start of the message, whereas the entry's text may stand
        // anywhere after it. Extra detail around the entry therefore doesn't break a row, but a
        // changed wording within it does.
        Assert.StartsWith($"content/{file}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Takes one file through two failures in the same copy: first present but cut short, then
    /// gone. The order matters, as the text has to be read before the file is deleted. The other
    /// files stay whole, so the message must name this one.
    /// </summary>
    [Theory]
    [InlineData("boot/boot.json")]
    [InlineData("ui/main_clicker.json")]
    [InlineData("floor/floor.json")]
    [InlineData("farm/catalogue.json")]
    [InlineData("economy/economy.json")]
    public void A_missing_or_unreadable_file_is_refused_by_name(string file)
    {
        using var copy = new ContentCopy();
        var path = Path.Combine(copy.Root, file);
        var text = File.ReadAllText(path);
        // Keeps the first half of the characters, rounded down: 1001 characters leave 500. A JSON
        // object cut there has lost its closing brace, so it can't be parsed whatever its members
        // are.
        File.WriteAllText(path, text[..(text.Length / 2)]);
        var broken = Assert.Throws<ContentException>(() => GameContent.Load(copy.Root));
        // Only the start is compared, which leaves room for details of the parse error after it.
        // The missing-file message below is compared whole.
        Assert.StartsWith($"content/{file}: not valid JSON", broken.Message);

        File.Delete(path);
        var missing = Assert.Throws<ContentException>(() => GameContent.Load(copy.Root));
        Assert.Equal($"content/{file}: the file is missing.", missing.Message);
    }

    /// <summary>A throwaway copy of the shipped content folder.</summary>
    internal sealed partial class ContentCopy : IDisposable
    {
        /// <summary>
        /// Rebuilds the shipped folder tree under a new root. Folders come before files, because
        /// File.Copy doesn't create the folders it copies into.
        /// </summary>
        public ContentCopy()
        {
            // A new GUID for each copy keeps cases apart, so tests running at the same time can't
            // edit or delete each other's files. The "N" format gives 32 hex digits without
            // hyphens.
            Root = Path.Combine(Path.GetTempPath(), "qh-content-" + Guid.NewGuid().ToString("N"));
            var from = TestGame.Content.Root;
            // GetRelativePath carries each folder's place over to the new root: "floor" below the
            // source becomes "floor" below Root. CreateDirectory also makes missing parents, so
            // the order in which the folders are listed doesn't matter.
            foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(from, dir)));
            // Covers a source without subfolders, where the loop above would have created nothing.
            // If Root already exists, the call does nothing.
            Directory.CreateDirectory(Root);
            // File.Copy without the overwrite flag throws if the target exists, which can't happen
            // in a folder that was just made under a new name.
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(Root, Path.GetRelativePath(from, file)));
        }

        /// <summary>
        /// The folder to hand to GameContent.Load. It belongs to this object and is gone after
        /// Dispose, so nothing should read from it later.
        /// </summary>
        public string Root { get; }

        /// <summary>Sets the value at a path such as "roads[0].segments[1]" (null removes it).</summary>
        public void Edit(string file, string path, string? value)
        {
            var full = Path.Combine(Root, file);
            // Comments and trailing commas are accepted on reading, so content files may contain
            // them. The node tree doesn't keep them, and the edited copy is written without them.
            var doc = JsonNode.Parse(File.ReadAllText(full), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })!;
            // Turns the path into steps, each either a name with index -1 or an empty name with an
            // index. "roads[0].segments[1]" becomes (roads, -1), ("", 0), (segments, -1), ("", 1).
            // The dots match neither form and are skipped.
            var steps = Step().Matches(path).Select(m => m.Groups[1].Success ? (Name: m.Groups[1].Value, Index: -1) : (Name: "", Index: int.Parse(m.Groups[2].Value))).ToList();
            var parent = doc;
            // Stops one step short of the end, because a value is replaced or removed through the
            // object or list that holds it. For "roads[0].segments[1]" the parent ends up as the
            // segments list. The steps on the way must exist: a misspelt name gives null and the
            // walk then fails with an exception, as does an index beyond the list.
            foreach (var (name, index) in steps.SkipLast(1)) parent = (index < 0 ? parent[name] : parent[index])!;
            var (lastName, lastIndex) = steps[^1];
            // Parsing the text "null" also yields a null node, so that replacement would remove
            // the entry just as a null argument does. A number such as 1e400 keeps its written
            // form in the node and reaches the file unchanged, so it is the loader under test that
            // has to deal with it.
            var replacement = value == null ? null : JsonNode.Parse(value);
            // A negative index means the path ends in a name.
            if (lastIndex < 0)
            {
                // Removing a name that isn't there does nothing and raises no error; the case then
                // fails later, when Load doesn't throw. Setting a name that isn't there adds it,
                // which the rows for unknown members such as "laser.sise" rely on. In a list, by
                // contrast, removal closes the gap and moves later entries down by one, and
                // setting needs an index that already exists, so a row can't append an entry.
                if (replacement == null) parent.AsObject().Remove(lastName);
                else parent[lastName] = replacement;
            }
            else if (replacement == null) parent.AsArray().RemoveAt(lastIndex);
            else parent[lastIndex] = replacement;
            // Writes the whole document back over the copied file, so several edits to one file
            // would add up.
            File.WriteAllText(full, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }

        /// <summary>
        /// Group 1 catches a name, group 2 the digits between brackets; exactly one of them
        /// succeeds in a match, and Edit tells the two kinds of step apart by checking group 1. The
        /// method body is generated at build time, which requires this method and both enclosing
        /// classes to be partial.
        /// </summary>
        [GeneratedRegex(@"([A-Za-z_]\w*)|\[(\d+)\]")]
        private static partial Regex Step();

        /// <summary>
        /// The true flag deletes the files and subfolders too; without it a folder that isn't empty
        /// makes the call throw. A second call would throw as well, because the folder is already
        /// gone, so each copy should be disposed once.
        /// </summary>
        public void Dispose() => Directory.Delete(Root, true);
    }
}
