using QuarryHall.Engine;

namespace QuarryHall.Game.Factory;

/// <summary>Taps on boxes: a ray from the main camera through the pointer; a hit box lets the station run.</summary>
public sealed class SellItems : Component
{
    public LaserEngine LaserEngine = null!;

    public override void Update()
    {
        var input = Runtime.Input;
        if (!input.GetMouseButtonDown(0)) return;
        if (!OrthoCamera.Raycast(Runtime, input.PointerPosition, 1000f, out var hit)) return;
        if (hit.gameObject.Tag != "Box") return;
        Log.Info("Press - " + hit.gameObject.Name);
        hit.gameObject.GetComponent<Animation>()?.Play("SellPress");
        LaserEngine.StartSpawn = false;
    }
}
