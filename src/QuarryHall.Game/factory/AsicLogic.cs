using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Game.Factory;

/// <summary>Decoration: turns an ASIC miner's five fans (children 8,9,10,11,12) about their own up axis.</summary>
public sealed class AsicLogic : Component
{
    private static readonly int[] Fans = { 8,9,10,11,12 };

    /// <summary>Degrees per second.</summary>
    public float accely;

    public override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, accely * Time.deltaTime * (MathF.PI / 180f));
        foreach (var i in Fans)
        {
            if (i >= gameObject.ChildCount) continue;
            var t = gameObject.GetChild(i).transform;
            t.localRotation *= turn;
        }
    }
}
