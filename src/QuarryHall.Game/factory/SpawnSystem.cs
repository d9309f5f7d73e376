using QuarryHall.Engine;

namespace QuarryHall.Game.Factory;

/// <summary>The box spawner of the factory floor; it owns the conveyor speeds.</summary>
public sealed class SpawnSystem : Component
{
    /// <summary>Sets the first road's speeds from track S. The floor arrives with the conveyors.</summary>
    public void UpSpeed() { }

    /// <summary>Sets the second road's speeds from track L.</summary>
    public void UpSpeed2() { }

    /// <summary>Sets both roads' boosted speeds after a boost press.</summary>
    public void UpdateSpeed() { }
}
