using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Game.Factory;

/// <summary>A decorative roller: it turns as if its surface moved at <see cref="tangentSpeed"/>.</summary>
public sealed class Roller : Component
{
    public float tangentSpeed;
    public float radius = 0.125f;
    public BoxBody rb = null!;

    public override void Start()
    {
        rb = gameObject.GetRequired<BoxBody>();
        rb.isKinematic = true;
    }

    public override void Update()
    {
        var degrees = tangentSpeed / radius * 57.29578f * Time.deltaTime;
        rb.transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * (MathF.PI / 180f));
    }
}
