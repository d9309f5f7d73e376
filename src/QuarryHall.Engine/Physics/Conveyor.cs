using System.Numerics;

namespace QuarryHall.Engine;

/// <summary>
/// A belt segment. A body whose centre lies over the segment's footprint, no lower than its surface
/// and at most <see cref="restHeight"/> above it, rests on it and is carried each fixed step.
/// </summary>
public abstract class Conveyor : Component
{
    /// <summary>Surface speed in world units per second along the segment.</summary>
    public float speed;

    /// <summary>Width of the belt across its direction of travel.</summary>
    public float width = 0.4f;

    /// <summary>How far above the surface a body's centre may be and still rest on the belt.</summary>
    public float restHeight = 0.25f;

    private bool registered;

    public override void Awake()
    {
        if (registered) return;
        registered = true;
        Runtime.World.Register(this);
    }

    public bool IsLive => !IsDestroyed && enabled && gameObject.activeInHierarchy;

    /// <summary>Whether a body centred at this world point rests on the belt.</summary>
    public bool Holds(Vector3 p)
    {
        var h = p.Y - transform.position.Y;
        return h >= -0.01f && h <= restHeight && HoldsFlat(p);
    }

    protected abstract bool HoldsFlat(Vector3 p);

    /// <summary>Moves a resting body by one step of the belt.</summary>
    public abstract void Carry(Transform body, float dt);

    /// <summary>The belt's centreline from its start (t = 0) to its end (t = 1), for drawing.</summary>
    public abstract Vector3 PointAt(float t);

    /// <summary>Direction of travel at t (for a positive speed), flat.</summary>
    public abstract Vector3 DirectionAt(float t);

    /// <summary>Length of the centreline.</summary>
    public abstract float Length { get; }

    // Junctions between segments meet exactly; a hair of slack keeps a body from stalling on the seam.
    protected const float Seam = 1e-3f;
}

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
