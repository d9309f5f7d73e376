using QuarryHall.Engine;

namespace QuarryHall.Game.Factory;

/// <summary>The laser's trigger: every box that reaches it goes into the station's queue.</summary>
public sealed class LaserSystem : Component, ITriggerHandler
{
    /// <summary>The clip played on each box that reaches the laser; the floor draws the beam while it plays.</summary>
    public const string BeamClip = "MoveLaser";

    private LaserEngine? station;

    public void OnTriggerEnter(BoxBody other) { }

    public void OnTriggerStay(BoxBody other)
    {
        if (other.gameObject.Tag != "Box") return;
        var box = other.GetComponent<ItemBox>();
        station ??= Runtime.FindObjectOfType<LaserEngine>();
        if (box == null || station == null) return;
        GetComponent<Animation>()?.Play(BeamClip);
        station.ItemBoxesNew.Add(box.NumberCoins);
        box.WDisable();
        box.gameObject.SetActive(false);
    }
}
