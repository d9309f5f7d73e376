using System.Numerics;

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
    public Vector3 size = Vector3.One;

    private readonly List<BoxBody> inside = new();
    private readonly List<ITriggerHandler> handlers = new();
    private bool registered;

    public override void Awake()
    {
        if (registered) return;
        registered = true;
        transform.HasVolume = true;
        Runtime.World.Register(this);
    }

    public bool IsLive => !IsDestroyed && enabled && gameObject.activeInHierarchy;

    public int Count => inside.Count;

    /// <summary>
    /// Reports the bodies inside. With <paramref name="fromNear"/> the walk starts from the bodies
    /// the world's first look of this step found near the volume or inside it (see
    /// <see cref="World"/>): right while no handler has run since that look, as nothing else moves
    /// anything in between. After its first handler call it walks every body, as without.
    /// Returns whether a handler may have run.
    /// </summary>
    internal bool Sense(World world, bool fromNear)
    {
        if (handlers.Count == 0)
            foreach (var c in gameObject.Components)
                if (c is ITriggerHandler h) handlers.Add(h);

        for (int j = inside.Count - 1; j >= 0; j--)
            if (!inside[j].IsLive) Leave(j);
        // Nothing near and nothing inside: the walk below would find nothing.
        if (fromNear && nearCount == 0) return false;

        var pos = transform.position;
        var rot = transform.rotation;
        var half = size * transform.lossyScale * 0.5f;
        var reach = half.Length();
        var self = gameObject;
        // Only bodies in the scene can be inside. Between two handler calls nothing can show, hide
        // or add a body, so the walk follows the world's list as it stands; after a call it asks
        // the world again, which picks up a body a handler showed.
        var live = world.LiveBodies(out var next);
        if (fromNear)
        {
            // The bodies left out are far away and not inside: the walk below would pass them by.
            for (int k = 0; k < nearCount; k++)
            {
                var at = near[k];
                if (!Visit(live[at], pos, rot, half, reach, self)) continue;
                live = world.LiveBodies(out next);
                Walk(world, live, next, at + 1 < live.Count ? next[at + 1] : live.Count, pos, rot, half, reach, self);
                return true;
            }
            return false;
        }
        return Walk(world, live, next, next[0], pos, rot, half, reach, self);
    }

    private bool Walk(World world, List<BoxBody> live, int[] next, int i, Vector3 pos, Quaternion rot, Vector3 half, float reach, GameObject self)
    {
        var called = false;
        while (i < live.Count)
        {
            if (!Visit(live[i], pos, rot, half, reach, self)) { i = next[i + 1]; continue; }
            called = true;
            live = world.LiveBodies(out next);
            i = i + 1 < live.Count ? next[i + 1] : live.Count;
        }
        return called;
    }

    /// <summary>One body's look; true when it is inside and the handlers were told, which may change anything.</summary>
    private bool Visit(BoxBody b, Vector3 pos, Quaternion rot, Vector3 half, float reach, GameObject self)
    {
        // In the list means alive and in the scene; enabled is the rest of being live.
        if (!b.enabled || b.Body == self) return false;
        var was = b.IsInside(this);
        if (Far(pos, reach, b) || !Overlaps(pos, rot, half, reach, b))
        {
            if (was) Leave(inside.IndexOf(b));
            return false;
        }
        if (!was)
        {
            inside.Add(b);
            b.SetInside(this, true);
            foreach (var h in handlers) if (b.IsLive) h.OnTriggerEnter(b);
        }
        foreach (var h in handlers) if (b.IsLive) h.OnTriggerStay(b);
        return true;
    }

    // ---- the world's first look of a step: which bodies are near or inside -------------------

    // Room for every body of a busy floor at once, so a step never has to grow it.
    private int[] near = new int[64];
    private int nearCount;
    internal Vector3 NearPos;
    internal float NearReach;

    /// <summary>Starts the first look: where the volume is and how far it reaches, as <see cref="Sense"/> works them out.</summary>
    internal void BeginNear()
    {
        nearCount = 0;
        NearPos = transform.position;
        NearReach = (size * transform.lossyScale * 0.5f).Length();
    }

    /// <summary>The body at this place in the world's list may be inside, or is now.</summary>
    internal void AddNear(int at)
    {
        if (nearCount == near.Length) Array.Resize(ref near, near.Length * 2);
        near[nearCount++] = at;
    }

    private void Leave(int at)
    {
        inside[at].SetInside(this, false);
        inside.RemoveAt(at);
    }

    // Most bodies are far away: a box around the two spheres below settles it without a square
    // root, and a body it lets through may still be parted by the spheres.
    private static bool Far(Vector3 pos, float reach, BoxBody b)
    {
        var place = b.Place;
        return Far(pos, reach, place.position, Vector3.Abs(b.size * place.lossyScale * 0.5f));
    }

    /// <summary>The same test from the body's centre and its half extents made positive, worked out once for every volume.</summary>
    internal static bool Far(Vector3 pos, float reach, Vector3 bp, Vector3 bhAbs)
    {
        var loose = (reach + bhAbs.X + bhAbs.Y + bhAbs.Z) * 1.0001f + 1e-4f;
        return MathF.Abs(bp.X - pos.X) > loose || MathF.Abs(bp.Z - pos.Z) > loose || MathF.Abs(bp.Y - pos.Y) > loose;
    }

    /// <summary>
    /// For a body <see cref="Far"/> from the volume: how far it may move and still be far by the same
    /// axis, the test's rounding allowed for twice over.
    /// </summary>
    internal static float FarRoom(Vector3 pos, float reach, Vector3 bp, Vector3 bhAbs)
    {
        var loose = (reach + bhAbs.X + bhAbs.Y + bhAbs.Z) * 1.0001f + 1e-4f;
        var beyond = MathF.Max(MathF.Max(MathF.Abs(bp.X - pos.X), MathF.Abs(bp.Z - pos.Z)), MathF.Abs(bp.Y - pos.Y)) - loose;
        var rounding = 1e-5f + 1e-6f * (MathF.Abs(bp.X) + MathF.Abs(bp.Y) + MathF.Abs(bp.Z) + MathF.Abs(pos.X) + MathF.Abs(pos.Y) + MathF.Abs(pos.Z) + loose);
        return float.IsFinite(beyond) ? beyond - rounding : -1f;
    }

    private static bool Overlaps(Vector3 pos, Quaternion rot, Vector3 half, float reach, BoxBody b)
    {
        var bp = b.Place.position;
        var bh = b.size * b.Place.lossyScale * 0.5f;
        // Two spheres around the boxes, before the full test.
        var r = reach + bh.Length();
        if (Vector3.DistanceSquared(pos, bp) > r * r) return false;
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
