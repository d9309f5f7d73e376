using QuarryHall.Engine;

namespace QuarryHall.Game.Online;

/// <summary>Owner of the cloud user record service; it lives for the whole run and starts when the boot says so.</summary>
public sealed class InitSkyvault : Component
{
    public static InitSkyvault? Instance
    {
        get => Singleton<InitSkyvault>.Instance;
        private set => Singleton<InitSkyvault>.Instance = value;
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
    public void FakeStart() => Log.Info("[InitSkyvault] - FakeStart");
}
