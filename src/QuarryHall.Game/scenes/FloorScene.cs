using QuarryHall.Engine;
using QuarryHall.Game.Factory;

namespace QuarryHall.Game.Scenes;

/// <summary>The factory floor: spawner, conveyors, laser station and bank.</summary>
public static class FloorScene
{
    public static GameObject Build(Runtime rt, GameContent content)
    {
        var floor = rt.CreateObject("Floor");
        floor.AddComponent<SpawnSystem>();
        return floor;
    }
}
