using QuarryHall.Engine;

namespace QuarryHall.Game.Online;

/// <summary>Owner of the cloud user record service; it lives for the whole run and starts when the boot says so.</summary>
public sealed class InitSkyvault : Component
{
    public static InitSkyvault? Instance => Singleton<InitSkyvault>.Instance;

    public override void Awake() => Singleton<InitSkyvault>.Claim(this);

    /// <summary>Begins the service's start-up. It has none yet; the service arrives with its own work.</summary>
    public void FakeStart() => Log.Info("[InitSkyvault] - FakeStart");
}
