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

    internal void Sense(IReadOnlyList<BoxBody> bodies)
    {
        if (handlers.Count == 0)
            foreach (var c in gameObject.Components)
                if (c is ITriggerHandler h) handlers.Add(h);

        for (int i = inside.Count - 1; i >= 0; i--)
            if (!inside[i].IsLive) inside.RemoveAt(i);

        var pos = transform.position;
        var rot = transform.rotation;
        var half = size * transform.lossyScale * 0.5f;
        var reach = half.Length();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsLive || b.gameObject == gameObject) continue;
            var at = inside.IndexOf(b);
            if (!Overlaps(pos, rot, half, reach, b))
            {
                if (at >= 0) inside.RemoveAt(at);
                continue;
            }
            if (at < 0)
            {
                inside.Add(b);
                foreach (var h in handlers) if (b.IsLive) h.OnTriggerEnter(b);
            }
            foreach (var h in handlers) if (b.IsLive) h.OnTriggerStay(b);
        }
    }

    private static bool Overlaps(System.Numerics.Vector3 pos, System.Numerics.Quaternion rot, System.Numerics.Vector3 half, float reach, BoxBody b)
    {
        var bp = b.transform.position;
        var bh = b.HalfExtents;
        // Most bodies are far away: two spheres around the boxes settle it before the full test.
        var r = reach + bh.Length();
        if (System.Numerics.Vector3.DistanceSquared(pos, bp) > r * r) return false;
        return Obb.Overlap(pos, rot, half, bp, b.transform.rotation, bh);
    }

    internal void ForgetAll() => inside.Clear();

    internal void ForgetDestroyed() => inside.RemoveAll(static b => b.IsDestroyed);
}
