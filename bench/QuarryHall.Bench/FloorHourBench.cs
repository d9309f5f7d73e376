using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Bench;

/// <summary>
/// One hour of game time of the whole game scene, headless, at 60 frames a second with the floor
/// busy (upgraded tracks, the boost held at its top, endless energy). Reports game seconds per
/// wall-clock second and the bytes allocated per fixed step; the goal is none in steady play.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
[Config(typeof(Columns))]
public class FloorHourBench
{
    public const double GameSeconds = 3600;
    /// <summary>
    /// 3600 / 0.02 = 180,000, the divisor of the bytes column; it is right only while the engine's
    /// fixed step is 0.02 s.
    /// </summary>
    public const double FixedSteps = GameSeconds / 0.02;

    private HeadlessHost host = null!;
    private MemoryPrefStore prefs = null!;

    [Params(false, true)]
    public bool FullSpeed;

    /// <summary>Real seconds per frame: a player's 1/60 s unless a run asks for longer frames.</summary>
    public double FrameSeconds = 1.0 / 60.0;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory));
        prefs = new MemoryPrefStore();
        var services = new GameServices { Prefs = prefs, Clock = new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc)), Content = content };
        var first = GameWorld.Create(services, 1);
        first.LoadSceneNow(GameScene.Name);
        new HeadlessHost(first).RunFrames(1);
        if (FullSpeed)
        {
            foreach (var (key, level) in new[] { ("N", 21), ("S", 21), ("L", 21), ("B", 7), ("V", 5) }) prefs.SetInt(ProfileKeys.FactoryTrack(key), level);
            prefs.SetInt(ProfileKeys.AutoClicker0, 1);
        }
        prefs.SetInt(ProfileKeys.EnergyInfinity, 1);

        var rt = GameWorld.Create(services, 2);
        rt.LoadSceneNow(GameScene.Name);
        host = new HeadlessHost(rt) { FrameSeconds = FrameSeconds };
        rt.MakeCurrent();
        InternetAccess.Internet = true;
        // Past the first boxes' ride, so the hour measures steady play.
        host.Advance(120);
    }

    [Benchmark(Description = "one hour of the game scene, headless")]
    public void OneHour()
    {
        host.Runtime.MakeCurrent();
        host.Advance(GameSeconds);
    }

    /// <summary>
    /// The state an hour leaves behind (the profile, every box's place, value and label, the
    /// station's queue, the steps run), as text: two builds that play the same must print the same.
    /// </summary>
    public string Fingerprint(string? stateFile = null)
    {
        var text = new System.Text.StringBuilder();
        foreach (var (key, value) in prefs.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            text.Append(key).Append('=').Append(value.ToString()).Append(';');
        var rt = host.Runtime;
        text.Append("steps=").Append(rt.Time.fixedStepCount).Append(';');
        foreach (var go in rt.AllObjects())
        {
            if (go.GetComponent<ItemBox>() is { } box)
            {
                var p = go.transform.position;
                var q = go.transform.rotation;
                text.Append(go.Name).Append(box.Activate).Append(go.activeSelf).Append(box.NumberCoins).Append(box.ValueLabel.text)
                    .Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',')
                    .Append(BitConverter.SingleToInt32Bits(p.Z)).Append(',').Append(BitConverter.SingleToInt32Bits(q.Y)).Append(';');
            }
            if (go.GetComponent<LaserEngine>() is { } station) text.Append("queue=").Append(string.Join(',', station.ItemBoxesNew)).Append(';');
            if (go.GetComponent<Label>() is { } label && go.activeInHierarchy) text.Append(label.text).Append(';');
        }
        // The hashed text, one entry a line, for a diff of two runs that print different fingerprints.
        if (stateFile != null) File.WriteAllText(stateFile, text.ToString().Replace(";", ";\n"));
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
        return $"money {prefs.GetInt(ProfileKeys.Data_Currency_Money)}, steps {rt.Time.fixedStepCount}, state {Convert.ToHexString(hash)[..16]}";
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new Derived("Game s / wall s", (s, c) =>
            {
                var ns = s[c]?.ResultStatistics?.Mean;
                // The mean is in nanoseconds: 2e9 ns is 2 s, giving 3600 / 2 = 1,800. A missing or
                // zero mean prints a dash.
                return ns is > 0 ? (GameSeconds / (ns.Value / 1e9)).ToString("N0") : "-";
            }));
            AddColumn(new Derived("Bytes / fixed step", (s, c) =>
            {
                var report = s[c];
                if (report == null) return "-";
                var bytes = report.GcStats.GetBytesAllocatedPerOperation(c);
                // One operation is a whole hour, so 1,800,000 bytes print as 10.00, and a total
                // under 900 bytes rounds to 0.00.
                return bytes is { } b ? (b / FixedSteps).ToString("0.00") : "-";
            }));
        }
    }

    private sealed class Derived(string name, Func<Summary, BenchmarkCase, string> value) : IColumn
    {
        public string Id => nameof(FloorHourBench) + "." + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        /// <summary>
        /// Chosen by exact name, with any other name getting the bytes text, so renaming the first
        /// column means changing this literal too.
        /// </summary>
        public string Legend => name == "Game s / wall s" ? "Game seconds simulated per second of wall-clock time" : "Managed bytes allocated per fixed step of 0.02 s";
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(summary, benchmarkCase);
        /// <summary>
        /// The style is ignored because the delegate returns text already formatted.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => value(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
