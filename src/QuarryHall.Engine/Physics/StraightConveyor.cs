using System.Numerics;

namespace QuarryHall.Engine;

/// <summary>
/// A straight belt: it starts at the object's position and runs <see cref="length"/> along the
/// object's flat forward direction.
/// </summary>
public sealed class StraightConveyor : Conveyor
{
    public float length = 1f;

    /// <summary>Spacing of the belt's cleats; they move with the surface (the drawn belt shows it).</summary>
    public float distance = 1f;

    private Vector3 Forward
    {
        get
        {
            var f = transform.forward;
            f.Y = 0;
            return f.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(f);
        }
    }

    protected override bool HoldsFlat(Vector3 p)
    {
        var f = Forward;
        var d = p - transform.position;
        d.Y = 0;
        var along = Vector3.Dot(d, f);
        var across = d.X * f.Z - d.Z * f.X;
        return along >= -Seam && along <= length + Seam && MathF.Abs(across) <= width / 2;
    }

    public override void Carry(Transform body, float dt) => body.position += Forward * (speed * dt);

    public override Vector3 PointAt(float t) => transform.position + Forward * (length * t);

    public override Vector3 DirectionAt(float t) => Forward;

    public override float Length => length;
}
