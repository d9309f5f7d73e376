using QuarryHall.Engine;

namespace QuarryHall.Game.UI;

/// <summary>
/// Where the currency counters sit: down in the game view, or up over the overlay while it is
/// open. The overlay moves them; which of them show is the location shop's.
/// </summary>
public sealed class CounterDock : Component
{
    public GameObject UpMoney = null!;
    public GameObject DownMoney = null!;

    /// <summary>The counters in the order Money, HDD, GPU, CPU, ASIC, Crypto.</summary>
    public GameObject[] AllMoneys = Array.Empty<GameObject>();

    public void SpawnMoneyUI_UP()
    {
        var holder = UpMoney.GetChild(0).GetChild(0);
        foreach (var widget in AllMoneys) MoveKeepingPlace(widget, holder);
        UpMoney.SetActive(true);
    }

    public void SpawnMoneyUI_Down()
    {
        var holder = DownMoney.GetChild(0).GetChild(0);
        foreach (var widget in AllMoneys) MoveKeepingPlace(widget, holder);
        UpMoney.SetActive(false);
    }

    /// <summary>Re-parents a widget so it stays where it is on screen, at unit scale.</summary>
    public static void MoveKeepingPlace(GameObject widget, GameObject parent)
    {
        var world = widget.WorldRect;
        var origin = parent.WorldRect;
        widget.SetParent(parent);
        widget.Rect = new UiRect(world.X - origin.X, world.Y - origin.Y, world.Width, world.Height);
        widget.transform.localScale = System.Numerics.Vector3.One;
    }
}
