/*
 * Runs the farm's timed events on the fixed step while the internet is up and a location is
 * bought. Start restores the saved counts, then each step advances production, the boost's fall,
 * the outage timers and the stabilizer timer, in that order. An outage stops production through
 * the seconds left in TimePowerOffTime, which both halves test. Levels and energy figures come
 * from FarmAddonShop, which in turn ends outages or stabilizer checks here when their add-on
 * reaches its top. Counts, device lives and the strike report go through PrefStore, so they
 * outlast a restart.
 */
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Farm;

/// <summary>
/// The farm's clock: the once-a-second production tick, the boost's fall, the power outages and
/// the stabilizer checks, while the game is online and a location is bought.
/// </summary>
public sealed class FarmClock : Component
{
    /// <summary>Seconds of online play between outages, and between stabilizer checks (the economy's).</summary>
    public double OutageEvery => Events.OutageEvery;
    public double StabilizerEvery => Events.StabilizerEvery;

    private FarmEvents Events => (economy ??= Runtime.GetService<Scenes.GameContent>().Economy).FarmEvents;
    private Economy? economy;

    // Game-time counts are doubles stepped through Interval, so they land on whole seconds.
    public double TimeToUpdate;

    /// <summary>
    /// Seconds counted towards the next outage. It stands still while an outage runs and goes back
    /// to zero when that outage ends.
    /// </summary>
    public double TimePowerOff;
    /// <summary>
    /// Seconds since the outage counts were last written to the profile, not a saved value itself.
    /// </summary>
    public double TimePowerOffPrefStore;
    /// <summary>
    /// Seconds left of the running outage. Exactly zero means the power is on, and production is
    /// tested against that.
    /// </summary>
    public double TimePowerOffTime;
    public GameObject PanelPowerOff = null!;
    public Label TextPowerOff = null!;
    public bool DisablePowerOff;

    public bool DisableStabilizer;
    public double TimeStabilizer;
    public double TimeStabilizerPrefStore;
    public GameObject PanelStabilizer = null!;
    public Label TextStabilizer = null!;

    /// <summary>The banner that says the devices draw more than the capacity.</summary>
    public GameObject PNoEnergy = null!;

    /// <summary>The farm's dice; the runtime's seeded source unless a test hands in its own.</summary>
    public SeededRandom Random = null!;

    private PrefStore prefs = null!;
    private Mining farm = null!;
    private FarmAddonShop addons = null!;

    public override void Awake()
    {
        prefs = Runtime.GetService<PrefStore>();
        Random ??= Runtime.Random;
    }

    public override void Start()
    {
        // AtTop reads the profile that the shop fetches in its own Awake, so these lookups and the
        // checks below belong in Start.
        farm = GetComponent<Mining>()!;
        addons = GetComponent<FarmAddonShop>()!;
        TimePowerOff = prefs.GetInt(ProfileKeys.Data_PowerOff);
        TimePowerOffTime = prefs.GetInt(ProfileKeys.Data_PowerOffLast);
        TimeStabilizer = prefs.GetInt(ProfileKeys.Data_TimeStabilizer);

        if (addons.AtTop(1))
        {
            DisablePowerOff = true;
            // With outages gone for good a saved outage must not hold the production timer.
            TimePowerOffTime = 0f;
        }
        if (addons.AtTop(2)) DisableStabilizer = true;

        // An outage cut short by closing the game resumes with its saved seconds.
        if (TimePowerOffTime > 0f && !DisablePowerOff)
        {
            TextPowerOff.text = Clock((float)TimePowerOffTime);
            PanelPowerOff.SetActive(true);
        }

        // The flag stays set until the player closes the panel, so an unread report comes back
        // after a restart, rebuilt from the four stored counts.
        if (prefs.GetInt(ProfileKeys.Data_Stabilizer_OpenPanel) == 1)
        {
            TextStabilizer.text = StabilizerReport(prefs.GetInt(ProfileKeys.StabilizerDie(0)), prefs.GetInt(ProfileKeys.StabilizerDie(1)), prefs.GetInt(ProfileKeys.StabilizerDie(2)), prefs.GetInt(ProfileKeys.StabilizerDie(3)));
            PanelStabilizer.SetActive(true);
        }
    }

    public override void FixedUpdate()
    {
        if (!InternetAccess.Internet || farm.BuyLocation != 1) return;
        float dt = Time.fixedDeltaTime;

        // The outage test comes first and short-circuits, so the part of a second already counted
        // is kept through an outage and production picks up from there.
        if (TimePowerOffTime == 0f && Interval.Step(ref TimeToUpdate, 1, dt))
        {
            TimeToUpdate = 0;
            CalculateTimeProduct();
        }

        // The boost falls during an outage or an overdraw too, as only production depends on
        // those.
        farm.BoostFall(dt);
        if (!DisablePowerOff) PowerOffTimers(dt);
        if (!DisableStabilizer) StabilizerTimer(dt);
    }

    /// <summary>One production tick: every live device loses a second of life and mines.</summary>
    public void CalculateTimeProduct()
    {
        // An overdrawn farm leaves before the loop: devices earn nothing, but they lose no life
        // either. A draw equal to the capacity still mines.
        if (!FarmRules.Mines(addons.EnergyDraw, addons.EnergyCapacity))
        {
            if (!PNoEnergy.activeSelf) PNoEnergy.SetActive(true);
            return;
        }
        if (PNoEnergy.activeSelf) PNoEnergy.SetActive(false);

        for (int k = 0; k < DeviceKinds.Count; k++)
        {
            var catalogue = farm.Catalogue(k)!;
            for (int n = 0; n < DeviceKinds.Slots[k]; n++)
            {
                int id = prefs.GetInt(ProfileKeys.Slot(k, n));
                // This must precede the catalogue lookup: an empty slot or an id outside the
                // catalogue would index past the array.
                if (id == DeviceKinds.EmptySlot || id < 0 || id >= catalogue.Length) continue;
                var m = catalogue[id];
                int x = prefs.GetInt(ProfileKeys.SlotLife(k, n));
                // A device with 1 second left is stored as 0 and still paid for that second; the
                // next tick finds 0 and shows it as expired.
                if (x >= 1)
                {
                    prefs.SetInt(ProfileKeys.SlotLife(k, n), x - 1);
                    FarmWallet.Credit(k, FarmRules.Production(m));
                    farm.ShowSlot(k, n, id);
                }
                else if (x == 0) farm.ShowExpired(k, n, id);
            }
        }
        farm.EndTick();
    }

    /// <summary>Seconds as "mm:ss" of a time span: whole hours are not shown (3,725 s read 02:05).</summary>
    public static string Clock(float seconds) =>
        TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    /// <summary>Outages are over for good (uninterruptible power at its top): any running one ends now.</summary>
    public void EndOutages()
    {
        // Both the running counts and the stored ones are cleared. With DisablePowerOff set the
        // timers no longer run, so nothing writes over the stored zeros.
        TimePowerOffPrefStore = 0f;
        TimePowerOffTime = 0f;
        prefs.SetInt(ProfileKeys.Data_PowerOff, 0);
        prefs.SetInt(ProfileKeys.Data_PowerOffLast, 0);
        DisablePowerOff = true;
        PanelPowerOff.SetActive(false);
    }

    /// <summary>Stabilizer checks are over for good (the stabilizer at its top).</summary>
    public void EndStabilizer() => DisableStabilizer = true;

    // ---- outages -------------------------------------------------------------------------------------

    private void PowerOffTimers(float dt)
    {
        if (Interval.Step(ref TimePowerOffPrefStore, 1, dt))
        {
            TimePowerOffPrefStore = 0;
            // The casts drop the fraction, so 42.9 seconds are stored as 42 and a restart resumes
            // from the whole second.
            prefs.SetInt(ProfileKeys.Data_PowerOff, (int)TimePowerOff);
            prefs.SetInt(ProfileKeys.Data_PowerOffLast, (int)TimePowerOffTime);
            addons.SliderUninterruptible[0].value = (float)TimePowerOff;
        }

        if (TimePowerOffTime != 0f)
        {
            bool over = Interval.CountDown(ref TimePowerOffTime, dt);
            TextPowerOff.text = Clock((float)TimePowerOffTime);
            if (over)
            {
                PanelPowerOff.SetActive(false);
                TimePowerOff = 0;
                // Set to exactly zero because the production gate and the test above compare with
                // zero, not with a range.
                TimePowerOffTime = 0;
            }
        }
        else if (Interval.Step(ref TimePowerOff, OutageEvery, dt))
        {
            PanelPowerOff.SetActive(true);
            int level = addons.Level(1);
            Log.Info("LVL2 -" + level.ToString(CultureInfo.InvariantCulture));
            int r = Random.Range(1, Events.OutageMinutes + 1);
            Log.Info("TimeR - " + r.ToString(CultureInfo.InvariantCulture));
            // Each level takes a minute off the roll: 5 minutes at level 2 give (5 - 2) * 60 = 180
            // seconds.
            TimePowerOffTime = FarmRules.OutageSeconds(r, level);
            // Stored at once instead of at the next one-second save, so closing the game right
            // away does not lose the outage.
            prefs.SetInt(ProfileKeys.Data_PowerOffLast, (int)TimePowerOffTime);
        }
    }

    // ---- stabilizer ----------------------------------------------------------------------------------

    private void StabilizerTimer(float dt)
    {
        if (Interval.Step(ref TimeStabilizerPrefStore, 1, dt))
        {
            TimeStabilizerPrefStore = 0;
            prefs.SetInt(ProfileKeys.Data_TimeStabilizer, (int)TimeStabilizer);
            addons.SliderStabilizer[0].value = (float)TimeStabilizer;
        }

        if (!Interval.Step(ref TimeStabilizer, StabilizerEvery, dt)) return;
        // Reset before the roll, so a check that comes to nothing also starts a full new wait.
        TimeStabilizer = 0;

        int a = Random.Range(1, 101);
        int level = addons.Level(2);
        // The roll strikes when it is at or below the chance: at 30 percent, 30 strikes and 31
        // does not.
        if (a > FarmRules.StabilizerChance(Events, level))
        {
            Log.Info("TimeStabilizer - No - " + a.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Log.Info("TimeStabilizer - Yes - " + a.ToString(CultureInfo.InvariantCulture));

        // Indexed by device kind, so a fifth kind would throw here until this size, and the
        // report's four places, grow with it.
        Span<int> hits = stackalloc int[4];
        for (int k = 0; k < DeviceKinds.Count; k++)
        {
            for (int n = 0; n < DeviceKinds.Slots[k]; n++)
            {
                // Rolled for empty slots as well, so the number of draws from the seeded source
                // does not depend on which slots are filled.
                int r = Random.Range(0, 101);
                // Only a life above StrikeLife is cut down to it, so a strike never lengthens a
                // life, and a device already at or below it is not counted.
                if (r >= Events.StrikeRoll && prefs.GetInt(ProfileKeys.Slot(k, n)) != DeviceKinds.EmptySlot && prefs.GetInt(ProfileKeys.SlotLife(k, n)) > Events.StrikeLife)
                {
                    prefs.SetInt(ProfileKeys.SlotLife(k, n), Events.StrikeLife);
                    hits[k]++;
                }
            }
        }
        for (int k = 0; k < DeviceKinds.Count; k++) prefs.SetInt(ProfileKeys.StabilizerDie(k), hits[k]);
        prefs.SetInt(ProfileKeys.Data_Stabilizer_OpenPanel, 1);
        TextStabilizer.text = StabilizerReport(hits[0], hits[1], hits[2], hits[3]);
        PanelStabilizer.SetActive(true);
    }

    public void CloseStabilizerPanel()
    {
        PanelStabilizer.SetActive(false);
        prefs.SetInt(ProfileKeys.Data_Stabilizer_OpenPanel, 0);
    }

    private static string StabilizerReport(int hdd, int gpu, int cpu, int asic) =>
        string.Format(CultureInfo.CurrentCulture, "HDD - {0}\nGPU - {1}\nCPU - {2}\nASIC - {3}\n", hdd, gpu, cpu, asic);
}
