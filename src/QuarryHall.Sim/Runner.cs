/*
 * Plays one strategy with one seed through days of game sessions and returns a CSV of samples, the
 * milestones and a payout table per country. Run keeps one profile, one clock, one strategy and
 * one random stream for the whole run, while each session gets new services and a new Session.
 * Strategy.Step plays the frames; the Session calls back after each, which feeds Milestones.Watch
 * and, once a minute, Sample. Sample writes a row and also notes when a payout first becomes
 * claimable. The payout table is read from the last session once the loops end.
 */
using System.Globalization;
using System.Text;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Sim;

/// <summary>A milestone of one run: when, in seconds of play, and its value if it has one.</summary>
public sealed record Milestone(string Id, double PlaySeconds, string Value);

/// <summary>The payout economics of one run at one country's price.</summary>
public sealed record PayoutRow(string Country, float ToUsd, int Min, int Max, int NeedWatch, double PlayHours, long AdsWatched, int DollarsAtEnd, double? FirstPayoutSeconds);

/// <summary>What one strategy and seed produced.</summary>
public sealed record RunResult(string Strategy, int Seed, string Csv, IReadOnlyList<Milestone> Milestones, IReadOnlyList<PayoutRow> Payouts,
    long FinalMoney, int FinalDollars, IReadOnlyList<string> GameErrors);

/// <summary>The content and configuration every run of an invocation shares.</summary>
public sealed record SimSetup(SimOptions Options, GameContent Content, string ContentPath, string? ConfigPath, FileRemoteConfig? Config, BuildSettings Build);

/// <summary>Plays one strategy for one seed over every session, sampling as it goes.</summary>
public static class Runner
{
    /// <summary>A boost tap is a frame of its own: no more taps a second than frames.</summary>
    public const double MaxTapRate = 1 / Session.FrameSeconds;

    /// <summary>
    /// Seconds of play between rows, counted anew in each session. A session of 1200 s gives 19
    /// rows from the frame callback, at 60 to 1140 s, and a closing row at 1200 s.
    /// </summary>
    public const double SampleEvery = 60;

    /// <summary>What the game logs because the simulator gives it no cloud, no geolocation and no network: expected, not a fault.</summary>
    private static readonly string[] LeftOut =
    {
        "Skyvault - no cloud backend", "IP - no geolocation answer", "RConfig - no remote configuration service",
    };

    /// <summary>
    /// A fixed start keeps the simulated clock independent of the machine's date.
    /// </summary>
    public static readonly DateTime FirstLaunch = new(2027, 1, 4, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The 30 columns stand in the order Sample appends them, so the two must change together. The
    /// four devices_ columns rely on DeviceKinds.Count being 4, and the track letters follow the
    /// indexes 0 to 4 of Factory.Level.
    /// </summary>
    public const string CsvHeader = "strategy,seed,day,session,play_seconds,money,hdd,gpu,cpu,asic,crypto,energy,track_n,track_s,track_l,track_b,track_v,"
        + "locations,devices_hdd,devices_gpu,devices_cpu,devices_asic,ads_rewarded,ads_interstitial,ads_offer_money,ads_offer_energy,ads_offer_crypto_time,"
        + "ads_counted,dollars_claimable,payout_eligible";

    public static RunResult Run(SimSetup setup, string strategyName, int seed, Action<double>? progress = null)
    {
        var o = setup.Options;
        var prefs = new MemoryPrefStore();
        var clock = new ManualClock(FirstLaunch);
        // One stream for the run: each session's ad service goes on drawing where the last one
        // stopped, so a seed does not repeat the same fills at every launch.
        var adDraws = new Random(seed);
        var settings = new GameSettings { NormalMode = false, BundleVersion = setup.Build.BundleVersion };
        var strategy = Strategy.Create(strategyName, o.TapRate);
        var csv = new StringBuilder(CsvHeader).Append('\n');
        var milestones = new Milestones();
        var sessionSeconds = o.SessionMinutes * 60;
        var total = o.Days * o.SessionsPerDay * sessionSeconds;
        // The time the game stays closed between sessions. With 3 sessions of 20 minutes a day it
        // is 8 h less 20 min, or 7 h 40 min. SimOptions.Parse refuses sessions that overfill a
        // day, which keeps this from going negative.
        var gap = TimeSpan.FromDays(1.0 / o.SessionsPerDay) - TimeSpan.FromSeconds(sessionSeconds);
        double played = 0;
        // Country to the play time of the first sample with a claimable payout. A country without
        // an entry gets a null FirstPayoutSeconds.
        Dictionary<string, double> firstPayout = new(StringComparer.Ordinal);
        var errors = new SortedSet<string>(StringComparer.Ordinal);
        Session? last = null;
        for (int day = 1; day <= o.Days; day++)
        {
            for (int n = 1; n <= o.SessionsPerDay; n++)
            {
                // A new launch on the same profile, the clock moved on by the time the game was closed.
                // Each launch its own services, as a program started again has; the profile and the clock stay.
                var ads = new SimAdService(o.FillRate, adDraws);
                var services = new GameServices
                {
                    Prefs = prefs, Clock = clock, Content = setup.Content, RemoteConfig = setup.Config?.Fresh(), Ads = ads, Settings = settings,
                };
                double nextSample = SampleEvery;
                // Copies for AfterFrame: played, day and n move on after this session, while these
                // keep its own values.
                var sessionStart = played;
                var sessionDay = day;
                var sessionNumber = n;
                // Every frame of play, whatever the strategy is doing: the milestones, and a sample each minute.
                void AfterFrame(Session s)
                {
                    milestones.Watch(s, sessionStart + s.Played);
                    // Played is a sum of 0.1 steps and can land a hair under a whole minute, hence
                    // the 1e-9. The second test leaves the session's last moment to the Sample
                    // call after the loop, which would otherwise write that row twice.
                    if (s.Played >= nextSample - 1e-9 && s.Played < sessionSeconds - 1e-9)
                    {
                        Sample(csv, s, strategyName, seed, sessionDay, sessionNumber, sessionStart + s.Played, milestones, firstPayout);
                        nextSample += SampleEvery;
                    }
                }
                // Gives each launch its own seed: seed 1, day 2, session 1 at 3 a day is 7919 + 3
                // + 1 = 7923. Neighbouring run seeds share no launch seed while a run has at most
                // 7919 launches. A large seed wraps around instead of throwing.
                var s = new Session(services, unchecked(seed * 7919 + (day - 1) * o.SessionsPerDay + n), ads, setup.Build.Version, sessionSeconds);
                last = s;
                // The strategy is told the play time left in the whole run, this session included.
                strategy.StartSession(total - played);
                // Must come before the first AfterFrame, because Watch does nothing until the
                // starting levels are known. Later sessions leave those levels as they are.
                milestones.Begin(s);
                // Set after the constructor has returned, so the frames of the boot are neither
                // sampled nor searched for milestones.
                s.AfterFrame = AfterFrame;
                AfterFrame(s); // the scene's first frame, played as the session opened
                while (s.Played < sessionSeconds - 1e-9) strategy.Step(s);
                played += s.Played;
                foreach (var line in s.Runtime.Log.Lines)
                    if (line.Level == QuarryHall.Engine.LogLevel.Error && !LeftOut.Any(l => line.Text.Contains(l, StringComparison.Ordinal))) errors.Add(line.Text);
                Sample(csv, s, strategyName, seed, day, n, played, milestones, firstPayout);
                progress?.Invoke(played / total);
                // The session's own frames have already moved the clock, so just the closed time
                // is added.
                clock.UtcNow = clock.UtcNow + gap;
            }
        }
        var hours = played / 3600;
        var rows = new List<PayoutRow>();
        long adsWatched = last?.AdsWatched ?? 0;
        // Without a session or a price list there are no rows. The hours and the ad count are the
        // same in each row; the dollars and the first payout depend on the country's price.
        foreach (var p in last?.PriceList ?? Array.Empty<pricedata>())
            rows.Add(new PayoutRow(p.Country, p.ToUSD, p.Min, p.Max, p.NeedWatch, hours, adsWatched, last!.DollarsClaimable(p),
                firstPayout.TryGetValue(p.Country, out var t) ? t : null));
        return new RunResult(strategyName, seed, csv.ToString(), milestones.List, rows,
            prefs.GetInt(ProfileKeys.Data_Currency_Money), last?.DollarsClaimable(last.DefaultPrice) ?? 0, errors.ToArray());
    }

    /// <summary>
    /// Appends one CSV row and records first payouts on the way. Payouts are looked for here and
    /// not on each frame, so their times are sample times, up to a minute after the balance first
    /// sufficed.
    /// </summary>
    private static void Sample(StringBuilder csv, Session s, string strategy, int seed, int day, int session, double playSeconds, Milestones milestones,
        Dictionary<string, double> firstPayout)
    {
        var p = s.Prefs;
        var w = s.Wallet;
        var dollars = s.DollarsClaimable(s.DefaultPrice);
        milestones.Payout(dollars, playSeconds);
        foreach (var price in s.PriceList)
            if (!firstPayout.ContainsKey(price.Country) && s.DollarsClaimable(price) > 0) firstPayout[price.Country] = playSeconds;
        int locations = 0;
        // Starts at 1, as the profile's location keys do; a location counts when its key holds
        // exactly 1.
        for (int n = 1; n < s.Economy.Locations.Prices.Length; n++) locations += p.GetInt(ProfileKeys.Location(n)) == 1 ? 1 : 0;
        long rewarded = 0;
        for (int n = 0; n < s.Economy.Offers.Length; n++) rewarded += p.GetInt(ProfileKeys.WatchedReward(n));
        // Not null here: the Session constructor waits for this component before it returns.
        var pout = s.POut!;
        // Numbers are written with a point whatever the machine's culture, as a decimal comma
        // would split a column.
        var c = CultureInfo.InvariantCulture;
        csv.Append(strategy).Append(',').Append(seed.ToString(c)).Append(',').Append(day.ToString(c)).Append(',').Append(session.ToString(c)).Append(',')
            .Append(playSeconds.ToString("0.0", c)).Append(',').Append(((long)w.CurrencyCheck_Money()).ToString(c));
        foreach (var coins in new[] { w.CurrencyCheck_HDD(), w.CurrencyCheck_GPU(), w.CurrencyCheck_CPU(), w.CurrencyCheck_ASIC(), w.CurrencyCheck_Crypto() })
            csv.Append(',').Append(coins.ToString("0.00", c));
        csv.Append(',').Append((s.Energy?.iEnergy ?? 0).ToString("0.0", c));
        for (int t = 0; t < 5; t++) csv.Append(',').Append(s.Factory.Level(t).ToString(c));
        csv.Append(',').Append(locations.ToString(c));
        // A negative stored count is written as 0.
        for (int k = 0; k < DeviceKinds.Count; k++) csv.Append(',').Append(Math.Max(0, p.GetInt(ProfileKeys.ProductCount(k))).ToString(c));
        csv.Append(',').Append(pout.GetTotalAds_Watched_Reward().ToString(c)).Append(',').Append(pout.GetTotalAds_Watched_Inter().ToString(c))
            .Append(',').Append(p.GetInt(ProfileKeys.WatchedReward(0)).ToString(c)).Append(',').Append(p.GetInt(ProfileKeys.WatchedReward(7)).ToString(c))
            .Append(',').Append(p.GetInt(ProfileKeys.WatchedReward(8)).ToString(c))
            .Append(',').Append(s.AdsWatched.ToString(c)).Append(',').Append(dollars.ToString(c)).Append(',').Append(dollars > 0 ? '1' : '0').Append('\n');
    }

    /// <summary>The firsts of a run, each noted once at the play time of the frame it was first seen in.</summary>
    private sealed class Milestones
    {
        public readonly List<Milestone> List = new();
        private readonly HashSet<string> seen = new(StringComparer.Ordinal);
        /// <summary>
        /// Null until Begin; kept for the whole run, so an upgrade is measured against the fresh
        /// profile and not against each session's start.
        /// </summary>
        private int[]? startLevels;
        /// <summary>
        /// These flags, like the arrays below, spare later frames the lookup once a milestone is
        /// noted.
        /// </summary>
        private bool upgraded, emptied;
        private readonly bool[] located = new bool[LocationKeys.Length], devices = new bool[DeviceKinds.Count];

        // The profile's keys, made once: the milestones are looked for every frame.
        private static readonly string[] LocationKeys = Enumerable.Range(1, 4).Select(ProfileKeys.Location).ToArray();

        /// <summary>
        /// The first call for an id wins; a later one changes neither its time nor its value.
        /// </summary>
        private void Note(string id, double at, string value = "")
        {
            if (seen.Add(id)) List.Add(new Milestone(id, at, value));
        }

        /// <summary>The levels the profile starts with, taken before the first session's first step.</summary>
        public void Begin(Session s) => startLevels ??= Enumerable.Range(0, 5).Select(s.Factory.Level).ToArray();

        public void Watch(Session s, double at)
        {
            var f = s.Factory;
            if (startLevels == null) return;
            // When two tracks rise in the same frame, the lower index is the one noted. Index 2,
            // for example, gives the value "track_l".
            if (!upgraded)
                for (int t = 0; t < 5 && !upgraded; t++)
                    if (f.Level(t) > startLevels[t])
                    {
                        upgraded = true;
                        Note("first_upgrade", at, "track_" + "nslbv"[t]);
                    }
            // Infinite energy never counts as empty, nor does a scene without an Energy instance.
            if (!emptied && s.Energy is { } e && !e.EnergyInfinity && e.iEnergy <= 0)
            {
                emptied = true;
                Note("energy_empty", at);
            }
            var p = s.Prefs;
            // Index n stands for location n + 1, in the key as in the milestone's id.
            for (int n = 0; n < located.Length; n++)
                if (!located[n] && p.GetInt(LocationKeys[n]) == 1)
                {
                    located[n] = true;
                    Note("location_" + (n + 1).ToString(CultureInfo.InvariantCulture), at);
                }
            for (int k = 0; k < devices.Length; k++)
                if (!devices[k] && p.GetInt(ProfileKeys.ProductCount(k)) > 0)
                {
                    devices[k] = true;
                    Note("first_device_" + DeviceKinds.Names[k].ToLowerInvariant(), at);
                }
        }

        /// <summary>
        /// Keeps the dollars claimable at the first sample above zero; larger sums later do not
        /// replace them.
        /// </summary>
        public void Payout(int dollars, double at)
        {
            if (dollars > 0) Note("first_payout", at, dollars.ToString(CultureInfo.InvariantCulture));
        }
    }
}
