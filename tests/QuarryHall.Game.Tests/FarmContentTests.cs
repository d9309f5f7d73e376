/*
 * Checks the device catalogues from two sides. One test reads the loaded catalogues through
 * TestGame.Content and asserts how neighbouring models compare and how much energy whole farms
 * draw. The other copies the content folder to a temporary place, swaps one kind's block in the
 * copied catalogue for a broken one, and expects GameContent.Load to throw with the file and entry
 * in its message.
 */
using QuarryHall.Game.Scenes;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

/// <summary>The shipped device catalogues hold the game's design; a broken one is named on load.</summary>
public class FarmContentTests
{
    /// <summary>
    /// EarningPercent acts as a multiple of the price: at 3, a model costing 100 returns 300, so
    /// the next model may cost at most 300.
    /// </summary>
    [Fact]
    public void The_catalogues_make_a_farm_worth_playing()
    {
        var farm = TestGame.Content.Farm;
        int granted = 0, fullTopFarm = 0;
        for (int k = 0; k < 4; k++)
        {
            var models = farm.Catalogue(k);
            var kind = DeviceKinds.Names[k];
            Assert.True(models.Length >= 4, $"{kind}: the ASIC repair of index 3 needs four models");
            // The granted device earns enough in its life to buy the next model.
            Assert.True(models[0].EarningPercent * models[0].Price >= models[1].Price, $"{kind}: entry 0 cannot pay for entry 1");
            for (int i = 1; i < models.Length; i++)
            {
                Assert.True(models[i].Price > models[i - 1].Price, $"{kind}[{i}] is not dearer");
                Assert.True(models[i].Hashrate > models[i - 1].Hashrate, $"{kind}[{i}] does not earn more per second");
                Assert.True(models[i].Energy > models[i - 1].Energy, $"{kind}[{i}] does not draw more");
                // Draw rises along the list too, so hashrate must grow faster than energy: a step
                // from 20 to 30 energy needs over half as much hashrate again.
                Assert.True(models[i].Hashrate / models[i].Energy > models[i - 1].Hashrate / models[i - 1].Energy, $"{kind}[{i}] is not worth its energy");
            }
            granted += models[0].Energy;
            fullTopFarm += DeviceKinds.Slots[k] * models[^1].Energy;
        }
        Assert.True(granted <= 200, "the four granted devices must run on the base capacity");
        // The bounds work out to 10,200 at energy level 25 and 20,200 at level 50, with every slot
        // holding its kind's last model.
        Assert.True(fullTopFarm > 200 + 400 * 25, "a full farm should need well over half the energy levels");
        Assert.True(fullTopFarm <= 200 + 400 * 50, "a full farm must be reachable at the top energy level");
    }

    [Theory]
    [InlineData("\"HDD\": []", "entry 'HDD': the catalogue needs at least one model")]
    [InlineData("\"GPU\": [{\"Name\": \"A\", \"EarningPercent\": 3, \"Life\": 0, \"Price\": 10, \"Energy\": 1}]", "entry 'GPU[0]': 'Life' must be a finite number above zero")]
    [InlineData("\"CPU\": [{\"Name\": \"A\", \"EarningPercent\": 3, \"Life\": 60, \"Price\": 10, \"Energy\": 1}, {\"Name\": \"B\", \"EarningPercent\": 3, \"Life\": 60, \"Price\": 5, \"Energy\": 1}]", "entry 'CPU[1]': 'Price' 5 is below the previous model's 10")]
    [InlineData("\"ASIC\": [{\"Name\": \"A\", \"EarningPercent\": 3, \"Life\": 60, \"Price\": 10, \"Energy\": 1.5}]", "entry 'ASIC[0]': 'Energy' must be a whole number")]
    [InlineData("\"HDD\": [{\"EarningPercent\": 3, \"Life\": 60, \"Price\": 10, \"Energy\": 1}]", "entry 'HDD[0]': 'Name' is missing")]
    [InlineData("\"HDD\": [{\"Name\": \"A\", \"EarningPercent\": 3, \"Life\": 7200, \"Price\": 10, \"Energy\": 1}]", "entry 'HDD[0]': 'Life' must be at most 3599 seconds")]
    public void A_broken_catalogue_is_refused_with_the_file_and_entry_named(string replacement, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "qh-farm-" + Guid.NewGuid().ToString("N"));
        try
        {
            Copy(TestGame.Content.Root, root);
            var path = Path.Combine(root, "farm", "catalogue.json");
            // The kind is the text between the first two quotes, so a replacement must open with
            // its quoted key: "HDD": [] gives HDD.
            var kind = replacement[1..replacement.IndexOf('"', 1)];
            var lines = File.ReadAllLines(path).ToList();
            // Finding the block depends on the file's layout: the key with its bracket, and the
            // closing bracket, must each begin a line.
            int start = lines.FindIndex(l => l.TrimStart().StartsWith($"\"{kind}\": ["));
            int end = lines.FindIndex(start, l => l.TrimStart().StartsWith("]"));
            // A block followed by another ends in a comma; carrying that over keeps the JSON well
            // formed, so the refusal comes from the entry itself.
            bool last = !lines[end].TrimEnd().EndsWith(",");
            lines.RemoveRange(start, end - start + 1);
            lines.Insert(start, "  " + replacement + (last ? "" : ","));
            File.WriteAllLines(path, lines);

            var e = Assert.Throws<ContentException>(() => GameContent.Load(root));
            Assert.StartsWith("content/farm/catalogue.json: ", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // File.Copy does not create folders, so the root must exist even when the source has no
        // subfolders.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
