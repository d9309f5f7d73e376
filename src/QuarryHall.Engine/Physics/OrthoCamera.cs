using System.Numerics;

namespace QuarryHall.Engine;

/// <summary>
/// An orthographic camera on its object's transform, looking along the object's forward. The
/// view is <see cref="orthographicSize"/> × <see cref="unitsPerSize"/> world units from its centre
/// to its top edge and as wide as the reference canvas is; the pointer's canvas points map onto it.
/// </summary>
public sealed class OrthoCamera : Component
{
    public float orthographicSize = 5f;

    /// <summary>World units of half-height per unit of size, so a scene can keep its own size scale.</summary>
    public float unitsPerSize = 1f;

    public bool isMain = true;

    public override void Awake()
    {
        if (isMain) Runtime.World.MainCamera = this;
    }

    public float HalfHeight => orthographicSize * unitsPerSize;

    public float HalfWidth => HalfHeight * (ReferenceCanvas.Width / ReferenceCanvas.Height);

    /// <summary>The ray through a point of the reference canvas (origin on the camera's plane).</summary>
    public Ray ScreenPointToRay(Vector2 canvas)
    {
        var nx = canvas.X / ReferenceCanvas.Width * 2f - 1f;
        var ny = 1f - canvas.Y / ReferenceCanvas.Height * 2f;
        var t = transform;
        var origin = t.position + t.right * (nx * HalfWidth) + t.up * (ny * HalfHeight);
        return new Ray(origin, Vector3.Normalize(t.forward));
    }

    /// <summary>Where a world point shows on the reference canvas.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var t = transform;
        var d = world - t.position;
        var nx = Vector3.Dot(d, t.right) / HalfWidth;
        var ny = Vector3.Dot(d, t.up) / HalfHeight;
        return new Vector2((nx + 1f) / 2f * ReferenceCanvas.Width, (1f - ny) / 2f * ReferenceCanvas.Height);
    }

    /// <summary>Casts from the main camera through a canvas point, as a tap does.</summary>
    public static bool Raycast(Runtime rt, Vector2 canvas, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var cam = rt.World.MainCamera;
        if (cam == null || !cam.gameObject.activeInHierarchy) return false;
        return rt.World.Raycast(cam.ScreenPointToRay(canvas), maxDistance, out hit);
    }
}
