using QuarryHall.Engine;

namespace QuarryHall.Game.Online;

/// <summary>Owner of the remote configuration service; it lives for the whole run and starts when the boot says so.</summary>
public sealed class AppRemoteConfig : Component
{
    public static AppRemoteConfig? Instance
    {
        get => Singleton<AppRemoteConfig>.Instance;
        private set => Singleton<AppRemoteConfig>.Instance = value;
    }

    public override void Awake()
    {
        if (Instance != null)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Begins the service's start-up. It has none yet; the service arrives with its own work.</summary>
    public void FakeStart() => Log.Info("[AppRemoteConfig] - FakeStart");
}
