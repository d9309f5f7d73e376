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

        // Carrying shows, hides and adds nothing and runs no game code, so the list of bodies in the
        // scene, which belts are live and where the volumes are hold throughout. Each body is looked
        // at once: carried, then measured against every volume (see SenseTriggers).
        var all = LiveBodies(out var next);
        if (beltsChanged) MeasureBelts();
        for (int i = 0; i < conveyors.Count; i++)
        {
            var c = conveyors[i];
            var live = c.IsLive;
            if (live != c.LiveNow || c.restHeight != c.MeasuredRest) beltEpoch++;
            c.LiveNow = live;
            c.MeasuredRest = c.restHeight;
        }
        var volumes = BeginNear();
        sensedMoved = false;
        for (int i = next[0]; i < all.Count; i = next[i + 1])
        {
            var b = all[i];
            if (!b.enabled) continue;
            var place = b.Place;
            // Moved by something else since the last look: what the world knew of it is gone.
            if (b.LookedVersion != place.WorldVersion) b.BeltRoom = b.FarRoom = -1f;
            if (!b.isKinematic)
            {
                Conveyor? belt;
                // Still well inside the straight belt it rode and away from that belt's rivals:
                // the lookup would find that belt again.
                if (b.BeltRoom > 0f && b.BeltSideRoom > 0f && b.BeltEpoch == beltEpoch && !beltsChanged) belt = b.belt;
                else belt = ConveyorUnder(b);
                if (belt != null)
                {
                    var from = place.position;
                    belt.CarryMeasured(place, dt);
                    var d = place.position - from;
                    // A bound on the distance moved (the sum of the three) shrinks every room; a
                    // straight belt's side room shrinks only by what is not along its way.
                    var moved = (MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z)) * 1.0001f + 1e-6f;
                    b.FarRoom -= moved;
                    if (b.BeltRoom > 0f)
                    {
                        b.BeltRoom -= moved;
                        var offWay = belt is StraightConveyor straight ? straight.OffWay(d, b.BeltForward) : ((CurvedConveyor)belt).OffWay(from, d);
                        b.BeltSideRoom -= offWay * 1.0001f + 1e-6f;
                    }
                    // A volume on the body itself has moved from where the look found it.
                    if (place.HasVolume) sensedMoved = true;
                }
            }
            if (volumes > 0 && !(b.FarRoom > 0f && b.FarEpoch == volumesEpoch && !b.InsideAny)) Near(b, i, volumes);
            b.LookedVersion = place.WorldVersion;
        }
        // A body or volume moved with a carried parent after its look: look again now all is carried.
        if (sensedMoved && volumes > 0)
        {
            volumes = BeginNear();
            for (int i = next[0]; i < all.Count; i = next[i + 1])
                if (all[i].enabled) Near(all[i], i, volumes);
        }
        SenseTriggers(volumes);
    }

    // Set when carrying moves a transform that holds a body or volume other than the carried body's
    // own (a child of it, or a volume on it): the looks taken before that no longer hold.
    private bool sensedMoved;

    internal void SensedMoved() => sensedMoved = true;

    // ---- triggers ---------------------------------------------------------------------------

    // A step's sensing: each live volume is given the bodies near it or inside it by one look at
    // every body, and looks at those alone. Until a handler runs nothing moves, shows or hides
    // anything, so that holds; once one has run, the volumes after it walk every body.
    private TriggerVolume[] nearVolumes = new TriggerVolume[4];
    private int nearCount;

    // The volumes of the last look, where they were and how far they reached: a body's FarRoom holds
    // while they stay the same (volumesEpoch moves on otherwise).
    private TriggerVolume?[] lookedVolumes = new TriggerVolume?[4];
    private Vector4[] lookedPlaces = new Vector4[4];
    private int lookedCount;
    private int volumesEpoch;

    private int BeginNear()
    {
        for (int k = 0; k < nearCount; k++) nearVolumes[k] = null!;
        nearCount = 0;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.IsLive) continue;
            if (nearCount == nearVolumes.Length) Array.Resize(ref nearVolumes, nearCount * 2);
            nearVolumes[nearCount++] = t;
            t.BeginNear();
        }
        var same = nearCount == lookedCount;
        if (lookedVolumes.Length < nearCount)
        {
            Array.Resize(ref lookedVolumes, nearVolumes.Length);
            Array.Resize(ref lookedPlaces, nearVolumes.Length);
        }
        for (int k = 0; k < nearCount; k++)
        {
            var t = nearVolumes[k];
            var place = new Vector4(t.NearPos, t.NearReach);
            // Compared by their bits, so a NaN or a signed zero counts as a change too.
            if (lookedVolumes[k] != t || !BitEqual(lookedPlaces[k], place)) same = false;
            lookedVolumes[k] = t;
            lookedPlaces[k] = place;
        }
        for (int k = nearCount; k < lookedCount; k++) lookedVolumes[k] = null;
        lookedCount = nearCount;
        if (!same) volumesEpoch++;
        return nearCount;
    }

    private static bool BitEqual(Vector4 a, Vector4 b) =>
        System.Runtime.Intrinsics.Vector128.AsInt32(System.Runtime.Intrinsics.Vector128.AsVector128(a)) == System.Runtime.Intrinsics.Vector128.AsInt32(System.Runtime.Intrinsics.Vector128.AsVector128(b));

    private void Near(BoxBody b, int at, int volumes)
    {
        var place = b.Place;
        var bp = place.position;
        var bh = Vector3.Abs(b.size * place.lossyScale * 0.5f);
        var anywhere = b.InsideAny;
        // How much nearer the body may come to any volume and still be far from it on the same axis
        // (the test's own rounding allowed for twice over).
        var room = float.PositiveInfinity;
        for (int k = 0; k < volumes; k++)
        {
            var t = nearVolumes[k];
            if (b.Body == t.gameObjectOrNull) continue;
            if (!TriggerVolume.Far(t.NearPos, t.NearReach, bp, bh) || (anywhere && b.IsInside(t)))
            {
                t.AddNear(at);
                room = -1f;
                continue;
            }
            room = MathF.Min(room, TriggerVolume.FarRoom(t.NearPos, t.NearReach, bp, bh));
        }
        b.FarRoom = room;
        b.FarEpoch = volumesEpoch;
    }

    private void SenseTriggers(int volumes)
    {
        var fromNear = true;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.IsLive) { t.ForgetAll(); continue; }
            // Live now and no handler run yet: it was live at the look too.
            if (t.Sense(this, fromNear && volumes > 0)) fromNear = false;
        }
        for (int k = 0; k < nearCount; k++) nearVolumes[k] = null!;
        nearCount = 0;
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

    // Moves on whenever a belt's footprint, liveness or rest height may have changed: a body's
    // BeltRoom holds only within the epoch it was worked out in.
    private int beltEpoch;

    /// <summary>A belt moved, changed shape, came or went: footprints and rivals are worked out again.</summary>
    internal void BeltsChanged() => beltsChanged = true;

    private void MeasureBelts()
    {
        beltsChanged = false;
        beltEpoch++;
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
        // A body carried before this one may have a belt on it, which then has moved.
        if (beltsChanged) MeasureBelts();
        var p = b.Place.position;
        var last = b.belt;
        // Measured just now if anything about the belts changed, so the measured tests hold;
        // LiveNow was set at the start of the step's carrying, which changes no belt's liveness.
        Conveyor? found = null;
        if (last != null && last.LiveNow && last.MayHold(p) && last.HoldsMeasured(p))
        {
            found = last;
            var rivals = last.Rivals;
            for (int i = 0; i < rivals.Length; i++)
            {
                var r = rivals[i];
                if (r.LiveNow && r.MayHold(p) && r.HoldsMeasured(p)) { found = r; break; }
            }
        }
        else
        {
            for (int i = 0; i < conveyors.Count; i++)
            {
                var c = conveyors[i];
                if (c.LiveNow && c.MayHold(p) && c.HoldsMeasured(p)) { found = c; break; }
            }
        }
        if (found is StraightConveyor straight) (b.BeltRoom, b.BeltSideRoom, b.BeltForward) = straight.Room(p);
        else if (found is CurvedConveyor curved) (b.BeltRoom, b.BeltSideRoom) = curved.Room(p);
        else b.BeltRoom = b.BeltSideRoom = -1f;
        b.BeltEpoch = beltEpoch;
        return b.belt = found;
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
        // Over the bodies in the scene only, in the order they were made: most of a pool is hidden.
        var all = LiveBodies(out var next);
        for (int i = next[0]; i < all.Count; i = next[i + 1])
        {
            var b = all[i];
            if (!b.enabled) continue;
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
