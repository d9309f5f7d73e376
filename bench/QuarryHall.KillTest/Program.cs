using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using QuarryHall.Game.Core;
using QuarryHall.Testing;
using QuarryHall.Voucher;

// The kill test: the real program under Xvfb with its built-in game service, killed with SIGKILL
// at a random moment while a script presses buttons and payouts are posted, then opened again.
// After each kill the files are checked against what the game said it had committed.
var options = KillOptions.Parse(args);
// Null stands for an unknown option or a kill count below 1. Exit code 2 keeps wrong usage apart
// from 1, which Run returns when a check failed.
if (options == null)
{
    Console.WriteLine(KillOptions.Help);
    return 2;
}
// Disposed when Run returns or throws, so Xvfb is stopped and a temporary folder removed in both
// cases.
using var test = new KillTest(options);
return test.Run();

internal sealed record KillOptions(int Kills, int Seed, string? Keep)
{
    public const string Help = """
        The kill test of QuarryHall: starts the game under Xvfb on a fresh profile with the built-in
        game service, lets it play while a script presses buttons, kills it with SIGKILL at a random
        moment, and checks the profile and the service's database before the next start.

        Usage: dotnet run --project bench/QuarryHall.KillTest -c Release -- [--kills N] [--seed S] [--keep FOLDER]
          --kills N      how many kills (100)
          --seed S       seed of the kill moments and the scripts (a new one each run)
          --keep FOLDER  play in this folder and leave it behind (a fresh temporary one otherwise)
        """;

    public static KillOptions? Parse(string[] args)
    {
        int kills = 100, seed = Environment.TickCount;
        string? keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the next turn starts at the following
            // option. In "--kills 5 --seed 7", reading 5 leaves i at 1 and the loop goes on at 2,
            // "--seed". The index stays put when nothing follows, so the exception names the
            // option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--kills": kills = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--keep": keep = Next(); break;
                default: return null;
            }
        }
        return kills > 0 ? new KillOptions(kills, seed, keep) : null;
    }
}

internal sealed partial class KillTest : IDisposable
{
    private const string LogName = "quarryhall.log";

    private readonly KillOptions options;
    private readonly Random random;
    private readonly string folder;
    private readonly string profile;
    private readonly string serviceDb;
    private readonly string log;
    private readonly string programDll;
    // The build's own voucher key (appsettings.json), which the built-in service deciphers with too.
    private readonly string voucherKey;
    private XvfbServer? xvfb;
    private string display = "";
    private long logRead;
    // Voucher numbers the service stored, and those whose coins the profile spent, as of the last check.
    private HashSet<long> storedNumbers = new(), spentNumbers = new();
    private long pendingNumber;
    private readonly List<string> failures = new();

    public KillTest(KillOptions options)
    {
        this.options = options;
        // One generator feeds both the scripts and the kill delays, so the order of its calls
        // matters: another draw anywhere shifts everything after it for a given seed.
        random = new Random(options.Seed);
        folder = options.Keep ?? Path.Combine(Path.GetTempPath(), "quarryhall-kill-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        profile = Path.Combine(folder, "profile.db");
        serviceDb = Path.Combine(folder, "gameservice.db");
        log = Path.Combine(folder, LogName);
        // The program's folder comes from metadata built into this assembly, so the test does not
        // depend on the working directory. First throws when the entry is missing.
        var programFolder = typeof(KillTest).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "ProgramFolder").Value!;
        programDll = Path.Combine(programFolder, "QuarryHall.dll");
        if (!File.Exists(programDll)) throw new FileNotFoundException("The program is not built at " + programDll);
        voucherKey = JsonNode.Parse(File.ReadAllText(Path.Combine(programFolder, "appsettings.json")))!["VoucherKey"]!.GetValue<string>();
    }

    public int Run()
    {
        Console.WriteLine($"Kill test: {options.Kills} kills, seed {options.Seed}, in {folder}");
        StartXvfb();
        WriteServiceConfig();

        // The first launch makes the profile and closes normally; then the player is given coins,
        // payout details and the payout menu, as one who has played a while and redeemed a referral.
        var first = StartGame("wait 8\nquit\n");
        if (!first.WaitForExit(90_000)) throw new InvalidOperationException("The first launch did not close:\n" + ReadLog());
        var firstLog = ReadLog();
        if (first.ExitCode != 0) throw new InvalidOperationException($"The first launch ended with {first.ExitCode}:\n{firstLog}");
        GivePlayer();

        var watch = Stopwatch.StartNew();
        long commitsSeen = 0, mostAhead = 0;
        for (int kill = 1; kill <= options.Kills; kill++)
        {
            using var game = StartGame(Script());
            var started = WaitForLine(game, "Window open", TimeSpan.FromSeconds(60));
            var runLog = started;
            if (!game.HasExited)
            {
                Thread.Sleep(TimeSpan.FromSeconds(1 + random.NextDouble() * 9));
                try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
            game.WaitForExit(30_000);
            runLog += ReadLog();
            if (!runLog.Contains("Window open", StringComparison.Ordinal))
                failures.Add($"kill {kill}: the game did not start:\n{Tail(runLog)}");
            if (runLog.Contains("Profile restored", StringComparison.Ordinal) || runLog.Contains("is damaged", StringComparison.Ordinal))
                failures.Add($"kill {kill}: the profile was found damaged at start:\n{Tail(runLog)}");

            var logged = CommitsLogged().LastOrDefault();
            var check = Check(kill, logged);
            commitsSeen = Math.Max(commitsSeen, check.OnDisk);
            mostAhead = Math.Max(mostAhead, check.OnDisk - logged);
            Console.WriteLine($"kill {kill}: commit {check.OnDisk} on disk, {logged} the last logged; {check.Vouchers} vouchers issued, {check.Stored} requests stored, {spentNumbers.Count} payouts spent so far"
                + (pendingNumber > 0 ? $", request {pendingNumber} pending" : ""));
            commitLines.Clear();
        }

        // A last start that only waits, so a request pending at the last kill is settled.
        using (var last = StartGame("wait 10\nquit\n"))
            if (!last.WaitForExit(120_000)) failures.Add("the last start did not close:\n" + Tail(ReadLog()));
        ReadLog();
        Check(options.Kills + 1, 0);
        var unspent = storedNumbers.Except(spentNumbers).Order().ToList();
        var unstored = spentNumbers.Except(storedNumbers).Order().ToList();
        if (pendingNumber > 0) failures.Add($"after the last start request {pendingNumber} is still pending");
        if (unspent.Count > 0) failures.Add("requests stored without a spend: voucher numbers " + string.Join(", ", unspent));
        if (unstored.Count > 0) failures.Add("spends without a stored request: voucher numbers " + string.Join(", ", unstored));

        Console.WriteLine();
        Console.WriteLine($"{options.Kills} kills in {watch.Elapsed.TotalMinutes:0.#} min: {commitsSeen} profile commits, at most {mostAhead} on disk beyond the last one logged, "
            + $"{storedNumbers.Count} requests stored, {spentNumbers.Count} payouts spent; {unspent.Count} requests without a spend, {unstored.Count} spends without a request; {failures.Count} failures.");
        foreach (var f in failures) Console.WriteLine("FAILED " + f);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Commit numbers in the order they appear in the log, added by ReadLog, so the last entry is
    /// the latest claim.
    /// </summary>
    private readonly List<long> commitLines = new();

    private IEnumerable<long> CommitsLogged() => commitLines;

    private sealed record Checked(long OnDisk, int Vouchers, int Stored);

    /// <summary>What the files hold after a kill, against what the game logged it had committed.</summary>
    private Checked Check(int kill, long logged)
    {
        void Fail(string what) => failures.Add($"kill {kill}: {what}");

        long onDisk = 0;
        int vouchersUsed = 0;
        var profileVouchers = new List<string>();
        var spent = new HashSet<long>();
        using (var c = Open(profile))
        {
            var integrity = Scalar(c, "PRAGMA integrity_check");
            if (integrity != "ok") Fail("the profile fails SQLite's integrity check: " + integrity);
            // The profile store's own commit row (SqlitePrefStore.CommitSequenceKey), not a game key.
            long.TryParse(Scalar(c, "SELECT value FROM prefs WHERE key = 'Profile_CommitSeq'"), CultureInfo.InvariantCulture, out onDisk);
            int.TryParse(Scalar(c, $"SELECT value FROM prefs WHERE key = '{ProfileKeys.Vouchers_Used}'"), CultureInfo.InvariantCulture, out vouchersUsed);
            long.TryParse(Scalar(c, $"SELECT value FROM prefs WHERE key = '{ProfileKeys.Payout_Pending_Number}'"), CultureInfo.InvariantCulture, out pendingNumber);
            for (int n = 0; n < vouchersUsed; n++) profileVouchers.Add(Scalar(c, $"SELECT value FROM prefs WHERE key = '{ProfileKeys.VoucherNumber(n)}'"));
            for (int n = 1; n <= vouchersUsed; n++)
                if (Scalar(c, $"SELECT value FROM prefs WHERE key = '{ProfileKeys.PayoutSpent(n)}'") == "1") spent.Add(n);
        }
        // Every commit the game logged was on disk when it said so: a kill may only lose what came after.
        if (onDisk < logged) Fail($"the profile holds commit {onDisk}, older than commit {logged} the game logged as on disk");
        if (profileVouchers.Distinct().Count() != profileVouchers.Count) Fail("the profile holds one voucher twice");
        // A spend is never taken back: the profile only loses what came after its last commit, and a spend is committed before the next request.
        foreach (var lost in spentNumbers.Except(spent)) Fail($"the spend of voucher {lost} seen before is gone from the profile");
        spentNumbers = spent;

        var stored = new HashSet<long>();
        int rows = 0;
        if (File.Exists(serviceDb))
        {
            using var c = Open(serviceDb);
            var integrity = Scalar(c, "PRAGMA integrity_check");
            if (integrity != "ok") Fail("the game service's database fails SQLite's integrity check: " + integrity);
            var numbers = new List<string>();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT voucher, user_id, voucher_number FROM payout_requests";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                rows++;
                var number = VoucherNumberOf(r.GetString(0));
                numbers.Add(number);
                if (r.IsDBNull(1)) Fail($"the request of voucher {number} was stored without its user");
                if (r.IsDBNull(2) || r.GetInt64(2).ToString(CultureInfo.InvariantCulture) != number) Fail($"the request of voucher {number} was stored under the number {(r.IsDBNull(2) ? "(none)" : r.GetInt64(2))}");
                else stored.Add(r.GetInt64(2));
            }
            // A voucher's number is the count of vouchers before it: a profile that lost one would issue the number again.
            foreach (var twice in numbers.GroupBy(n => n).Where(g => g.Count() > 1))
                Fail($"voucher number {twice.Key} was posted {twice.Count()} times");
        }
        storedNumbers = stored;
        // Coins are spent only once the service has the request; a stored request is spent by the
        // run that posted it or, when that run was killed first, by the next start.
        foreach (var n in spent.Except(stored)) Fail($"voucher {n} spent coins, but the service has no request for it");
        foreach (var n in stored.Except(spent).Where(n => n != pendingNumber)) Fail($"the request of voucher {n} is stored, but neither spent nor pending");
        return new Checked(onDisk, vouchersUsed, rows);
    }

    /// <summary>
    /// Deciphers the voucher and takes the text between "Vouchers - [" and the next "*": a line
    /// starting "Vouchers - [7*" gives "7". An unreadable voucher keeps its own text in the result,
    /// so different unreadable ones are not taken for repeats of one number.
    /// </summary>
    private string VoucherNumberOf(string voucher)
    {
        if (!VoucherCodec.TryDecode(voucherKey, voucher, out var record)) return "unreadable " + voucher;
        var line = record.Split('\n').FirstOrDefault(l => l.StartsWith("Vouchers - [", StringComparison.Ordinal));
        return line == null ? "unreadable " + voucher : line["Vouchers - [".Length..].Split('*')[0];
    }

    private static SqliteConnection Open(string file)
    {
        // Without pooling, disposing the connection really closes the file, so the test holds no
        // handle or lock on it when the game starts again or the folder is deleted.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Returns the first column of the first row as text, and empty text for no row or a NULL, so
    /// callers can parse or compare without a null check.
    /// </summary>
    private static string Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>Coins, payout details and the payout menu, written while the game is closed.</summary>
    private void GivePlayer()
    {
        using var c = Open(profile);
        // Inserts the key or overwrites the one the first launch wrote. The type number has to
        // match the value: here 1 goes with whole numbers, 2 with a double and 3 with text.
        void Set(string key, int type, object value)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($k, $t, $v) ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$t", type);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        }
        Set(ProfileKeys.Data_Currency_Crypto, 2, 10_000_000.0);
        Set(ProfileKeys.PromoCode_Pay, 1, 1);
        Set(ProfileKeys.Payment_Email, 3, "jo@example.org");
        Set(ProfileKeys.Payment_Card_ID, 1, 1);
        Set(ProfileKeys.Payment_Card_Text, 3, "PayPal");
        Set(ProfileKeys.Payment_Card_Data, 3, "ACC-778899");
    }

    // The shipped configuration with every payout open from one dollar and no ads to watch first.
    private string configFile = "";

    private void WriteServiceConfig()
    {
        var shipped = Path.Combine(Path.GetDirectoryName(programDll)!, "gameservice", "remote-config.json");
        var config = JsonNode.Parse(File.ReadAllText(shipped))!;
        foreach (var entry in config["game_payout_data"]!["payout_country"]!.AsArray())
        {
            entry!["Min"] = 1;
            entry["NeedWatch"] = 0;
        }
        // Written to the test's folder, which leaves the shipped file as it was; StartGame hands
        // this path to the game.
        configFile = Path.Combine(folder, "remote-config.json");
        File.WriteAllText(configFile, config.ToJsonString());
    }

    /// <summary>Random presses over the canvas and the menus, with a payout request now and then.</summary>
    private string Script()
    {
        // The script should outlast the round: its waits add up to at least 2 + 200 × 0.1 = 22,
        // against a kill less than 10 seconds after the window is seen open. It has no quit line,
        // unlike the first launch's.
        var lines = new List<string> { "wait 2" };
        string[] widgets =
        {
            "UI/Menu/BtnPOut", "UI/MainPanel/PPOut/CoinsButton", "UI/MainPanel/PPOut/Amount/AmountRow/BtnMore", "UI/Menu/BtnLocation",
            "UI/Menu/BtnOffers", "UI/Menu/BtnStats", "UI/MainPanel/Controls/BtnClose", "Notification/UIPanelMain/UIPanel/BtnClose",
        };
        for (int i = 0; i < 200; i++)
        {
            // One step in five opens the payout page and presses its coins button, one presses a
            // random widget and three press a random point: of 200 steps, about 40, 40 and 120.
            switch (random.Next(5))
            {
                case 0:
                    lines.Add("click UI/Menu/BtnPOut");
                    lines.Add("wait 0.4");
                    lines.Add("click UI/MainPanel/PPOut/CoinsButton");
                    break;
                case 1:
                    lines.Add("click " + widgets[random.Next(widgets.Length)]);
                    break;
                default:
                    lines.Add(string.Create(CultureInfo.InvariantCulture, $"click {random.Next(40, 1880)} {random.Next(40, 1040)}"));
                    break;
            }
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"wait {0.1 + random.NextDouble() * 0.4:0.00}"));
        }
        // The same file is overwritten each round. Its path is returned, which StartGame tells
        // from script text by the file's existence.
        var file = Path.Combine(folder, "script.txt");
        File.WriteAllText(file, string.Join('\n', lines) + "\n");
        return file;
    }

    private Process StartGame(string scriptOrText)
    {
        // Takes either the path of a script or its text. Anything that is not an existing file is
        // written to first.txt and run from there.
        var script = File.Exists(scriptOrText) ? scriptOrText : Path.Combine(folder, "first.txt");
        if (!File.Exists(scriptOrText)) File.WriteAllText(script, scriptOrText);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { programDll, "--profile", profile, "--script", script }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // Makes the game log its commits. Without those lines commitLines stays empty and the
        // check for lost commits has nothing to compare with.
        psi.Environment["QUARRYHALL_LogCommits"] = "true";
        psi.Environment["QUARRYHALL_Audio"] = "false";
        psi.Environment["QUARRYHALL_ServiceConfigFile"] = configFile;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("The program did not start.");
        // The log file has it all; the pipes are only kept from filling.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls the log until the text appears, the game exits or the limit passes. It returns what
    /// was read in each case and does not report a timeout, so the caller has to search the result
    /// itself. ReadLog gives whole lines, so the text cannot be split between two reads.
    /// </summary>
    private string WaitForLine(Process game, string text, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        var seen = "";
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            seen += ReadLog();
            if (seen.Contains(text, StringComparison.Ordinal)) return seen;
            Thread.Sleep(100);
        }
        // One last read picks up lines written between the previous poll and the exit.
        return seen + ReadLog();
    }

    /// <summary>The log written since the last read; the commit numbers in it are kept.</summary>
    private string ReadLog()
    {
        if (!File.Exists(log)) return "";
        var text = "";
        using (var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (f.Length < logRead)
            {
                // The game moved the log aside (quarryhall.1.log) and began a new one: the rest of the old one first.
                text = ReadFrom(Path.Combine(folder, "quarryhall.1.log"), logRead);
                logRead = 0;
            }
        }
        var added = ReadFrom(log, logRead);
        // Only whole lines: the game may be in the middle of one.
        added = added[..(added.LastIndexOf('\n') + 1)];
        logRead += System.Text.Encoding.UTF8.GetByteCount(added);
        text += added;
        foreach (Match m in CommitLine().Matches(text)) commitLines.Add(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return text;
    }

    private static string ReadFrom(string path, long offset)
    {
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (f.Length <= offset) return "";
        f.Position = offset;
        using var reader = new StreamReader(f);
        return reader.ReadToEnd();
    }

    [GeneratedRegex(@"INFO  Profile commit (\d+) on disk\r?$", RegexOptions.Multiline)]
    private static partial Regex CommitLine();

    private static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(30));

    private void StartXvfb()
    {
        xvfb = XvfbServer.Start("1600x1000x24");
        display = xvfb.Display;
    }

    public void Dispose()
    {
        // Stopped, not killed: Xvfb then removes its lock and socket.
        xvfb?.Dispose();
        // Runs after Xvfb is stopped. A folder that cannot be deleted does not change the test's
        // result; one given with --keep is left alone, with its databases, log and last script.
        if (options.Keep == null)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
