namespace QuarryHall.Game.Platform;

/// <summary>Opens the game's page in the app store for the package identifier.</summary>
public interface IStorePage
{
    void Open(string packageId);
}
