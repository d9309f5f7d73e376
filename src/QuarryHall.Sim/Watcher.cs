using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Farm;
using QuarryHall.Game.UI;

namespace QuarryHall.Sim;

/// <summary>The planner, who also watches every rewarded offer off its cooldown and tops the energy up by video.</summary>
public sealed class Watcher(double tapRate) : Planner(tapRate)
{
    private const string EnergyVideo = "FloorControls/EnergyPanel/BntEnergyAds";

    protected override void Look(Session s)
    {
        if (WatchOffers(s)) return;
        base.Look(s);
    }

    protected override bool KeepEnergy(Session s)
    {
        var energy = s.Energy;
        if (energy != null && !energy.EnergyInfinity && s.Interactable(EnergyVideo)
            && energy.iEnergy <= 2 * FactoryRules.EnergyDrain(s.Economy, s.Factory.ItemN, s.Factory.ItemV))
        {
            s.ClearScreen();
            if (s.Press(EnergyVideo)) return true;
        }
        return base.KeepEnergy(s);
    }

    // The offers panel: every offer whose button is on, one press each.
    private bool WatchOffers(Session s)
    {
        var offers = s.Offers;
        if (offers == null) return false;
        var ready = new List<int>();
        for (int n = 0; n < offers.Table.Length; n++)
            if (offers.Table[n].Button is { interactable: true }) ready.Add(n);
        if (ready.Count == 0) return false;
        if (!s.Open("UI/Menu/BtnOffers")) return false;
        foreach (var n in ready) s.Press("UI/MainPanel/POffers/Offers/AdsPanel" + n);
        s.ClearScreen();
        return true;
    }
}
