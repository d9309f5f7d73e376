using QuarryHall.Engine;

namespace QuarryHall.Game.Ads;

/// <summary>Owner of the advertising integration service; it lives for the whole run and starts when the boot says so.</summary>
public sealed class InitAds : Component
{
    public static InitAds? Instance => Singleton<InitAds>.Instance;

    public override void Awake() => Singleton<InitAds>.Claim(this);

    /// <summary>Begins the service's start-up. It has none yet; the service arrives with its own work.</summary>
    public void FakeStart() => Log.Info("[InitAds] - FakeStart");
}
