using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Online;

#pragma warning disable CS8981 // the remote record's own name, in lower case
/// <summary>The payout prices of one country.</summary>
public sealed class pricedata
#pragma warning restore CS8981
{
    /// <summary>The country's name as the geolocation spells it; "Other" is the entry priced in US dollars.</summary>
    public string Country = "";
    /// <summary>Smallest payout, in US dollars.</summary>
    public int Min;
    /// <summary>Largest payout, in US dollars.</summary>
    public int Max;
    /// <summary>US dollars to the local currency.</summary>
    public float ToUSD;
    /// <summary>Watched ads needed per dollar of payout.</summary>
    public int NeedWatch;

    public static pricedata Read(JsonFields f) => new()
    {
        Country = f.String("Country"),
        Min = f.Int("Min"),
        Max = f.Int("Max"),
        ToUSD = f.Float("ToUSD"),
        NeedWatch = f.Int("NeedWatch"),
    };
}
