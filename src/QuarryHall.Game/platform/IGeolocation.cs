namespace QuarryHall.Game.Platform;

/// <summary>The IP geolocation endpoint: one GET whose body is a JSON object for the caller's address.</summary>
public interface IGeolocation
{
    Task<HttpGetResult> Lookup();
}
