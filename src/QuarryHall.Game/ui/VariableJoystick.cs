using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Game.UI;

/// <summary>
/// The on-screen joystick: dragging the handle away from the centre deflects it, up to the rim;
/// letting go centres it. Up on screen is a positive vertical deflection.
/// </summary>
public sealed class VariableJoystick : Component, IPointerHandler
{
    /// <summary>The knob, a child whose rect follows the drag (for drawing).</summary>
    public GameObject Handle = null!;

    /// <summary>Deflections below this fraction of the rim count as none.</summary>
    public float deadZone = 0.05f;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }

    public Vector2 Direction => new(Horizontal, Vertical);

    private UiRect handleHome;
    private bool homeKnown;

    public void OnPointerDown(PointerEventData e) => Follow(e.Position);

    public void OnDrag(PointerEventData e) => Follow(e.Position);

    public void OnPointerUp(PointerEventData e) => Centre();

    public void OnPointerClick(PointerEventData e) { }

    private void Follow(Vector2 pointer)
    {
        var rect = gameObject.WorldRect;
        var radius = MathF.Min(rect.Width, rect.Height) / 2f;
        if (radius <= 0) return;
        var d = (pointer - rect.Center) / radius;
        if (d.Length() > 1f) d = Vector2.Normalize(d);
        if (d.Length() < deadZone) d = Vector2.Zero;
        Horizontal = d.X;
        Vertical = -d.Y;
        MoveHandle(d * radius);
    }

    private void Centre()
    {
        Horizontal = 0f;
        Vertical = 0f;
        MoveHandle(Vector2.Zero);
    }

    private void MoveHandle(Vector2 offset)
    {
        if (Handle == null) return;
        if (!homeKnown)
        {
            handleHome = Handle.Rect;
            homeKnown = true;
        }
        Handle.Rect = handleHome with { X = handleHome.X + offset.X, Y = handleHome.Y + offset.Y };
    }

    public override void OnDestroy() => Centre();
}
