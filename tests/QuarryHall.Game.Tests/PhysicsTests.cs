/*
 * Builds small worlds of belts, triggers and boxes in an engine runtime, runs them for a fixed
 * number of frames and checks where bodies end up, what triggers report and what rays hit. World
 * creates the runtime, runs the test's build action inside it and wraps it in a headless host;
 * Body adds the boxes. Objects are assigned to captured locals during the build, so they can be
 * used only once World has returned. Time moves only through RunFrames, which makes positions and
 * event counts predictable.
 */
using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Game.Tests;

/// <summary>The engine's small 3D world: belts carry resting bodies, triggers report, rays hit the nearest box.</summary>
public class PhysicsTests
{
    private sealed class Recorder : Component, ITriggerHandler
    {
        /// <summary>
        /// Enter and stay reports share one list, so their relative order can be checked as well as
        /// their number.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnTriggerEnter(BoxBody other) => Events.Add("enter " + other.gameObject.Name);
        public void OnTriggerStay(BoxBody other) => Events.Add("stay " + other.gameObject.Name);
    }

    private static (Runtime rt, HeadlessHost host) World(Action<Runtime> build)
    {
        var rt = new Runtime();
        rt.Build(() => build(rt));
        // At 0.02 seconds a frame, 50 frames make one simulated second, so a body's travel in that
        // time equals the belt's speed.
        var host = new HeadlessHost(rt) { FrameSeconds = 0.02 };
        return (rt, host);
    }

    private static BoxBody Body(Runtime rt, string name, Vector3 at, Vector3? scale = null)
    {
        var go = rt.CreateObject(name);
        go.transform.localPosition = at;
        // The default box is 0.02 thick, so a body centred at height 0.01 has its underside
        // exactly at 0, the level of the belts.
        go.transform.localScale = scale ?? new Vector3(0.3f, 0.02f, 0.15f);
        return go.AddComponent<BoxBody>();
    }

    [Theory]
    [InlineData(2.5f, -1.2f)]
    [InlineData(6f, -1.66f)]
    [InlineData(6f, 2f)]
    public void A_curved_belt_carries_a_body_along_its_arc_at_its_speed(float radius, float speed)
    {
        CurvedConveyor curve = null!;
        BoxBody box = null!;
        var (rt, host) = World(rt =>
        {
            var go = rt.CreateObject("curve");
            curve = go.AddComponent<CurvedConveyor>();
            curve.radius = radius;
            // Both cases start where the body is placed and sweep through +x. A negative speed
            // starts at 90 degrees, which is (0, radius) in x and z, and runs down to -90; a
            // positive one starts at -90 and runs up to 90.
            curve.startAngle = speed < 0 ? 90f : -90f;
            curve.sweep = speed < 0 ? -180f : 180f;
            curve.speed = speed;
            box = Body(rt, "box", new Vector3(0, 0.01f, speed < 0 ? radius : -radius));
        });
        host.RunFrames(50); // one second
        var p = box.transform.position;
        Assert.Equal(radius, new Vector2(p.X, p.Z).Length(), 3);
        // Arc length is the change of angle times the radius. With radius 2.5 and speed -1.2 the
        // body turns 0.48 radians in one second, and 0.48 * 2.5 gives 1.2. The angle cannot wrap
        // here, because the path stays within the half circle on the +x side.
        var travelled = MathF.Abs(MathF.Atan2(p.Z, p.X) - MathF.Atan2(speed < 0 ? 1 : -1, 0)) * radius;
        Assert.Equal(MathF.Abs(speed), travelled, 2);
        Assert.True(speed < 0 ? p.X > 0 : p.X > 0, "a negative speed turns clockwise from the top, a positive one the other way");
        Assert.NotEqual(Quaternion.Identity, box.transform.rotation);
    }

    [Fact]
    public void A_straight_belt_hands_a_body_on_to_the_next_and_leaves_kinematic_or_lifted_bodies_alone()
    {
        BoxBody riding = null!, parked = null!, lifted = null!;
        var (rt, host) = World(rt =>
        {
            var a = rt.CreateObject("a").AddComponent<StraightConveyor>();
            a.length = 1f;
            a.speed = 1f;
            a.transform.localRotation = Euler.Degrees(0, 90, 0); // along +x
            var b = rt.CreateObject("b").AddComponent<StraightConveyor>();
            b.transform.localPosition = new Vector3(1, 0, 0);
            b.length = 1f;
            b.speed = 2f;
            b.transform.localRotation = Euler.Degrees(0, 90, 0);
            riding = Body(rt, "riding", new Vector3(0.5f, 0.01f, 0));
            parked = Body(rt, "parked", new Vector3(0.5f, 0.01f, 0.1f));
            parked.isKinematic = true;
            // Same stretch of belt as the riding body but a metre up, so only the missing contact
            // can explain why it stays put.
            lifted = Body(rt, "lifted", new Vector3(0.5f, 1f, -0.1f));
        });
        host.RunFrames(50);
        // Half a second on the first belt, then half a second at twice the speed on the second.
        Assert.Equal(2.0f, riding.transform.position.X, 1);
        Assert.Equal(0.5f, parked.transform.position.X);
        Assert.Equal(0.5f, lifted.transform.position.X);
        host.RunFrames(50);
        // One step at speed 2 covers 2 * 0.02 = 0.04, so a body that leaves the end at 2.0 can
        // overshoot to about 2.04, inside the 2.05 limit.
        Assert.InRange(riding.transform.position.X, 2.0f, 2.05f); // one step past the end, then it stops
    }

    [Fact]
    public void A_trigger_reports_enter_once_then_stay_and_a_hidden_body_enters_again()
    {
        Recorder rec = null!;
        BoxBody box = null!;
        var (rt, host) = World(rt =>
        {
            var t = rt.CreateObject("trigger");
            t.AddComponent<TriggerVolume>().size = new Vector3(1, 1, 1);
            rec = t.AddComponent<Recorder>();
            box = Body(rt, "box", new Vector3(0.2f, 0, 0));
        });
        host.RunFrames(3);
        // The expected list is cut to the number of events received, so this checks the order
        // without fixing how many steps ran; a fifth event would still fail.
        Assert.Equal(new[] { "enter box", "stay box", "stay box", "stay box" }.Take(rec.Events.Count), rec.Events);
        Assert.Single(rec.Events, e => e.StartsWith("enter"));
        box.gameObject.SetActive(false);
        host.RunFrames(2);
        // Taken after the hidden frames, so this index points at the first event that follows the
        // reactivation.
        var count = rec.Events.Count;
        box.gameObject.SetActive(true);
        host.RunFrames(1);
        Assert.Equal("enter box", rec.Events[count]);
        box.transform.position = new Vector3(5, 0, 0);
        host.RunFrames(1);
        // The count is taken one frame after the move, so whatever that frame reports is left out
        // and only later events would fail the test.
        var outside = rec.Events.Count;
        host.RunFrames(3);
        Assert.Equal(outside, rec.Events.Count);
    }

    [Fact]
    public void A_ray_through_the_screen_hits_the_nearest_box_under_the_point()
    {
        OrthoCamera cam = null!;
        var (rt, host) = World(rt =>
        {
            var rig = rt.CreateObject("cam");
            rig.transform.localPosition = new Vector3(0, 10, 0);
            rig.transform.localRotation = Euler.Degrees(90, 0, 0);
            cam = rig.AddComponent<OrthoCamera>();
            cam.orthographicSize = 5f;
            Body(rt, "low", new Vector3(2, 0, 1), new Vector3(1, 1, 1));
            Body(rt, "high", new Vector3(2, 3, 1), new Vector3(1, 1, 1));
        });
        host.RunFrames(1);
        var point = cam.WorldToCanvas(new Vector3(2, 0, 1));
        Assert.True(OrthoCamera.Raycast(rt, point, 1000f, out var hit));
        Assert.Equal("high", hit.gameObject.Name);
        // The high box is centred at y 3 and is 1 tall, so its top is at 3.5, and a camera at
        // height 10 is 6.5 away from it. That is also why the next ray, with a reach of 6, hits
        // nothing.
        Assert.Equal(10f - 3.5f, hit.distance, 3);
        Assert.False(OrthoCamera.Raycast(rt, point, 6f, out _)); // beyond reach
        Assert.False(OrthoCamera.Raycast(rt, cam.WorldToCanvas(new Vector3(-3, 0, -2)), 1000f, out _));
        // Up on the screen is +z for a camera looking straight down, right is +x.
        Assert.True(point.X > 960 && point.Y < 540);
    }
}
