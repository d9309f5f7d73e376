using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Scenes;

/// <summary>Settings the program takes from its configuration, over the scenes' own.</summary>
public sealed class GameSettings
{
    /// <summary>False skips the connectivity probe and plays as if online; null keeps the boot scene's choice.</summary>
    public bool? NormalMode { get; init; }

    /// <summary>Probe addresses in place of the boot scene's list.</summary>
    public IReadOnlyList<string>? ProbeUris { get; init; }

    /// <summary>Shows the developer's time-scale controls on the game screen.</summary>
    public bool DevOverlay { get; init; }

    /// <summary>Frames per second to aim for in place of the scene's 90.</summary>
    public int? TargetFps { get; init; }

    /// <summary>The build's bundle version (7 when not set).</summary>
    public int? BundleVersion { get; init; }

    /// <summary>The app's package identifier, for its store page.</summary>
    public string? PackageId { get; init; }

    /// <summary>The ad network's build settings: application key, platform name, impression event name.</summary>
    public AdBuildSettings Ads { get; init; } = new();

    /// <summary>The voucher key, 16 ASCII characters; without it no voucher is issued.</summary>
    public string VoucherKey { get; init; } = "";

    /// <summary>A line under the quality buttons from the program: what of a switch shows only from the next start. None when empty.</summary>
    public string QualityNote { get; init; } = "";

    /// <summary>The payout form's address; a relative one is a path of the game service.</summary>
    public string? PayoutFormUrl { get; init; }

    /// <summary>The game service's own payout form.</summary>
    public const string DefaultPayoutFormUrl = "form";
}

/// <summary>What the advertising integration is built with; the values come from the program's settings.</summary>
public sealed class AdBuildSettings
{
    /// <summary>The application key handed to the ad service at start-up.</summary>
    public string AppKey { get; init; } = "";

    /// <summary>The "ad_platform" parameter of every impression event.</summary>
    public string Platform { get; init; } = "";

    /// <summary>The name of the second impression event; it begins with "ad_".</summary>
    public string ImpressionEvent { get; init; } = "";
}
