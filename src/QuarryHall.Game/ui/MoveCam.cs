using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Game.UI;

/// <summary>
/// The camera rig over the floor: W, A, S, D or the on-screen joystick slide it over a bounded
/// area at a fixed height; the zoom toggle or the secondary mouse button zooms in smoothly; C or the
/// centre button brings it home. The area is the factory's own footprint as the floor is built, so
/// the point the rig looks at never leaves the factory and the factory never leaves the screen.
/// </summary>
public sealed class MoveCam : Component
{
    public OrthoCamera cam = null!;
    public float zoomMultiplier = 2f;
    public float defaultFov = 90f;
    public float zoomDuration = 2f;
    public float transX;
    public float transZ;
    public bool ButtonZoomPress;
    public VariableJoystick? variableJoystick;

    public const float Height = 14f;

    /// <summary>Where the rig may go; the floor's builder sets them from the factory it built.</summary>
    public float MinX = 3.25f, MaxX = 30f, MinZ = -74f, MaxZ = -23.5f;

    /// <summary>Where the rig starts and where recentring takes it.</summary>
    public Vector3 Home = new(14.5f, Height, -49.7f);

    /// <summary>Back home, the zoom left as it is.</summary>
    public void Recentre() => transform.position = Home;

    public override void FixedUpdate()
    {
        var input = Runtime.Input;
        var dt = Time.fixedDeltaTime;
        if (input.GetKeyDown(Key.C)) Recentre();
        if (input.GetKey(Key.W) || input.GetKey(Key.A) || input.GetKey(Key.S) || input.GetKey(Key.D))
        {
            transX = input.GetAxis("Horizontal") * 20f * dt;
            transZ = input.GetAxis("Vertical") * 20f * dt;
        }
        else
        {
            transX = (variableJoystick?.Horizontal ?? 0f) * 15f * dt;
            transZ = (variableJoystick?.Vertical ?? 0f) * 15f * dt;
        }

        var t = transform;
        var right = t.right;
        // At rest the two slides add zeros, which leave a root rig's place as it is wherever each
        // part is finite and not itself a zero (-0 plus +0 is +0): then they are skipped.
        if (!(transX == 0f && transZ == 0f && t.parent == null && Settled(t.localPosition) && Finite(right)))
        {
            t.position += FlatForward(right) * transZ;
            t.position += right * transX;
        }
        var p = t.position;
        t.position = new Vector3(Math.Clamp(p.X, MinX, MaxX), Height, Math.Clamp(p.Z, MinZ, MaxZ));

        ZoomCamera(input.GetMouseButton(1) || ButtonZoomPress ? defaultFov / zoomMultiplier : defaultFov);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Settled(Vector3 v) => Finite(v) && v.X != 0f && v.Y != 0f && v.Z != 0f;

    /// <summary>Forward along the floor whatever the rig's pitch: right × world up, normalised.</summary>
    public static Vector3 FlatForward(Vector3 r)
    {
        var u = Vector3.UnitY;
        var f = new Vector3(r.Y * u.Z - r.Z * u.Y, r.Z * u.X - r.X * u.Z, r.X * u.Y - r.Y * u.X);
        var len = f.Length();
        return len > 0.00001f ? f / len : Vector3.Zero;
    }

    /// <summary>The zoom button.</summary>
    public void Btn_Zoom() => ButtonZoomPress = !ButtonZoomPress;

    /// <summary>One step of the orthographic size toward <paramref name="target"/>, never past it.</summary>
    public void ZoomCamera(float target)
    {
        var rate = MathF.Abs(defaultFov / zoomMultiplier - defaultFov) / zoomDuration;
        var step = rate * Time.deltaTime;
        var s = cam.orthographicSize;
        if (MathF.Abs(target - s) <= step) cam.orthographicSize = target;
        else cam.orthographicSize = target >= s ? s + step : s - step;
    }
}
