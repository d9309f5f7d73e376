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
