using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Engine.Tests;

/// <summary>
/// The world keeps belts' footprints, the belt each body rode last, the bodies in the scene and
/// trigger membership between steps; a move, a reshape or a body shown mid-step must not fool them.
/// </summary>
public class WorldCacheTests
{
    private static (Runtime rt, HeadlessHost host) World(Action<Runtime> build)
    {
        var rt = new Runtime();
        rt.Build(() => build(rt));
        return (rt, new HeadlessHost(rt) { FrameSeconds = 0.02 });
    }

    private static BoxBody Body(Runtime rt, string name, Vector3 at, GameObject? parent = null)
    {
        var go = rt.CreateObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(0.3f, 0.02f, 0.15f);
        return go.AddComponent<BoxBody>();
    }

    private static StraightConveyor Straight(Runtime rt, string name, Vector3 at, float heading, float length, float speed, GameObject? parent = null)
    {
        var go = rt.CreateObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localRotation = Euler.Degrees(0f, heading, 0f);
        var belt = go.AddComponent<StraightConveyor>();
        belt.length = length;
        belt.speed = speed;
        return belt;
    }

    // The lookup as it was before footprints: the first live belt in order whose surface holds the point.
    private static Conveyor? FirstHolding(Runtime rt, Vector3 p) => rt.World.Conveyors.FirstOrDefault(c => c.IsLive && c.Holds(p));

    [Fact]
    public void The_belt_under_any_point_is_the_first_that_holds_it_for_straight_belts_and_arcs_of_every_kind()
    {
        var (rt, host) = World(rt =>
        {
            Straight(rt, "turned", new Vector3(-3f, 0f, 1f), 37f, 4f, 1f);
            Straight(rt, "short", new Vector3(0.5f, 0f, 0.5f), -120f, 0.5f, 1f).width = 1.2f;
            void Arc(string name, Vector3 at, float radius, float start, float sweep, float width = 0.4f)
            {
                var go = rt.CreateObject(name);
                go.transform.localPosition = at;
                var c = go.AddComponent<CurvedConveyor>();
                (c.radius, c.startAngle, c.sweep, c.width) = (radius, start, sweep, width);
            }
            Arc("quarter", new Vector3(1f, 0f, -1f), 2.5f, 270f, -90f);
            Arc("wide", new Vector3(-1f, 0f, -2f), 3f, -30f, 250f);
            Arc("ring", new Vector3(2f, 0f, 2f), 1.5f, 10f, 360f);
            Arc("over", new Vector3(0f, 0f, 0f), 2f, 725f, 45f);
            Arc("solid", new Vector3(-2f, 0f, 3f), 0.3f, 100f, 60f, 1f); // reaches its own centre
        });
        host.RunFrames(1);
        var random = new Random(7);
        for (int i = 0; i < 40000; i++)
        {
            var p = new Vector3((float)(random.NextDouble() * 14 - 7), 0.05f, (float)(random.NextDouble() * 14 - 7));
            Assert.Same(FirstHolding(rt, p), rt.World.ConveyorUnder(p));
        }
    }

    public static TheoryData<float, float> Arcs => new() { { 270f, -90f }, { 0f, 90f }, { -45f, 120f }, { 1000f, -60f }, { 179f, 2f } };

    [Theory]
    [MemberData(nameof(Arcs))]
    public void An_arc_holds_exactly_the_points_the_distance_and_angle_tests_hold_right_up_to_its_ends_and_edges(float start, float sweep)
    {
        CurvedConveyor arc = null!;
        var centre = new Vector3(15f, 0f, -48f);
        World(rt =>
        {
            var go = rt.CreateObject("arc");
            go.transform.localPosition = centre;
            arc = go.AddComponent<CurvedConveyor>();
            (arc.radius, arc.startAngle, arc.sweep) = (6f, start + 40f, sweep / 2);
        });
        // Looked up once as another arc, then reshaped: what it kept of the old shape must go.
        arc.Holds(centre + new Vector3(6f, 0.01f, 0f));
        (arc.startAngle, arc.sweep) = (start, sweep);
        const float seam = 1e-3f;
        var seamDeg = seam / 6f * (180f / MathF.PI);
        bool Reference(Vector3 p)
        {
            var dx = p.X - centre.X;
            var dz = p.Z - centre.Z;
            var r = MathF.Sqrt(dx * dx + dz * dz);
            if (r < 6f - 0.4f / 2 || r > 6f + 0.4f / 2) return false;
            var theta = MathF.Atan2(dz, dx) * (180f / MathF.PI);
            var into = (sweep >= 0 ? theta - start : start - theta) % 360f;
            if (into < 0) into += 360f;
            return into <= MathF.Abs(sweep) + seamDeg || into >= 360f - seamDeg;
        }
        // Densest around the two ends and on the ring's edges, where the shortcuts hand over to the
        // exact distance and angle.
        var ends = new[] { start, start + sweep };
        foreach (var end in ends)
            for (int k = -4000; k <= 4000; k++)
            {
                var deg = end + k * 2.5e-5f * (1 + Math.Abs(k) / 100);
                foreach (var r in new[] { 5.79999f, 5.8f, 5.80001f, 6f, 6.19999f, 6.2f, 6.20001f })
                {
                    var a = deg * (MathF.PI / 180f);
                    var p = centre + new Vector3(MathF.Cos(a) * r, 0.01f, MathF.Sin(a) * r);
                    Assert.True(Reference(p) == arc.Holds(p), $"{deg} degrees at radius {r}");
                }
            }
    }

    [Fact]
    public void A_belt_moved_or_reshaped_under_a_riding_body_carries_it_by_its_new_shape()
    {
        StraightConveyor first = null!, second = null!;
        GameObject rig = null!;
        BoxBody box = null!;
        var (rt, host) = World(rt =>
        {
            // Made first, so first in order: along +z, far away for now.
            second = Straight(rt, "second", new Vector3(-10f, 0f, 5f), 0f, 2f, 1f);
            rig = rt.CreateObject("rig");
            first = Straight(rt, "first", new Vector3(0f, 0f, 0f), 90f, 2f, 1f, rig);
            box = Body(rt, "box", new Vector3(0.5f, 0.01f, 0f));
        });
        host.RunFrames(10); // 0.2 s along +x on the first belt
        Assert.Equal(0.7f, box.transform.position.X, 3);

        // The second belt comes first in order: once it lies under the box it takes the box over.
        second.transform.position = new Vector3(0.7f, 0f, -0.5f);
        host.RunFrames(10);
        Assert.Equal(0.7f, box.transform.position.X, 3);
        Assert.Equal(0.2f, box.transform.position.Z, 3);

        // Moving the first belt's parent moves the belt; shortening it ends the ride where it now ends.
        second.gameObject.SetActive(false);
        rig.transform.localPosition = new Vector3(0f, 0f, 0.2f);
        first.length = 1f;
        host.RunFrames(50);
        Assert.InRange(box.transform.position.X, 1.0f, 1.03f);
        Assert.Equal(0.2f, box.transform.position.Z, 3);

        // Turning the parent turns the belt: it now runs along +z.
        rig.transform.localRotation = Euler.Degrees(0f, -90f, 0f);
        box.transform.position = new Vector3(0f, 0.01f, 0.5f);
        host.RunFrames(50);
        Assert.Equal(0f, box.transform.position.X, 3);
        Assert.InRange(box.transform.position.Z, 1.2f, 1.23f);
    }

    private sealed class Shower : Component, ITriggerHandler
    {
        public GameObject? Show;
        public readonly List<string> Seen = new();
        public void OnTriggerEnter(BoxBody other)
        {
            Seen.Add(other.gameObject.Name + "@" + Time.fixedStepCount);
            Show?.SetActive(true);
        }
        public void OnTriggerStay(BoxBody other) { }
    }

    [Fact]
    public void A_body_shown_by_a_trigger_during_a_step_is_sensed_in_that_step_and_triggers_forget_what_they_lose()
    {
        Shower trigger = null!;
        BoxBody first = null!, second = null!;
        TriggerVolume volume = null!;
        var (rt, host) = World(rt =>
        {
            var t = rt.CreateObject("trigger");
            volume = t.AddComponent<TriggerVolume>();
            trigger = t.AddComponent<Shower>();
            first = Body(rt, "first", new Vector3(0f, 0f, 3f));
            second = Body(rt, "second", new Vector3(0.1f, 0f, 0f));
            trigger.Show = second.gameObject;
        });
        // Awake and in the world, but hidden for now.
        second.gameObject.SetActive(false);
        host.RunFrames(1);
        Assert.Empty(trigger.Seen);
        first.transform.position = Vector3.Zero;
        host.RunFrames(1);
        Assert.Equal(new[] { "first@2", "second@2" }, trigger.Seen);
        Assert.Equal(2, volume.Count);

        // Hidden, a body leaves; the hidden trigger forgets everything and sees it all enter again.
        first.gameObject.SetActive(false);
        host.RunFrames(1);
        Assert.Equal(1, volume.Count);
        volume.gameObject.SetActive(false);
        host.RunFrames(1);
        Assert.Equal(0, volume.Count);
        first.gameObject.SetActive(true);
        volume.gameObject.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(new[] { "first@2", "second@2", "first@5", "second@5" }, trigger.Seen);

        // A body that moves away leaves; one whose parent brings it back enters again.
        var holder = rt.CreateObject("holder");
        holder.transform.localPosition = new Vector3(0f, 0f, 8f);
        first.gameObject.SetParent(holder);
        host.RunFrames(1);
        Assert.Equal(1, volume.Count);
        holder.transform.localPosition = Vector3.Zero;
        host.RunFrames(1);
        Assert.Equal("first@7", trigger.Seen[^1]);
    }

    private sealed class Recorder : Component, ITriggerHandler
    {
        public readonly List<string> Entered = new();
        public Action<BoxBody>? OnEnter;
        public void OnTriggerEnter(BoxBody other)
        {
            Entered.Add(other.gameObject.Name + "@" + Time.fixedStepCount);
            OnEnter?.Invoke(other);
        }
        public void OnTriggerStay(BoxBody other) { }
    }

    private static Recorder Volume(GameObject on, Vector3 at, float edge)
    {
        on.transform.localPosition = at;
        on.AddComponent<TriggerVolume>().size = new Vector3(edge);
        return on.AddComponent<Recorder>();
    }

    private static bool Overlapping(TriggerVolume v, BoxBody b) =>
        Obb.Overlap(v.transform.position, v.transform.rotation, v.size * v.transform.lossyScale * 0.5f, b.transform.position, b.transform.rotation, b.HalfExtents);

    public static TheoryData<string> Arrivals => new()
    {
        "a body under a carried body", "a volume on a carried body", "a volume under a carried body",
        "a handler moves a body into a later volume",
        "a volume moved to a resting body", "a volume grown to reach a resting body", "a body grown to reach a volume",
        "a body moved to a volume", "a volume shown at a body", "a body's parent moved to a volume",
    };

    // Each step's volumes start from one look at every body taken while carrying, and a body far
    // from every volume is not looked at again until it could have come near; a body or volume
    // that moves after its look (with a carried parent, or by a handler), or changes between steps,
    // must still enter in the step at whose end it first overlaps, not a step later.
    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_body_enters_a_volume_in_the_first_step_that_ends_with_them_overlapping(string arrival)
    {
        var recorders = new List<Recorder>();
        Action<int>? between = null;
        var (rt, host) = World(rt =>
        {
            // A metre a step: from afar into a volume in one step.
            Straight(rt, "belt", Vector3.Zero, 90f, 10f, 50f);
            // Made before the carrier, so looked at before the carrier is carried.
            var rider = Body(rt, "rider", new Vector3(-20f, 0.01f, 0f));
            rider.isKinematic = true;
            var carrier = Body(rt, "carrier", new Vector3(0.5f, 0.01f, 0f));
            carrier.transform.localScale = Vector3.One;
            switch (arrival)
            {
                case "a body under a carried body":
                    rider.gameObject.SetParent(carrier.gameObject);
                    rider.transform.localPosition = new Vector3(0f, 0f, 2f);
                    recorders.Add(Volume(rt.CreateObject("gate"), new Vector3(3.5f, 0.01f, 2f), 0.2f));
                    break;
                case "a volume on a carried body":
                    rider.transform.localPosition = new Vector3(3.5f, 0.01f, 0f);
                    carrier.gameObject.AddComponent<TriggerVolume>().size = new Vector3(0.2f);
                    recorders.Add(carrier.gameObject.AddComponent<Recorder>());
                    break;
                case "a volume under a carried body":
                    rider.transform.localPosition = new Vector3(3.5f, 0.01f, 2f);
                    recorders.Add(Volume(carrier.gameObject.AddChild("gate"), new Vector3(0f, 0f, 2f), 0.2f));
                    break;
                case "a handler moves a body into a later volume":
                    var first = Volume(rt.CreateObject("first"), new Vector3(2f, 0.01f, 0f), 0.2f);
                    var second = Volume(rt.CreateObject("second"), new Vector3(0f, 0.01f, 5f), 0.2f);
                    first.OnEnter = _ => rider.transform.position = new Vector3(0f, 0.01f, 5f);
                    recorders.Add(first);
                    recorders.Add(second);
                    break;
                case "a volume moved to a resting body":
                    var gate = Volume(rt.CreateObject("gate"), new Vector3(-20f, 0.01f, 6f), 0.2f);
                    recorders.Add(gate);
                    between = frame => { if (frame == 5) gate.transform.position = new Vector3(-20f, 0.01f, 0f); };
                    break;
                case "a volume grown to reach a resting body":
                    var wide = Volume(rt.CreateObject("gate"), new Vector3(-20f, 0.01f, 1.5f), 0.2f);
                    recorders.Add(wide);
                    between = frame => { if (frame == 5) wide.GetComponent<TriggerVolume>()!.size = new Vector3(3f); };
                    break;
                case "a body grown to reach a volume":
                    recorders.Add(Volume(rt.CreateObject("gate"), new Vector3(-20f, 0.01f, 1.5f), 0.2f));
                    between = frame => { if (frame == 5) rider.size = new Vector3(20f); };
                    break;
                case "a body moved to a volume":
                    recorders.Add(Volume(rt.CreateObject("gate"), new Vector3(-20f, 0.01f, 6f), 0.2f));
                    between = frame => { if (frame == 5) rider.transform.position = new Vector3(-20f, 0.01f, 6f); };
                    break;
                case "a volume shown at a body":
                    var shown = Volume(rt.CreateObject("gate"), new Vector3(-20f, 0.01f, 0f), 0.2f);
                    recorders.Add(shown);
                    between = frame => shown.gameObject.SetActive(frame >= 5);
                    break;
                case "a body's parent moved to a volume":
                    var holder = rt.CreateObject("holder");
                    rider.gameObject.SetParent(holder);
                    recorders.Add(Volume(rt.CreateObject("gate"), new Vector3(-20f, 0.01f, 6f), 0.2f));
                    between = frame => { if (frame == 5) holder.transform.position = new Vector3(0f, 0f, 6f); };
                    break;
            }
        });
        Assert.Equal(new[] { "rider", "carrier" }, rt.World.Bodies.Select(b => b.gameObject.Name));

        var expected = new List<string>();
        var was = new HashSet<(TriggerVolume, BoxBody)>();
        for (int frame = 0; frame < 12; frame++)
        {
            between?.Invoke(frame);
            host.RunFrames(1);
            foreach (var v in rt.World.Triggers)
                foreach (var b in rt.World.Bodies)
                {
                    if (b.gameObject == v.gameObject || !v.IsLive) continue;
                    var now = Overlapping(v, b);
                    if (now && was.Add((v, b))) expected.Add(v.gameObject.Name + ":" + b.gameObject.Name + "@" + rt.Time.fixedStepCount);
                    if (!now) was.Remove((v, b));
                }
        }
        var seen = recorders.SelectMany(r => r.Entered.Select(e => r.gameObject.Name + ":" + e)).ToList();
        Assert.NotEmpty(expected);
        Assert.Equal(expected.Order(), seen.Order());
    }

    // A carried body keeps the world position it was given as a read would build it; under a
    // turned and scaled parent that is a real round trip through the parent's matrices.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_carried_under_a_turned_and_scaled_parent_reads_what_its_local_place_gives(bool curved)
    {
        BoxBody box = null!;
        GameObject pool = null!;
        var (_, host) = World(rt =>
        {
            if (curved)
            {
                var c = rt.CreateObject("arc").AddComponent<CurvedConveyor>();
                (c.radius, c.startAngle, c.sweep, c.speed) = (2f, 0f, 180f, 1f);
            }
            else Straight(rt, "belt", Vector3.Zero, 90f, 10f, 1f);
            pool = rt.CreateObject("pool");
            pool.transform.localPosition = new Vector3(1.5f, 0.25f, -3f);
            pool.transform.localRotation = Euler.Degrees(0f, 33f, 0f);
            pool.transform.localScale = new Vector3(2f, 1f, 0.5f);
            box = Body(rt, "box", Vector3.Zero, pool);
        });
        box.transform.position = curved ? new Vector3(2f, 0.01f, 0.01f) : new Vector3(0.5f, 0.01f, 0f);
        var start = box.transform.position;
        var parent = Matrix4x4.CreateScale(pool.transform.localScale) * Matrix4x4.CreateFromQuaternion(pool.transform.localRotation)
            * Matrix4x4.CreateTranslation(pool.transform.localPosition);
        for (int frame = 0; frame < 40; frame++)
        {
            host.RunFrames(1);
            var t = box.transform;
            Assert.Equal(Vector3.Transform(t.localPosition, parent), t.position);
            Assert.Equal(t.localRotation * pool.transform.localRotation, t.rotation);
        }
        Assert.InRange(Vector3.Distance(start, box.transform.position), 0.7f, 0.9f);
    }

    public static TheoryData<bool, string> RideChanges()
    {
        var data = new TheoryData<bool, string>();
        foreach (var curved in new[] { false, true })
            foreach (var change in new[] { "a rival shown ahead", "the rest height lowered under the body", "the belt narrowed away from the body",
                "the speed turned back", "the body pushed sideways", "the body's parent moved", "the belt reshaped ahead of the body" })
                data.Add(curved, change);
        return data;
    }

    // A body well inside a belt and away from its rivals is not looked up again until it could
    // have left; whatever changes in between, each step's carrying belt must be the first that
    // holds the body where the step found it.
    [Theory]
    [MemberData(nameof(RideChanges))]
    public void The_belt_a_body_rides_each_step_is_the_first_that_holds_it_whatever_changes_during_the_ride(bool curved, string change)
    {
        Conveyor main = null!, cross = null!;
        BoxBody box = null!;
        GameObject holder = null!;
        var (rt, host) = World(rt =>
        {
            // Earlier than the main belt, so it takes the box over where it lies under it: across
            // the straight belt at x = 3, or across the ring at 120 degrees.
            cross = curved ? Straight(rt, "cross", new Vector3(-0.75f, 0f, 1.299f), -30f, 1f, 1f) : Straight(rt, "cross", new Vector3(3f, 0f, -1f), 0f, 2f, 1f);
            if (curved)
            {
                var arc = rt.CreateObject("main").AddComponent<CurvedConveyor>();
                (arc.radius, arc.startAngle, arc.sweep, arc.speed) = (2f, 0f, 150f, 1f);
                main = arc;
            }
            else main = Straight(rt, "main", Vector3.Zero, 90f, 10f, 1f);
            holder = rt.CreateObject("holder");
            var at = curved ? new Vector3(2.1f * MathF.Cos(0.17f), 0.01f, 2.1f * MathF.Sin(0.17f)) : new Vector3(0.5f, 0.01f, 0.1f);
            box = Body(rt, "box", at, holder);
        });
        cross.gameObject.SetActive(false);
        Action change30 = change switch
        {
            "a rival shown ahead" => () => cross.gameObject.SetActive(true),
            "the rest height lowered under the body" => () => main.restHeight = 0.005f,
            "the belt narrowed away from the body" => () => main.width = 0.1f,
            "the speed turned back" => () => main.speed = -1f,
            "the body pushed sideways" => () => box.transform.position += (curved ? Vector3.Normalize(box.transform.position with { Y = 0f }) : Vector3.UnitZ) * 0.15f,
            "the body's parent moved" => () => holder.transform.position = new Vector3(0.3f, 0f, 0.15f),
            _ => () =>
            {
                if (main is CurvedConveyor arc) arc.sweep = 40f;
                else main.transform.localRotation = Euler.Degrees(0f, 60f, 0f);
            },
        };
        var belts = new List<string?>();
        for (int frame = 0; frame < 260; frame++)
        {
            if (frame == 30) change30();
            var before = box.transform.position;
            host.RunFrames(1);
            var expected = FirstHolding(rt, before);
            Assert.True(expected == box.belt, $"step {frame + 1} at {before}: {box.belt?.gameObject.Name ?? "none"} instead of {expected?.gameObject.Name ?? "none"}");
            if (belts.Count == 0 || belts[^1] != expected?.gameObject.Name) belts.Add(expected?.gameObject.Name);
        }
        // Every change ends the ride on the main belt or hands the box to the cross belt.
        Assert.True(belts.Count >= 2, string.Join(",", belts));
    }
}
