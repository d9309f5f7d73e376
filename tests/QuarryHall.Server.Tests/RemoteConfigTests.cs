/*
 * Tests the remote config the service reads from a JSON file, and the country and currency it
 * answers for a caller. Each config test points ConfigFile into a temp folder, starts a service
 * and reads the config endpoint; two of them then rewrite the file under the running service and
 * poll until the change shows in the answer or in the log. The geolocation test uses no file and
 * sets the culture around the start instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace QuarryHall.Server.Tests;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each InlineData case, so each gets its own
    /// folder and cannot disturb another's file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qh-config-" + Guid.NewGuid().ToString("N"));

    public RemoteConfigTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Writes the config under one fixed name and returns its path. The method's name hides the
    /// File class in here, which is why calls to that class are written out as System.IO.File.
    /// </summary>
    private string File(string content)
    {
        var path = Path.Combine(folder, "remote-config.json");
        System.IO.File.WriteAllText(path, content);
        return path;
    }

    private static async Task<JsonObject> Config(TestService s) => JsonNode.Parse(await s.Client.GetStringAsync("config"))!.AsObject();

    /// <summary>Asks every 50 ms until the answer shows the change, and fails after a second.</summary>
    private static async Task<JsonObject> Within_a_second(TestService s, Func<JsonObject, bool> changed)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var c = await Config(s);
            if (changed(c)) return c;
            // Checked only after the answer was tested, so a change that is already visible passes
            // even if that request ended past the limit.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), "not served within a second: " + c.ToJsonString());
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task The_file_edited_while_the_service_runs_is_served_within_a_second()
    {
        var path = File("""{"game_promocode": {"promocode": [{"Name": "first", "Reward": 1, "Type": "Money"}]}, "game_version_Android": 107}""");
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => o.ConfigFile = path);
        var c = await Config(s);
        Assert.Equal(107, (int)c["game_version_Android"]!);
        // The file holds game_promocode as an object, but it is served as a string of JSON, so the
        // value has to be parsed a second time.
        Assert.Equal("first", (string)JsonNode.Parse((string)c["game_promocode"]!)!["promocode"]![0]!["Name"]!);
        Assert.False(c.ContainsKey("game_payout_data"), "a key the file lacks is absent");

        // Texts holding JSON are passed on as they are.
        System.IO.File.WriteAllText(path, """{"game_payout_data": "{\"payout_country\": []}", "game_version_Android": 108}""");
        c = await Within_a_second(s, c => c["game_version_Android"]?.GetValue<int>() == 108);
        Assert.Equal("{\"payout_country\": []}", (string)c["game_payout_data"]!);
        Assert.False(c.ContainsKey("game_promocode"));
    }

    /// <summary>
    /// In order: JSON cut off before its end, an array at the root, a number given as text, a
    /// fraction, a number where promo codes belong, and a text that does not hold JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"game_version_Android\": 10")]
    [InlineData("[1, 2]")]
    [InlineData("{\"game_version_Android\": \"108\"}")]
    [InlineData("{\"game_version_Android\": 1.5}")]
    [InlineData("{\"game_promocode\": 5}")]
    [InlineData("{\"game_promocode\": \"{not json\"}")]
    public async Task A_broken_file_keeps_the_last_good_values_and_the_log_says_why(string broken)
    {
        var path = File("""{"game_version_Android": 107}""");
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => o.ConfigFile = path);
        Assert.Equal(107, (int)(await Config(s))["game_version_Android"]!);

        System.IO.File.WriteAllText(path, broken);
        var clock = Stopwatch.StartNew();
        // Waits for the log line first: the served values stay the same, so they alone could not
        // tell a rejected file from one not yet read.
        while (!s.Log.Lines.Any(l => l.Contains("keeping the last good values")))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), "the broken file was never reported");
            await Task.Delay(50);
        }
        // Compares the whole answer, so a key taken over from the broken file would fail it as
        // well.
        Assert.Equal("{\"game_version_Android\":107}", (await Config(s)).ToJsonString());

        // Mended, it is served again.
        System.IO.File.WriteAllText(path, """{"game_version_Android": 109}""");
        await Within_a_second(s, c => c["game_version_Android"]?.GetValue<int>() == 109);
    }

    [Fact]
    public async Task A_missing_file_serves_no_keys_and_the_game_falls_back_to_its_defaults()
    {
        // The folder exists but this file was never written; the service must still start and
        // answer with an empty object.
        await using var s = await TestService.StartAsync(StorageKind.Sqlite, o => o.ConfigFile = Path.Combine(folder, "absent.json"));
        Assert.Empty(await Config(s));
        Assert.Contains(s.Log.Lines, l => l.Contains("missing"));
    }

    [Fact]
    public async Task Geolocation_answers_a_loopback_caller_with_the_hosts_region_when_no_country_is_set()
    {
        var before = CultureInfo.CurrentCulture;
        TestService s;
        try
        {
            // The region is picked up from the culture in force while the service starts, so only
            // the start is wrapped, and finally restores the culture even if the start throws.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            s = await TestService.StartAsync(StorageKind.Sqlite);
        }
        finally { CultureInfo.CurrentCulture = before; }
        await using (s)
        {
            var geo = JsonNode.Parse(await s.Client.GetStringAsync("geo"))!;
            Assert.Equal("Germany", (string)geo["country_name"]!);
            Assert.Equal("EUR", (string)geo["currency"]!);
        }
        // A caller elsewhere gets nothing rather than this machine's country; the invariant culture is no country.
        Assert.Equal(("", ""), Endpoints.GameEndpoints.Geo(new GameServiceOptions(), IPAddress.Parse("203.0.113.7"), ("Germany", "EUR")));
        Assert.Equal(("", ""), Endpoints.GameEndpoints.RegionOf(CultureInfo.InvariantCulture));
    }
}
