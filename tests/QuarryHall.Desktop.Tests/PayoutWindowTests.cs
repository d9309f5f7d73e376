/*
 * Plays a whole payout by clicks and typing against the program's built-in service, then follows
 * it outwards: the log, the profile, the analytics events, and last the operator page. That page
 * is served by a second GameServiceHost, opened in the test on the database the program left
 * behind. The order matters: the program has quit and the pooled database connections are cleared
 * before that host starts.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using QuarryHall.Game.Core;
using QuarryHall.Platform;
using QuarryHall.Server;

namespace QuarryHall.Desktop.Tests;

/// <summary>A payout played through the window: a referral code, the details form, the request, and the operator reading it.</summary>
public sealed class PayoutWindowTests
{
    /// <summary>
    /// Any text would do, as long as the host's options and the request's Bearer header carry the
    /// same one.
    /// </summary>
    private const string Operator = "operator-token-window-test-0123456789";

    [Fact]
    public async Task A_referral_code_opens_payouts_and_the_request_reaches_the_operator_page_deciphered()
    {
        var run = new ScriptedRun("payout");
        run.Seed(s =>
        {
            // Enough for one minimum payout: 100000 held + 1000 from the code - 50000 spent =
            // 51000, the lower bound checked below. The 500 above it is room for what is mined
            // during the run.
            s.SetFloat(ProfileKeys.Data_Currency_Crypto, 100_000f);
            // The country first learned picks the price entry: Germany's, from 5 dollars at 0.92.
            s.SetString(ProfileKeys.Data_Country, "Germany");
        });
        const string Panel = "UI/MainPanel";
        const string Ok = "Notification/UIPanelMain/UIPanel/BtnClose";
        // The order is the player's own: the code is saved first because the script then waits for
        // BtnPOut to appear, and the payment details are saved before CoinsButton is waited for.
        // Each save is followed by closing its notification before the next panel is used. The
        // last wait gives the service time to answer before the final shot.
        var output = run.Play(new[]
        {
            "waitfor MainClicker/BtnBoost 60",
            // The remote configuration and the cloud sign-in come from the built-in service.
            "wait 6",
            "click UI/Menu/BtnSetting", "wait 0.8",
            $"click {Panel}/PSettings/PromoCode", "type partner",
            $"click {Panel}/PSettings/BtnSave", "wait 1",
            "screenshot payout-1-referral",
            $"click {Ok}", "wait 0.8",
            "waitfor UI/Menu/BtnPOut 5",
            "click UI/Menu/BtnPOut", "wait 0.8",
            $"click {Panel}/PPOut/BtnDetails", "wait 1",
            $"click {Panel}/PWind/Email", "type jo@example.org",
            $"click {Panel}/PWind/PaySystem",
            $"click {Panel}/PWind/Payment", "type ACC-778899",
            "screenshot payout-2-details",
            $"click {Panel}/PWind/BtnSave", "wait 1",
            $"click {Ok}", "wait 0.8",
            "waitfor UI/MainPanel/PPOut/CoinsButton 5", "wait 1.2",
            "screenshot payout-3-panel",
            $"click {Panel}/PPOut/CoinsButton", "wait 4",
            "screenshot payout-4-sent",
            "quit",
        }, exitAfter: 90, environment: new Dictionary<string, string> { ["QUARRYHALL_ServiceUrl"] = "" });
        var log = output + run.LogText;

        Assert.Contains("Reward - 1000", log);
        Assert.Contains("[InternetAccess] - URI: form Network Error: False", log);
        // Keeps only the last word of each line and looks for exactly "Send", so a longer word
        // such as "Sending" would not pass. A line without a space is kept whole, since
        // LastIndexOf gives -1 and the cut starts at 0.
        Assert.Contains("Send", log.Split('\n').Select(l => l.Trim()).Select(l => l[(l.LastIndexOf(' ') + 1)..]));
        // The account number typed into the form must not show in the program's output or its log
        // file; both are in the text searched here.
        Assert.DoesNotContain("ACC-778899", log);
        using (var profile = SqlitePrefStore.Open(run.Profile))
        {
            Assert.Equal(1, profile.GetInt(ProfileKeys.PromoCode_Pay));
            Assert.Equal(1, profile.GetInt(ProfileKeys.Vouchers_Used));
            Assert.Equal("jo@example.org", profile.GetString(ProfileKeys.Payment_Email));
            Assert.Equal("PayPal", profile.GetString(ProfileKeys.Payment_Card_Text));
            // 100000 held, 1000 from the code, the minimum of 5 dollars spent (and what the crypto clicker mined meanwhile).
            Assert.InRange(profile.GetFloat(ProfileKeys.Data_Currency_Crypto), 51_000f, 51_500f);
        }
        run.Shot("payout-1-referral");
        run.Shot("payout-2-details");
        run.Shot("payout-4-sent");

        // The two payout events reached the service's analytics.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(run.Folder, GameServiceLink.DatabaseFile)};Mode=ReadOnly"))
        {
            db.Open();
            using var events = db.CreateCommand();
            // Ordered by id so that the comparison also checks which event was stored first; a
            // third event with the same prefix would fail it.
            events.CommandText = "SELECT name, parameters FROM analytics_events WHERE name LIKE 'PayOut%' ORDER BY id";
            var names = new List<(string, string)>();
            using (var r = events.ExecuteReader())
                while (r.Read()) names.Add((r.GetString(0), r.GetString(1)));
            Assert.Equal(new[] { "PayOut", "PayOut_1" }, names.Select(n => n.Item1));
            Assert.All(names, n => Assert.Contains("\"Value\":1", n.Item2));
        }
        // A disposed SQLite connection stays open in its pool and keeps hold of the file; clearing
        // the pools lets go of it before the next host opens the same database.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // The operator reads the request the built-in service stored, with the game's own key.
        await using var service = new GameServiceHost(new GameServiceOptions
        {
            SqlitePath = Path.Combine(run.Folder, GameServiceLink.DatabaseFile),
            OperatorToken = Operator,
            VoucherKey = ProgramVoucherKey(),
        });
        var address = await service.StartAsync();
        using var client = new HttpClient { BaseAddress = address };
        using var request = new HttpRequestMessage(HttpMethod.Get, "operator");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Operator);
        using var answer = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var page = await answer.Content.ReadAsStringAsync();
        foreach (var posted in new[] { "jo@example.org", "PayPal", "ACC-778899" }) Assert.Contains("<td>" + posted + "</td>", page);
        Assert.DoesNotContain("does not read as a record", page);
        Assert.Contains("<td>Ads - 0</td>", page);
        // The first bracket carries the 50000 coins and the 0.92 rate of the German entry, the
        // second the code typed in the settings and the 1000 it gave.
        Assert.Contains("<td>Vouchers - [1*50000*0.92] - [partner*1000]</td>", page);
        Assert.Matches("<td>ID - [^<]+\\*Player_[0-9]+\\*[^<]*</td>", page);
    }

    /// <summary>The voucher key the program was built with, from its own settings file.</summary>
    private static string ProgramVoucherKey()
    {
        // Read from beside the program's own DLL, so the key matches the one its vouchers were
        // written with; a settings file without VoucherKey throws here.
        var file = Path.Combine(Path.GetDirectoryName(GameProcess.ProgramDll)!, "appsettings.json");
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        return json.RootElement.GetProperty("VoucherKey").GetString()!;
    }
}
