using System.Numerics;

namespace QuarryHall.Engine;

/// <summary>
/// The 3D world stepped after the fixed-step hooks: conveyors carry the bodies resting on them,
/// then trigger volumes report the bodies inside them. Kept deliberately small: no gravity and no
/// contacts between bodies, only what the factory floor needs, and exact so tests can count on it.
/// </summary>
public sealed class World
{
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

    public void Add(IWorldStep s) => steppers.Add(s);

    public IReadOnlyList<BoxBody> Bodies => bodies;
    public IReadOnlyList<Conveyor> Conveyors => conveyors;
    public IReadOnlyList<TriggerVolume> Triggers => triggers;

    /// <summary>The camera the pointer looks through; the scene marks one as main.</summary>
    public OrthoCamera? MainCamera { get; internal set; }

    internal void Register(BoxBody b) => bodies.Add(b);
    internal void Register(Conveyor c) => conveyors.Add(c);
    internal void Register(TriggerVolume t) => triggers.Add(t);

    internal void Step(float dt)
    {
        for (int i = 0; i < steppers.Count; i++)
            if (!steppers[i].Removed) steppers[i].Step(dt);

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.isKinematic || !b.IsLive) continue;
            var belt = ConveyorUnder(b.transform.position);
            belt?.Carry(b.transform, dt);
        }

        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.IsLive) { t.ForgetAll(); continue; }
            t.Sense(bodies);
        }
    }

    /// <summary>The first live conveyor (in the order they were made) whose surface holds this point.</summary>
    public Conveyor? ConveyorUnder(Vector3 p)
    {
        for (int i = 0; i < conveyors.Count; i++)
        {
            var c = conveyors[i];
            if (c.IsLive && c.Holds(p)) return c;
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
        conveyors.RemoveAll(static c => c.IsDestroyed);
        triggers.RemoveAll(static t => t.IsDestroyed);
        foreach (var t in triggers) t.ForgetDestroyed();
        if (MainCamera != null && MainCamera.IsDestroyed) MainCamera = null;
    }
}
