using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Ads;

/// <summary>Counts the reward offers' cooldowns down once a second, for the whole run and across scenes.</summary>
public sealed class AdsTimer : Component
{
    public static AdsTimer? Instance => Singleton<AdsTimer>.Instance;

    private PrefStore prefs = null!;

    public override void Awake()
    {
        if (!Singleton<AdsTimer>.Claim(this)) return;
        prefs = Runtime.GetService<PrefStore>();
    }

    public override void Start() => InvokeRepeating("UpdateTimeAds", 0f, 1f, UpdateTimeAds);

    public void UpdateTimeAds()
    {
        for (int n = 0; n < 9; n++)
        {
            var key = ProfileKeys.WaitOpenAds(n);
            var left = prefs.GetInt(key);
            if (left > 0) prefs.SetInt(key, left - 1);
        }
    }
}
