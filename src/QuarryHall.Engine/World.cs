using System.Numerics;

namespace QuarryHall.Engine;

/// <summary>
/// The 3D world stepped after the fixed-step hooks: conveyors carry the bodies resting on them,
/// then trigger volumes report the bodies inside them. Kept deliberately small: no gravity and no
/// contacts between bodies, only what the factory floor needs, and exact so tests can count on it.
/// </summary>
public sealed class World
{
    private readonly Runtime runtime;
    private readonly List<IWorldStep> steppers = new();
    private readonly List<BoxBody> bodies = new();
    private readonly List<Conveyor> conveyors = new();
    private readonly List<TriggerVolume> triggers = new();

    /// <summary>Something that moves or senses bodies once per fixed step.</summary>
    public interface IWorldStep
    {
        bool Removed { get; }
        void Step(float dt);
    }

    internal World(Runtime runtime) => this.runtime = runtime;

    public void Add(IWorldStep s) => steppers.Add(s);

    public IReadOnlyList<BoxBody> Bodies => bodies;
    public IReadOnlyList<Conveyor> Conveyors => conveyors;
    public IReadOnlyList<TriggerVolume> Triggers => triggers;

    /// <summary>The camera the pointer looks through; the scene marks one as main.</summary>
    public OrthoCamera? MainCamera { get; internal set; }

    internal void Register(BoxBody b)
    {
        bodies.Add(b);
        bodiesVersion++;
    }

    internal void Register(Conveyor c)
    {
        conveyors.Add(c);
        beltsChanged = true;
    }

    internal void Register(TriggerVolume t) => triggers.Add(t);

    internal void Step(float dt)
    {
        for (int i = 0; i < steppers.Count; i++)
            if (!steppers[i].Removed) steppers[i].Step(dt);

        // Carrying shows, hides and adds nothing, so the list of bodies in the scene holds throughout.
        var all = LiveBodies(out var next);
        for (int i = next[0]; i < all.Count; i = next[i + 1])
        {
            var b = all[i];
            if (b.isKinematic || !b.enabled) continue;
            var belt = ConveyorUnder(b);
            belt?.CarryMeasured(b.Place, dt);
        }

        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.IsLive) { t.ForgetAll(); continue; }
            t.Sense(this);
        }
    }

    // ---- bodies in the scene ---------------------------------------------------------------

    // Most of a pool sits hidden: steps walk only the bodies whose objects are in the scene, in the
    // order the bodies were made. nextLive[i] is the first such body at index i or later; it is
    // worked out again after anything is shown, hidden, moved or destroyed, or a body is added,
    // also in the middle of a step, so a body shown by a trigger's handler is sensed in that step.
    private int[] nextLive = new int[1];
    private int liveHierarchy = -1;
    private int liveBodies = -1;
    private int bodiesVersion;

    /// <summary>All bodies, with next[i] the first in the scene at i or later (next[Count] is Count), as of now.</summary>
    internal List<BoxBody> LiveBodies(out int[] next)
    {
        if (liveHierarchy != runtime.HierarchyVersion || liveBodies != bodiesVersion) FindLive();
        next = nextLive;
        return bodies;
    }

    private void FindLive()
    {
        if (nextLive.Length < bodies.Count + 1) nextLive = new int[Math.Max(bodies.Count + 1, nextLive.Length * 2)];
        var next = bodies.Count;
        nextLive[next] = next;
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var b = bodies[i];
            if (!b.IsDestroyed && b.gameObject.activeInHierarchy) next = i;
            nextLive[i] = next;
        }
        liveHierarchy = runtime.HierarchyVersion;
        liveBodies = bodiesVersion;
    }

    // ---- which belt holds a body -----------------------------------------------------------

    private bool beltsChanged = true;

    /// <summary>A belt moved, changed shape, came or went: footprints and rivals are worked out again.</summary>
    internal void BeltsChanged() => beltsChanged = true;

    private void MeasureBelts()
    {
        beltsChanged = false;
        foreach (var c in conveyors) c.MeasureFootprint();
        // A belt's rivals are the earlier belts whose footprints meet its own: the only ones that
        // can hold a point it holds, and would then come first.
        for (int k = 0; k < conveyors.Count; k++)
        {
            var ck = conveyors[k];
            List<Conveyor>? rivals = null;
            for (int j = 0; j < k; j++)
            {
                var cj = conveyors[j];
                if (cj.MinX <= ck.MaxX && cj.MaxX >= ck.MinX && cj.MinZ <= ck.MaxZ && cj.MaxZ >= ck.MinZ) (rivals ??= new()).Add(cj);
            }
            ck.Rivals = rivals?.ToArray() ?? Array.Empty<Conveyor>();
        }
    }

    /// <summary>
    /// The belt under a body: the one it rode last if that still holds it and none of its rivals
    /// does, else a walk over all of them. Either way the first in order that holds it.
    /// </summary>
    private Conveyor? ConveyorUnder(BoxBody b)
    {
        if (beltsChanged) MeasureBelts();
        var p = b.Place.position;
        var last = b.belt;
        // Measured just now if anything about the belts changed, so the measured tests hold.
        if (last != null && last.IsLive && last.MayHold(p) && last.HoldsMeasured(p))
        {
            var rivals = last.Rivals;
            for (int i = 0; i < rivals.Length; i++)
            {
                var r = rivals[i];
                if (r.IsLive && r.MayHold(p) && r.HoldsMeasured(p)) return b.belt = r;
            }
            return last;
        }
        return b.belt = ConveyorUnder(p);
    }

    /// <summary>The first live conveyor (in the order they were made) whose surface holds this point.</summary>
    public Conveyor? ConveyorUnder(Vector3 p)
    {
        if (beltsChanged) MeasureBelts();
        for (int i = 0; i < conveyors.Count; i++)
        {
            var c = conveyors[i];
            if (c.IsLive && c.MayHold(p) && c.HoldsMeasured(p)) return c;
        }
        return null;
    }

    /// <summary>
    /// The nearest live body a ray meets within <paramref name="maxDistance"/>. Kinematic bodies
    /// are hit too: being out of the simulation does not make a box untouchable.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsLive) continue;
            if (b.Intersect(ray, out var d) && d <= best)
            {
                best = d;
                hit = new RaycastHit(b, d, ray.Origin + ray.Direction * d);
                found = true;
            }
        }
        return found;
    }

    internal void RemoveDestroyed()
    {
        steppers.RemoveAll(static s => s.Removed);
        bodies.RemoveAll(static b => b.IsDestroyed);
        bodiesVersion++;
        conveyors.RemoveAll(static c => c.IsDestroyed);
        beltsChanged = true;
        foreach (var t in triggers)
            if (t.IsDestroyed) t.ForgetAll();
        triggers.RemoveAll(static t => t.IsDestroyed);
        foreach (var t in triggers) t.ForgetDestroyed();
        if (MainCamera != null && MainCamera.IsDestroyed) MainCamera = null;
    }
}
