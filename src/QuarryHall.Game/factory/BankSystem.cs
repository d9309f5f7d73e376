/*
 * Pays Money for a tagged box touching the trigger, then hides it and starts its return to the
 * pool.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Factory;

/// <summary>The bank's trigger: each box that enters pays its value, up to the bank limit.</summary>
public sealed class BankSystem : Component, ITriggerHandler
{
    public void OnTriggerEnter(BoxBody other)
    {
        if (other.gameObject.Tag != "Box") return;
        var box = other.GetComponent<ItemBox>();
        var test = Test.Instance;
        var manager = FactoryManager.Instance;
        if (box == null || test == null || manager == null) return;
        // Uses the current levels: with factor 5 and V 2, a box worth 14 pays 10.
        var limit = FactoryRules.BankLimit(test.Economy, test.ItemB, test.ItemV);
        manager.coinsSystem.Buy_Money(Math.Min(box.NumberCoins, limit));
        Sounds.Play(SoundCue.Banked);
        // Activate stays true until the delayed release, so FirstFree skips this box meanwhile.
        box.WDisable();
        box.gameObject.SetActive(false);
    }

    public void OnTriggerStay(BoxBody other) { }
}
