namespace QuarryHall.Engine;

/// <summary>Told by a trigger volume on the same object about the bodies inside it.</summary>
public interface ITriggerHandler
{
    /// <summary>The body came inside in this step.</summary>
    void OnTriggerEnter(BoxBody other);

    /// <summary>The body is inside in this step (the step it entered included).</summary>
    void OnTriggerStay(BoxBody other);
}

/// <summary>
/// A box that senses bodies without stopping them. It reports to every <see cref="ITriggerHandler"/>
/// on its object after the conveyors have moved, once per fixed step. A body that is hidden or
/// destroyed simply leaves; shown again inside, it enters again.
/// </summary>
public sealed class TriggerVolume : Component
{
    public System.Numerics.Vector3 size = System.Numerics.Vector3.One;

    private readonly List<BoxBody> inside = new();
    private readonly List<ITriggerHandler> handlers = new();
    private bool registered;

    public override void Awake()
    {
        if (registered) return;
        registered = true;
        Runtime.World.Register(this);
    }

    public bool IsLive => !IsDestroyed && enabled && gameObject.activeInHierarchy;

    public int Count => inside.Count;

    internal void Sense(World world)
    {
        if (handlers.Count == 0)
            foreach (var c in gameObject.Components)
                if (c is ITriggerHandler h) handlers.Add(h);

        for (int i = inside.Count - 1; i >= 0; i--)
            if (!inside[i].IsLive) Leave(i);

        var pos = transform.position;
        var rot = transform.rotation;
        var half = size * transform.lossyScale * 0.5f;
        var reach = half.Length();
        var self = gameObject;
        // Only bodies in the scene can be inside. Between two handler calls nothing can show, hide
        // or add a body, so the walk follows the world's list as it stands; after a call it asks
        // the world again, which picks up a body a handler showed.
        var live = world.LiveBodies(out var next);
        for (int i = next[0]; i < live.Count;)
        {
            var b = live[i];
            // In the list means alive and in the scene; enabled is the rest of being live.
            if (!b.enabled || b.Body == self) { i = next[i + 1]; continue; }
            var was = b.IsInside(this);
            if (Far(pos, reach, b) || !Overlaps(pos, rot, half, reach, b))
            {
                if (was) Leave(inside.IndexOf(b));
                i = next[i + 1];
                continue;
            }
            if (!was)
            {
                inside.Add(b);
                b.SetInside(this, true);
                foreach (var h in handlers) if (b.IsLive) h.OnTriggerEnter(b);
            }
            foreach (var h in handlers) if (b.IsLive) h.OnTriggerStay(b);
            live = world.LiveBodies(out next);
            i = i + 1 < live.Count ? next[i + 1] : live.Count;
        }
    }

    private void Leave(int at)
    {
        inside[at].SetInside(this, false);
        inside.RemoveAt(at);
    }

    // Most bodies are far away: a box around the two spheres below settles it without a square
    // root, and a body it lets through may still be parted by the spheres.
    private static bool Far(System.Numerics.Vector3 pos, float reach, BoxBody b)
    {
        var place = b.Place;
        var bp = place.position;
        var bh = b.size * place.lossyScale * 0.5f;
        var loose = (reach + MathF.Abs(bh.X) + MathF.Abs(bh.Y) + MathF.Abs(bh.Z)) * 1.0001f + 1e-4f;
        return MathF.Abs(bp.X - pos.X) > loose || MathF.Abs(bp.Z - pos.Z) > loose || MathF.Abs(bp.Y - pos.Y) > loose;
    }

    private static bool Overlaps(System.Numerics.Vector3 pos, System.Numerics.Quaternion rot, System.Numerics.Vector3 half, float reach, BoxBody b)
    {
        var bp = b.Place.position;
        var bh = b.size * b.Place.lossyScale * 0.5f;
        // Two spheres around the boxes, before the full test.
        var r = reach + bh.Length();
        if (System.Numerics.Vector3.DistanceSquared(pos, bp) > r * r) return false;
        return Obb.Overlap(pos, rot, half, bp, b.Place.rotation, bh);
    }

    internal void ForgetAll()
    {
        foreach (var b in inside) b.SetInside(this, false);
        inside.Clear();
    }

    internal void ForgetDestroyed()
    {
        for (int i = inside.Count - 1; i >= 0; i--)
            if (inside[i].IsDestroyed) Leave(i);
    }
}
