using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Online;

/// <summary>The geolocation reply as read: the caller's country and currency, empty when absent.</summary>
public sealed class IpApiData
{
    public string country_name = "";
    public string currency = "";

    public static IpApiData Read(JsonFields f) => new() { country_name = f.String("country_name"), currency = f.String("currency") };
}
