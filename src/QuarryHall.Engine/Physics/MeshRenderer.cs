using System.Numerics;

namespace QuarryHall.Engine;

public enum MeshShape { Box, Cylinder }

/// <summary>What the world layer draws for an object: a shape of the object's scale times <see cref="size"/>.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Vector3 size = Vector3.One;

    /// <summary>The material by name; the scene's palette gives its colour.</summary>
    public string material = "Default";

    public Color32 color = Color32.White;
}

/// <summary>
/// Marks an object whose widgets live in the 3D world (a value label on a box): the world layer
/// draws them above the parent's position while it is on screen, and the screen's UI pass leaves
/// the marked object and everything under it alone.
/// </summary>
public sealed class WorldSpaceCanvas : Component
{
    /// <summary>Height above the object's position where the widgets are drawn.</summary>
    public float height = 0.1f;
}

public static class Euler
{
    /// <summary>A rotation from Euler angles in degrees, applied z, then x, then y, as engines do.</summary>
    public static Quaternion Degrees(float x, float y, float z)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * k, x * k, z * k);
    }
}
