using System.Collections.Immutable;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.UI;

/// <summary>
/// The locations panel's shop: each of the four locations is bought once with Money, opens its
/// kind's counter and mining, and grants the kind's first device. Sits beside the overlay's
/// navigation, whose counters and farm button it unlocks.
/// </summary>
public sealed class LocationShop : Component
{
    /// <summary>Location prices by location number (entry 0 stands for no location), the economy's.</summary>
    public ImmutableArray<int> PriceLocation => Economy.Locations.Prices;

    /// <summary>Buy buttons of locations 1 to 4 at positions 0 to 3.</summary>
    public Button[] BtnLocation = Array.Empty<Button>();

    private PrefStore prefs = null!;
    private Economy? economy;
    private Economy Economy => economy ??= Runtime.GetService<Scenes.GameContent>().Economy;
    private UIEngine Ui => GetComponent<UIEngine>()!;

    private static CoinsSystem Wallet => FactoryManager.Instance!.coinsSystem;

    private static int Count => Scenes.EconomyContent.LocationCount;

    public override void Awake() => prefs = Runtime.GetService<PrefStore>();

    public override void Start() => CheckLocationBuy();

    // The panel's list: entry n's child 3 buys, child 4 marks it owned.
    private GameObject LocationEntry(int n) => Ui.PLocation.GetChild(0).GetChild(n);

    /// <summary>Shows each location as owned or for sale, and which buy buttons the balance reaches.</summary>
    public void Refresh()
    {
        for (int n = 1; n <= Count; n++)
        {
            var entry = LocationEntry(n);
            if (prefs.GetInt(ProfileKeys.Location(n)) != 0)
            {
                entry.GetChild(3).SetActive(false);
                entry.GetChild(4).SetActive(true);
            }
            else entry.GetChild(3).SetActive(true);
        }
        CheckLocationBuy();
    }

    public void BuyLocation(int idLocation)
    {
        // Only the four locations exist, and each is bought once.
        if (idLocation < 1 || idLocation > Count || prefs.GetInt(ProfileKeys.Location(idLocation)) == 1) return;
        if (!Economy.Locations.TryBuy(idLocation, Wallet)) return;
        prefs.SetInt(ProfileKeys.Location(idLocation), 1);
        var farm = Mining.Instance;
        if (farm != null)
        {
            farm.BuyLocation = 1;
            farm.GrantProduct(idLocation - 1);
        }
        Notification.Instance?.SetText("New Location!",
            "Congratulations, you have bought a new location, now you can get new coins and upgrade your factory.", 35);
        var entry = LocationEntry(idLocation);
        entry.GetChild(3).SetActive(false);
        entry.GetChild(4).SetActive(true);
        CheckLocationBuy();
    }

    public void CheckLocationBuy()
    {
        var counters = Ui.GetComponent<CounterDock>()!.AllMoneys;
        var ui = Ui;
        bool any = false;
        for (int n = 1; n <= Count; n++)
        {
            if (prefs.GetInt(ProfileKeys.Location(n)) != 1) continue;
            any = true;
            if (n < counters.Length) counters[n].SetActive(true);
        }
        if (any)
        {
            if (counters.Length > 5) counters[5].SetActive(true);
            ui.BtnMining.interactable = true;
        }
        for (int n = 1; n < Count; n++)
            if (prefs.GetInt(ProfileKeys.Location(n)) == 1 && n < BtnLocation.Length)
                BtnLocation[n].interactable = Economy.Locations.Affordable(n + 1, Wallet);
    }
}
