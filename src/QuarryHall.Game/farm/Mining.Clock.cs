/*
 * Steps the farm forward on the fixed update, as long as the farm is online and its location
 * bought. Four timers share that step: production, boost decay, outages and a periodic surge that
 * cuts device lives short. A running outage holds back production alone; the others go on. Slots
 * and lives are read from prefs on each pass, so purchases, sales and repairs made elsewhere in
 * the class count from the next tick. Outage and surge progress is also written to prefs about
 * once a second.
 */
using System.Globalization;
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Farm;

/// <summary>The farm's clock: the once-a-second production tick, the boost, outages and the stabilizer.</summary>
public sealed partial class Mining
{
    // ---- production --------------------------------------------------------------------------------

    public override void FixedUpdate()
    {
        if (!Online() || BuyLocation != 1) return;
        float dt = Time.fixedDeltaTime;

        // The outage test comes first, so during an outage Step is not called and the part-second
        // already gathered in TimeToUpdate waits unchanged.
        if (TimePowerOffTime == 0f && Interval.Step(ref TimeToUpdate, 1, dt))
        {
            TimeToUpdate = 0;
            CalculateTimeProduct();
        }

        BoostDrain(dt);
        // Draw_Uninterruptible and Draw_Stabilizer set these flags when their add-on reaches its
        // top. The former also zeroes TimePowerOffTime, since a stopped timer could no longer end
        // a running outage and production would stay blocked.
        if (!DisablePowerOff) PowerOffTimers(dt);
        if (!DisableStabilizer) StabilizerTimer(dt);
    }

    /// <summary>One production tick: every live device loses a second of life and mines.</summary>
    public void CalculateTimeProduct()
    {
        int capacity = EnergyCapacity;
        int draw = EnergyDraw;
        // Too much draw halts every kind at once: nothing earns, but no device loses life either.
        if (!FarmRules.Mines(draw, capacity))
        {
            if (!PNoEnergy.activeSelf) PNoEnergy.SetActive(true);
            return;
        }
        if (PNoEnergy.activeSelf) PNoEnergy.SetActive(false);

        var rows = SpawnYourProduct.Rows;
        for (int k = 0; k < DeviceKinds.Count; k++)
        {
            var catalogue = Catalogue(k)!;
            for (int n = 0; n < DeviceKinds.Slots[k]; n++)
            {
                int id = prefs.GetInt(ProfileKeys.Slot(k, n));
                // An index past the catalogue is skipped like an empty slot, so that device
                // neither ages nor earns.
                if (id == DeviceKinds.EmptySlot || id < 0 || id >= catalogue.Length) continue;
                var m = catalogue[id];
                int x = prefs.GetInt(ProfileKeys.SlotLife(k, n));
                if (x >= 1)
                {
                    // Life is stored before the redraw because DrawItemUI reads it back from
                    // prefs. A device at 1 drops to 0, still earns this tick, and its redraw
                    // brings up the expired buttons.
                    prefs.SetInt(ProfileKeys.SlotLife(k, n), x - 1);
                    Credit(k, FarmRules.Production(m));
                    if (k == idMining && n < rows.Count) DrawItemUI(k, rows[n], n, id);
                }
                else if (x == 0 && k == idMining && n < rows.Count)
                {
                    ShowExpiredButtons(rows[n], k, id, n);
                }
            }
        }
    }

    private void ShowExpiredButtons(GameObject row, int kind, int id, int slot)
    {
        var sell = row.Find("BtnSell");
        if (sell != null)
        {
            sell.SetActive(true);
            var b = sell.GetComponent<Button>();
            if (b != null)
            {
                // An expired row comes through here on every tick; without clearing, handlers
                // would pile up and one press would call SellProduct many times.
                b.onClick.RemoveAllListeners();
                b.onClick.AddListener(() => SellProduct(kind, id, slot));
            }
        }
        if (!CanRepair(kind)) return;
        var repair = row.Find("BtnRepair");
        if (repair == null) return;
        repair.SetActive(true);
        var rb = repair.GetComponent<Button>();
        if (rb != null)
        {
            rb.onClick.RemoveAllListeners();
            rb.onClick.AddListener(() => RepairProduct(kind, id, slot));
        }
        int cost = RepairCost(kind, id);
        // Kits needed over kits held: GPU entry 2 takes 3, so with 5 in hand it reads "3/5"; ASIC
        // entry 2 takes 6.
        SetText(repair, "Label", cost.ToString(CultureInfo.CurrentCulture) + "/" + prefs.GetInt(ProfileKeys.RepairKit).ToString(CultureInfo.CurrentCulture));
    }

    // ---- boost ---------------------------------------------------------------------------------------

    public void ClickPowerUP()
    {
        if (!Boost.Press(prefs, () => Runtime.FindObjectOfType<ADShow>()?.Show_Interstitial_Clicker_Mining())) return;
        UpdateYourProduct();
        BoostLabel.text = GameFormats.Multiplier(TimeGameClicked);
    }

    private void BoostDrain(float dt)
    {
        // Rows are rebuilt only when Fall reports true, not on every fixed step.
        if (!Boost.Fall(dt)) return;
        UpdateYourProduct();
        BoostLabel.text = GameFormats.Multiplier(TimeGameClicked);
    }

    public void AutoClickerEnable()
    {
        // Only the label is refreshed here; the owned rows pick up the multiplier when they are
        // next drawn.
        Boost.HoldAtTop();
        BoostLabel.text = GameFormats.Multiplier(TimeGameClicked);
    }

    // ---- outages -------------------------------------------------------------------------------------

    private void PowerOffTimers(float dt)
    {
        if (Interval.Step(ref TimePowerOffPrefStore, 1, dt))
        {
            TimePowerOffPrefStore = 0;
            prefs.SetInt(ProfileKeys.Data_PowerOff, (int)TimePowerOff);
            prefs.SetInt(ProfileKeys.Data_PowerOffLast, (int)TimePowerOffTime);
            SliderUninterruptible[0].value = (float)TimePowerOff;
        }

        if (TimePowerOffTime != 0f)
        {
            bool over = Interval.CountDown(ref TimePowerOffTime, dt);
            TextPowerOff.text = Clock((float)TimePowerOffTime);
            if (over)
            {
                PanelPowerOff.SetActive(false);
                TimePowerOff = 0;
                // Must be exactly 0, because both FixedUpdate and the branch above compare with 0
                // to tell whether an outage is on.
                TimePowerOffTime = 0;
            }
        }
        else if (Interval.Step(ref TimePowerOff, OutageEvery, dt))
        {
            PanelPowerOff.SetActive(true);
            int level = AddonLevel(1);
            Log.Info("LVL2 -" + level.ToString(CultureInfo.InvariantCulture));
            int r = Random.Range(1, 6);
            Log.Info("TimeR - " + r.ToString(CultureInfo.InvariantCulture));
            // Seconds of outage, each add-on level taking a minute off: a roll of 4 at level 1
            // gives 180. It is saved at once rather than at the next one-second save.
            TimePowerOffTime = (r - level) * 60;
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
            SliderStabilizer[0].value = (float)TimeStabilizer;
        }

        if (!Interval.Step(ref TimeStabilizer, StabilizerEvery, dt)) return;
        // Reset before the roll, so a spared farm also waits the full StabilizerEvery again.
        TimeStabilizer = 0;

        int a = Random.Range(1, 101);
        int level = AddonLevel(2);
        // The chance is that of being hit: at 30, a roll of 30 strikes and 31 spares the farm.
        if (a > FarmRules.StabilizerChance(level))
        {
            Log.Info("TimeStabilizer - No - " + a.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Log.Info("TimeStabilizer - Yes - " + a.ToString(CultureInfo.InvariantCulture));

        // One counter per kind, indexed by kind number; a fifth kind would run past the end and
        // also need a place in StabilizerReport.
        Span<int> hits = stackalloc int[4];
        for (int k = 0; k < DeviceKinds.Count; k++)
        {
            for (int n = 0; n < DeviceKinds.Slots[k]; n++)
            {
                int r = Random.Range(0, 101);
                // Only lives above 5 are cut, so a hit never lengthens one. A device cut to 5 has
                // five production ticks left unless repaired.
                if (r >= 50 && prefs.GetInt(ProfileKeys.Slot(k, n)) != DeviceKinds.EmptySlot && prefs.GetInt(ProfileKeys.SlotLife(k, n)) > 5)
                {
                    prefs.SetInt(ProfileKeys.SlotLife(k, n), 5);
                    hits[k]++;
                }
            }
        }
        for (int k = 0; k < DeviceKinds.Count; k++) prefs.SetInt(ProfileKeys.StabilizerDie(k), hits[k]);
        // Stays 1, beside the stored hits, until CloseStabilizerPanel clears it.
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
