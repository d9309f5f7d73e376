using QuarryHall.Engine;

namespace QuarryHall.Game.Ads;

/// <summary>
/// The ad offers of the game scene: reward offers, cadences and interstitial triggers. The triggers
/// are virtual so a test can stand in for the ad side and see what the clickers ask for.
/// </summary>
public class ADShow : Component
{
    /// <summary>One step of the upgrade cadence, after every bought level. Arrives with the ad service.</summary>
    public virtual void Show_ClickUpgrade_Ads() { }

    /// <summary>The main clicker's interstitial, every 150th boost press. Arrives with the ad service.</summary>
    public virtual void Show_Interstitial_Clicker_Main() { }

    /// <summary>The mining farm's interstitial, every 150th boost press. Arrives with the ad service.</summary>
    public virtual void Show_Interstitial_Clicker_Mining() { }

    /// <summary>The crypto clicker's interstitial, every 80th boost press. Arrives with the ad service.</summary>
    public virtual void Show_Interstitial_Clicker_Crypto() { }
}
