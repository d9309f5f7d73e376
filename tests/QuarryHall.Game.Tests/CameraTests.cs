/*
 * Drives the camera rig through simulated input in a running game and checks where it ends up.
 * Each test takes a fresh game and its MoveCam from Rig, holds a key, the joystick or a pointer
 * button, lets game time pass, then reads the rig's position or the camera's orthographic size.
 * Push and Release work as a pair: the stick stays held, and goes on driving, until Release. The
 * speed tests call Unbound first, because the position limits would otherwise cut the distance
 * short.
 */
using System.Numerics;
using QuarryHall.Engine;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>The camera rig: keys and joystick, the bounds, the flat forward direction and the zoom.</summary>
public class CameraTests
{
    private static (TestGame g, MoveCam cam) Rig()
    {
        var g = FloorTests.Game();
        return (g, g.Runtime.FindObjectOfType<MoveCam>()!);
    }

    private const string Stick = "FloorControls/Joystick";

    // The speed tests drive farther than the factory reaches: bounds opened wide so only the speed counts.
    private static void Unbound(MoveCam cam) => (cam.MinX, cam.MaxX, cam.MinZ, cam.MaxZ) = (-1000f, 1000f, -1000f, 1000f);

    /// <summary>
    /// Presses in the middle of the joystick and drags by its full width, which is enough for a
    /// reading of 1 on that axis. Press and drag fall in separate frames, so the press is seen at
    /// the centre before the pointer moves.
    /// </summary>
    private static void Push(TestGame g, Vector2 towards)
    {
        var rect = g.Runtime.Find(Stick)!.WorldRect;
        g.Runtime.Input.MovePointer(rect.Center);
        g.Runtime.Input.PressPointer(0);
        g.RunFrames(1);
        g.Runtime.Input.MovePointer(rect.Center + towards * rect.Width);
        g.RunFrames(1);
    }

    private static void Release(TestGame g)
    {
        g.Runtime.Input.ReleasePointer(0);
        g.RunFrames(1);
    }

    [Fact]
    public void W_moves_the_rig_forward_on_the_keyboard_axis_at_20_per_second()
    {
        var (g, cam) = Rig();
        Unbound(cam);
        var start = cam.transform.position;
        g.Host.HoldKey(Key.W, 1.0);
        // The ramp lasts 1/3 s at half speed on average, which costs 1/6 s of travel: 20 * (1 -
        // 1/6) is about 16.67 units in the second, give or take 0.5.
        var moved = cam.transform.position - start;
        Assert.Equal(0f, moved.X, 4);
        // The axis eases in at 3 per second, so the first third of a second is slower.
        Assert.InRange(moved.Z, 20f * (1 - 1 / 6f) - 0.5f, 20f * (1 - 1 / 6f) + 0.5f);
        Assert.Equal(14f, cam.transform.position.Y);

        // Released, the axis is still easing out, but with no key held the idle joystick drives.
        Assert.True(g.Runtime.Input.GetAxis("Vertical") > 0.5f);
        var released = cam.transform.position;
        g.Advance(0.2);
        Assert.Equal(released, cam.transform.position);
    }

    [Fact]
    public void With_no_key_held_the_joystick_moves_the_rig_at_15_per_second()
    {
        var (g, cam) = Rig();
        Unbound(cam);
        Push(g, new Vector2(1, 0));
        Assert.Equal(1f, cam.variableJoystick!.Horizontal, 3);
        var start = cam.transform.position;
        g.Advance(1.0);
        Assert.Equal(15f, cam.transform.position.X - start.X, 1);
        Release(g);
        Assert.Equal(0f, cam.variableJoystick.Horizontal);
        var stopped = cam.transform.position;
        g.Advance(0.5);
        Assert.Equal(stopped, cam.transform.position);
    }

    [Theory]
    [InlineData(1, 0, "MaxX")]
    [InlineData(-1, 0, "MinX")]
    [InlineData(0, -1, "MaxZ")]  // up on screen is forward, toward growing z
    [InlineData(0, 1, "MinZ")]
    public void The_rig_stays_inside_its_bounds_at_a_height_of_14_and_C_brings_it_home(float dx, float dy, string bound)
    {
        var (g, cam) = Rig();
        Assert.Equal(cam.Home, cam.transform.position);
        Push(g, new Vector2(dx, dy));
        // Six seconds at 15 a second would carry the rig 90 units, so it has to meet the bound and
        // stop exactly on it. A bound farther than that from home would fail the test.
        g.Advance(6);
        var p = cam.transform.position;
        var (value, wanted) = bound switch
        {
            "MaxX" => (p.X, cam.MaxX),
            "MinX" => (p.X, cam.MinX),
            "MaxZ" => (p.Z, cam.MaxZ),
            _ => (p.Z, cam.MinZ),
        };
        Assert.Equal(wanted, value);
        Assert.Equal(14f, p.Y);
        // The stick is let go before C is pressed, so that no push adds to the position C sets.
        Release(g);
        g.Runtime.Input.PressKey(Key.C);
        g.RunFrames(2);
        g.Runtime.Input.ReleaseKey(Key.C);
        Assert.Equal(cam.Home, cam.transform.position);
    }

    /// <summary>
    /// Nine points on each belt, PointAt(0) to PointAt(1) in steps of 1/8, and the bank give a
    /// bounding box on the canvas. The box has to straddle the view's middle, with 1 unit of slack;
    /// the middle itself may still fall in a gap between belts.
    /// </summary>
    [Fact]
    public void Driven_as_far_as_it_goes_the_rig_still_shows_the_factory_between_the_panels()
    {
        var (g, cam) = Rig();
        var world = g.Runtime.World.MainCamera!;
        var bank = g.Runtime.Find("Floor/Bank") ?? throw new InvalidOperationException("No bank on the floor.");
        var view = Scenes.FloorBuilder.FloorView;
        foreach (var corner in new[] { (cam.MinX, cam.MinZ), (cam.MinX, cam.MaxZ), (cam.MaxX, cam.MinZ), (cam.MaxX, cam.MaxZ) })
        {
            cam.transform.position = new Vector3(corner.Item1, MoveCam.Height, corner.Item2);
            // Some of the factory (belts, bank, station) lies under the middle of the view.
            var points = g.Runtime.World.Conveyors.SelectMany(c => Enumerable.Range(0, 9).Select(i => world.WorldToCanvas(c.PointAt(i / 8f))))
                .Append(world.WorldToCanvas(bank.transform.position)).ToList();
            float l = points.Min(p => p.X), r = points.Max(p => p.X), t = points.Min(p => p.Y), b = points.Max(p => p.Y);
            var mid = view.Center;
            Assert.True(l <= mid.X + 1 && r >= mid.X - 1 && t <= mid.Y + 1 && b >= mid.Y - 1, $"at {corner} the factory spans {l}..{r} x {t}..{b}, missing the view's middle {mid}");
        }
        // At home the whole factory sits inside the view between the panels.
        cam.Recentre();
        var all = g.Runtime.World.Conveyors.SelectMany(c => Enumerable.Range(0, 9).Select(i => world.WorldToCanvas(c.PointAt(i / 8f)))).ToList();
        Assert.All(all, p => Assert.True(view.Contains(p), $"{p} lies outside {view}"));
    }

    /// <summary>
    /// At a pitch of 90 the rig looks straight down and its own forward has no horizontal part, so
    /// the direction comes from the right vector, which pitch leaves alone. Yaw 90 turns right to
    /// (0, 0, -1), and right crossed with up gives (1, 0, 0), as that row expects. A right vector
    /// pointing straight up has no such direction, and zero is expected.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0, 1)]
    [InlineData(60, 0, 0, 1)]
    [InlineData(35, 90, 1, 0)]
    [InlineData(45, 180, 0, -1)]
    public void A_pitched_rig_moves_forward_along_the_floor(float pitch, float yaw, float fx, float fz)
    {
        var right = Vector3.Transform(Vector3.UnitX, Euler.Degrees(pitch, yaw, 0));
        var f = MoveCam.FlatForward(right);
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
        Assert.Equal(Vector3.Zero, MoveCam.FlatForward(Vector3.UnitY));
    }

    [Fact]
    public void A_pitched_rig_driven_by_W_keeps_its_height()
    {
        var (g, cam) = Rig();
        cam.transform.localRotation = Euler.Degrees(60, 0, 0);
        var start = cam.transform.position;
        // With the ramp, half a second of W covers about 20 * (0.5 - 1/6) = 6.7 units, well past
        // the 3 asked for.
        g.Host.HoldKey(Key.W, 0.5);
        Assert.True(cam.transform.position.Z > start.Z + 3);
        Assert.Equal(start.X, cam.transform.position.X, 4);
        Assert.Equal(14f, cam.transform.position.Y);
    }

    /// <summary>
    /// The size runs between 90 and 45 at 22.5 a second: one second in it is near 67.5, and half a
    /// second back adds 11.25. The last run gets 2.1 s, a little over the full two, so the exact
    /// target can be expected.
    /// </summary>
    [Fact]
    public void The_zoom_toggle_takes_two_seconds_each_way_and_lands_on_the_target()
    {
        var (g, cam) = Rig();
        Assert.Equal(90f, cam.cam.orthographicSize);
        g.Press("FloorControls/BtnZoom");
        g.Advance(1.0);
        Assert.InRange(cam.cam.orthographicSize, 67.5f - 0.5f, 67.5f + 0.5f);
        g.Press("FloorControls/BtnZoom"); // off halfway: back from where it is, at the same rate
        var mid = cam.cam.orthographicSize;
        g.Advance(0.5);
        Assert.Equal(mid + 11.25f, cam.cam.orthographicSize, 0);
        g.Advance(3);
        Assert.Equal(90f, cam.cam.orthographicSize);

        g.Press("FloorControls/BtnZoom");
        g.Advance(2.1);
        Assert.Equal(45f, cam.cam.orthographicSize);
    }

    [Fact]
    public void Holding_the_secondary_button_zooms_in_while_it_is_held()
    {
        var (g, cam) = Rig();
        g.Runtime.Input.PressPointer(1);
        g.Advance(2.5);
        Assert.Equal(45f, cam.cam.orthographicSize);
        g.Runtime.Input.ReleasePointer(1);
        g.Advance(2.5);
        Assert.Equal(90f, cam.cam.orthographicSize);
    }
}
