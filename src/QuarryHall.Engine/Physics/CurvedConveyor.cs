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
    public float radius
    {
        get => arcRadius;
        set => Reshape(ref arcRadius, value);
    }

    public float startAngle
    {
        get => arcStart;
        set => Reshape(ref arcStart, value);
    }

    public float sweep
    {
        get => arcSweep;
        set => Reshape(ref arcSweep, value);
    }

    private float arcRadius = 1f;
    private float arcStart;
    private float arcSweep = 90f;

    private protected override bool HoldsFlatAt(Vector3 c, Vector3 p)
    {
        var dx = p.X - c.X;
        var dz = p.Z - c.Z;
        var d2 = dx * dx + dz * dz;
        if (wedgeVersion != ShapeVersion) MeasureWedge();
        // Well inside or well outside the ring the squared distance settles it; near its edges the
        // distance itself decides, as it always has.
        if (!(d2 > ringIn2 && d2 < ringOut2))
        {
            if (d2 < ringOff2 || d2 > ringPast2) return false;
            var r = MathF.Sqrt(d2);
            if (r < radius - width / 2 || r > radius + width / 2) return false;
        }
        // Away from the arc's two ends the side of each end settles it without an arc tangent;
        // within a hundredth of a degree of an end the exact angle below decides, as it always has.
        if (wedge)
        {
            var fromEnd = wedgeFrom.X * dz - wedgeFrom.Y * dx; // r sin(angle past the first end)
            var toEnd = dx * wedgeTo.Y - dz * wedgeTo.X;       // r sin(angle short of the last end)
            var m = wedgeMarginOut; // WedgeMargin times the largest r in the ring
            if (fromEnd > m && toEnd > m) return true;
            if (fromEnd < -m || toEnd < -m) return false;
        }
        var theta = MathF.Atan2(dz, dx) * (180f / MathF.PI);
        var into = Wrap(sweep >= 0 ? theta - startAngle : startAngle - theta);
        var seamDeg = Seam / MathF.Max(radius, 1e-3f) * (180f / MathF.PI);
        return into <= MathF.Abs(sweep) + seamDeg || into >= 360f - seamDeg;
    }

    /// <summary>
    /// For a point this belt holds and none of its rivals does: how far from it every point is
    /// still held by this belt and by no rival, by the measured tests without their exact angle
    /// and distance, their rounding allowed for twice over. Ahead: room for any move, to the sides
    /// of the arc's ends and to each live rival's footprint. Side: room for what of a move is not
    /// along the ring (see <see cref="OffWay"/>), to its edges and the surface's two heights.
    /// Zero or less where there is no such room (near an end or an edge, over a rival's footprint).
    /// </summary>
    internal (float Ahead, float Side) Room(Vector3 p)
    {
        if (wedgeVersion != ShapeVersion) MeasureWedge();
        if (!wedge || !(ringIn2 > 0f)) return (-1f, -1f);
        var c = Origin;
        var dx = p.X - c.X;
        var dz = p.Z - c.Z;
        var d2 = dx * dx + dz * dz;
        var r = MathF.Sqrt(d2);
        // The squared distance decides the ring while it stays strictly between these two.
        var ring = MathF.Min(r - MathF.Sqrt(ringIn2), MathF.Sqrt(ringOut2) - r);
        var h = p.Y - c.Y;
        var side = MathF.Min(ring, MathF.Min(h + 0.01f, restHeight - h));
        var fromEnd = wedgeFrom.X * dz - wedgeFrom.Y * dx;
        var toEnd = dx * wedgeTo.Y - dz * wedgeTo.X;
        var ahead = MathF.Min(fromEnd, toEnd) - wedgeMarginOut;
        foreach (var rival in Rivals)
        {
            if (!rival.LiveNow) continue;
            var outside = MathF.Max(MathF.Max(rival.MinX - p.X, p.X - rival.MaxX), MathF.Max(rival.MinZ - p.Z, p.Z - rival.MaxZ));
            ahead = MathF.Min(ahead, outside);
        }
        var rounding = 1e-4f + 1e-6f * (MathF.Abs(p.X) + MathF.Abs(p.Y) + MathF.Abs(p.Z) + MathF.Abs(c.X) + MathF.Abs(c.Y) + MathF.Abs(c.Z) + radius + width);
        innerBound = MathF.Sqrt(ringIn2) * 0.5f;
        return float.IsFinite(ahead) && float.IsFinite(side) ? (ahead - rounding, side - rounding) : (-1f, -1f);
    }

    // Half the inner edge of the ring: no point the belt holds lies nearer its centre.
    private float innerBound = float.NaN;

    /// <summary>
    /// What of a move from <paramref name="from"/> is not along the ring: a bound on how much nearer
    /// to or further from the centre it ends (the move's part along the radius plus what its length
    /// adds over that), plus its rise or fall.
    /// </summary>
    internal float OffWay(Vector3 from, Vector3 d)
    {
        var dx = from.X - Origin.X;
        var dz = from.Z - Origin.Z;
        var radial = MathF.Abs(d.X * dx + d.Z * dz) + 0.5f * (d.X * d.X + d.Z * d.Z);
        return radial / innerBound + MathF.Abs(d.Y);
    }

    // sin(0.01 degrees): a hundred times the rounding of the exact angle test.
    private const float WedgeMargin = 1.7453e-4f;

    private bool wedge;
    private Vector2 wedgeFrom, wedgeTo;
    private int wedgeVersion = -1;

    // Squared distances: beyond ringIn2 and short of ringOut2 a point is surely in the ring, short of
    // ringOff2 or beyond ringPast2 surely not (a hundred-thousandth of the radius either way).
    private float ringIn2 = float.PositiveInfinity, ringOut2 = float.NegativeInfinity, ringOff2 = float.NegativeInfinity, ringPast2 = float.PositiveInfinity;
    private float wedgeMarginOut;

    private void MeasureWedge()
    {
        wedgeVersion = ShapeVersion;
        var inner = radius - width / 2;
        var outer = radius + width / 2;
        if (outer > 0f && float.IsFinite(inner) && float.IsFinite(outer))
        {
            const float k = 1e-5f;
            ringIn2 = inner > 0f ? inner * (1 + k) * inner * (1 + k) : float.NegativeInfinity;
            ringOut2 = outer * (1 - k) * outer * (1 - k);
            ringOff2 = inner > 0f ? inner * (1 - k) * inner * (1 - k) : float.NegativeInfinity;
            ringPast2 = outer * (1 + k) * outer * (1 + k);
        }
        else (ringIn2, ringOut2, ringOff2, ringPast2) = (float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity);
        wedgeMarginOut = WedgeMargin * MathF.Abs(outer) * (1 + 1e-5f);
        var seamDeg = Seam / MathF.Max(radius, 1e-3f) * (180f / MathF.PI);
        var from = MathF.Min(startAngle, startAngle + sweep) - seamDeg;
        var to = MathF.Max(startAngle, startAngle + sweep) + seamDeg;
        // The sides of the ends tell inside from outside only while the arc spans well under half a turn.
        wedge = to - from < 170f && float.IsFinite(from) && float.IsFinite(to);
        var (s0, c0) = MathF.SinCos(from * (MathF.PI / 180f));
        var (s1, c1) = MathF.SinCos(to * (MathF.PI / 180f));
        wedgeFrom = new Vector2(c0, s0);
        wedgeTo = new Vector2(c1, s1);
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    public override void Carry(Transform body, float dt) => CarryAround(transform.position, body, dt);

    private protected override void CarryMeasuredOther(Transform body, float dt) => CarryAround(Origin, body, dt);

    internal bool FlatMeasured(Vector3 p) => HoldsFlatAt(Origin, p);

    internal void CarryAround(Vector3 c, Transform body, float dt)
    {
        if (radius <= 0) return;
        // Every body on the belt turns by the same step: its sine, cosine and turn are kept.
        if (turnSpeed != speed || turnRadius != radius || turnDt != dt || float.IsNaN(turnSpeed))
        {
            turnSpeed = speed;
            turnRadius = radius;
            turnDt = dt;
            var step = speed / radius * dt; // radians, toward growing angles when positive
            (turnSin, turnCos) = MathF.SinCos(step);
            // Our angles grow from +x toward +z, which is a negative turn about +y.
            turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -step);
        }
        var p = body.position;
        var dx = p.X - c.X;
        var dz = p.Z - c.Z;
        var (sin, cos) = (turnSin, turnCos);
        body.SetPositionAndRotation(new Vector3(c.X + dx * cos - dz * sin, p.Y, c.Z + dx * sin + dz * cos), turn * body.rotation);
    }

    private float turnSpeed = float.NaN, turnRadius, turnDt, turnSin, turnCos;
    private Quaternion turn;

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

    protected override void Footprint(out float minX, out float maxX, out float minZ, out float maxZ)
    {
        var c = transform.position;
        var outer = radius + width / 2;
        var inner = MathF.Max(radius - width / 2, 0f);
        var seamDeg = Seam / MathF.Max(radius, 1e-3f) * (180f / MathF.PI);
        if (!(MathF.Abs(sweep) + 2 * seamDeg < 360f))
        {
            minX = c.X - outer; maxX = c.X + outer;
            minZ = c.Z - outer; maxZ = c.Z + outer;
            return;
        }
        var from = MathF.Min(startAngle, startAngle + sweep) - seamDeg;
        var to = MathF.Max(startAngle, startAngle + sweep) + seamDeg;
        // The ends of the arc on both edges (the centre itself when the belt reaches it), then
        // every axis the arc crosses, on its outer edge.
        var box = new Bounds(float.PositiveInfinity, float.NegativeInfinity, float.PositiveInfinity, float.NegativeInfinity);
        var (sin0, cos0) = MathF.SinCos(from * (MathF.PI / 180f));
        var (sin1, cos1) = MathF.SinCos(to * (MathF.PI / 180f));
        box.Take(c.X + cos0 * outer, c.Z + sin0 * outer);
        box.Take(c.X + cos0 * inner, c.Z + sin0 * inner);
        box.Take(c.X + cos1 * outer, c.Z + sin1 * outer);
        box.Take(c.X + cos1 * inner, c.Z + sin1 * inner);
        var first = MathF.Ceiling(from / 90f);
        for (int n = 0; n < 5 && (first + n) * 90f <= to; n++)
        {
            var quarter = ((first + n) % 4f + 4f) % 4f;
            if (quarter == 0f) box.Take(c.X + outer, c.Z);
            else if (quarter == 1f) box.Take(c.X, c.Z + outer);
            else if (quarter == 2f) box.Take(c.X - outer, c.Z);
            else box.Take(c.X, c.Z - outer);
        }
        (minX, maxX, minZ, maxZ) = (box.MinX, box.MaxX, box.MinZ, box.MaxZ);
    }

    private record struct Bounds(float MinX, float MaxX, float MinZ, float MaxZ)
    {
        public void Take(float x, float z)
        {
            MinX = MathF.Min(MinX, x); MaxX = MathF.Max(MaxX, x);
            MinZ = MathF.Min(MinZ, z); MaxZ = MathF.Max(MaxZ, z);
        }
    }
}
