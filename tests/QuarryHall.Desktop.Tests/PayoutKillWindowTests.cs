using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using QuarryHall.Game.Core;
using QuarryHall.Platform;
using QuarryHall.Voucher;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The real program with its built-in service, killed with SIGKILL at each step of one payout
/// request, then started again: in the end the service holds exactly one request and the profile
/// spent its coins exactly once, whichever step the kill came at.
/// </summary>
public static class PayoutKillWindowTests
{
    private const float StartCrypto = 100_000f;

    // The log line after which the kill comes: the voucher and the pending request written, the
    // post leaving, the service's answer in, the coins spent, and that frame's commit a moment later.
    // One class per part of the request, so the kills run side by side.
    [LongRun]
    public sealed class BeforeThePost
    {
        public static TheoryData<string, double> Steps => new()
        {
            { "[POut] - request 1 issued", 0 },
            { "[POut] - request 1 posting", 0 },
        };

        [Theory]
        [MemberData(nameof(Steps))]
        public void A_kill_at_any_step_of_a_payout_ends_with_one_stored_request_and_one_spend(string killAfter, double delay) => KillAndStartAgain(killAfter, delay);
    }

    [LongRun]
    public sealed class WithTheAnswerIn
    {
        public static TheoryData<string, double> Steps => new()
        {
            { "[InternetAccess] - URI: form", 0 },
        };

        [Theory]
        [MemberData(nameof(Steps))]
        public void A_kill_at_any_step_of_a_payout_ends_with_one_stored_request_and_one_spend(string killAfter, double delay) => KillAndStartAgain(killAfter, delay);
    }

    [LongRun]
    public sealed class AfterTheSpend
    {
        public static TheoryData<string, double> Steps => new()
        {
            { "[POut] - request 1 spent", 0 },
            { "[POut] - request 1 spent", 0.5 },
        };

        [Theory]
        [MemberData(nameof(Steps))]
        public void A_kill_at_any_step_of_a_payout_ends_with_one_stored_request_and_one_spend(string killAfter, double delay) => KillAndStartAgain(killAfter, delay);
    }

    private static void KillAndStartAgain(string killAfter, double delay)
    {
        var run = new ScriptedRun("payout-kill");
        run.Seed(p =>
        {
            p.SetFloat(ProfileKeys.Data_Currency_Crypto, StartCrypto);
            p.SetInt(ProfileKeys.PromoCode_Pay, 1);
            p.SetString(ProfileKeys.Payment_Email, "jo@example.org");
            p.SetInt(ProfileKeys.Payment_Card_ID, 1);
            p.SetString(ProfileKeys.Payment_Card_Text, "PayPal");
            p.SetString(ProfileKeys.Payment_Card_Data, "ACC-778899");
        });
        var environment = Environment(run);
        // Each press once its button is up, however slowly the machine brings the screen and the panel.
        string[] press = ["waitfor UI/Menu/BtnPOut 60", "wait 1", "click UI/Menu/BtnPOut", "waitfor UI/MainPanel/PPOut/CoinsButton 30", "wait 0.5", "click UI/MainPanel/PPOut/CoinsButton"];

        var script = Path.Combine(run.Folder, "press.txt");
        File.WriteAllLines(script, press.Append("wait 60"));
        using (var x = XServer.Start())
        using (var game = new GameProcess(x.Display, ["--profile", run.Profile, "--script", script], environment))
        {
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!run.LogText.Contains(killAfter, StringComparison.Ordinal))
            {
                Assert.True(DateTime.UtcNow < deadline && !game.HasExited, $"no '{killAfter}' line:\n{run.LogText}\n{game.Output}");
                Thread.Sleep(5);
            }
            if (delay > 0) Thread.Sleep(TimeSpan.FromSeconds(delay));
        }
        // Killed: the next start settles whatever was pending, and says so. These runs wait in real time,
        // as the first does: the panel and the service's answers come in real time, not in stepped frames.
        var afterKill = Read(run);
        run.Play(["wait 8", "quit"], exitAfter: 60, environment: environment, realClock: true);
        var settled = Read(run);
        Assert.Equal(0, settled.Pending);
        if (afterKill.Pending > 0) Assert.Contains("was pending at the last stop", run.LogText);
        // Nothing stored (killed before the post left, or the request released): the player asks again.
        if (settled.Stored.Count == 0) run.Play([.. press, "wait 8", "quit"], exitAfter: 60, environment: environment, realClock: true);

        var end = Read(run);
        var request = Assert.Single(end.Stored);
        Assert.NotNull(request.User);
        Assert.Equal([request.Number], end.Spent);
        Assert.Equal(0, end.Pending);
        // One payout's coins, spent once (the farm may have mined a little meanwhile).
        Assert.InRange(StartCrypto - end.Crypto, request.Coins - 1_000, request.Coins);
    }

    private sealed record Request(long Number, string? User, float Coins);

    private sealed record State(int Pending, float Crypto, List<long> Spent, List<Request> Stored);

    private static State Read(ScriptedRun run)
    {
        var key = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(GameProcess.ProgramDll)!, "appsettings.json")))!["VoucherKey"]!.GetValue<string>();
        int pending;
        float crypto;
        var spent = new List<long>();
        using (var p = SqlitePrefStore.Open(run.Profile))
        {
            pending = p.GetInt(ProfileKeys.Payout_Pending_Number);
            crypto = p.GetFloat(ProfileKeys.Data_Currency_Crypto);
            for (int n = 1; n <= p.GetInt(ProfileKeys.Vouchers_Used); n++)
                if (p.GetInt(ProfileKeys.PayoutSpent(n)) == 1) spent.Add(n);
        }
        var stored = new List<Request>();
        var db = Path.Combine(run.Folder, "gameservice.db");
        if (File.Exists(db))
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT voucher_number, user_id, voucher FROM payout_requests";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                Assert.True(VoucherCodec.TryDecode(key, r.GetString(2), out var record));
                var line = VoucherRecord.Lines(record)[9];
                var coins = float.Parse(line["Vouchers - [".Length..].Split('*')[1], CultureInfo.InvariantCulture);
                stored.Add(new Request(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), coins));
            }
        }
        return new State(pending, crypto, spent, stored);
    }

    /// <summary>The built-in service with every payout open from one dollar and no ads to watch first.</summary>
    private static Dictionary<string, string> Environment(ScriptedRun run)
    {
        var shipped = Path.Combine(Path.GetDirectoryName(GameProcess.ProgramDll)!, "gameservice", "remote-config.json");
        var config = JsonNode.Parse(File.ReadAllText(shipped))!;
        foreach (var entry in config["game_payout_data"]!["payout_country"]!.AsArray())
        {
            entry!["Min"] = 1;
            entry["NeedWatch"] = 0;
        }
        var file = Path.Combine(run.Folder, "remote-config.json");
        File.WriteAllText(file, config.ToJsonString());
        return new()
        {
            ["QUARRYHALL_ServiceConfigFile"] = file,
            ["QUARRYHALL_Audio"] = "false",
            ["QUARRYHALL_NormalMode"] = "true",
        };
    }
}
