using QuarryHall.Engine;

namespace QuarryHall.Game.Online;

/// <summary>Owner of the remote configuration service; it lives for the whole run and starts when the boot says so.</summary>
public sealed class AppRemoteConfig : Component
{
    public static AppRemoteConfig? Instance => Singleton<AppRemoteConfig>.Instance;

    public override void Awake() => Singleton<AppRemoteConfig>.Claim(this);

    /// <summary>Begins the service's start-up. It has none yet; the service arrives with its own work.</summary>
    public void FakeStart() => Log.Info("[AppRemoteConfig] - FakeStart");
}
