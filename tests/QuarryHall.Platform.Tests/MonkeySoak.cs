using System.Diagnostics;
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform.Ads;
using QuarryHall.Platform.Analytics;
using QuarryHall.Platform.Http;
using QuarryHall.Platform.Service;
using Xunit.Abstractions;

namespace QuarryHall.Platform.Tests;

/// <summary>What a soak did, for its log and the note of a long run.</summary>
public sealed record SoakSummary(double GameHours, int Starts, long Frames, long Presses, long Calls, long CallsInPlay, long Faults, int MostPendingCalls, int MostRoutines,
    string MostPressed, TimeSpan Took, IReadOnlyDictionary<string, long> Balances)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0:0.##} h of game time (the game started {10} times) in {1:0.#} s: {2} frames, {3} presses, {4} service calls ({11} of them in play, {5} of those answered badly), at most {6} scheduled calls and {7} routines waiting; most pressed {8}; at the end {9}",
        GameHours, Took.TotalSeconds, Frames, Presses, Calls, Faults, MostPendingCalls, MostRoutines, MostPressed,
        string.Join(", ", Balances.Select(b => b.Key + " " + b.Value.ToString(CultureInfo.InvariantCulture))), Starts, CallsInPlay);
}

/// <summary>
/// The monkey: the whole game headless on a SQLite profile with every real client, at time scale
/// 10, pressing whatever a player could press at random while the service answers badly at random
/// and ads fail to fill or to show; after every frame the game's books must balance.
/// </summary>
public sealed class MonkeySoak : IDisposable
{
    private static readonly Hostility[] Faults = Enum.GetValues<Hostility>().Where(h => h != Hostility.Fine).ToArray();

    private readonly Random monkey;
    private readonly object faultLock = new();
    private readonly Random faultDraw;
    private readonly TempFolder folder = new();
    private readonly HostileServer server;
    private readonly RealClients clients;
    private readonly List<(Component Owner, string Name, bool Repeating)> pending = new();
    private readonly Dictionary<(Component, string), int> perChain = new();
    private readonly List<Button> buttons = new();
    private readonly Dictionary<string, long> pressed = new();
    private const int MostOneShots = 4;
    private long faults, callsWhileFaulty;
    private volatile bool faulty = true;

    public MonkeySoak(int seed)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        monkey = new Random(seed);
        faultDraw = new Random(seed ^ 0x5eed);
        server = new HostileServer(Answer);
        var address = new ServiceAddress(server.BaseAddress);
        var profile = folder.File("profile.db");
        var timeout = TimeSpan.FromSeconds(1);
        Prefs = SqlitePrefStore.Open(profile);
        clients = new RealClients(address, profile, Log, timeout);
        services = clients.Services(
            Prefs,
            new ManualClock(new DateTime(2026, 12, 24, 6, 0, 0, DateTimeKind.Utc)),
            new GameSettings
            {
                NormalMode = false, Ads = AdGame.Build, ProbeUris = new[] { ServiceGet.At("probe") },
                VoucherKey = "QuarryHallTest16", PayoutFormUrl = "payout/form",
            },
            new HouseAdService(AdGame.Reliable with { FillRate = 0.8, FailureRate = 0.15, Seed = seed }, Log));
        this.seed = seed;
        Log.Written += Watch;
        StartGame();
    }

    private readonly GameServices services;
    private volatile bool signedIn;
    private readonly int seed;
    private int starts;

    /// <summary>A run of the game on the profile as it stands: at first, and again after the game quit (an account deleted).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Runtime), nameof(Host))]
    private void StartGame()
    {
        // Payouts open (as a referral code opens them), with details saved, so the request button posts.
        Prefs.SetInt(ProfileKeys.PromoCode_Pay, 1);
        Prefs.SetString(ProfileKeys.Payment_Email, "jo@example.org");
        Prefs.SetString(ProfileKeys.Payment_Card_Text, "PayPal");
        Prefs.SetString(ProfileKeys.Payment_Card_Data, "ACC-778899");
        Runtime = GameWorld.Create(services, seed + starts++, Log);
        Runtime.MakeCurrent();
        Application.version = "1.0.7";
        Host = new HeadlessHost(Runtime);
        Host.Frame.Commit = Prefs.CommitFrame;
        GameWorld.Start(Runtime);
        // The service is well while the game starts and signs in, so payouts have a cloud user;
        // it answers badly again once play begins.
        faulty = false;
        signedIn = false;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while ((Runtime.SceneName != GameScene.Name || !signedIn) && DateTime.UtcNow < deadline)
        {
            Host.RunFrames(1);
            Thread.Sleep(1);
        }
        if (Runtime.SceneName != GameScene.Name || !signedIn) throw new InvalidOperationException("The game did not start and sign in:\n" + string.Join("\n", Log.Texts.TakeLast(40)));
        faulty = true;

        // A little of everything to spend, so the presses buy, sell and upgrade.
        var wallet = FactoryManager.Instance!.coinsSystem;
        wallet.Buy_Money(50_000);
        foreach (var add in new Action<float>[] { wallet.Buy_HDD, wallet.Buy_GPU, wallet.Buy_CPU, wallet.Buy_ASIC }) add(500);
        // Enough for a few payouts.
        wallet.Buy_Crypto(40_000);
    }

    public GameLog Log { get; } = new() { Capacity = 2000 };

    private long payoutPosts, payoutsSent;

    private void Watch(LogLine line)
    {
        if (line.Text.StartsWith("Skyvault - User signed in", StringComparison.Ordinal)) signedIn = true;
        else if (line.Text.StartsWith("[InternetAccess] - URI: payout/form", StringComparison.Ordinal)) payoutPosts++;
        else if (line.Text == "Send") payoutsSent++;
    }
    public SqlitePrefStore Prefs { get; }
    public Runtime Runtime { get; private set; }
    public HeadlessHost Host { get; private set; }

    // Three calls in ten answered badly, each in one of the hostile ways; none once faults are off.
    private Hostility Answer(string method, string path)
    {
        if (!faulty) return Hostility.Fine;
        lock (faultLock)
        {
            Interlocked.Increment(ref callsWhileFaulty);
            if (faultDraw.NextDouble() >= 0.3) return Hostility.Fine;
            Interlocked.Increment(ref faults);
            return Faults[faultDraw.Next(Faults.Length)];
        }
    }

    /// <summary>Plays this much game time; throws at the first broken invariant, with the frame and the recent log.</summary>
    public SoakSummary Run(double gameHours, Action<string>? progress = null)
    {
        var watch = Stopwatch.StartNew();
        long frames = 0, presses = 0;
        int mostPending = 0, mostRoutines = 0;
        var end = gameHours * 3600;
        double start = Runtime.Time.time, before = 0;
        var nextReport = 3600.0;
        var faultsOffAt = end * 0.9;
        while (before + Runtime.Time.time - start < end)
        {
            Runtime.MakeCurrent();
            // The game asked to quit (its account was deleted): the player starts it again.
            if (Application.isQuitRequested)
            {
                before += Runtime.Time.time - start;
                StartGame();
                start = Runtime.Time.time;
            }
            var played = before + Runtime.Time.time - start;
            // The last tenth plays on a service that answers well, so what waited can settle.
            if (faulty && played >= faultsOffAt) faulty = false;
            Runtime.Time.timeScale = 10;
            if (monkey.Next(20) == 0 && PressSomething()) presses++;
            else Host.RunFrames(1);
            frames++;
            Check(frames);
            mostPending = Math.Max(mostPending, Runtime.Scheduler.PendingCount);
            mostRoutines = Math.Max(mostRoutines, Runtime.Scheduler.RoutineCount);
            if (played >= nextReport)
            {
                progress?.Invoke($"{played / 3600:0} h of game time, {frames} frames, {presses} presses, {watch.Elapsed.TotalSeconds:0} s");
                nextReport += 3600;
            }
        }
        Settle();
        var top = pressed.OrderByDescending(p => p.Value).Take(3).Select(p => $"{p.Key} ({p.Value})");
        var p = Prefs;
        return new SoakSummary(gameHours, starts, frames, presses, server.Calls.Count, Interlocked.Read(ref callsWhileFaulty), Interlocked.Read(ref faults), mostPending, mostRoutines, string.Join(", ", top),
            watch.Elapsed, new Dictionary<string, long>
            {
                ["money"] = p.GetInt(ProfileKeys.Data_Currency_Money),
                ["crypto"] = (long)p.GetFloat(ProfileKeys.Data_Currency_Crypto),
                ["devices"] = DeviceKinds.Names.Sum(k => (long)p.GetInt(ProfileKeys.ProductCount(k))),
                ["vouchers"] = p.GetInt(ProfileKeys.Vouchers_Used),
                ["payout posts"] = payoutPosts,
                ["payouts taken"] = payoutsSent,
            });
    }

    /// <summary>A click at the centre of one button a player could click now, chosen at random; false when none is.</summary>
    private bool PressSomething()
    {
        buttons.Clear();
        foreach (var go in Runtime.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            var b = go.GetComponent<Button>();
            if (b == null || !b.interactable) continue;
            if (Runtime.Ui.HandlerAt(go.WorldRect.Center) is Component c && c.gameObject == go) buttons.Add(b);
        }
        if (buttons.Count == 0) return false;
        var pick = buttons[monkey.Next(buttons.Count)].gameObject;
        var path = pick.Path;
        // Deleting the account starts the player over; a monkey that did it at every chance would
        // never let a factory grow for long.
        if (path.EndsWith("/Account/BtnDelete", StringComparison.Ordinal) && monkey.Next(20) != 0) return false;
        pressed[path] = pressed.GetValueOrDefault(path) + 1;
        Host.Click(pick.WorldRect.Center);
        return true;
    }

    /// <summary>The books of the game after a frame: any that does not balance fails the soak here.</summary>
    private void Check(long frame)
    {
        var p = Prefs;
        void Fail(string what) => throw new InvalidOperationException($"Frame {frame}, {Runtime.Time.time:0.#} s of game time: {what}\nLast log lines:\n"
            + string.Join("\n", Log.Texts.TakeLast(30)));

        if (p.GetInt(ProfileKeys.Data_Currency_Money) < 0) Fail("money below zero: " + p.GetInt(ProfileKeys.Data_Currency_Money));
        foreach (var name in DeviceKinds.Names.Append("Crypto"))
        {
            var v = p.GetFloat("Data_Currency_" + name);
            if (!(v >= 0) || !float.IsFinite(v)) Fail($"{name} balance is {v}");
        }
        if (Energy.Instance is { } energy && (!(energy.iEnergy >= 0) || !float.IsFinite(energy.iEnergy))) Fail("energy is " + energy.iEnergy);

        // Every installed device is counted, and draws its own energy: no more, no less.
        if (Mining.Instance is { } farm)
        {
            long draw = 0;
            for (int k = 0; k < DeviceKinds.Count; k++)
            {
                var catalogue = k switch { 0 => farm.HDD, 1 => farm.GPU, 2 => farm.CPU, _ => farm.ASIC };
                int installed = 0;
                for (int n = 0; n < DeviceKinds.Slots[k]; n++)
                {
                    var id = p.GetInt(ProfileKeys.Slot(k, n));
                    if (id == DeviceKinds.EmptySlot || !p.HasKey(ProfileKeys.Slot(k, n))) continue;
                    if (id < 0 || id >= catalogue.Length) Fail($"slot {n} of {DeviceKinds.Names[k]} holds device {id}, which the catalogue has not");
                    installed++;
                    draw += catalogue[id].Energy;
                }
                var counted = p.GetInt(ProfileKeys.ProductCount(DeviceKinds.Names[k]));
                if (counted != installed) Fail($"{DeviceKinds.Names[k]}: {installed} devices installed, {counted} counted");
            }
            if (draw != p.GetInt(ProfileKeys.Data_Factory_Energy)) Fail($"the devices draw {draw} energy, the profile says {p.GetInt(ProfileKeys.Data_Factory_Energy)}");
        }

        for (int n = 0; n < 9; n++)
            if (p.GetInt(ProfileKeys.WaitOpenAds(n)) < 0) Fail($"ad offer {n} waits {p.GetInt(ProfileKeys.WaitOpenAds(n))} s");
        if (p.GetInt(ProfileKeys.RepairKit) < 0) Fail("repair kits below zero: " + p.GetInt(ProfileKeys.RepairKit));

        // A repeating call is one chain: the same name twice on one object runs it twice as often,
        // forever. A one-shot may be asked for again before it ran (a close pressed twice), but a
        // pile of them is a retry that schedules more of itself than it runs.
        Runtime.Scheduler.CopyPending(pending);
        perChain.Clear();
        foreach (var (owner, name, repeating) in pending)
        {
            var n = perChain[(owner, name)] = perChain.GetValueOrDefault((owner, name)) + 1;
            if (n > (repeating ? 1 : MostOneShots)) Fail($"'{name}' of {owner.gameObject.Path} is scheduled {n} times");
        }
    }

    // With the service well again, what waited goes out.
    private void Settle()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((clients.Analytics.Pending > 0) && DateTime.UtcNow < deadline)
        {
            Runtime.MakeCurrent();
            Host.RunFrames(1);
            Thread.Sleep(5);
        }
        if (clients.Analytics.Pending > 0) throw new InvalidOperationException($"{clients.Analytics.Pending} analytics events still wait on a service that answers well");
        clients.Cloud.Flush(TimeSpan.FromSeconds(10)).Wait();
    }

    public void Dispose()
    {
        clients.Dispose();
        Prefs.Dispose();
        server.Dispose();
        folder.Dispose();
    }
}

public class MonkeySoakTests(ITestOutputHelper output)
{
    private static double Hours =>
        double.TryParse(Environment.GetEnvironmentVariable("QUARRYHALL_SOAK_HOURS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h > 0 ? h : 2;

    [Fact]
    public void The_monkey_plays_at_time_scale_10_against_faults_and_the_books_always_balance()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("QUARRYHALL_SOAK_SEED"), CultureInfo.InvariantCulture, out var s) ? s : 18;
        using var soak = new MonkeySoak(seed);
        var summary = soak.Run(Hours, output.WriteLine);
        output.WriteLine(summary.ToString());
        Assert.True(summary.Presses > 0);
    }
}
