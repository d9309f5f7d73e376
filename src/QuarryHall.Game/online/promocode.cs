using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Online;

#pragma warning disable CS8981 // the remote record's own name, in lower case
/// <summary>One promo code of the remote list.</summary>
public sealed class promocode
#pragma warning restore CS8981
{
    /// <summary>The code the player types; compared after lower-casing both sides.</summary>
    public string Name = "";
    public int Reward;
    /// <summary>"Money" or "Hype"; other types never match.</summary>
    public string Type = "";
    /// <summary>"No" on a "Hype" code lifts the payout's ad requirement.</summary>
    public string Ads = "";

    public static promocode Read(JsonFields f) => new()
    {
        Name = f.String("Name"),
        Reward = f.Int("Reward"),
        Type = f.String("Type"),
        Ads = f.String("Ads"),
    };
}
