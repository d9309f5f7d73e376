/*
 * Follows boxes on the factory floor from spawn to payment. The spawner puts raw boxes on the
 * first road, the laser takes them and queues their values, and the station issues processed boxes
 * from the same pool onto the second road, where the bank pays for them. Tests write the profile
 * through Game and Levels, fetch the live parts with Spawner and Station, then move time with
 * Advance or RunFrames. A test that shrinks the pool or seeds the queue does so before it moves
 * time, because both parts act on them as steps run.
 */
using System.Numerics;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Game.Tests;

/// <summary>The factory floor headless: spawning, the two roads, the laser station, the bank and taps on boxes.</summary>
public class FloorTests
{
    /// <summary>A returning player's game with these values written after the first launch, online.</summary>
    internal static TestGame Game(Action<MemoryPrefStore>? profile = null) => TestGame.ReturningPlayer(profile).Start().Online();

    /// <summary>
    /// Returns a writer for Game to run on the profile. The five levels are written each time, so a
    /// test names just the ones that differ from 1; the two flags are written when true and
    /// otherwise left as they were.
    /// </summary>
    internal static Action<MemoryPrefStore> Levels(int n = 1, int s = 1, int l = 1, int b = 1, int v = 1, bool boostFixed = false, bool energyInfinity = false) => p =>
    {
        p.SetInt(ProfileKeys.Data_Factory_N, n);
        p.SetInt(ProfileKeys.Data_Factory_S, s);
        p.SetInt(ProfileKeys.Data_Factory_L, l);
        p.SetInt(ProfileKeys.Data_Factory_B, b);
        p.SetInt(ProfileKeys.Data_Factory_V, v);
        if (boostFixed) p.SetInt(ProfileKeys.AutoClicker0, 1);
        if (energyInfinity) p.SetInt(ProfileKeys.EnergyInfinity, 1);
    };

    internal static SpawnSystem Spawner(TestGame g) => g.Runtime.FindObjectOfType<SpawnSystem>()!;
    internal static LaserEngine Station(TestGame g) => g.Runtime.FindObjectOfType<LaserEngine>()!;
    /// <summary>
    /// Counts Activate rather than visibility: a box the laser has taken is hidden at once but
    /// stays in use for two more seconds.
    /// </summary>
    private static int InUse(TestGame g) => Spawner(g).ArrayItemBox.Count(b => b.Activate);

    /// <summary>Every Money payment with the boxes that sat in the bank's volume when it was made.</summary>
    private sealed class BankWatch
    {
        public readonly List<(double Time, int Amount, List<string> InBank)> Payments = new();

        public BankWatch(TestGame g)
        {
            // The handler is given the new balance, not the payment, so the last balance is kept
            // and subtracted: a move from 10 to 15 is recorded as 5. Starting from the current
            // balance keeps the first amount right when money was earned before the watch began.
            var last = (int)g.Wallet.CurrencyCheck_Money();
            var bank = g.Runtime.Find("Floor/Bank")!;
            var volume = bank.GetComponent<TriggerVolume>()!;
            g.Wallet.Subscribe_Money(money =>
            {
                // Materials as they are now: the pool reuses boxes later.
                var inBank = Spawner(g).ArrayItemBox.Where(b => b.gameObject.activeSelf && Inside(volume, b)).Select(b => b.Material).ToList();
                Payments.Add((g.Runtime.Time.time, money - last, inBank));
                last = money;
            });
        }

        private static bool Inside(TriggerVolume v, ItemBox b)
        {
            // Two axis-aligned boxes overlap when their centres are no farther apart on each axis
            // than the sum of their half sizes: halves of 1 and 0.15 still touch at 1.15. The
            // box's turn is left out of the sum.
            var half = v.size / 2 + b.rb.HalfExtents;
            var d = Vector3.Abs(b.transform.position - v.transform.position);
            return d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z;
        }

        public int Total => Payments.Sum(p => p.Amount);
    }

    /// <summary>
    /// A box pays the smaller of N × V and the bank limit, which in these rows is 3 × B × V: N 4, V
    /// 2, B 3 gives min(8, 18) = 8. The slower of S and L sets the pace, so S 21 with L 1 still
    /// yields one box a second.
    /// </summary>
    [Theory]
    // N, S, L, B, V, Money per box, seconds per box (the slower of spawner and laser)
    [InlineData(1, 1, 1, 1, 1, 1, 1.0)]
    [InlineData(5, 11, 11, 2, 1, 5, 0.75)]   // the box's value is under the bank limit of 6
    [InlineData(10, 21, 1, 1, 1, 3, 1.0)]    // the limit of 3 caps a box worth 10; the laser sets the pace
    [InlineData(4, 21, 21, 3, 2, 8, 0.5)]
    public void Money_comes_only_from_processed_boxes_banked_at_the_rate_the_tracks_set(int n, int s, int l, int b, int v, int perBox, double secondsPerBox)
    {
        var g = Game(Levels(n, s, l, b, v));
        var watch = new BankWatch(g);

        // The first 90 s let the roads fill. Taking that total off leaves 120 s of steady running,
        // so the delay before the first payment does not lower the measured rate.
        g.Advance(90);
        var atStart = watch.Total;
        g.Advance(120);
        var earned = watch.Total - atStart;

        Assert.NotEmpty(watch.Payments);
        // Nothing is paid before a box could have ridden both roads end to end.
        var ride = RideSeconds(g, "Floor/MainRoad") + RideSeconds(g, "Floor/MainRoad2");
        Assert.True(watch.Payments[0].Time > ride * 0.95, $"first payment at {watch.Payments[0].Time:0.0} s, a ride takes {ride:0.0} s");
        Assert.All(watch.Payments, p =>
        {
            Assert.Equal(perBox, p.Amount);
            Assert.Contains("MatNew", p.InBank);
        });
        // Fixed steps of 0.02 s round each interval up to a whole step, hence the few per cent.
        var expected = 120 / secondsPerBox * perBox;
        // One box either way covers a payment just inside or outside the window. The first row
        // expects 120 and accepts 113 to 121.
        Assert.InRange(earned, expected * 0.95 - perBox, expected * 1.0 + perBox);
    }

    /// <summary>How long the centreline of a road takes at its belts' speeds.</summary>
    private static double RideSeconds(TestGame g, string road) =>
        g.Runtime.Find(road)!.Children.Select(seg => seg.GetChild(1).GetComponent<Conveyor>()!).Sum(c => c.Length / Math.Abs(c.speed));

    [Theory]
    [InlineData(false, 100f)]
    [InlineData(true, 0f)]
    public void Nothing_is_made_while_offline_or_out_of_energy(bool online, float energy)
    {
        var g = Game(p => p.SetFloat(ProfileKeys.Data_Energy_Factory, energy)).Online(online);
        g.Advance(120);
        Assert.Equal(0, g.Wallet.CurrencyCheck_Money());
        Assert.Equal(0, InUse(g));
        // The timer must stand still as well; if it kept adding up, a box would come out at once
        // when spawning resumed.
        Assert.Equal(0f, Spawner(g).TimeSpawn);
    }

    [Fact]
    public void Boxes_already_on_the_belts_are_still_banked_after_the_connection_drops()
    {
        var g = Game();
        g.Advance(40);
        var moneyAtDrop = g.Wallet.CurrencyCheck_Money();
        g.Online(false);
        // Belts keep running offline, so boxes on the second road reach the bank. An unchanged
        // balance after another 60 s shows that nothing more is issued, though the queue still
        // holds values.
        g.Advance(60);
        var afterDrain = g.Wallet.CurrencyCheck_Money();
        Assert.True(afterDrain > moneyAtDrop, "boxes on the second road should still reach the bank");
        g.Advance(60);
        Assert.Equal(afterDrain, g.Wallet.CurrencyCheck_Money());
        Assert.NotEmpty(Station(g).ItemBoxesNew); // the queue waits, it is not emptied
    }

    [Theory]
    [InlineData(1, false, 1.0)]
    [InlineData(21, false, 0.5)]
    [InlineData(21, true, 0.25)]
    public void The_spawn_interval_follows_track_S_and_the_boost(int s, bool boostFixed, double interval)
    {
        var g = Game(Levels(s: s, boostFixed: boostFixed));
        // Steps of 0.05 s land exactly on these intervals.
        g.Runtime.Time.fixedDeltaTime = 0.05f;
        g.Host.FrameSeconds = 0.05;
        var start = InUse(g);
        // Stops one step short of the eighth interval: at 1.0 s that is 7.95 s, with seven spawns
        // done. Counting this way relies on no box returning to the pool within the run, 8 s at
        // the longest.
        g.Advance(interval * 8 - 0.05);
        Assert.Equal(start + 7, InUse(g));
        g.Advance(0.05);
        Assert.Equal(start + 8, InUse(g));
    }

    [Fact]
    public void A_full_pool_pauses_spawning_and_processing_and_keeps_the_queue()
    {
        // A limit of 9, so every queued value is paid whole; a laser faster than the spawner, so
        // the spawner (which steps first) does not take every freed box.
        var g = Game(Levels(b: 3, l: 21));
        var spawner = Spawner(g);
        var station = Station(g);
        spawner.ArrayItemBox = spawner.ArrayItemBox[..2];
        // The spawner's own boxes are worth 1 here (N 1, V 1), so 5, 6 and 7 can be told apart
        // from them among the payments. With two boxes in the whole pool, spawner and station must
        // compete for each.
        station.ItemBoxesNew.AddRange(new[] { 5, 6, 7 });
        var watch = new BankWatch(g);

        g.Advance(3);
        Assert.Equal(2, InUse(g));
        var held = station.ItemBoxesNew.ToArray();
        Assert.NotEmpty(held);
        g.Advance(5); // spawns and issues come due and are skipped
        Assert.Equal(2, InUse(g));
        // A due issue that finds no free box must leave its value in its place in the queue
        // instead of dropping it.
        Assert.Equal(held, station.ItemBoxesNew);
        Assert.Equal(held.Length.ToString(), g.Text("Floor/LaserStation/Queue/AmountBoxInSystem"));

        g.Advance(240);
        var paid = watch.Payments.Select(p => p.Amount).Where(a => a > 1).ToArray();
        Assert.Equal(new[] { 5, 6, 7 }, paid);
    }

    [Fact]
    public void A_box_goes_back_to_the_pool_two_seconds_after_the_laser_takes_it()
    {
        var g = Game();
        var box = Spawner(g).ArrayItemBox[0];
        while (!box.gameObject.activeSelf) g.RunFrames(1);
        while (box.gameObject.activeSelf) g.RunFrames(1);
        // The box has just gone inactive, which marks the moment the laser took it. Polling once a
        // frame can notice the release up to 1/60 s late, hence the upper bound below.
        var taken = g.Runtime.Time.time;
        Assert.True(box.rb.isKinematic);
        Assert.True(box.Activate); // hidden, but not yet free
        while (box.Activate) g.RunFrames(1);
        Assert.InRange(g.Runtime.Time.time - taken, 2.0, 2.0 + 1.0 / 60 + 1e-6);
        Assert.False(box.rb.isKinematic);
    }

    [Fact]
    public void A_reused_box_takes_the_look_of_its_road_each_time()
    {
        var g = Game(Levels(v: 2));
        var box = Spawner(g).ArrayItemBox[0];
        Spawner(g).ArrayItemBox = new[] { box };

        // Raw, processed, then raw again: each placement sets material, scale and turn afresh.
        foreach (var (material, scale, turn) in new[]
        {
            ("MatNormal", SpawnSystem.RawBoxScale, Quaternion.Identity),
            ("MatNew", new Vector3(0.3f, 0.085f, 0.15f), Euler.Degrees(0f, 90f, 0f)),
            ("MatNormal", SpawnSystem.RawBoxScale, Quaternion.Identity),
        })
        {
            // Waits at most 3600 frames, a minute at 60 a second, so a box that never appears
            // fails the next assertion instead of hanging the test.
            for (int i = 0; i < 60 * 60 && !(box.gameObject.activeSelf && box.Material == material); i++) g.RunFrames(1);
            Assert.Equal(material, box.Material);
            Assert.True(Vector3.Distance(scale, box.transform.localScale) < 1e-5f, $"{material}: scale {box.transform.localScale}");
            Assert.True(MathF.Abs(Quaternion.Dot(turn, box.transform.rotation)) > 0.99999f, $"{material}: turn {box.transform.rotation}");
            while (box.gameObject.activeSelf) g.RunFrames(1);
            box.transform.rotation = Euler.Degrees(30f, 10f, 5f); // whatever the last ride left
            // The spawner steps first and would take the freed box: hold it back while the station issues.
            Spawner(g).TimeSpawn = material == "MatNormal" ? -100f : 0f;
        }
    }

    /// <summary>
    /// Straights fit 1 + 0.045 × level, with S for the first road and L for the second: S 21 gives
    /// 1.945, L 11 gives 1.495. Curves run negative at 1 + 0.02 × S and 1 + 0.06 × L, so -1.42 and
    /// -1.66. Five presses bring the boost to 2 and add 0.35 × 2, or 0.15 × 2 on the first road's
    /// curves; at x1 nothing is added.
    /// </summary>
    [Theory]
    // S, L, boost presses, first road's straight and curve, second road's straight and curve
    [InlineData(1, 1, 0, 1.045f, -1.02f, 1.045f, -1.06f)]
    [InlineData(21, 11, 0, 1.945f, -1.42f, 1.495f, -1.66f)]
    [InlineData(1, 1, 5, 0.35f * 2 + 1.045f, -0.15f * 2 - 1.02f, 0.35f * 2 + 1.045f, -0.35f * 2 - 1.06f)]
    public void Belt_speeds_follow_tracks_S_and_L_and_the_boost(int s, int l, int presses, float straight1, float curve1, float straight2, float curve2)
    {
        var g = Game(Levels(s: s, l: l));
        for (int i = 0; i < presses; i++) g.Press("MainClicker/BtnBoost");
        var roads = new[] { "Floor/MainRoad", "Floor/MainRoad2" };
        // Read straight after the presses, with no Advance between, because the boost starts to
        // fall after a second.
        var speeds = roads.Select(r => g.Runtime.Find(r)!.Children.Select(seg => seg.GetChild(1).GetComponent<Conveyor>()!).ToList()).ToList();
        Assert.All(speeds[0].OfType<StraightConveyor>(), c => Assert.Equal(straight1, c.speed, 4));
        Assert.All(speeds[0].OfType<CurvedConveyor>(), c => { Assert.Equal(curve1, c.speed, 4); Assert.Equal(2.5f, c.radius); });
        Assert.All(speeds[1].OfType<StraightConveyor>(), c => Assert.Equal(straight2, c.speed, 4));
        Assert.All(speeds[1].OfType<CurvedConveyor>(), c => { Assert.Equal(curve2, c.speed, 4); Assert.Equal(6f, c.radius); });
        // Assert.All passes on an empty list, so these two lines make sure there were curves to
        // check.
        Assert.Contains(speeds[0], c => c is CurvedConveyor);
        Assert.Contains(speeds[1], c => c is CurvedConveyor);
    }

    [Fact]
    public void At_top_speed_the_pool_never_runs_dry()
    {
        var g = Game(Levels(n: 21, s: 21, l: 21, b: 7, boostFixed: true, energyInfinity: true));
        var minFree = int.MaxValue;
        for (int i = 0; i < 60 * 90; i++)
        {
            g.RunFrames(1);
            // Sampled each frame, since a shortage may last a single one and be gone by the end of
            // the 90 s.
            minFree = Math.Min(minFree, Spawner(g).ArrayItemBox.Length - InUse(g));
        }
        Assert.True(minFree > 0, "a spawn or an issue was skipped for want of a box");
        Assert.Empty(Station(g).ItemBoxesNew.Skip(2));
    }

    private static Vector2 OnScreen(TestGame g, GameObject go) =>
        g.Runtime.World.MainCamera!.WorldToCanvas(go.transform.position);

    [Fact]
    public void The_station_holds_its_queue_until_the_first_tap_on_a_box()
    {
        var g = Game();
        var station = Station(g);
        // True means holding: values are queued but no processed box is issued until a tap on a
        // box sets it to false.
        station.StartSpawn = true;
        g.Advance(30);
        Assert.True(station.ItemBoxesNew.Count >= 10);
        Assert.Equal(station.ItemBoxesNew.Count.ToString(), g.Text("Floor/LaserStation/Queue/AmountBoxInSystem"));
        Assert.DoesNotContain(Spawner(g).ArrayItemBox, b => b.gameObject.activeSelf && b.Material == "MatNew");

        // A tap on the floor or on a roller changes nothing.
        g.Host.Click(OnScreen(g, g.Runtime.Find("Floor/Roller_0")!));
        g.Host.Click(new Vector2(960, 1000));
        Assert.True(station.StartSpawn);
        Assert.DoesNotContain(g.Log, l => l.StartsWith("Press - "));

        var box = Spawner(g).ArrayItemBox.First(b => b.gameObject.activeSelf);
        g.Host.Click(OnScreen(g, box.gameObject));
        Assert.False(station.StartSpawn);
        Assert.Contains("Press - " + box.gameObject.Name, g.Log);
        Assert.True(box.GetComponent<Animation>()!.IsPlaying("SellPress"));
        g.Advance(1.1);
        Assert.Contains(Spawner(g).ArrayItemBox, b => b.gameObject.activeSelf && b.Material == "MatNew");
    }

    [Fact]
    public void The_laser_plays_its_clip_and_queues_the_value_of_each_box_it_takes()
    {
        var g = Game(Levels(n: 3, v: 2));
        var station = Station(g);
        // Holding the station keeps the value in the queue, where it can be read: N 3 × V 2 = 6.
        station.StartSpawn = true;
        var laser = g.Runtime.Find("Floor/Laser")!.GetComponent<Animation>()!;
        while (station.ItemBoxesNew.Count == 0) g.RunFrames(1);
        Assert.True(laser.IsPlaying("MoveLaser"));
        Assert.Equal(new[] { 6 }, station.ItemBoxesNew);
    }

    [Theory]
    [InlineData(10f, "up", 10f)]
    [InlineData(9f, "up", 10f)]
    [InlineData(1f, "down", 1f)]
    [InlineData(2f, "down", 1f)]
    [InlineData(5f, "down", 4f)]
    public void Game_speed_stays_between_1_and_10(float scale, string op, float expected)
    {
        var g = Game();
        g.Runtime.Time.timeScale = scale;
        if (op == "up") Spawner(g).UpTime();
        else Spawner(g).DownTime();
        Assert.Equal(expected, g.Runtime.Time.timeScale);
    }

    [Fact]
    public void The_developer_overlay_is_off_unless_the_setting_asks_for_it()
    {
        var off = Game();
        Assert.Null(off.Runtime.Find("FloorControls/TimeControls"));

        var prefs = new MemoryPrefStore();
        var on = new TestGame(prefs, settings: new GameSettings { DevOverlay = true }).Start().Online();
        on.Press("FloorControls/TimeControls/UpTime");
        on.Press("FloorControls/TimeControls/UpTime");
        Assert.Equal(3f, on.Runtime.Time.timeScale);
        Assert.Equal("x3", on.Text("FloorControls/TimeControls/Scale"));
        on.Press("FloorControls/TimeControls/DownTime");
        Assert.Equal("x2", on.Text("FloorControls/TimeControls/Scale"));
    }

    [Fact]
    public void The_spinners_turn_only_their_fans()
    {
        var g = Game();
        var asic = g.Runtime.Find("Floor/Asic")!;
        var gpu = g.Runtime.Find("Floor/Gpu")!;
        g.Advance(0.25);
        // The comparison works both ways: children 0 to 7 must not have turned at all, and those
        // from 8 on must have. For the Gpu the fans start at 3.
        for (int i = 0; i < asic.ChildCount; i++)
            Assert.Equal(i >= 8, asic.GetChild(i).transform.localRotation != Quaternion.Identity);
        for (int i = 0; i < gpu.ChildCount; i++)
            Assert.Equal(i >= 3, gpu.GetChild(i).transform.localRotation != Quaternion.Identity);
        Assert.NotEqual(Quaternion.Identity, g.Runtime.Find("Floor/Roller_0")!.transform.localRotation);
        Assert.True(g.Runtime.Find("Floor/Roller_0")!.GetComponent<BoxBody>()!.isKinematic);

        // The rates: fans at accely degrees a second about y, the roller as if its surface moved at
        // tangentSpeed over a radius of 0.125, about x.
        var seconds = g.Runtime.Time.time;
        var c = TestGame.Content.Floor;
        AssertTurned(asic.GetChild(8).transform.localRotation, Vector3.UnitY, c.Asic.Speed * seconds);
        AssertTurned(gpu.GetChild(3).transform.localRotation, Vector3.UnitY, c.Gpu.Speed * seconds);
        // Surface speed over radius gives radians a second, and 57.29578 turns them into degrees:
        // a speed of 1 would be 8 radians, about 458 degrees.
        AssertTurned(g.Runtime.Find("Floor/Roller_0")!.transform.localRotation, Vector3.UnitX, c.Rollers[0].Speed / 0.125 * 57.29578 * seconds);
    }

    /// <summary>
    /// Whole turns make no difference to the comparison, so degrees may exceed 360. The dot product
    /// is the cosine of half the angle between the two turns, so 0.99999 allows an error of about
    /// half a degree.
    /// </summary>
    private static void AssertTurned(Quaternion q, Vector3 axis, double degrees)
    {
        var expected = Quaternion.CreateFromAxisAngle(axis, (float)(degrees * Math.PI / 180));
        // q and -q are the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f, $"turned {q}, expected {degrees:0.0} degrees about {axis}");
    }
}
