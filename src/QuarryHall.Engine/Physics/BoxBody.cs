using System.Numerics;

namespace QuarryHall.Engine;

/// <summary>
/// A box-shaped rigid body: its extents are the object's scale times <see cref="size"/>. A
/// kinematic body is out of the simulation (conveyors leave it where it is) but still senses
/// triggers and ray casts, as engines do.
/// </summary>
public sealed class BoxBody : Component
{
    /// <summary>Size of the unscaled box; the object's scale multiplies it.</summary>
    public Vector3 size
    {
        get => boxSize;
        set
        {
            boxSize = value;
            FarRoom = -1f;
        }
    }

    private Vector3 boxSize = Vector3.One;

    // ---- what the world knows of the body between steps --------------------------------------

    /// <summary>The transform's WorldVersion when the world last looked: unchanged means nothing but its belts moved the body since.</summary>
    internal int LookedVersion = -1;

    /// <summary>
    /// How far the body may still move and be held by <see cref="belt"/> (a straight belt) and by
    /// none of its rivals, as of <see cref="BeltEpoch"/>: <see cref="BeltRoom"/> for any move,
    /// <see cref="BeltSideRoom"/> for the part of a move that is not along the belt's way.
    /// Zero or less: look it up again.
    /// </summary>
    internal float BeltRoom = -1f, BeltSideRoom = -1f;
    internal int BeltEpoch;
    internal bool BeltForward;

    /// <summary>How far the body may still move and stay far from every volume, as of <see cref="FarEpoch"/>.</summary>
    internal float FarRoom = -1f;
    internal int FarEpoch;

    public bool isKinematic;

    private bool registered;

    /// <summary>The belt that carried the body last, tried first on the next step.</summary>
    internal Conveyor? belt;

    // The trigger volumes the body is inside; seldom more than one.
    private TriggerVolume? insideFirst;
    private List<TriggerVolume>? insideMore;

    /// <summary>Inside some volume (the first is always filled before the rest).</summary>
    internal bool InsideAny => insideFirst != null;

    internal bool IsInside(TriggerVolume t) => insideFirst == t || (insideMore != null && insideMore.Contains(t));

    internal void SetInside(TriggerVolume t, bool inside)
    {
        if (inside)
        {
            if (insideFirst == null) insideFirst = t;
            else (insideMore ??= new()).Add(t);
        }
        else if (insideFirst == t)
        {
            insideFirst = null;
            if (insideMore is { Count: > 0 })
            {
                insideFirst = insideMore[^1];
                insideMore.RemoveAt(insideMore.Count - 1);
            }
        }
        else insideMore?.Remove(t);
    }

    public override void Awake() => EnsureRegistered();

    internal void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        Body = gameObject;
        Place = Body.transform;
        Place.HasBody = true;
        Runtime.World.Register(this);
    }

    // The object and its transform, held directly: the world reads them for every body each step.
    internal GameObject Body = null!;
    internal Transform Place = null!;

    /// <summary>Takes part in the world: alive and on screen.</summary>
    public bool IsLive => !IsDestroyed && enabled && gameObject.activeInHierarchy;

    /// <summary>Half the extents in world units (scale is taken from the whole parent chain).</summary>
    public Vector3 HalfExtents => size * transform.lossyScale * 0.5f;

    /// <summary>True when a world point is inside the box.</summary>
    public bool Contains(Vector3 p)
    {
        var local = Vector3.Transform(p - transform.position, Quaternion.Inverse(transform.rotation));
        var h = HalfExtents;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }

    /// <summary>Slab test in the box's own frame.</summary>
    internal bool Intersect(Ray ray, out float distance)
    {
        distance = 0f;
        var inv = Quaternion.Inverse(transform.rotation);
        var o = Vector3.Transform(ray.Origin - transform.position, inv);
        var d = Vector3.Transform(ray.Direction, inv);
        var h = HalfExtents;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var ha = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha) return false;
                continue;
            }
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0) return false;
        distance = tMin >= 0 ? tMin : 0f;
        return true;
    }

    /// <summary>Whether two bodies' boxes overlap (separating axes of both boxes and their cross products).</summary>
    public bool Overlaps(BoxBody other) => Obb.Overlap(transform.position, transform.rotation, HalfExtents,
        other.transform.position, other.transform.rotation, other.HalfExtents);
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

public readonly record struct RaycastHit(BoxBody body, float distance, Vector3 point)
{
    public GameObject gameObject => body.gameObject;
    public Transform transform => body.transform;
}

internal static class Obb
{
    public static bool Overlap(Vector3 pa, Quaternion ra, Vector3 ha, Vector3 pb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = Vector3.Transform(Vector3.UnitX, ra); a[1] = Vector3.Transform(Vector3.UnitY, ra); a[2] = Vector3.Transform(Vector3.UnitZ, ra);
        b[0] = Vector3.Transform(Vector3.UnitX, rb); b[1] = Vector3.Transform(Vector3.UnitY, rb); b[2] = Vector3.Transform(Vector3.UnitZ, rb);
        var t = pb - pa;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(a[i], t, a, ha, b, hb)) return false;
            if (Separated(b[i], t, a, ha, b, hb)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(axis, t, a, ha, b, hb)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 t, Span<Vector3> a, Vector3 ha, Span<Vector3> b, Vector3 hb)
    {
        var ra = ha.X * MathF.Abs(Vector3.Dot(a[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(a[2], axis));
        var rb = hb.X * MathF.Abs(Vector3.Dot(b[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(b[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(b[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }
}
