namespace QuarryHall.Platform.Ads;

/// <summary>
/// How the in-window ad service behaves. Fill and failure rates make loads and shows fail as a real
/// network's do, so every retry path of the game runs; tests set them to 0 or 1.
/// </summary>
public sealed record AdServiceSettings
{
    /// <summary>Share of loads that find an ad (0 to 1); the rest fail with "no fill".</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Share of loads and shows that fail with an error (0 to 1), on top of the fill rate.</summary>
    public double FailureRate { get; init; } = 0.05;

    /// <summary>Seconds a load takes; a rewarded video is available again this long after one was shown.</summary>
    public double LoadSeconds { get; init; } = 1.5;

    /// <summary>Length of a rewarded video; it grants only when played to its end.</summary>
    public double RewardedSeconds { get; init; } = 15;

    /// <summary>Seconds an interstitial plays before it can be closed.</summary>
    public double InterstitialSeconds { get; init; } = 5;

    /// <summary>A shown banner loads a new one this often.</summary>
    public double BannerRefreshSeconds { get; init; } = 60;

    /// <summary>Seconds the offerwall takes to confirm a completed offer.</summary>
    public double OfferSeconds { get; init; } = 2;

    /// <summary>Seed of the fill and failure draws; null draws a new one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Throws with a message naming the setting when a value cannot be used.</summary>
    public AdServiceSettings Validated()
    {
        Rate(FillRate, nameof(FillRate));
        Rate(FailureRate, nameof(FailureRate));
        Seconds(LoadSeconds, nameof(LoadSeconds));
        Seconds(RewardedSeconds, nameof(RewardedSeconds));
        Seconds(InterstitialSeconds, nameof(InterstitialSeconds));
        Seconds(OfferSeconds, nameof(OfferSeconds));
        if (!(BannerRefreshSeconds > 0) || !double.IsFinite(BannerRefreshSeconds))
            throw new ArgumentException($"Ads:{nameof(BannerRefreshSeconds)} should be a number of seconds above 0.");
        return this;
    }

    private static void Rate(double v, string name)
    {
        if (!(v >= 0 && v <= 1)) throw new ArgumentException($"Ads:{name} should be a share from 0 to 1.");
    }

    private static void Seconds(double v, string name)
    {
        if (!(v >= 0) || !double.IsFinite(v)) throw new ArgumentException($"Ads:{name} should be a number of seconds of at least 0.");
    }
}
