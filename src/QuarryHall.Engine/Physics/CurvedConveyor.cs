using System.Numerics;

namespace QuarryHall.Engine;

/// <summary>
/// A curved belt around the object's position. Angles are measured in degrees in the floor's
/// plane from +x toward +z; the arc starts at <see cref="startAngle"/> and spans
/// <see cref="sweep"/> (negative: clockwise seen from above). A positive speed carries bodies
/// toward growing angles, a negative one toward shrinking angles, at |speed| / radius radians
/// per second, turning them with the belt.
/// </summary>
public sealed class CurvedConveyor : Conveyor
{
    public float radius = 1f;
    public float startAngle;
    public float sweep = 90f;

    protected override bool HoldsFlat(Vector3 p)
    {
        var c = transform.position;
        var dx = p.X - c.X;
        var dz = p.Z - c.Z;
        var r = MathF.Sqrt(dx * dx + dz * dz);
        if (r < radius - width / 2 || r > radius + width / 2) return false;
        var theta = MathF.Atan2(dz, dx) * (180f / MathF.PI);
        var into = Wrap(sweep >= 0 ? theta - startAngle : startAngle - theta);
        var seamDeg = Seam / MathF.Max(radius, 1e-3f) * (180f / MathF.PI);
        return into <= MathF.Abs(sweep) + seamDeg || into >= 360f - seamDeg;
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    public override void Carry(Transform body, float dt)
    {
        if (radius <= 0) return;
        var step = speed / radius * dt; // radians, toward growing angles when positive
        var c = transform.position;
        var p = body.position;
        var dx = p.X - c.X;
        var dz = p.Z - c.Z;
        var (sin, cos) = MathF.SinCos(step);
        body.position = new Vector3(c.X + dx * cos - dz * sin, p.Y, c.Z + dx * sin + dz * cos);
        // Our angles grow from +x toward +z, which is a negative turn about +y.
        body.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -step) * body.rotation;
    }

    public override Vector3 PointAt(float t)
    {
        var a = (startAngle + sweep * t) * (MathF.PI / 180f);
        return transform.position + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
    }

    public override Vector3 DirectionAt(float t)
    {
        var a = (startAngle + sweep * t) * (MathF.PI / 180f);
        var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)); // toward growing angles
        return sweep >= 0 ? tangent : -tangent;
    }

    public override float Length => MathF.Abs(sweep) * (MathF.PI / 180f) * radius;
}
