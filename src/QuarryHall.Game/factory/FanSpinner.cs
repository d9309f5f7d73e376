using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Game.Factory;

/// <summary>Decoration: turns a machine's fans (the children at <see cref="Fans"/>) about their own up axis.</summary>
public abstract class FanSpinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float accely;

    /// <summary>Child indices of the fans.</summary>
    protected abstract ReadOnlySpan<int> Fans { get; }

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

/// <summary>A graphics card's three fans, children 3, 4 and 5.</summary>
public sealed class GPULogic : FanSpinner
{
    protected override ReadOnlySpan<int> Fans => [3, 4, 5];
}

/// <summary>An ASIC miner's five fans, children 8 to 12.</summary>
public sealed class AsicLogic : FanSpinner
{
    protected override ReadOnlySpan<int> Fans => [8, 9, 10, 11, 12];
}
