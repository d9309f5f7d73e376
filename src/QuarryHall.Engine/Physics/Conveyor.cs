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
    public float width
    {
        get => beltWidth;
        set => Reshape(ref beltWidth, value);
    }

    /// <summary>How far above the surface a body's centre may be and still rest on the belt.</summary>
    public float restHeight = 0.25f;

    /// <summary>How the belt is drawn: its surface, its side rails and the cleats that travel with it.</summary>
    public Color32 beltColor = new(43, 51, 64), railColor = new(136, 147, 163), markColor = new(86, 98, 117);

    private float beltWidth = 0.4f;

    private bool registered;

    public override void Awake()
    {
        if (registered) return;
        registered = true;
        transform.belt = this;
        Runtime.World.Register(this);
    }

    /// <summary>Sets a field of the belt's shape and tells the world, which keeps the belts' footprints.</summary>
    protected void Reshape(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        ShapeVersion++;
        if (registered) Moved();
    }

    /// <summary>Moves on with every change of the belt's shape.</summary>
    protected int ShapeVersion { get; private set; }

    internal void Moved()
    {
        if (gameObjectOrNull is { } go) go.Runtime.World.BeltsChanged();
    }

    // ---- the world's lookup: a footprint box around the belt and the earlier belts that may share a point

    internal float MinX, MaxX, MinZ, MaxZ;

    /// <summary><see cref="IsLive"/> as the world's carrying found it at the start of a step.</summary>
    internal bool LiveNow;

    /// <summary><see cref="restHeight"/> as the world's carrying found it at the start of a step.</summary>
    internal float MeasuredRest = float.NaN;
    internal Conveyor[] Rivals = Array.Empty<Conveyor>();

    /// <summary>False only where the belt cannot hold a point, so a lookup may skip the belt there.</summary>
    internal bool MayHold(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;

    /// <summary>
    /// The belt's position as the world last measured it. The world measures again after any belt
    /// moves or changes shape, so until then it is what a fresh read gives, without the read.
    /// </summary>
    internal Vector3 Origin;

    internal void MeasureFootprint()
    {
        Origin = transform.position;
        MeasurePlace();
        Footprint(out MinX, out MaxX, out MinZ, out MaxZ);
        // Wide enough that no rounding of the exact test reaches past it.
        var margin = 1e-3f + 1e-5f * (MathF.Abs(MinX) + MathF.Abs(MaxX) + MathF.Abs(MinZ) + MathF.Abs(MaxZ));
        MinX -= margin; MaxX += margin; MinZ -= margin; MaxZ += margin;
    }

    /// <summary>The box in the floor's plane that holds every point the belt holds.</summary>
    protected abstract void Footprint(out float minX, out float maxX, out float minZ, out float maxZ);

    /// <summary>Keeps what the belt's tests read of its transform beyond its position.</summary>
    private protected virtual void MeasurePlace() { }

    /// <summary><see cref="Holds"/> from the measured place; for the world, which keeps it current.</summary>
    internal bool HoldsMeasured(Vector3 p)
    {
        var h = p.Y - Origin.Y;
        if (!(h >= -0.01f && h <= restHeight)) return false;
        // The two kinds there are, called directly: the world asks for every body each step.
        if (this is StraightConveyor straight) return straight.FlatMeasured(p);
        if (this is CurvedConveyor curved) return curved.FlatMeasured(p);
        return HoldsFlatAt(Origin, p);
    }

    /// <summary><see cref="Carry"/> from the measured place.</summary>
    internal void CarryMeasured(Transform body, float dt)
    {
        if (this is StraightConveyor straight) straight.CarryStraight(body, dt);
        else if (this is CurvedConveyor curved) curved.CarryAround(Origin, body, dt);
        else CarryMeasuredOther(body, dt);
    }

    private protected abstract void CarryMeasuredOther(Transform body, float dt);

    private protected abstract bool HoldsFlatAt(Vector3 origin, Vector3 p);

    public bool IsLive => !IsDestroyed && enabled && gameObject.activeInHierarchy;

    /// <summary>Whether a body centred at this world point rests on the belt.</summary>
    public bool Holds(Vector3 p)
    {
        var h = p.Y - transform.position.Y;
        return h >= -0.01f && h <= restHeight && HoldsFlat(p);
    }

    protected virtual bool HoldsFlat(Vector3 p) => HoldsFlatAt(transform.position, p);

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
