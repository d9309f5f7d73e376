namespace QuarryHall.Game.Farm;

/// <summary>One model of a device catalogue, as the scene content gives it; fixed once read.</summary>
public sealed class MiningClass
{
    public string Name { get; init; } = "";

    /// <summary>How many times its price the device mines over its whole life.</summary>
    public float EarningPercent { get; init; }

    /// <summary>Lifetime in seconds.</summary>
    public float Life { get; init; }

    /// <summary>Price in the coins of its kind.</summary>
    public float Price { get; init; }

    /// <summary>Energy units drawn while installed, expired or not.</summary>
    public int Energy { get; init; }

    /// <summary>Coins mined per second of life.</summary>
    public float Hashrate => FarmRules.Production(this);
}
