namespace QuarryHall.Game.Farm;

/// <summary>One model of a device catalogue, as the scene content gives it.</summary>
public sealed class MiningClass
{
    public string Name = "";

    /// <summary>How many times its price the device mines over its whole life.</summary>
    public float EarningPercent;

    /// <summary>Lifetime in seconds.</summary>
    public float Life;

    /// <summary>Price in the coins of its kind.</summary>
    public float Price;

    /// <summary>Energy units drawn while installed, expired or not.</summary>
    public int Energy;

    /// <summary>Coins mined per second of life.</summary>
    public float Hashrate => FarmRules.Production(this);
}
