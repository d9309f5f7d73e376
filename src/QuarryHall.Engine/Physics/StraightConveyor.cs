using System.Numerics;

namespace QuarryHall.Engine;

/// <summary>
/// A straight belt: it starts at the object's position and runs <see cref="length"/> along the
/// object's flat forward direction.
/// </summary>
public sealed class StraightConveyor : Conveyor
{
    public float length
    {
        get => beltLength;
        set => Reshape(ref beltLength, value);
    }

    private float beltLength = 1f;

    /// <summary>Spacing of the belt's cleats; they move with the surface (the drawn belt shows it).</summary>
    public float distance = 1f;

    private Vector3 Forward
    {
        get
        {
            // Belts rarely move: the flat direction is worked out again only after a move.
            var version = transform.WorldVersion;
            if (forwardVersion != version)
            {
                var f = transform.forward;
                f.Y = 0;
                forward = f.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(f);
                forwardVersion = transform.WorldVersion;
            }
            return forward;
        }
    }

    private Vector3 forward;
    private int forwardVersion = -1;

    protected override bool HoldsFlat(Vector3 p) => Flat(transform.position, Forward, p);

    private protected override bool HoldsFlatAt(Vector3 origin, Vector3 p) => Flat(origin, measuredForward, p);

    private Vector3 measuredForward;

    private protected override void MeasurePlace() => measuredForward = Forward;

    private bool Flat(Vector3 origin, Vector3 f, Vector3 p)
    {
        var d = p - origin;
        d.Y = 0;
        var along = Vector3.Dot(d, f);
        var across = d.X * f.Z - d.Z * f.X;
        return along >= -Seam && along <= length + Seam && MathF.Abs(across) <= width / 2;
    }

    public override void Carry(Transform body, float dt) => body.position += Forward * (speed * dt);

    internal void CarryStraight(Transform body, float dt) => body.CarryTo(body.position + measuredForward * (speed * dt));

    private protected override void CarryMeasuredOther(Transform body, float dt) => CarryStraight(body, dt);

    internal bool FlatMeasured(Vector3 p) => Flat(Origin, measuredForward, p);

    /// <summary>
    /// For a point this belt holds and none of its rivals does: how far from it every point is
    /// still held by this belt and by no rival, by the measured tests, their rounding allowed for
    /// twice over. Ahead: room for any move, to the end the belt runs toward and to each live
    /// rival's footprint. Side: room for what of a move is not along the belt's way (see
    /// <see cref="OffWay"/>), to its sides, the end behind and the surface's two heights.
    /// Zero or less where there is no such room (a rival's footprint reaches the point).
    /// </summary>
    internal (float Ahead, float Side, bool Forward) Room(Vector3 p)
    {
        var f = measuredForward;
        var d = p - Origin;
        d.Y = 0;
        var along = Vector3.Dot(d, f);
        var across = d.X * f.Z - d.Z * f.X;
        var h = p.Y - Origin.Y;
        var forward = speed >= 0f;
        var ahead = forward ? length + Seam - along : along + Seam;
        var behind = forward ? along + Seam : length + Seam - along;
        var side = MathF.Min(MathF.Min(behind, width / 2 - MathF.Abs(across)), MathF.Min(h + 0.01f, restHeight - h));
        foreach (var r in Rivals)
        {
            if (!r.LiveNow) continue;
            var outside = MathF.Max(MathF.Max(r.MinX - p.X, p.X - r.MaxX), MathF.Max(r.MinZ - p.Z, p.Z - r.MaxZ));
            ahead = MathF.Min(ahead, outside);
        }
        var rounding = 1e-4f + 1e-6f * (MathF.Abs(p.X) + MathF.Abs(p.Y) + MathF.Abs(p.Z) + MathF.Abs(Origin.X) + MathF.Abs(Origin.Y) + MathF.Abs(Origin.Z) + length + width);
        return float.IsFinite(ahead) && float.IsFinite(side) ? (ahead - rounding, side - rounding, forward) : (-1f, -1f, forward);
    }

    /// <summary>
    /// What of a move is not along the way Room measured toward (<paramref name="forward"/>: along
    /// the belt's direction; the speed may have turned since): across the belt, up or down, and
    /// back. A bound on it (the sum of the three).
    /// </summary>
    internal float OffWay(Vector3 d, bool forward)
    {
        var f = measuredForward;
        var along = d.X * f.X + d.Z * f.Z;
        var back = forward ? -along : along;
        return MathF.Abs(d.X * f.Z - d.Z * f.X) + MathF.Abs(d.Y) + MathF.Max(back, 0f);
    }

    public override Vector3 PointAt(float t) => transform.position + Forward * (length * t);

    public override Vector3 DirectionAt(float t) => Forward;

    public override float Length => length;

    protected override void Footprint(out float minX, out float maxX, out float minZ, out float maxZ)
    {
        var o = transform.position;
        var f = Forward;
        var across = new Vector3(f.Z, 0f, -f.X) * (width / 2);
        var a = o + f * -Seam;
        var b = o + f * (length + Seam);
        minX = MathF.Min(MathF.Min(a.X - across.X, a.X + across.X), MathF.Min(b.X - across.X, b.X + across.X));
        maxX = MathF.Max(MathF.Max(a.X - across.X, a.X + across.X), MathF.Max(b.X - across.X, b.X + across.X));
        minZ = MathF.Min(MathF.Min(a.Z - across.Z, a.Z + across.Z), MathF.Min(b.Z - across.Z, b.Z + across.Z));
        maxZ = MathF.Max(MathF.Max(a.Z - across.Z, a.Z + across.Z), MathF.Max(b.Z - across.Z, b.Z + across.Z));
    }
}
