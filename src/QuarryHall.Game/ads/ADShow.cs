using QuarryHall.Engine;

namespace QuarryHall.Game.Ads;

/// <summary>The ad offers of the game scene: reward offers, cadences and interstitial triggers.</summary>
public sealed class ADShow : Component
{
    /// <summary>One step of the upgrade cadence, after every bought level. Arrives with the ad service.</summary>
    public void Show_ClickUpgrade_Ads() { }

    /// <summary>The main clicker's interstitial, every 150th boost press.</summary>
    public void Show_Interstitial_Clicker_Main() { }
}
