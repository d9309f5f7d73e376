using QuarryHall.Engine;

namespace QuarryHall.Game.Online;

/// <summary>Owner of the geolocation and device identity service; it lives for the whole run and starts when the boot says so.</summary>
public sealed class InitIP : Component
{
    public static InitIP? Instance => Singleton<InitIP>.Instance;

    public override void Awake() => Singleton<InitIP>.Claim(this);

    /// <summary>Begins the service's start-up. It has none yet; the service arrives with its own work.</summary>
    public void FakeStart() => Log.Info("[InitIP] - FakeStart");
}
